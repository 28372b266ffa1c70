#!/usr/bin/env bash
# Desktop mode against the normal window, idle on the main screen: the app built as run.sh builds it
# (build/app), on one Xvfb screen with Debian's xcompmgr compositing (desktop mode needs one; the
# normal window is composited the same way), interleaved rounds (window, desktop, window, ...),
# SECONDS each. Prints the process's CPU per frame and per second (every thread, llvmpipe's
# included; per second also counts how many frames a mode managed) and the frame rate, from the
# frames after SKIP seconds (the greeting has typed out and closed by then).
# Needs xvfb-run, xcompmgr and sqlite3 (Debian: xvfb xauth xcompmgr sqlite3).
# Usage: bench/desktop-vs-window.sh [ROUNDS=3] [SECONDS=24] [SKIP=12]
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${1:-3}
SECS=${2:-24}
SKIP=${3:-12}
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$ROUNDS" "$SECS" "$SKIP"
fi

dotnet publish src/Companion.Desktop -c Release -o build/app --nologo -v quiet >/dev/null
APP=build/app/Companion.Desktop.dll
OUT=$(mktemp -d /tmp/desktop-vs-window.XXXXXX)
xcompmgr & CM=$!
trap 'kill $CM 2>/dev/null || true' EXIT

for mode in window desktop; do
  mkdir -p "$OUT/$mode"
  sqlite3 "$OUT/$mode/preferences.db" "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;
    INSERT OR REPLACE INTO prefs VALUES ('lang', 2, 'en'), ('lang_name', 2, 'English'), ('desktop_mode', 0, $([ $mode = desktop ] && echo 1 || echo 0))"
done
run() { # mode round
  timeout -s TERM -k 10 "$SECS" dotnet "$APP" --data-dir "$OUT/$1" --stats "$OUT/$1.$2.csv" >"$OUT/$1.$2.log" 2>&1 || true
}
run window 0
run desktop 0
for r in $(seq 1 "$ROUNDS"); do
  run window "$r"
  run desktop "$r"
done
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"

python3 - "$OUT" "$ROUNDS" "$SKIP" <<'PY'
import csv, statistics as st, sys
out, rounds, skip = sys.argv[1], int(sys.argv[2]), float(sys.argv[3])
def one(mode, r):
    rows = list(csv.DictReader(open(f"{out}/{mode}.{r}.csv")))
    t0 = float(rows[0]["t_s"])
    idle = [x for x in rows if float(x["t_s"]) > t0 + skip] or rows
    f = lambda k: [float(x[k]) for x in idle]
    span = float(idle[-1]["t_s"]) - float(idle[0]["t_s"]) or 1
    return dict(cpu=st.mean(f("cpu_ms")), cpu_s=sum(f("cpu_ms")) / span / 1000, fps=st.median(f("fps")), world=st.mean(f("world_ms")), ui=st.mean(f("ui_ms")), frames=len(idle))
res = {m: [one(m, r) for r in range(1, rounds + 1)] for m in ("window", "desktop")}
med = lambda m, k: st.median(x[k] for x in res[m])
print(f"{rounds} interleaved rounds of idle main screen; medians of the rounds; files in {out}")
for k, label in [("cpu", "CPU per frame (ms)"), ("cpu_s", "CPU per second (cores)"), ("fps", "frames per second"), ("world", "3D layer per frame (ms)"), ("ui", "UI per frame (ms)")]:
    w, d = med("window", k), med("desktop", k)
    print(f"{label:26} window {w:7.2f}   desktop {d:7.2f}   desktop/window {d / w if w else float('nan'):5.2f}")
print("rounds, CPU ms per frame (window / desktop): " + "; ".join(f"{res['window'][i]['cpu']:.2f} / {res['desktop'][i]['cpu']:.2f}" for i in range(rounds)))
PY
