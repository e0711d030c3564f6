#!/usr/bin/env bash
# Builds the vision data the app ships, only what is missing: the landmark models (derived
# from Debian's 68-point model), the Haar cascade, OpenCV's people clip, the sample video and its ground truth.
set -euo pipefail
root="$ARSTUDIO_ROOT"
out="$root/assets/packaged"
mkdir -p "$out"

packaged_file() { dpkg -L "$1" | grep -m1 "$2"; }

if [ ! -f "$out/haarcascade_frontalface_alt.xml" ]; then
  cp "$(packaged_file opencv-data /haarcascades/haarcascade_frontalface_alt.xml)" "$out/"
fi

# OpenCV's sample clip of people walking stands in for the camera in the people scene.
if [ ! -f "$out/vtest.avi" ]; then
  cp "$(packaged_file opencv-doc /examples/data/vtest.avi)" "$out/"
fi

models=(sp_human_face_68.dat sp_human_face_68_for_mobile.dat sp_human_face_17.dat
        sp_human_face_17_for_mobile.dat sp_human_face_6.dat sp_human_face_5.dat)
# The derived models are rebuilt when one is missing or when the ModelBuilder's sources changed.
builder="$root/tools/ModelBuilder"
stamp="$out/.models.sha256"
hash=$(cd "$builder" && find . -type f \( -name '*.cs' -o -name '*.csproj' \) -not -path './bin/*' -not -path './obj/*' | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
stale=0
[ -f "$stamp" ] && [ "$(cat "$stamp")" = "$hash" ] || stale=1
for m in "${models[@]}"; do [ -f "$out/$m" ] || stale=1; done
if [ "$stale" = 1 ]; then
  echo "setup: building landmark models"
  # dlib's example photos (libdlib19.1) choose where the cut-down models anchor their features.
  photo=$(packaged_file libdlib19.1 /examples/faces/bald_guys.jpg || true)
  faces=()
  [ -n "$photo" ] && faces=(--faces "$(dirname "$photo")")
  dotnet run --project "$builder" -c Release -v quiet -- build \
    --source "$(packaged_file libdlib-data /shape_predictor_68_face_landmarks.dat)" --out "$out" --force "${faces[@]}"
  echo "$hash" > "$stamp"
fi

# The sample video and the expression clip are rebuilt when one of them or a sidecar is missing or when
# the SampleVideo tool's sources or the models (its photo's landmarks come from the 68-point one) changed.
video_tool="$root/tools/SampleVideo"
video_stamp="$out/.sample-video.sha256"
video_hash=$(cd "$video_tool" && find . -type f \( -name '*.cs' -o -name '*.csproj' \) -not -path './bin/*' -not -path './obj/*' | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
video_hash=$(echo "$hash $video_hash" | sha256sum | cut -d' ' -f1)
if [ ! -f "$out/dance_mjpeg.mjpeg" ] || [ ! -f "$out/dance_mjpeg.truth.json" ] \
  || [ ! -f "$out/expressions_mjpeg.mjpeg" ] || [ ! -f "$out/expressions_mjpeg.truth.json" ] \
  || [ ! -f "$video_stamp" ] || [ "$(cat "$video_stamp")" != "$video_hash" ]; then
  echo "setup: building the sample video and the expression clip"
  photo=$(packaged_file python3-skimage /skimage/data/astronaut.png)
  dotnet run --project "$video_tool" -c Release -v quiet -- \
    --photo "$photo" --model "$out/sp_human_face_68.dat" --out "$out/dance_mjpeg.mjpeg"
  dotnet run --project "$video_tool" -c Release -v quiet --no-build -- expressions \
    --photo "$photo" --model "$out/sp_human_face_68.dat" --out "$out/expressions_mjpeg.mjpeg"
  echo "$video_hash" > "$video_stamp"
fi
