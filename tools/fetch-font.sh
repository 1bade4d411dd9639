#!/usr/bin/env bash
# Fetches the UI font (Noto Sans SC, OFL) into third_party/fonts/. Safe to run again.
set -euo pipefail

PKG="@expo-google-fonts/noto-sans-sc@0.4.3"
SRC="400Regular/NotoSansSC_400Regular.ttf"

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dest="$root/third_party/fonts"
font="$dest/NotoSansSC-Regular.ttf"
license="$dest/LICENSE_FONT"

if [[ -s "$font" && -s "$license" ]]; then
  echo "font already present: $font"
  exit 0
fi

command -v npm >/dev/null || { echo "npm is needed to fetch the font" >&2; exit 1; }

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

(cd "$tmp" && npm pack --silent "$PKG" >/dev/null)
tarball="$(ls "$tmp"/*.tgz | head -n 1)"
[[ -n "$tarball" ]] || { echo "npm pack produced no tarball" >&2; exit 1; }

tar -xzf "$tarball" -C "$tmp"
[[ -s "$tmp/package/$SRC" ]] || { echo "font file $SRC missing from $PKG" >&2; exit 1; }

# LICENSE in the package is the wrapper's MIT licence; the font's own OFL text is LICENSE_FONT
lic=""
for name in LICENSE_FONT OFL.txt; do
  if [[ -f "$tmp/package/$name" ]]; then lic="$tmp/package/$name"; break; fi
done

mkdir -p "$dest"
# copy to a temp name then move, so an interrupted run never leaves a half file that looks done
cp "$tmp/package/$SRC" "$font.part" && mv "$font.part" "$font"
if [[ -n "$lic" ]]; then
  cp "$lic" "$license"
else
  echo "warning: no licence file found in $PKG; writing a pointer to the OFL" >&2
  printf 'Noto Sans SC is licensed under the SIL Open Font License 1.1 (https://openfontlicense.org).\n' > "$license"
fi
echo "font written: $font"
