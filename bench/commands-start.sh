#!/usr/bin/env bash
# Start-up and memory of the app with no taught commands against the same app with COUNT of them
# (100,000 by default), interleaved round by round on one virtual screen: first frame after the
# process started (its --stats file), peak resident memory (GNU time) and the resident memory
# after 10 s (the app's "memory:" line in companion.log, once the start's work is over), and
# their difference per command. The commands are written into preferences.db as the app stores
# them (eight numbered keys a slot and cm_length). BEFORE=path/to/Companion.Desktop.dll adds an
# older build to the same rounds, on data folders of its own. The keywords ("keyword number 12 zz")
# hold a word the recognizer cannot say, so none of them reaches its grammars; SAYABLE=1 makes
# every keyword three words of its dictionary instead, a different phrase in every slot.
# MIC=FILE.wav gives the app that file as its microphone, so the speech model loads at start as
# on a desktop with one (with none it waits until listening first starts).
# Needs xvfb-run, GNU time and sqlite3 (Debian: xvfb xauth time sqlite3).
# Usage: bench/commands-start.sh [ROUNDS=3] [SECONDS=13] [COUNT=100000] (SAYABLE=1: give it 150 s)
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${1:-3}
SECS=${2:-13}
COUNT=${3:-100000}
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$ROUNDS" "$SECS" "$COUNT"
fi

dotnet publish src/Companion.Desktop -c Release -o build/app --nologo -v quiet >/dev/null
APP=build/app/Companion.Desktop.dll
OUT=$(mktemp -d /tmp/commands-start.XXXXXX)
builds=(app)
[ -n "${BEFORE:-}" ] && builds+=(before)

run() { # name round dll data (the uncounted round 0 only makes the data folder: 13 s at most)
  local secs=$SECS
  [ "$2" = 0 ] && [ "$secs" -gt 13 ] && secs=13
  /usr/bin/time -f "%M" -o "$OUT/$1.$2.time" \
    timeout -s TERM -k 10 "$secs" dotnet "$3" --data-dir "$4" --stats "$OUT/$1.$2.csv" ${MIC:+--microphone "$MIC"} >"$OUT/$1.$2.log" 2>&1 || true
}
dll() { if [ "$1" = before ]; then echo "$BEFORE"; else echo "$APP"; fi; }

for b in "${builds[@]}"; do
  for set in none many; do
    mkdir -p "$OUT/$b-$set"
    # One uncounted start makes the data folder; then English is chosen, so the main screen opens.
    run "$b-$set" 0 "$(dll "$b")" "$OUT/$b-$set"
    sqlite3 "$OUT/$b-$set/preferences.db" "INSERT OR REPLACE INTO prefs VALUES ('lang', 2, 'en'), ('lang_name', 2, 'English')"
  done
  sqlite3 "$OUT/$b-many/preferences.db" <<SQL
BEGIN;
WITH RECURSIVE c(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM c WHERE i + 1 < $COUNT)
INSERT OR REPLACE INTO prefs SELECT 'cm_keyword' || i, 2, 'keyword number ' || i || ' zz' FROM c
UNION ALL SELECT 'cm_msg' || i, 2, 'Reply text of command ' || i || ' at {gio}:{phut}' FROM c
UNION ALL SELECT 'cm_act' || i, 2, CAST(i % 12 AS TEXT) FROM c
UNION ALL SELECT 'cm_face' || i, 2, CAST(i % 8 AS TEXT) FROM c
UNION ALL SELECT 'cm_fnc' || i, 2, '0' FROM c
UNION ALL SELECT 'cm_run' || i, 2, '' FROM c
UNION ALL SELECT 'cm_audio' || i, 2, '' FROM c
UNION ALL SELECT 'cm_type' || i, 2, '0' FROM c;
INSERT OR REPLACE INTO prefs VALUES ('cm_length', 0, $COUNT);
COMMIT;
SQL
  if [ -n "${SAYABLE:-}" ]; then
    python3 - "$COUNT" > "$OUT/sayable.sql" <<'PY'
import random, sys
n = int(sys.argv[1])
words = [l.split()[0] for l in open("/usr/share/pocketsphinx/model/en-us/cmudict-en-us.dict") if l.split()[0].isalpha() and 3 <= len(l.split()[0]) <= 8]
random.seed(1)
random.shuffle(words)
w = words[:2000]
print("BEGIN;")
for i in range(n):
    print(f"UPDATE prefs SET value = '{w[i % 2000]} {w[(i // 2000 * 7 + i) % 2000]} {w[(i * 13) % 1999]}' WHERE key = 'cm_keyword{i}';")
print("COMMIT;")
PY
    sqlite3 "$OUT/$b-many/preferences.db" < "$OUT/sayable.sql"
  fi
  run "$b-many" 0 "$(dll "$b")" "$OUT/$b-many"
done
echo "load average at the start: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq 1 "$ROUNDS"); do
  for b in "${builds[@]}"; do
    for set in none many; do run "$b-$set" "$r" "$(dll "$b")" "$OUT/$b-$set"; done
  done
done
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"

python3 - "$OUT" "$ROUNDS" "$COUNT" "${builds[@]}" <<'PY'
import csv, re, statistics as st, sys
out, rounds, count, builds = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4:]
def one(name, r):
    rows = list(csv.DictReader(open(f"{out}/{name}.{r}.csv")))
    return float(rows[0]["t_s"]), int(open(f"{out}/{name}.{r}.time").read().split()[-1]) / 1024
def settled(name):
    # "memory: resident N MB" lines of the counted rounds, from the app's own log.
    lines = [l for l in open(f"{out}/{name}/companion.log", encoding="utf-8", errors="replace") if "memory:" in l]
    found = [float(m.group(1)) for l in lines[-rounds:] for m in [re.search(r"resident (\d+(?:\.\d+)?) MB", l)] if m]
    return st.median(found) if found else float("nan")
print(f"{rounds} interleaved rounds, medians; {count} commands; files in {out}")
for b in builds:
    res = {s: [one(f"{b}-{s}", r) for r in range(1, rounds + 1)] for s in ("none", "many")}
    start = {s: st.median(x[0] for x in res[s]) for s in res}
    peak = {s: st.median(x[1] for x in res[s]) for s in res}
    rest = {s: settled(f"{b}-{s}") for s in res}
    print(f"{b}: first frame {start['none']:.2f} s with none, {start['many']:.2f} s with {count}: {start['many'] / start['none']:.2f}x (target <= 1.2x)")
    print(f"{b}: peak resident {peak['none']:.0f} MB / {peak['many']:.0f} MB: {(peak['many'] - peak['none']) * 1048576 / count:.0f} bytes a command (target <= 300)")
    print(f"{b}: resident after 10 s {rest['none']:.0f} MB / {rest['many']:.0f} MB: {(rest['many'] - rest['none']) * 1048576 / count:.0f} bytes a command")
    print(f"{b}: rounds, first frame s (none / many): " + "; ".join(f"{res['none'][i][0]:.2f} / {res['many'][i][0]:.2f}" for i in range(rounds)))
PY
