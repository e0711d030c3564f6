#!/usr/bin/env bash
# Installs what is missing and builds the data the app ships. Idempotent: each step
# in setup.d checks what is already there.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
export ARSTUDIO_ROOT="$root"
for step in "$root"/scripts/setup.d/*.sh; do
  bash "$step"
done
