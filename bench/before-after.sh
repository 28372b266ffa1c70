#!/usr/bin/env bash
# The app's main screen, an earlier build against this one, interleaved on one virtual screen
# (before, after, before, after ...), each run for SECONDS. Prints CPU and draw time per frame.
# BEFORE is the folder of an earlier Release build (a copy of src/Companion.Desktop/bin/Release/net10.0);
# AFTER=DIR in the environment compares with that build instead of this worktree's.
# Needs xvfb-run, GNU time and sqlite3 (Debian: xvfb xauth time sqlite3).
# Usage: bench/before-after.sh BEFORE [ROUNDS=3] [SECONDS=15] [extra app options ...]
set -euo pipefail
cd "$(dirname "$0")/.."
BEFORE=$(cd "$1" && pwd)
ROUNDS=${2:-3}
SECS=${3:-15}
shift $(( $# > 3 ? 3 : $# ))
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$BEFORE" "$ROUNDS" "$SECS" "$@"
fi

if [ -z "${AFTER:-}" ]; then
  dotnet build src/Companion.Desktop -c Release --nologo -v quiet >/dev/null
  AFTER=src/Companion.Desktop/bin/Release/net10.0
fi
OUT=$(mktemp -d /tmp/before-after.XXXXXX)

run() { # name round dll...
  local name=$1 round=$2 dll=$3; shift 3
  mkdir -p "$OUT/data-$name"
  /usr/bin/time -f "%M %U %S" -o "$OUT/$name.$round.time" \
    timeout -s TERM -k 10 "$SECS" dotnet "$dll" --data-dir "$OUT/data-$name" "$@" --stats "$OUT/$name.$round.csv" >"$OUT/$name.$round.log" 2>&1 || true
}

# One start of each first, not counted: the data folders are set up and the files are in the cache.
for name in before after; do
  dir=$BEFORE; [ $name = after ] && dir=$AFTER
  run $name 0 "$dir/Companion.Desktop.dll" "$@"
  # A language chosen before, so the measured runs open on the main screen, not the language list.
  sqlite3 "$OUT/data-$name/preferences.db" "INSERT OR REPLACE INTO prefs VALUES ('lang', 2, 'en'), ('lang_name', 2, 'English')"
done
for r in $(seq 1 "$ROUNDS"); do
  run before "$r" "$BEFORE/Companion.Desktop.dll" "$@"
  run after "$r" "$AFTER/Companion.Desktop.dll" "$@"
done

python3 - "$OUT" "$ROUNDS" <<'PY'
import csv, statistics as st, sys
out, rounds = sys.argv[1], int(sys.argv[2])
def one(name, r):
    rows = list(csv.DictReader(open(f"{out}/{name}.{r}.csv")))
    t0 = float(rows[0]["t_s"])
    idle = [x for x in rows if float(x["t_s"]) > t0 + 3] or rows
    f = lambda k: [float(x[k]) for x in idle]
    # Present and wait included: with a software rasteriser the drawing is done there, or wherever a read of the picture forces it.
    return dict(cpu=st.mean(f("cpu_ms")), draw=st.mean(f("draw_ms")), frame=st.mean([float(x["draw_ms"]) + float(x["wait_ms"]) for x in idle]), fps=st.median(f("fps")))
res = {n: [one(n, r) for r in range(1, rounds + 1)] for n in ("before", "after")}
print(f"{rounds} interleaved rounds; medians of the rounds; files in {out}")
for k, label in [("cpu", "CPU per frame (ms)"), ("draw", "draw submission per frame (ms)"), ("frame", "draw + present per frame (ms)"), ("fps", "frames per second")]:
    b = st.median(x[k] for x in res["before"]); a = st.median(x[k] for x in res["after"])
    rounds_b = " ".join(f"{x[k]:.1f}" for x in res["before"]); rounds_a = " ".join(f"{x[k]:.1f}" for x in res["after"])
    print(f"{label:32} before {b:7.2f} after {a:7.2f} ratio {a / b:5.2f}   rounds: {rounds_b} | {rounds_a}")
PY
