#!/usr/bin/env bash
# Builds the content catalog (models, icons, catalog.json) into assets/packaged/content/ when it is
# missing or when the ContentBuilder's sources changed since it was built.
set -euo pipefail
root="$ARSTUDIO_ROOT"
src="$root/tools/ContentBuilder"
out="$root/assets/packaged/content"
stamp="$out/.sources.sha256"
hash=$(cd "$src" && find . -type f \( -name '*.cs' -o -name '*.csproj' \) -not -path './bin/*' -not -path './obj/*' | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
if [ -f "$out/catalog.json" ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$hash" ]; then
  exit 0
fi
echo "setup: building content into $out" >&2
dotnet build "$src/ArStudio.ContentBuilder.csproj" -c Release -o "$root/out/content-builder" --nologo -v quiet -clp:ErrorsOnly >&2
rm -rf "$out.new"
dotnet "$root/out/content-builder/ArStudio.ContentBuilder.dll" "$out.new" >&2
rm -rf "$out"
mv "$out.new" "$out"
echo "$hash" > "$stamp"
