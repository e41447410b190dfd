#!/usr/bin/env bash
# Runs the headless benchmarks and prints one JSON object per figure:
#   {"bench":...,"metric":...,"value":...,"unit":...}
# ./bench.sh lists and runs them all; ./bench.sh NAME runs one.
set -euo pipefail
cd "$(dirname "$0")"
if [ ! -d bench ]; then
  echo "no benchmarks yet" >&2
  exit 0
fi
dotnet run --project bench/Sorvik.Bench -c Release -- "$@"
