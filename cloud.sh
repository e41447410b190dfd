#!/usr/bin/env bash
# The local cloud server: builds when needed and runs it on 127.0.0.1 (see ./cloud.sh --help).
#   ./cloud.sh [--data DIR] [--port N]          serve; port 0 (the default) takes any free port; writes DIR/client-cloud.json
#   ./cloud.sh put --data DIR LOCATION FILE     store FILE as a new generation of the file-store object LOCATION
#   ./cloud.sh publish-mod --data DIR --author EMAIL --type LEVEL|LANGUAGE --name N --version V --archive FILE [--images KEY,1,2,3]
#                                               publish a mod as that account's author; prints the mod's uuid
set -euo pipefail
cd "$(dirname "$0")"
config=${SORVIK_CONFIG:-Release}
out="tools/Sorvik.CloudServer/bin/$config/net10.0/Sorvik.CloudServer.dll"
if [ ! -f "$out" ] || [ -n "$(find tools/Sorvik.CloudServer -newer "$out" -type f \( -name '*.cs' -o -name '*.csproj' \) -not -path '*/obj/*' -print -quit 2>/dev/null || true)" ]; then
  dotnet build tools/Sorvik.CloudServer -c "$config" -nologo -v quiet -clp:ErrorsOnly >&2
fi
exec dotnet "$out" "$@"
