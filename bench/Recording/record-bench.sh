#!/bin/bash
# Recording cost in the window, on its own Xvfb display at 1280x720. Each scene runs twice, without and with
# --record: the camera paced like a webcam (the sample video at its own rate), ended by SIGTERM SECONDS after its
# first frame (the app then quits in order and finishes the recording). Prints JSON lines: per scene and run the
# app's frame rate (frames of the loop, and those drawn, per second, from the window's closing log line), the mean
# frame time, the CPU the app and the encoder took (cores busy), and for the recording the recorder's frame counts
# (slots asked for by the clock, pictures written, repeats of the previous picture, dropped) and the main thread's
# filming time a frame; then ffmpeg's encode speed alone for 1280x720 RGBA with the recorder's settings.
#   bench/Recording/record-bench.sh [SECONDS] [SCENE...]    default: 60 s, the selfie and the rain scene (60 fps
#                                                            without face tracking)
#   bench/Recording/record-bench.sh --frames N [SCENE...]   repeatable runs of N frames instead (the video then
#                                                            advances one frame per frame, so every frame is drawn)
# Needs Xvfb and ffmpeg. The load average is printed with each run: other work on the machine moves the figures.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
frames=0; seconds=60
if [ "${1:-}" = "--frames" ]; then frames=$2; shift 2; elif [ $# -gt 0 ] && [[ $1 =~ ^[0-9]+$ ]]; then seconds=$1; shift; fi
scenes=("$@"); [ ${#scenes[@]} -gt 0 ] || scenes=(ARHeadWebCamTextureExample RainScene)
work=$(mktemp -d)
Xvfb -displayfd 3 -screen 0 1280x720x24 3>"$work/display" >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=:$(head -n 1 "$work/display")
"$root/run" --help >/dev/null   # builds once, outside the timings
tick=$(getconf CLK_TCK)

cpu() { # PID: its user + system clock ticks so far (0 once gone)
  awk '{print $14 + $15}' "/proc/$1/stat" 2>/dev/null || echo 0
}

# One run: SCENE LABEL [ARGS...]; prints its JSON line.
run() {
  local scene=$1 label=$2; shift 2
  local data="$work/$label-$scene" extra=()
  rm -rf "$data"; mkdir -p "$data"
  [ "$scene" = ARHeadWebCamTextureExample ] && extra=(--select Faces/0)
  [ "$frames" -gt 0 ] && extra+=(--frames "$frames")
  "$root/run" --data-dir "$data" --scene "$scene" "${extra[@]}" "$@" >"$data/out" 2>"$data/err" & local app=$!
  local log="$data/logs/arstudio.log" encoder="" app0 enc0=0 app1 enc1=0 t0 t1
  for _ in $(seq 600); do grep -qs "First frame" "$log" && break; sleep 0.1; done
  t0=$(date +%s.%N); app0=$(cpu $app)
  if [ "$label" = recording ]; then
    for _ in $(seq 50); do encoder=$(pgrep -P $app -f libx264 || true); [ -n "$encoder" ] && break; sleep 0.1; done
    [ -n "$encoder" ] && enc0=$(cpu "$encoder")
  fi
  if [ "$frames" -gt 0 ]; then
    # The run ends itself; CPU is counted up to its last frame that the encoder is still there for.
    while kill -0 $app 2>/dev/null && ! grep -qs "Window:" "$log"; do
      app1=$(cpu $app); [ -n "$encoder" ] && enc1=$(cpu "$encoder"); t1=$(date +%s.%N); sleep 0.2
    done
  else
    sleep "$seconds"
    app1=$(cpu $app); [ -n "$encoder" ] && enc1=$(cpu "$encoder"); t1=$(date +%s.%N)
    kill -TERM $app
  fi
  wait $app || { echo "{\"scene\":\"$scene\",\"run\":\"$label\",\"error\":\"the app failed, see $data\"}"; return; }
  local first window stats
  first=$(grep -m1 "First frame" "$log" | cut -c1-23)
  window=$(grep -m1 "Window:" "$log")
  stats=$(tail -n 1 "$data/out"); [ "$label" = recording ] || stats="{}"
  awk -v scene="$scene" -v label="$label" -v first="$first" -v window="$window" -v stats="$stats" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" \
      -v appcpu=$(( ${app1:-0} - app0 )) -v enccpu=$(( enc1 - enc0 )) -v tick="$tick" -v t0="$t0" -v t1="${t1:-$t0}" '
    function secs(stamp,  d, t) { split(substr(stamp, 12), t, ":"); return t[1] * 3600 + t[2] * 60 + t[3] }
    BEGIN {
      match(window, /[0-9]+ frames drawn/); drawn = substr(window, RSTART, RLENGTH) + 0
      match(window, /[0-9]+ kept/); kept = substr(window, RSTART, RLENGTH) + 0
      match(window, /took [0-9.]+ ms/); ms = substr(window, RSTART + 5, RLENGTH - 8) + 0
      elapsed = secs(substr(window, 1, 23)) - secs(first); wall = t1 - t0
      sub(/^\{/, "", stats); sub(/\}$/, "", stats)
      printf "{\"scene\":\"%s\",\"run\":\"%s\",\"size\":\"1280x720\",\"seconds\":%.1f,\"frames\":%d,\"fps\":%.1f,\"drawnFps\":%.1f,\"msPerFrame\":%.2f,\"appCores\":%.2f,\"encoderCores\":%.2f,\"load\":\"%s\"%s%s}\n",
        scene, label, elapsed, drawn + kept, (drawn + kept) / elapsed, drawn / elapsed, ms,
        (wall > 0 ? appcpu / tick / wall : 0), (wall > 0 ? enccpu / tick / wall : 0), load, (stats == "" ? "" : ","), stats
    }'
}

for scene in "${scenes[@]}"; do
  run "$scene" plain
  run "$scene" recording --record "$work/$scene.mp4"
done

# Encode speed alone: synthetic 1280x720 RGBA through the recorder's ffmpeg settings (as Mp4Writer passes them).
ffmpeg -v error -f lavfi -i testsrc2=size=1280x720:rate=60 -frames:v 600 -f rawvideo -pix_fmt rgba "$work/raw.rgba"
t0=$(date +%s.%N)
ffmpeg -v error -y -f rawvideo -pix_fmt rgba -s 1280x720 -framerate 60 -i pipe:0 -vf vflip -c:v libx264 -preset veryfast \
  -tune zerolatency -threads 4 -pix_fmt yuv420p -b:v 5909760 -maxrate 5909760 -bufsize 11819520 -g 180 -keyint_min 180 \
  -flush_packets 1 -movflags +empty_moov+default_base_moof+frag_keyframe -frag_duration 250000 -f mp4 "$work/enc.mp4" <"$work/raw.rgba"
t1=$(date +%s.%N)
awk -v a="$t0" -v b="$t1" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" \
  'BEGIN{printf "{\"encode\":\"1280x720 rgba, libx264 veryfast, 4 threads\",\"frames\":600,\"fps\":%.0f,\"load\":\"%s\"}\n", 600/(b-a), load}'
