#!/usr/bin/env bash
# Runs the game playing itself on a virtual screen with Mesa's software renderer for SECONDS and prints, every
# INTERVAL seconds, its resident memory by kind of mapping (bench/memory-classes.py) and its peak (VmHWM); at
# the end the frame meter's line (resident, peak, managed heap).
#   bench/memory-trace.sh SECONDS INTERVAL [DATA_FOLDER] [EXTRA GAME ARGS...]
# Without a data folder the run is a first start in a fresh folder; give the same folder twice for a second
# start (pictures and sounds loaded from its cache).
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=$1; interval=$2; data=${3:-}; shift 2; [ $# -gt 0 ] && shift
[ -n "$data" ] || data=$(mktemp -d)
dotnet build -c Release desktop -v q -nologo >/dev/null
display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 1
export DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1 ALSOFT_DRIVERS=null
log=$(mktemp)
dotnet desktop/bin/Release/net10.0/StreetHoldout.dll --Storage:DataPath="$data" --Game:Seed=7 --Debug:Autoplay=true \
  --Debug:MeasureAfter=$((seconds - 2)) --Debug:MeasureFor=1 "$@" >"$log" 2>&1 &
game=$!
t=0
while sleep "$interval" && kill -0 "$game" 2>/dev/null; do
  t=$((t + interval))
  echo "t=${t}s $(python3 bench/memory-classes.py "$game" 2>/dev/null) peak $(awk '/VmHWM/ {printf "%.1f", $2 / 1024}' /proc/$game/status 2>/dev/null)"
done
wait "$game" || true
grep -E "Frame meter" "$log" || true
rm -f "$log"
