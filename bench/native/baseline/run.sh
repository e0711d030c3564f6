#!/usr/bin/env bash
# The selfie frame against a native baseline on Debian's own dlib and OpenCV 4.6: installs
# libopencv-dev when it is missing (the app and its tests do not need it), builds
# selfie_baseline.cpp with the flags of the app's AVX2 shim build, and runs bench/Tracking.Bench.
# usage: bench/native/baseline/run.sh [--rounds N] [--clips a.avi,b.avi]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../../.." && pwd)"
if ! pkg-config --exists opencv4 2>/dev/null; then
  sudo=""; [ "$(id -u)" = 0 ] || sudo="sudo"
  $sudo apt-get install -y --no-install-recommends libopencv-dev >/dev/null
fi
out="$root/bench/native/build"
mkdir -p "$out"
flags=(-std=c++17 -O3 -DNDEBUG)
grep -q avx2 /proc/cpuinfo && flags+=(-mavx2 -mfma)
if [ ! -x "$out/selfie_baseline" ] || [ "$here/selfie_baseline.cpp" -nt "$out/selfie_baseline" ]; then
  g++ "${flags[@]}" "$here/selfie_baseline.cpp" -o "$out/selfie_baseline" \
    $(pkg-config --cflags --libs opencv4) -ldlib -lblas -llapack -lpthread
fi
exec dotnet run --project "$root/bench/Tracking.Bench" -c Release -- --native "$out/selfie_baseline" "$@"
