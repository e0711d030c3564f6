#!/bin/bash
# Shortest click that registers: opens the selfie scene on its own Xvfb display, clicks
# "Change camera" with presses of shrinking length (xdotool mousedown/sleep/mouseup) and counts
# the camera restarts in the log. One JSON line per press length.
# Usage: bench/Input/short-press.sh [TRIES] [MS...]   (needs Xvfb and xdotool)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
tries=${1:-10}; shift || true
lengths=("${@:-100 50 30 20 15 10 5 2}")
display=:$((90 + RANDOM % 100))
log=$(mktemp)
app=
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 & xvfb=$!
trap 'kill $app $xvfb 2>/dev/null || true; rm -f "$log"' EXIT
sleep 1
DISPLAY=$display "$root/run" --scene ARHeadWebCamTextureExample --select Faces/0 --frames 1000000 >"$log" 2>&1 & app=$!
for _ in $(seq 120); do grep -q OnCameraInitialized "$log" && break; sleep 0.5; done
sleep 3
export DISPLAY=$display
xdotool mousemove 1148 385   # the "Change camera" button at 1280x720
sleep 0.5
for ms in ${lengths[*]}; do
  before=$(grep -c OnCameraInitialized "$log")
  for _ in $(seq "$tries"); do
    xdotool mousedown 1 sleep "$(awk "BEGIN{print $ms/1000}")" mouseup 1
    sleep 1.2   # the restart finishes before the next click
  done
  after=$(grep -c OnCameraInitialized "$log")
  echo "{\"press_ms\":$ms,\"registered\":$((after - before)),\"tries\":$tries}"
done
