#!/usr/bin/env bash
# Screenshot tour of the sample game: one PNG per screen into a folder (default: tour/), then the checks
# tests/EndToEnd.Tests/TourWindowTests.cs makes (tools/ShotCheck): each picture non-blank, each distinct from
# every other. Prints them; exits 1 when one fails. Needs a display, or xvfb-run (Debian package xvfb) for a virtual one.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/tour}"
mkdir -p "$out"
dotnet build "$root/src/App" -v quiet >/dev/null
dotnet build "$root/tools/ShotCheck" -v quiet >/dev/null
app="$root/src/App/bin/Debug/net10.0/EmberMarch.dll"
wrap=()
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  command -v xvfb-run >/dev/null || { echo "no display and no xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
  wrap=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
persistent="$(mktemp -d)"
trap 'rm -rf "$persistent"' EXIT
shots=()
for screen in SignIn Town Hero Shop Battle UIGallery; do
  "${wrap[@]}" dotnet "$app" --auto-confirm --scene "$screen" --frames 240 --size 1280x720 \
    --persistent "$persistent/$screen" --screenshot "$out/$screen.png" >/dev/null
  echo "$out/$screen.png"
  shots+=("$out/$screen.png")
done
dotnet "$root/tools/ShotCheck/bin/Debug/net10.0/ShotCheck.dll" "${shots[@]}"
