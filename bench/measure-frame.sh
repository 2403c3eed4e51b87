#!/usr/bin/env bash
# Runs the game and the bare MonoGame program one after the other on one virtual screen with Mesa's software
# renderer, and prints each one's frame-meter lines: start to first drawn frame, CPU per drawn frame, frames
# drawn per second, bytes allocated per drawn frame, peak and current resident memory.
#   bench/measure-frame.sh [WARMUP_S] [MEASURE_S] [EXTRA GAME ARGS...]
# The game plays itself (--Debug:Autoplay=true) in a fresh data folder (a first start), then again in the same
# folder (a second start, with whatever the first one cached). The game sets Mesa's thread count itself
# (Window:SoftwareRendererThreads: 3 in its 1280 × 720 window, unless LP_NUM_THREADS is set); the bare program runs both at Mesa's own
# count (one thread per core) and with LP_NUM_THREADS=3, so each figure can be set against either.
set -euo pipefail
cd "$(dirname "$0")/.."
warmup=${1:-10}; measure=${2:-20}; shift 2 || true
dotnet build -c Release desktop -v q -nologo >/dev/null
dotnet build -c Release bench/BareFrame -v q -nologo >/dev/null
display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 1
export DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1 ALSOFT_DRIVERS=null
data=$(mktemp -d)
run() { echo "== $1"; shift; "$@" 2>&1 | grep -E "Frame meter" || true; }
run "bare, Mesa's own thread count ($(nproc) cores)" dotnet bench/BareFrame/bin/Release/net10.0/BareFrame.dll --warmup "$warmup" --measure "$measure"
run "bare, LP_NUM_THREADS=3" env LP_NUM_THREADS=3 dotnet bench/BareFrame/bin/Release/net10.0/BareFrame.dll --warmup "$warmup" --measure "$measure"
run "game, first start" dotnet desktop/bin/Release/net10.0/StreetHoldout.dll --Storage:DataPath="$data" --Game:Seed=7 \
  --Debug:Autoplay=true --Debug:MeasureAfter="$warmup" --Debug:MeasureFor="$measure" "$@"
run "game, second start" dotnet desktop/bin/Release/net10.0/StreetHoldout.dll --Storage:DataPath="$data" --Game:Seed=7 \
  --Debug:Autoplay=true --Debug:MeasureAfter="$warmup" --Debug:MeasureFor="$measure" "$@"
run "bare, Mesa's own thread count" dotnet bench/BareFrame/bin/Release/net10.0/BareFrame.dll --warmup "$warmup" --measure "$measure"
run "bare, LP_NUM_THREADS=3" env LP_NUM_THREADS=3 dotnet bench/BareFrame/bin/Release/net10.0/BareFrame.dll --warmup "$warmup" --measure "$measure"
rm -rf "$data"
