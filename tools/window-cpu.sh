#!/usr/bin/env bash
# CPU use of the game window in the Town at its frame rate (30 fps) under Xvfb with the display's GL
# (software GL there): the process's CPU time, all threads, from /proc/PID/stat over a fixed stretch of wall
# time, as % of one core; and the frame rate the whole run kept.
# Usage: tools/window-cpu.sh [SECONDS]   (build first: dotnet build src/App -c Release; WINDOW_SIZE=WxH)
set -euo pipefail
secs=${1:-10}
here=$(cd "$(dirname "$0")/.." && pwd)
app="${EMBERMARCH_APP:-$here/src/App/bin/Release/net10.0/EmberMarch.dll}"
size=${WINDOW_SIZE:-1280x720}
tmp=$(mktemp -d)
xvfb=
trap '[ -n "$xvfb" ] && kill $xvfb 2>/dev/null; rm -rf "$tmp"' EXIT
display=:$((100 + RANDOM % 800))
Xvfb "$display" -screen 0 "${size}x24" -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
sleep 1
frames=$((30 * (secs + 12)))
DISPLAY=$display dotnet "$app" --scene Town --auto-confirm --persistent "$tmp/p" --size "$size" --frames $frames --log "$tmp/log" >/dev/null 2>&1 &
pid=$!
start=$(date +%s.%N)
# the town is built a few seconds in; measure after it settled
for _ in $(seq 200); do grep -q "Journey: at Town" "$tmp/log" 2>/dev/null && break; sleep 0.1; done
sleep 2
ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks); s0=$(date +%s.%N)
sleep "$secs"
t1=$(ticks); s1=$(date +%s.%N)
wait "$pid"
end=$(date +%s.%N)
grep -q "stopped after $frames frames" "$tmp/log" || { echo "the run did not end after its $frames frames" >&2; exit 1; }
awk -v a="$t0" -v b="$t1" -v s="$s0" -v e="$s1" -v hz="$hz" -v f="$frames" -v st="$start" -v en="$end" -v size="$size" \
  'BEGIN { printf "window %s, Town: %.1f %% of one core over %.1f s; %d frames in %.1f s (%.1f fps, start-up included)\n", size, (b - a) / hz / (e - s) * 100, e - s, f, en - st, f / (en - st) }'
