#!/usr/bin/env bash
# Builds when needed and runs the game; every option is passed through (see ./run.sh --help).
set -euo pipefail
cd "$(dirname "$0")"
config=${SORVIK_CONFIG:-Release}
out="src/Sorvik.Desktop/bin/$config/net10.0/Sorvik.Desktop.dll"
stale=""
if [ ! -f "$out" ]; then
  stale=yes
else
  stale=$(find src content -newer "$out" -type f \( -name '*.cs' -o -name '*.csproj' -o -name '*.csv' -o -path '*/Assets/*' -o -path 'content/*' \) -print -quit 2>/dev/null || true)
fi
if [ -n "$stale" ]; then
  dotnet build src/Sorvik.Desktop -c "$config" -nologo -v quiet -clp:ErrorsOnly >&2
fi
exec dotnet "$out" "$@"
