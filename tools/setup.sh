#!/usr/bin/env bash
# Optional set-up (CI runs it): system packages the window and the tests need (when run as root), the UI font, the icon sets, NuGet restore.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

if [[ "$(id -u)" == "0" ]] && command -v apt-get >/dev/null; then
  need=()
  # raylib opens X11 and GL at run time; xvfb gives the tests a display, libxtst6 lets them send it input; protoc builds test descriptor sets
  for p in xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxtst6 protobuf-compiler; do
    dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
  done
  if (( ${#need[@]} )); then
    echo "installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  fi
else
  echo "not root: skipping system packages (xvfb, mesa GL, X11 client libraries, protobuf-compiler)"
fi

bash "$root/tools/fetch-font.sh" || echo "warning: font not fetched; the window falls back to a Latin-only font"
bash "$root/tools/fetch-icons.sh" || echo "warning: icon sets not fetched; the sample's icons are drawn as plain colour"
# the debugger tests drive the runtime with the stock DAP client from npm; without it they report themselves skipped
if command -v npm >/dev/null; then
  (cd "$root/tests/Debugger.Tests/dap" && npm install --no-audit --no-fund --loglevel=error >/dev/null) \
    || echo "warning: @vscode/debugadapter-testsupport not installed; the debugger tests will be skipped"
else
  echo "no npm: the debugger tests (@vscode/debugadapter-testsupport) will be skipped"
fi
dotnet restore "$root/EmberMarch.slnx" -v quiet
