#!/bin/bash
# CPU use of the app in a 1280x720 window on its own Xvfb display: the menu left alone, and the selfie
# scene with the sample video as its camera at the video's own rate (30 fps, detecting on every new
# frame). After WARMUP seconds, reads utime+stime of the process from /proc/PID/stat over SECONDS and
# prints one JSON line per case: percent of one core (user, system, total), the thread count, the
# busiest threads over the run and the load average (other work on the machine skews the figures).
# Usage: bench/Idle/idle-cpu.sh [SECONDS] [WARMUP]   (needs Xvfb; APP_DLL=path/ArStudio.dll measures another build)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
seconds=${1:-30}; warmup=${2:-8}
display=:$((90 + RANDOM % 100))
work=$(mktemp -d)
app=
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 & xvfb=$!
trap 'kill $app $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display
dll=${APP_DLL:-}
if [ -z "$dll" ]; then "$root/run" --help >/dev/null; dll=$root/out/app/ArStudio.dll; fi   # builds once, outside the measurement
tck=$(getconf CLK_TCK)

measure() { # NAME [ARGS...]
  local name=$1; shift
  dotnet "$dll" --data-dir "$work/data" --size 1280x720 "$@" >"$work/log" 2>&1 & app=$!
  sleep "$warmup"
  local u0 s0 u1 s1 threads busiest
  read -r u0 s0 < <(awk '{print $14, $15}' "/proc/$app/stat")
  declare -A before=()
  for t in /proc/$app/task/*; do before[$t]=$(awk '{print $14 + $15}' "$t/stat" 2>/dev/null || echo 0); done
  sleep "$seconds"
  read -r u1 s1 < <(awk '{print $14, $15}' "/proc/$app/stat")
  threads=$(ls "/proc/$app/task" | wc -l)
  busiest=$(for t in /proc/$app/task/*; do
      n=$(awk '{print $14 + $15}' "$t/stat" 2>/dev/null || echo 0)
      printf '%s\t%s\n' "$((n - ${before[$t]:-0}))" "$(cat "$t/comm" 2>/dev/null)"
    done | sort -rn | head -4 | awk -F'\t' -v t="$tck" -v s="$seconds" '{printf "%s{\"thread\":\"%s\",\"percent\":%.1f}", (NR>1 ? "," : ""), $2, 100*$1/t/s}')
  kill "$app"; wait "$app" 2>/dev/null || true; app=
  awk -v n="$name" -v a="$u0" -v b="$s0" -v c="$u1" -v d="$s1" -v t="$tck" -v s="$seconds" -v th="$threads" \
      -v busy="$busiest" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" 'BEGIN{
    printf "{\"case\":\"%s\",\"window\":\"1280x720\",\"seconds\":%d,\"cpu_percent_of_one_core\":%.1f,\"user_percent\":%.1f,\"system_percent\":%.1f,\"threads\":%d,\"busiest\":[%s],\"load_average\":\"%s\"}\n",
      n, s, 100*(c-a+d-b)/t/s, 100*(c-a)/t/s, 100*(d-b)/t/s, th, busy, load }'
}

measure menu
measure selfie_30fps_camera --scene ARHeadWebCamTextureExample --select Faces/0
