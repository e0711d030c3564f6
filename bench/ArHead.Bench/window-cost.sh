#!/usr/bin/env bash
# The selfie scene's drawn frame as the window host itself logs it ("a frame took X ms without the wait, of which
# drawing Y ms a drawn frame"), in a 1280x720 window under Xvfb: one JSON line a run, with the load average and the
# CPU time used. Runs the app of the checkout ROOT (default: this one), so two checkouts can be compared run by run.
#   bench/ArHead.Bench/window-cost.sh [ROOT] [RUNS] [paced]
# Without "paced" the camera video advances one frame per engine frame for 600 frames (CPU: the whole run, app and
# X server); with it the video keeps its own clock and the app is asked to quit after 15 s (CPU: the app's own).
set -euo pipefail
root=$(cd "${1:-$(dirname "$0")/../..}" && pwd)
runs=${2:-3}
paced=${3:-}
for ((i = 1; i <= runs; i++)); do
  data=$(mktemp -d)
  load=$(cut -d' ' -f1-3 /proc/loadavg)
  start=$(date +%s.%N)
  args=(--scene ARHeadWebCamTextureExample --select Faces/0 --data-dir "$data")
  if [ "$paced" = paced ]; then
    xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$root/run" "${args[@]}" >/dev/null 2>&1 &
    runner=$!
    sleep 15
    # The app is the process started with this run's own data folder; SIGTERM quits it as its quit button does.
    app=$(pgrep -f -- "ArStudio.dll .*--data-dir $data" | head -n 1)
    hz=$(getconf CLK_TCK)
    cpu=$(awk -v hz="$hz" '{ printf "%.3f %.3f", $14 / hz, $15 / hz }' "/proc/$app/stat")
    kill -TERM "$app"
    wait "$runner" || true
  else
    TIMEFORMAT='%U %S'
    cpu=$( { time xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$root/run" "${args[@]}" --frames 600 >/dev/null 2>&1; } 2>&1 )
  fi
  wall=$(echo "$(date +%s.%N) - $start" | bc)
  line=$(grep -h "Window:" "$data"/logs/*.log | tail -1)
  rm -rf "$data"
  frame=$(sed -E 's/.*a frame took ([0-9.]+) ms.*/\1/' <<<"$line")
  drawing=$(sed -E 's/.*of which drawing ([0-9.]+) ms.*/\1/' <<<"$line")
  drawn=$(sed -E 's/.*Window: ([0-9]+) frames drawn.*/\1/' <<<"$line")
  read -r user sys <<<"$cpu"
  printf '{"root":"%s","mode":"%s","frameMs":%s,"drawingMs":%s,"framesDrawn":%s,"cpuUserS":%s,"cpuSysS":%s,"wallS":%.1f,"load":"%s"}\n' \
    "$root" "${paced:-stepped}" "$frame" "$drawing" "$drawn" "$user" "$sys" "$wall" "$load"
done
