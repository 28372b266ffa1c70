#!/usr/bin/env bash
# The whole app against a bare Raylib-cs window (bench/BareWindow), side by side on one virtual
# screen, interleaved (bare, app, bare, app ...), each run for SECONDS on its first screen.
# Prints start-up, peak memory and CPU per frame as ratios to the bare window, with the targets.
# Needs xvfb-run, GNU time and sqlite3 (Debian: xvfb xauth time sqlite3).
# Usage: bench/app-vs-bare.sh [ROUNDS=3] [SECONDS=12] [extra app options ...]
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${1:-3}
SECS=${2:-12}
shift $(( $# > 2 ? 2 : $# ))
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$ROUNDS" "$SECS" "$@"
fi

dotnet build src/Companion.Desktop -c Release --nologo -v quiet >/dev/null
dotnet build bench/BareWindow -c Release --nologo -v quiet >/dev/null
APP=src/Companion.Desktop/bin/Release/net10.0/Companion.Desktop.dll
BARE=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
OUT=$(mktemp -d /tmp/app-vs-bare.XXXXXX)
DATA=$OUT/data
mkdir -p "$DATA"

run() { # name round command...
  local name=$1 round=$2; shift 2
  /usr/bin/time -f "%M %U %S" -o "$OUT/$name.$round.time" \
    timeout -s TERM -k 10 "$SECS" "$@" --stats "$OUT/$name.$round.csv" >"$OUT/$name.$round.log" 2>&1 || true
}

# One start of each first, not counted: the data folder is set up and the files are in the cache.
run bare 0 dotnet "$BARE"
run app 0 dotnet "$APP" --data-dir "$DATA" "$@"
# A language chosen before, so the measured runs open on the main screen, not the language list.
sqlite3 "$DATA/preferences.db" "INSERT OR REPLACE INTO prefs VALUES ('lang', 2, 'en'), ('lang_name', 2, 'English')"
for r in $(seq 1 "$ROUNDS"); do
  run bare "$r" dotnet "$BARE"
  run app "$r" dotnet "$APP" --data-dir "$DATA" "$@"
done

python3 - "$OUT" "$ROUNDS" "$*" <<'PY'
import csv, statistics as st, sys
out, rounds = sys.argv[1], int(sys.argv[2])
# With --script (bench/replies.txt) the app sends lines and a reply types: a target of its own.
typing = "--script" in sys.argv[3].split()
def one(name, r):
    rows = list(csv.DictReader(open(f"{out}/{name}.{r}.csv")))
    rss_kb, u, s = open(f"{out}/{name}.{r}.time").read().split()[-3:]
    # Steady state: the frames after the first three seconds.
    t0 = float(rows[0]["t_s"])
    idle = [x for x in rows if float(x["t_s"]) > t0 + 3] or rows
    f = lambda k: [float(x[k]) for x in idle]
    return dict(start=t0, rss=int(rss_kb) / 1024, cpu=st.mean(f("cpu_ms")), fps=st.median(f("fps")),
                fps_lo=sorted(f("fps"))[len(idle) // 20], update=st.mean(f("update_ms")),
                layout=st.mean(f("layout_ms")), draw=st.mean(f("draw_ms")), wait=st.mean(f("wait_ms")))
res = {n: [one(n, r) for r in range(1, rounds + 1)] for n in ("bare", "app")}
med = lambda n, k: st.median(x[k] for x in res[n])
print(f"{rounds} interleaved rounds; medians of the rounds; files in {out}")
print(f"{'figure':34} {'app':>10} {'bare':>10} {'ratio':>7}  target")
for label, k, unit, target in [("first frame after process start", "start", "s", 2.0),
                               ("peak resident memory", "rss", "MB", 1.4),
                               ("CPU per frame, a reply typing" if typing else "CPU per frame, main screen idle",
                                "cpu", "ms", 2.5 if typing else 2.0)]:
    a, b = med("app", k), med("bare", k)
    r = a / b if b else float("nan")
    print(f"{label:34} {a:9.2f}{unit:<1} {b:9.2f}{unit:<1} {r:6.2f}x  <= {target}x {'ok' if r <= target else 'MISSED'}")
fa = med("app", "fps")
print(f"{'frames per second (median, 5th pc)':34} {fa:6.1f} / {med('app', 'fps_lo'):4.1f} bare {med('bare', 'fps'):5.1f}   60 held {'ok' if med('app', 'fps_lo') >= 57 else 'MISSED'}")
print(f"app per frame: update {med('app','update'):.2f} ms, layout {med('app','layout'):.2f} ms, draw submission {med('app','draw'):.2f} ms, present + wait {med('app','wait'):.2f} ms")
if not typing: print("while a reply types: bench/app-vs-bare.sh ROUNDS SECONDS --script bench/replies.txt")
PY
