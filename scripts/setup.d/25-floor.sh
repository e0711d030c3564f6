#!/usr/bin/env bash
# Builds the floor clips the surface scene and `surface-track` use, only when one is missing or
# the FloorVideo tool's sources changed: two procedural floor textures, the same camera path.
# Tracker settings are chosen on the planks clip and reported on the terrazzo clip.
set -euo pipefail
root="$ARSTUDIO_ROOT"
out="$root/assets/packaged"
mkdir -p "$out"
tool="$root/tools/FloorVideo"
stamp="$out/.floor.sha256"
hash=$(cd "$tool" && find . -type f \( -name '*.cs' -o -name '*.csproj' \) -not -path './bin/*' -not -path './obj/*' | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
stale=0
[ -f "$stamp" ] && [ "$(cat "$stamp")" = "$hash" ] || stale=1
for texture in planks terrazzo; do
  [ -f "$out/floor_$texture.avi" ] && [ -f "$out/floor_$texture.truth.json" ] || stale=1
done
if [ "$stale" = 1 ]; then
  echo "setup: building the floor clips"
  dotnet build "$tool" -c Release -v quiet --nologo -clp:ErrorsOnly >/dev/null
  for texture in planks terrazzo; do
    dotnet "$tool/bin/Release/net10.0/ArStudio.Tools.FloorVideo.dll" build --texture "$texture" --out "$out/floor_$texture.avi"
  done
  echo "$hash" > "$stamp"
fi
