#!/usr/bin/env bash
# The shared saves and mods smoke: starts the local cloud server on a temporary folder, publishes the generated
# Harbour package as a map mod (./cloud.sh publish-mod), and runs the game headless with the roundtrip script
# (tests/smoke/cloud-roundtrip.cloud): register, upload battle-rifles.txt for the field map, find it, store it,
# up-vote it, subscribe to Harbour and wait for its install. Then, on the same data folder:
#   - "--mod Harbour --until-scene 14" opens the installed copy (modLevelReady true);
#   - version 2 is published and the next start replaces the installed folder (version 2 recorded);
#   - an unsubscription removes the folder and its record;
#   - every hostile archive of the generator ("hostile-archives") is published and subscribed to, and each is
#     refused with its text, leaving nothing behind.
# Prints "cloud-roundtrip: passed" or the problems found; the exit status is non-zero on a failure.
set -uo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d "${TMPDIR:-/tmp}/sorvik-cloud-roundtrip.XXXXXX")
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
script=tests/smoke/cloud-roundtrip.cloud
save=tests/smoke/battle-rifles.txt
data="$work/data"
problems=""
problem() { problems+=" $1;"; }
finish() {
  if [ -z "$problems" ]; then
    echo "cloud-roundtrip: passed"
    exit 0
  fi
  echo "cloud-roundtrip: FAILED:$problems"
  for log in "$work"/*.log; do
    [ -f "$log" ] || continue
    echo "  $(basename "$log" .log):"
    tail -n 25 "$log" | sed 's/^/    /'
  done
  [ -f "$data/sorvik.log" ] && { echo "  game log:"; grep -E 'ERROR|WARN|cloud|mod' "$data/sorvik.log" | tail -n 40 | sed 's/^/    /'; }
  exit 1
}
command -v python3 >/dev/null 2>&1 || { problem "python3 is needed to read the reports"; finish; }
command -v curl >/dev/null 2>&1 || { problem "curl is needed to register the publisher"; finish; }

./cloud.sh --data "$work/server" --port 0 >"$work/server.log" 2>&1 &
server_pid=$!
config="$work/server/client-cloud.json"
for _ in $(seq 1 600); do
  grep -q "listening on" "$work/server.log" 2>/dev/null && [ -s "$config" ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.2
done
[ -s "$config" ] || { problem "the cloud server did not start"; finish; }

# json FILE EXPRESSION: evaluates a Python expression over the JSON document "j" of FILE; prints its result.
json() { python3 -c 'import json,sys; j=json.load(open(sys.argv[1])); print(eval(sys.argv[2]))' "$1" "$2" 2>/dev/null; }
setting() { json "$config" "j['$1']"; }

# The publisher: an account of its own, signed up on the account service as any client would.
curl -sf -X POST "$(setting AUTH_HOST)/v1/accounts:signUp?key=$(setting API_KEY)" -H 'Content-Type: application/json' \
  -d '{"email":"harbour-author@example.test","password":"publisher-horse-battery","returnSecureToken":true}' \
  >"$work/publisher.json" || { problem "the publisher's account could not be registered"; finish; }

# The Harbour package as an archive: its folder's files at the archive's root, as the catalogue reads a mod folder.
package=tests/smoke/mods/Harbour
[ -f "$package/Harbour.info" ] || { problem "the generated Harbour package ($package) is missing: run tools/Sorvik.ContentGen"; finish; }
(cd "$package" && zip -qrX "$work/Harbour.zip" .) || { problem "zip could not pack the Harbour package"; finish; }

# publish VERSION ARCHIVE NAME: publishes a map as the publisher; prints the mod uuid.
publish() {
  ./cloud.sh publish-mod --data "$work/server" --author harbour-author@example.test --type LEVEL --name "$3" \
    --version "$1" --archive "$2" 2>>"$work/publish.log" | tail -n 1
}
MOD_UUID=$(publish 1 "$work/Harbour.zip" Harbour)
[[ "$MOD_UUID" =~ ^[0-9a-f-]{36}$ ]] || { problem "publish-mod printed '${MOD_UUID}' instead of a mod uuid"; finish; }
export MOD_UUID

# run NAME [OPTIONS...]: the game headless on the shared data folder with the server's settings and a report,
# within "limit" seconds (300 unless set).
run() {
  local name=$1 status=0
  shift
  timeout -k 10 "${limit:-300}" ./run.sh --headless --data-dir "$data" --cloud-config "$config" --report "$work/$name.json" "$@" \
    >"$work/$name.log" 2>&1 || status=$?
  if [ "$status" = 124 ] || [ "$status" = 137 ]; then
    problem "the $name run did not end within ${limit:-300} s"
  elif [ "$status" != 0 ]; then
    problem "the $name run failed (exit $status)"
  fi
  [ -f "$work/$name.json" ] || problem "the $name run wrote no report"
}
# field REPORT PYTHON-EXPRESSION EXPECTED WHAT: adds a problem naming WHAT when the expression's value differs.
field() {
  local got
  got=$(json "$work/$1.json" "$2")
  [ "$got" = "$3" ] || problem "$1: $4 is '${got:-missing}' (expected '$3')"
}
installed() { json "$work/$1.json" "[m for m in j.get('modsInstalled') or [] if m['uuid']=='$MOD_UUID']"; }

# 1. The roundtrip script.
lines=$(grep -cvE '^[[:space:]]*(#|$)' "$script")
limit=900 run first --cloud-script "$script" --frames 20000000
field first "j.get('cloudScriptSteps')" "$lines" "cloudScriptSteps"
field first "j.get('cloudScriptFailures')" 0 "cloudScriptFailures"
field first "j.get('sharedSavesListed')" 1 "sharedSavesListed"
field first "j.get('sharedSavesStored')" 1 "sharedSavesStored"
field first "'$MOD_UUID' in (j.get('modsOwned') or [])" True "Harbour among modsOwned"
field first "len([m for m in j.get('modsInstalled') or [] if m['uuid']=='$MOD_UUID'])" 1 "the number of Harbour's modsInstalled entries"
field first "[(m['type'], m['version']) for m in j.get('modsInstalled') or [] if m['uuid']=='$MOD_UUID']" "[('FOLDER', 1)]" "Harbour's install type and version"
field first "[(d['attempts'], d['result']) for d in j.get('modDownloads') or [] if d['uuid']=='$MOD_UUID']" "[(1, 'Done!')]" "Harbour's download attempts and result"
location=$(json "$work/first.json" "[m['location'] for m in j.get('modsInstalled') or [] if m['uuid']=='$MOD_UUID'][0]")
case "$location" in
  "$data"/Mods/rurudarar-*) ;;
  *) problem "Harbour is installed at '${location:-nowhere}', not in $data/Mods/rurudarar-...";;
esac
[[ "$(basename "${location:-x}")" =~ ^rurudarar-[0-9a-fA-F]{32}$ ]] || problem "the install folder '$(basename "${location:-none}")' is not rurudarar- and 32 hexadecimal digits"
[ -f "$location/Harbour.info" ] || problem "the install folder holds no Harbour.info"
[ -z "$(ls -A "$data/SorvikModDownloads" 2>/dev/null)" ] || problem "the download cache keeps $(ls -A "$data/SorvikModDownloads" | head -n 3 | tr '\n' ' ')"

# The stored slot holds the shared text byte for byte, marked as a downloaded shared save.
level=$(sed -n 's/^ *"levelId": *"\([^"]*\)".*/\1/p' content/maps/field.json)
stored=$(python3 - "$data/prefs.json" "$level" "$save" <<'PY'
import json, sys
prefs, level, save = sys.argv[1], sys.argv[2], sys.argv[3]
entries = json.load(open(prefs, encoding="utf-8")).get("entries", {})
def value(key):
    entry = entries.get(key) or {}
    return next(iter(entry.values()), None)
count = value("saveCount" + level)
if not isinstance(count, int) or count < 1:
    print("no local slot of the field map (saveCount %r)" % (count,)); sys.exit()
slot = count - 1
content = value("saveContent%s_%d" % (level, slot))
if content is None:
    print("slot %d has no content" % slot)
elif content.encode("utf-8") != open(save, "rb").read():
    print("slot %d differs from %s (%d bytes stored, %d expected)" % (slot, save, len(content.encode("utf-8")), len(open(save, "rb").read())))
elif value("saveCommunity%s_%d" % (level, slot)) != 1:
    print("slot %d is not marked as a downloaded shared save" % slot)
else:
    print("ok")
PY
)
[ "$stored" = ok ] || problem "the stored shared save: ${stored:-prefs.json unreadable}"

# 2. The installed copy opens from the command line.
limit=120 run mod --mod Harbour --until-scene 14 --frames-after-scene 600
field mod "j.get('modLevelReady')" True "modLevelReady"

# 3. Version 2: the next start replaces the folder and records version 2.
inode=$(stat -c %i "$location" 2>/dev/null)
v2=$(publish 2 "$work/Harbour.zip" Harbour)
[ "$v2" = "$MOD_UUID" ] || problem "publishing version 2 gave the uuid '$v2', not Harbour's $MOD_UUID"
printf 'wait\nawait-installed ${MOD_UUID} 300\n' >"$work/update.cloud"
limit=900 run update --cloud-script "$work/update.cloud" --frames 20000000
field update "j.get('cloudScriptFailures')" 0 "cloudScriptFailures"
field update "[(m['version'], m['location']) for m in j.get('modsInstalled') or [] if m['uuid']=='$MOD_UUID']" "[(2, '$location')]" "Harbour's version and location after the update"
field update "[d['result'] for d in j.get('modDownloads') or [] if d['uuid']=='$MOD_UUID']" "['Done!']" "the update's download result"
[ -f "$location/Harbour.info" ] || problem "the updated folder holds no Harbour.info"
[ -n "$inode" ] && [ "$(stat -c %i "$location" 2>/dev/null)" = "$inode" ] && problem "the install folder was not replaced by the update"

# 4. The unsubscription removes the folder and the record.
printf 'wait\nsearch-mods LEVEL\nunsubscribe ${MOD_UUID}\n' >"$work/unsubscribe.cloud"
run unsubscribe --cloud-script "$work/unsubscribe.cloud" --frames 20000000
field unsubscribe "j.get('cloudScriptFailures')" 0 "cloudScriptFailures"
field unsubscribe "'$MOD_UUID' in (j.get('modsOwned') or [])" False "Harbour among modsOwned"
field unsubscribe "len([m for m in j.get('modsInstalled') or [] if m['uuid']=='$MOD_UUID'])" 0 "the number of Harbour's modsInstalled entries"
[ -e "$location" ] && problem "the unsubscribed folder $location is still there"
keys=$(json "$data/prefs.json" "[k for k in j.get('entries', {}) if k.startswith('$MOD_UUID')]")
[ "$keys" = "[]" ] || problem "Harbour's install record keys are still stored: ${keys:-prefs.json unreadable}"

# 5. The hostile archives: each is published, subscribed to and refused with its text; nothing stays behind.
hostile="$work/hostile"
contentgen=tools/Sorvik.ContentGen/bin/Release/net10.0/Sorvik.ContentGen.dll
[ -f "$contentgen" ] || { problem "$contentgen is missing: dotnet build tools/Sorvik.ContentGen -c Release"; finish; }
dotnet "$contentgen" hostile-archives "$hostile" >"$work/hostile-gen.log" 2>&1
[ -s "$hostile/hostile.txt" ] || { problem "$contentgen hostile-archives wrote no $hostile/hostile.txt"; finish; }
printf 'wait\nsearch-mods LEVEL\n' >"$work/hostile.cloud"
: >"$work/hostile-expected.txt"
n=0
while IFS=$'\t' read -r file text; do
  [ -n "$file" ] || continue
  n=$((n + 1))
  uuid=$(publish 1 "$hostile/$file" "Hostile $n $file")
  [[ "$uuid" =~ ^[0-9a-f-]{36}$ ]] || { problem "publishing the hostile archive $file printed '$uuid'"; continue; }
  printf 'subscribe %s\nawait-installed %s 120\n' "$uuid" "$uuid" >>"$work/hostile.cloud"
  printf '%s\t%s\t%s\n' "$uuid" "$file" "$text" >>"$work/hostile-expected.txt"
done <"$hostile/hostile.txt"
[ "$n" -gt 0 ] || problem "hostile.txt names no archive"
(cd "$data" && find . -type f ! -name '*.log' ! -name 'prefs.json*' ! -name '*.json.tmp' | sort) >"$work/files-before.txt"
limit=900 run hostile --cloud-script "$work/hostile.cloud" --frames 20000000
# Each archive is refused once: either its download (the await line fails with the progress row's text), or, when
# the remote inspection of the subscription's storage check already refuses it, its subscription (the subscribe
# line fails right after the check has logged its reason, and the await line then finds it unsubscribed).
# preflight_reason UUID: the reason the storage check logged just before the subscription of UUID was refused.
preflight_reason() {
  python3 - "$work/hostile.log" "$1" <<'PY'
import re, sys
lines = [l.rstrip("\n") for l in open(sys.argv[1], encoding="utf-8", errors="replace") if not re.match(r"\s+at ", l)]
for i, l in enumerate(lines):
    if "subscribe failed: the subscription of %s was refused" % sys.argv[2] in l:
        before = lines[i - 1] if i > 0 else ""
        marker = "Could not complete the mod storage preflight: "
        print(before.split(marker, 1)[1] if marker in before else "(no reason logged)")
        break
PY
}
refused_early=0
while IFS=$'\t' read -r uuid file text; do
  got=$(json "$work/hostile.json" "[(d['attempts'], d['result']) for d in j.get('modDownloads') or [] if d['uuid']=='$uuid']")
  reason=$(preflight_reason "$uuid")
  if [ "$got" = "[]" ] && [ -n "$reason" ]; then
    refused_early=$((refused_early + 1))
    [ "$reason" = "$text" ] || problem "the subscription to the hostile archive $file was refused for '$reason' (expected '$text')"
  else
    [ "$got" = "$(python3 -c 'import sys; print([(1, sys.argv[1])])' "Download failed: $text")" ] \
      || [ "$got" = "$(python3 -c 'import sys; print([(1, sys.argv[1])])' "$text")" ] \
      || problem "the hostile archive $file ended as ${got:-nothing} (expected one attempt refused with '$text')"
  fi
  [ "$(json "$work/hostile.json" "len([m for m in j.get('modsInstalled') or [] if m['uuid']=='$uuid'])")" = 0 ] \
    || problem "the hostile archive $file left an install record"
  [ "$(json "$data/prefs.json" "len([k for k in j.get('entries', {}) if k.startswith('$uuid')])")" = 0 ] \
    || problem "the hostile archive $file left preference keys"
done <"$work/hostile-expected.txt"
field hostile "j.get('cloudScriptFailures')" "$((n + refused_early))" \
  "cloudScriptFailures (one refused install per hostile archive, and the await line after each of the $refused_early refused subscriptions)"
(cd "$data" && find . -type f ! -name '*.log' ! -name 'prefs.json*' ! -name '*.json.tmp' | sort) >"$work/files-after.txt"
left=$(comm -13 "$work/files-before.txt" "$work/files-after.txt" | head -n 5 | tr '\n' ' ')
[ -z "$left" ] || problem "the hostile archives left files in the data folder: $left"
[ -z "$(ls -A "$data/SorvikModDownloads" 2>/dev/null)" ] || problem "the download cache keeps $(ls -A "$data/SorvikModDownloads" | head -n 3 | tr '\n' ' ')"
[ -z "$(find "$data/Mods" -mindepth 1 -maxdepth 1 -name 'rurudarar-*' 2>/dev/null)" ] \
  || problem "the Mods folder holds $(find "$data/Mods" -mindepth 1 -maxdepth 1 -name 'rurudarar-*' | head -n 3 | tr '\n' ' ')"
# Nothing outside the data folder either: the work folder holds only what the smoke itself made.
stray=$(find "$work" -mindepth 1 -maxdepth 1 ! -name data ! -name server ! -name hostile ! -name '*.log' ! -name '*.json' \
  ! -name '*.cloud' ! -name '*.txt' ! -name 'Harbour.zip' | head -n 5 | tr '\n' ' ')
[ -z "$stray" ] || problem "files appeared beside the data folder: $stray"

finish
