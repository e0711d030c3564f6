#!/usr/bin/env bash
# Makes the background-music clip (a short loop of a simple melody, 8 s, 22050 Hz mono WAV, 350 kB) into
# assets/packaged/music/ when it is missing or this script changed since it was made.
set -euo pipefail
root="$ARSTUDIO_ROOT"
out="$root/assets/packaged/music"
clip="$out/loop.wav"
stamp="$out/.script.sha256"
hash=$(sha256sum "$0" | cut -d' ' -f1)
if [ -f "$clip" ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$hash" ]; then
  exit 0
fi
echo "setup: making the music clip $clip" >&2
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
# C major arpeggio over two bars at 120 bpm (16 half-second notes): each note a soft plucked sine that fades
# before the next, so the loop's seam is as quiet as any note change.
notes=(C4 E4 G4 C5 G4 E4 C4 G3 A3 C4 E4 A4 E4 C4 G3 B3)
parts=()
for i in "${!notes[@]}"; do
  sox -n -r 22050 -c 1 -b 16 "$tmp/$i.wav" synth 0.5 pluck "${notes[$i]}" fade q 0.005 0.5 0.15 vol 0.5
  parts+=("$tmp/$i.wav")
done
sox "${parts[@]}" "$tmp/loop.wav"
mv "$tmp/loop.wav" "$clip"
echo "$hash" > "$stamp"
