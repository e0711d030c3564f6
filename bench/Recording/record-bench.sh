#!/bin/bash
# Recording cost in the window: runs the selfie scene on its own Xvfb display at 1280x720 for FRAMES
# frames, with and without --record (the first SHORT frames of each run are subtracted, so start-up
# does not count). Prints JSON lines: the app's frame rate both ways, the recorder's frame counts
# (asked for by the clock, written, repeats of the previous picture, dropped) and ffmpeg's encode
# speed for 1280x720 RGBA with the recorder's settings.
# Usage: bench/Recording/record-bench.sh [FRAMES] [SHORT]   (needs Xvfb and ffmpeg)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
frames=${1:-1200}; short=${2:-120}
work=$(mktemp -d)
# Xvfb picks a free display itself: a fixed or random number may be another run's.
Xvfb -displayfd 3 -screen 0 1280x720x24 3>"$work/display" >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=:$(head -n 1 "$work/display")
"$root/run" --help >/dev/null   # builds once, outside the timings

seconds() { # FRAMES [ARGS...]: wall time of one run
  local n=$1; shift
  local t0 t1
  t0=$(date +%s.%N)
  "$root/run" --data-dir "$work/data" --scene ARHeadWebCamTextureExample --select Faces/0 --frames "$n" "$@" >"$work/out" 2>"$work/err"
  t1=$(date +%s.%N)
  awk "BEGIN{print $t1 - $t0}"
}

plain_short=$(seconds "$short"); plain_long=$(seconds "$frames")
rec_short=$(seconds "$short" --record "$work/short.mp4"); rec_long=$(seconds "$frames" --record "$work/long.mp4")
stats=$(tail -n 1 "$work/out")
awk -v f="$frames" -v s="$short" -v a="$plain_short" -v b="$plain_long" -v c="$rec_short" -v d="$rec_long" 'BEGIN{
  p=(f-s)/(b-a); r=(f-s)/(d-c);
  printf "{\"scene\":\"ARHeadWebCamTextureExample\",\"size\":\"1280x720\",\"frames\":%d,\"fps_without_recording\":%.1f,\"fps_recording\":%.1f,\"fps_loss_percent\":%.1f}\n", f, p, r, 100*(1-r/p) }'
echo "$stats"

# Encode speed alone: synthetic 1280x720 RGBA through the recorder's ffmpeg settings.
t0=$(date +%s.%N)
ffmpeg -v error -f lavfi -i testsrc2=size=1280x720:rate=60 -frames:v 600 -f rawvideo -pix_fmt rgba - |
  ffmpeg -v error -y -f rawvideo -pix_fmt rgba -s 1280x720 -framerate 60 -i pipe:0 -vf vflip -c:v libx264 -preset veryfast \
    -tune zerolatency -pix_fmt yuv420p -b:v 5909760 -maxrate 5909760 -bufsize 11819520 -g 180 \
    -flush_packets 1 -movflags +empty_moov+default_base_moof+frag_keyframe -frag_duration 250000 -f mp4 "$work/enc.mp4"
t1=$(date +%s.%N)
awk -v a="$t0" -v b="$t1" 'BEGIN{printf "{\"encode\":\"1280x720 rgba, libx264 veryfast\",\"frames\":600,\"fps\":%.0f}\n", 600/(b-a)}'
