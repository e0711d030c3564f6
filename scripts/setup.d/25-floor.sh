#!/usr/bin/env bash
# Builds the floor clips the surface scene and `surface-track` use, only when one is missing or
# the FloorVideo tool's sources changed: two procedural floor textures, the same camera path; and two
# furnished rooms (boxes, a table, a chair and a pole around the anchor, the camera walking around them).
# Tracker settings are chosen on the planks clip and room A and reported on the terrazzo clip and room B.
set -euo pipefail
root="$ARSTUDIO_ROOT"
out="$root/assets/packaged"
mkdir -p "$out"
tool="$root/tools/FloorVideo"
stamp="$out/.floor.sha256"
hash=$(cd "$tool" && find . -type f \( -name '*.cs' -o -name '*.csproj' \) -not -path './bin/*' -not -path './obj/*' | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
stale=0
[ -f "$stamp" ] && [ "$(cat "$stamp")" = "$hash" ] || stale=1
for clip in planks terrazzo room_a room_b; do
  [ -f "$out/floor_$clip.avi" ] && [ -f "$out/floor_$clip.truth.json" ] || stale=1
done
if [ "$stale" = 1 ]; then
  echo "setup: building the floor clips"
  dotnet build "$tool" -c Release -v quiet --nologo -clp:ErrorsOnly >/dev/null
  floorvideo="$tool/bin/Release/net10.0/ArStudio.Tools.FloorVideo.dll"
  for texture in planks terrazzo; do
    dotnet "$floorvideo" build --texture "$texture" --out "$out/floor_$texture.avi"
  done
  dotnet "$floorvideo" build --texture planks --room furnished --out "$out/floor_room_a.avi"
  dotnet "$floorvideo" build --texture terrazzo --room furnished-mirrored --out "$out/floor_room_b.avi"
  echo "$hash" > "$stamp"
fi
