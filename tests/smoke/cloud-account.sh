#!/usr/bin/env bash
# The cloud account smoke: starts the local cloud server on a temporary folder, runs the game headless with the
# account script (register, sign out, a refused wrong password, sign in), then once more on the same data folder
# without a script, which must sign in by the stored refresh token within 2 s of the main menu. Checks the report
# fields, that the refusal showed one "$$auth_wrong_password" message without a token (the script's expect line),
# and that neither password reached the server's files or the game's log.
# Prints "cloud-account: passed" or the problems found; the exit status is non-zero on a failure.
set -uo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d "${TMPDIR:-/tmp}/sorvik-cloud-account.XXXXXX")
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
script=tests/smoke/cloud-account.cloud
passwords=(correct-horse-battery wrong-horse-battery)
problems=""

./cloud.sh --data "$work/server" --port 0 >"$work/server.log" 2>&1 &
server_pid=$!
config="$work/server/client-cloud.json"
for _ in $(seq 1 600); do
  grep -q "listening on" "$work/server.log" 2>/dev/null && [ -s "$config" ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.2
done
if [ ! -s "$config" ]; then
  echo "cloud-account: FAILED: the cloud server did not start"
  sed 's/^/    /' "$work/server.log" | tail -n 20
  exit 1
fi

# value REPORT FIELD: the field's JSON value as written (a number, true/false, null or a quoted text).
value() { sed -n "s/^ *\"$2\": *\(.*[^,]\),\{0,1\}$/\1/p" "$1" | head -n 1; }
# expect REPORT FIELD VALUE: adds a problem when the field differs.
expect() {
  local got
  got=$(value "$1" "$2")
  [ "$got" = "$3" ] || problems+=" $(basename "$1" .json): $2 is ${got:-missing} (expected $3);"
}

lines=$(grep -cvE '^[[:space:]]*(#|$)' "$script")
timeout 600 ./run.sh --headless --data-dir "$work/data" --cloud-config "$config" --cloud-script "$script" \
  --frames 200000 --report "$work/first.json" >"$work/first.log" 2>&1 || problems+=" the scripted run failed (exit $?);"
if [ -f "$work/first.json" ]; then
  expect "$work/first.json" cloudStarted true
  expect "$work/first.json" cloudSignedIn true
  expect "$work/first.json" cloudSignInSource '"password"'
  expect "$work/first.json" cloudProfileName '"Ada"'
  expect "$work/first.json" cloudScriptSteps "$lines"
  expect "$work/first.json" cloudScriptFailures 0
  # The registration's "$$reg_suc" and the one message of the refused password.
  expect "$work/first.json" cloudMessagesShown 2
else
  problems+=" the scripted run wrote no report;"
fi

timeout 600 ./run.sh --headless --data-dir "$work/data" --cloud-config "$config" --until-scene 1 --frames-after-scene 120 \
  --report "$work/second.json" >"$work/second.log" 2>&1 || problems+=" the second run failed (exit $?);"
if [ -f "$work/second.json" ]; then
  expect "$work/second.json" cloudSignedIn true
  expect "$work/second.json" cloudSignInSource '"refresh"'
  expect "$work/second.json" cloudProfileName '"Ada"'
  expect "$work/second.json" cloudScriptSteps 0
else
  problems+=" the second run wrote no report;"
fi

for password in "${passwords[@]}"; do
  grep -rlaF -- "$password" "$work/server" >/dev/null 2>&1 && problems+=" the server's files hold the password $password;"
  grep -rlaF -- "$password" "$work/data" >/dev/null 2>&1 && problems+=" the game's data folder holds the password $password;"
done

# The refresh token the second run stored appears in no log.
token=$(cat "$work/data/protected/fRefresh" 2>/dev/null)
if [ -z "$token" ]; then
  problems+=" no refresh token was stored;"
elif grep -rlaF -- "$token" "$work/data"/*.log "$work/first.log" "$work/second.log" "$work/server.log" >/dev/null 2>&1; then
  problems+=" a log holds the refresh token;"
fi

if [ -z "$problems" ]; then
  echo "cloud-account: passed"
  exit 0
fi
echo "cloud-account: FAILED:$problems"
for log in first second; do
  [ -f "$work/$log.log" ] && { echo "  $log run:"; sed 's/^/    /' "$work/$log.log" | tail -n 30; }
  [ -f "$work/data/sorvik.log" ] && [ "$log" = second ] && { echo "  game log:"; grep -E 'ERROR|cloud|Cloud' "$work/data/sorvik.log" | tail -n 30 | sed 's/^/    /'; }
done
exit 1
