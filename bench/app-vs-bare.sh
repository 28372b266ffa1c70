#!/usr/bin/env bash
# The whole app against a bare Raylib-cs window (bench/BareWindow), side by side on one virtual
# screen, interleaved (bare, bare with 4 x MSAA, app, bare, ...), each run for SECONDS on its first
# screen. The baseline is the bare window with the app's own window flags (no MSAA); the bare
# window with the app's former 4 x MSAA is printed beside it, so neither ratio flatters.
# Prints start-up, peak memory and CPU per frame as ratios to the bare window, with the targets,
# and where the app's start-up went (its own marks in companion.log).
# The app is built as run.sh builds it: published, compiled ahead of time, into build/app.
# BEFORE=path/to/Companion.Desktop.dll (an older build) runs that app too, in the same rounds with
# a data folder of its own, and prints its figures beside, for a before-and-after measured together.
# Needs xvfb-run, GNU time and sqlite3 (Debian: xvfb xauth time sqlite3); with perf (linux-perf) it also
# says what a GPU would leave of a frame's CPU. SDL_AUDIO_DRIVER=none in the environment runs the app with
# no microphone (no speech model loaded at start).
# Usage: bench/app-vs-bare.sh [ROUNDS=3] [SECONDS=12] [extra app options ...]
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${1:-3}
SECS=${2:-12}
shift $(( $# > 2 ? 2 : $# ))
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$ROUNDS" "$SECS" "$@"
fi

dotnet publish src/Companion.Desktop -c Release -o build/app --nologo -v quiet >/dev/null
dotnet build bench/BareWindow -c Release --nologo -v quiet >/dev/null
APP=build/app/Companion.Desktop.dll
BARE=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
OUT=$(mktemp -d /tmp/app-vs-bare.XXXXXX)
DATA=$OUT/data
mkdir -p "$DATA"

run() { # name round command...
  local name=$1 round=$2; shift 2
  /usr/bin/time -f "%M %U %S" -o "$OUT/$name.$round.time" \
    timeout -s TERM -k 10 "$SECS" "$@" --stats "$OUT/$name.$round.csv" >"$OUT/$name.$round.log" 2>&1 &
  local started=$!
  # Watched from outside: per-thread CPU (llvmpipe's apart), the memory of every process it starts.
  python3 bench/proc-sample.py "$started" 3 "$OUT/$name.$round.proc.json" &
  local watcher=$!
  wait "$started" || true
  wait "$watcher" || true
}

# One start of each first, not counted: the data folder is set up and the files are in the cache.
run bare 0 dotnet "$BARE"
run bare4 0 dotnet "$BARE" --msaa 4
run app 0 dotnet "$APP" --data-dir "$DATA" "$@"
# A language chosen before, so the measured runs open on the main screen, not the language list.
sqlite3 "$DATA/preferences.db" "INSERT OR REPLACE INTO prefs VALUES ('lang', 2, 'en'), ('lang_name', 2, 'English')"
if [ -n "${BEFORE:-}" ]; then
  mkdir -p "$OUT/data-before"
  run before 0 dotnet "$BEFORE" --data-dir "$OUT/data-before" "$@"
  sqlite3 "$OUT/data-before/preferences.db" "INSERT OR REPLACE INTO prefs VALUES ('lang', 2, 'en'), ('lang_name', 2, 'English')"
fi
for r in $(seq 1 "$ROUNDS"); do
  run bare "$r" dotnet "$BARE"
  run bare4 "$r" dotnet "$BARE" --msaa 4
  run app "$r" dotnet "$APP" --data-dir "$DATA" "$@"
  if [ -n "${BEFORE:-}" ]; then run before "$r" dotnet "$BEFORE" --data-dir "$OUT/data-before" "$@"; fi
done
cp "$DATA/companion.log" "$OUT/app.companion.log"
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"

python3 - "$OUT" "$ROUNDS" "$*" <<'PY'
import csv, re, statistics as st, sys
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
    d = dict(start=t0, rss=int(rss_kb) / 1024, cpu=st.mean(f("cpu_ms")), fps=st.median(f("fps")),
             fps_lo=sorted(f("fps"))[len(idle) // 20], update=st.mean(f("update_ms")),
             layout=st.mean(f("layout_ms")), draw=st.mean(f("draw_ms")), wait=st.mean(f("wait_ms")))
    # Watched from outside (bench/proc-sample.py): CPU by thread over the frames between its two
    # samples, every process's memory summed, and what llvmpipe's compiler and Mesa's drivers map.
    try:
        p = json.load(open(f"{out}/{name}.{r}.proc.json"))
    except (OSError, ValueError):
        p = {}
    t = p.get("threads")
    frames = [x for x in rows if t and t["from_s"] < float(x["t_s"]) <= t["to_s"]]
    if frames:
        per = lambda k: 1000 * t[k] / len(frames)
        d.update(llvmpipe=per("llvmpipe"), main=per("main"), rest=per("other"), nonlp=per("main") + per("other"))
        # On a GPU: the main thread without llvmpipe's share of it (perf), and the other threads.
        if "main_llvmpipe_share" in p:
            d["gpu"] = per("main") * (1 - p["main_llvmpipe_share"]) + per("other")
    d["tree"] = max(p.get("tree_peak_mb", 0), d["rss"])
    m = p.get("maps_mb")
    if m:
        d.update(llvm=m["libLLVM"], mesa=m["mesa"], nodriver=d["tree"] - m["libLLVM"] - m["mesa"])
    return d
import json, os
names = ("bare", "bare4", "app") + (("before",) if os.path.exists(f"{out}/before.1.csv") else ())
res = {n: [one(n, r) for r in range(1, rounds + 1)] for n in names}
med = lambda n, k: st.median(x[k] for x in res[n])
print(f"{rounds} interleaved rounds; medians of the rounds; files in {out}")
print("bare: the app's window flags (no MSAA), the baseline; bare 4x: the app's former flags (4 x MSAA)")
print(f"{'figure':34} {'app':>10} {'bare':>10} {'ratio':>7}  target         {'bare 4x':>10} {'ratio':>7}")
for label, k, unit, target in [("first frame after process start", "start", "s", 1.5),
                               ("peak resident memory", "rss", "MB", 1.4),
                               ("CPU per frame, a reply typing" if typing else "CPU per frame, main screen idle",
                                "cpu", "ms", 2.5 if typing else 2.0)]:
    a, b, b4 = med("app", k), med("bare", k), med("bare4", k)
    r = a / b if b else float("nan")
    r4 = a / b4 if b4 else float("nan")
    print(f"{label:34} {a:9.2f}{unit:<2} {b:9.2f}{unit:<2} {r:5.2f}x  <= {target}x {'ok    ' if r <= target else 'MISSED'} {b4:9.2f}{unit:<2} {r4:5.2f}x")
# What a GPU would leave: llvmpipe's rasteriser threads are the GPU's work done on the CPU; the
# main thread also does llvmpipe's vertex work, setup and binning, which perf (when installed)
# tells apart: "a GPU would leave" is the rest (a GPU driver's own submission cost not added).
# Memory without llvmpipe's compiler and Mesa's drivers (a GPU's driver maps its own instead).
def has(n, k): return all(k in x for x in res[n])
for label, k in [("CPU per frame, llvmpipe's threads", "llvmpipe"),
                 ("CPU per frame, all other threads", "nonlp"),
                 ("  of which the main thread", "main"),
                 ("CPU per frame a GPU would leave", "gpu"),
                 ("peak memory, every process summed", "tree"),
                 ("  less libLLVM + Mesa drivers", "nodriver")]:
    if not (has("app", k) and has("bare", k)):
        continue
    a, b, b4 = med("app", k), med("bare", k), med("bare4", k) if has("bare4", k) else float("nan")
    unit = "ms" if k in ("llvmpipe", "nonlp", "main", "gpu") else "MB"
    print(f"{label:34} {a:9.2f}{unit:<2} {b:9.2f}{unit:<2} {a / b if b else float('nan'):5.2f}x                 {b4:9.2f}{unit:<2} {a / b4 if b4 else float('nan'):5.2f}x")
if has("app", "llvm"):
    print(f"mapped after {3 + 4} s, app / bare: libLLVM {med('app', 'llvm'):.0f} / {med('bare', 'llvm'):.0f} MB, Mesa drivers {med('app', 'mesa'):.0f} / {med('bare', 'mesa'):.0f} MB")
fa = med("app", "fps")
print(f"{'frames per second (median, 5th pc)':34} {fa:6.1f} / {med('app', 'fps_lo'):4.1f} bare {med('bare', 'fps'):5.1f}   5th pc >= 55 {'ok' if med('app', 'fps_lo') >= 55 else 'MISSED'}")
print("rounds, start-up s (app / bare / bare 4x): " + "; ".join(f"{res['app'][i]['start']:.2f} / {res['bare'][i]['start']:.2f} / {res['bare4'][i]['start']:.2f}" for i in range(rounds)))
print("rounds, peak MB (app / bare / bare 4x): " + "; ".join(f"{res['app'][i]['rss']:.0f} / {res['bare'][i]['rss']:.0f} / {res['bare4'][i]['rss']:.0f}" for i in range(rounds)))
# Where the app's start-up went: its own marks (companion.log), medians over the measured rounds.
marks = {}
starts = [l for l in open(f"{out}/app.companion.log", encoding="utf-8", errors="replace") if "start-up:" in l]
for line in starts[-rounds:]:
    if True:
        for m in re.finditer(r"([a-z0-9 ()]+?) (\d+) ms \(at (\d+) ms, (\d+) MB", line.split("start-up:", 1)[1]):
            marks.setdefault(m.group(1).strip(), []).append((int(m.group(2)), int(m.group(3)), int(m.group(4))))
worlds = [re.search(r"world: (\d+) frames drawn anew, (\d+) laid again", l) for l in open(f"{out}/app.companion.log", encoding="utf-8", errors="replace")]
worlds = [(int(w.group(1)), int(w.group(2))) for w in worlds if w][-rounds:]
if worlds:
    print("app's world over its first 10 s, share of frames laid again from the kept picture: " + ", ".join(f"{b / max(1, a + b):.0%}" for a, b in worlds))
if marks:
    print("app start-up, phase: median ms (at ms since the process started, resident MB):")
    print("  " + "; ".join(f"{k} {st.median(v[0] for v in vs):.0f} (at {st.median(v[1] for v in vs):.0f}, {st.median(v[2] for v in vs):.0f} MB)" for k, vs in marks.items()))
if "before" in res:
    print("the BEFORE build in the same rounds, against the same bare window:")
    for label, k, unit in [("first frame after process start", "start", "s"), ("peak resident memory", "rss", "MB"), ("CPU per frame", "cpu", "ms"),
                           ("CPU per frame, llvmpipe's threads", "llvmpipe", "ms"), ("CPU per frame, other threads", "nonlp", "ms"),
                           ("CPU per frame a GPU would leave", "gpu", "ms"),
                           ("peak memory, every process", "tree", "MB"), ("  less libLLVM + Mesa", "nodriver", "MB")]:
        if not (has("app", k) and has("before", k) and has("bare", k)):
            continue
        a, p, b = med("app", k), med("before", k), med("bare", k)
        print(f"  {label:32} before {p:8.2f}{unit:<2} ({p / b:4.2f}x bare)  now {a:8.2f}{unit:<2} ({a / b:4.2f}x bare)")
print(f"app per frame: update {med('app','update'):.2f} ms, layout {med('app','layout'):.2f} ms, draw submission {med('app','draw'):.2f} ms, present + wait {med('app','wait'):.2f} ms")
if not typing: print("while a reply types: bench/app-vs-bare.sh ROUNDS SECONDS --script bench/replies.txt")
PY
