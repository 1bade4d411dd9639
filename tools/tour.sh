#!/usr/bin/env bash
# Screenshot tour of the sample game: one PNG per screen into a folder (default: tour/).
# Needs a display, or xvfb-run (Debian package xvfb) for a virtual one.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/tour}"
mkdir -p "$out"
dotnet build "$root/src/App" -v quiet >/dev/null
app="$root/src/App/bin/Debug/net10.0/EmberMarch.dll"
wrap=()
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  command -v xvfb-run >/dev/null || { echo "no display and no xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
  wrap=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
persistent="$(mktemp -d)"
trap 'rm -rf "$persistent"' EXIT
for screen in SignIn Town Hero Shop Battle UIGallery; do
  "${wrap[@]}" dotnet "$app" --auto-confirm --scene "$screen" --frames 240 --size 1280x720 \
    --persistent "$persistent/$screen" --screenshot "$out/$screen.png" >/dev/null
  echo "$out/$screen.png"
done
