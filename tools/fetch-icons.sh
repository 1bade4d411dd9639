#!/usr/bin/env bash
# Fetches the icon sets the content's .iconart recipes name (Iconify JSON, from npm) into
# third_party/icons/SET/: icons.json and info.json (name, author, licence). Safe to run again.
set -euo pipefail

# set prefix -> npm package at a fixed version
PKGS=(
  "game-icons=@iconify-json/game-icons@1.2.4"
)

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dest="$root/third_party/icons"

missing=()
for entry in "${PKGS[@]}"; do
  set_name="${entry%%=*}"
  [[ -s "$dest/$set_name/icons.json" && -s "$dest/$set_name/info.json" ]] || missing+=("$entry")
done
if (( ${#missing[@]} == 0 )); then
  echo "icon sets already present: $dest"
  exit 0
fi

command -v npm >/dev/null || { echo "npm is needed to fetch the icon sets" >&2; exit 1; }

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

for entry in "${missing[@]}"; do
  set_name="${entry%%=*}"
  pkg="${entry#*=}"
  work="$tmp/$set_name"
  mkdir -p "$work"
  (cd "$work" && npm pack --silent "$pkg" >/dev/null)
  tarball="$(ls "$work"/*.tgz | head -n 1)"
  [[ -n "$tarball" ]] || { echo "npm pack produced no tarball for $pkg" >&2; exit 1; }
  tar -xzf "$tarball" -C "$work"
  for f in icons.json info.json; do
    [[ -s "$work/package/$f" ]] || { echo "$f missing from $pkg" >&2; exit 1; }
  done
  mkdir -p "$dest/$set_name"
  # info.json first, icons.json last through a temp name: a set counts as present only once both are whole
  cp "$work/package/info.json" "$dest/$set_name/info.json"
  cp "$work/package/icons.json" "$dest/$set_name/icons.json.part" && mv "$dest/$set_name/icons.json.part" "$dest/$set_name/icons.json"
  echo "icon set written: $dest/$set_name ($pkg)"
done
