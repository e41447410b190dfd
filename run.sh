#!/usr/bin/env bash
# Builds when needed and runs the game; every option is passed through (see ./run.sh --help).
set -euo pipefail
cd "$(dirname "$0")"
config=${SORVIK_CONFIG:-Release}
out="src/Sorvik.Desktop/bin/$config/net10.0/Sorvik.Desktop.dll"
newest=$(find src -name '*.cs' -o -name '*.csproj' -o -path '*/Assets/*' -type f 2>/dev/null | xargs ls -t 2>/dev/null | head -n 1)
if [ ! -f "$out" ] || [ -n "$newest" ] && [ "$newest" -nt "$out" ]; then
  dotnet build src/Sorvik.Desktop -c "$config" -nologo -v quiet -clp:ErrorsOnly >&2
fi
exec dotnet "$out" "$@"
