#!/usr/bin/env python3
"""Watches one run of bench/app-vs-bare.sh from outside: the process started below PARENT (GNU time,
then timeout) and everything it starts in turn.

Writes a JSON file with
- tree_peak_mb: the largest sum of the resident memory of the process and all its descendants
  (GNU time's figure is the largest single process);
- threads: CPU seconds by thread from SKIP seconds after the process started to the last sample,
  grouped as llvmpipe's rasteriser threads ("llvmpipe-N"), the main thread and the rest, with the
  process ages the two samples were taken at, so the frames of the --stats file can be counted
  between them;
- maps_mb: resident memory after SKIP + a few seconds by where it is mapped: libLLVM (llvmpipe's
  compiler), Mesa's drivers (libgallium, *_dri.so), everything else.
- main_llvmpipe_share: with perf (linux-perf) on the machine, the share of the main thread's
  samples from SKIP on that ran llvmpipe's own code (Mesa's driver and the code it compiled:
  vertex shading, setup, binning), which a GPU would take off the CPU.
Usage: proc-sample.py PARENT SKIP OUT.json
"""
import json, os, shutil, subprocess, sys, time

parent, skip, out = int(sys.argv[1]), float(sys.argv[2]), sys.argv[3]
tick = os.sysconf("SC_CLK_TCK")


def children(pid):
    kids = []
    for p in os.listdir("/proc"):
        if not p.isdigit():
            continue
        try:
            with open(f"/proc/{p}/stat") as f:
                fields = f.read().rsplit(")", 1)[1].split()
            if int(fields[1]) == pid:
                kids.append(int(p))
        except OSError:
            pass
    return kids


def tree(pid):
    found, todo = [], [pid]
    while todo:
        p = todo.pop()
        found.append(p)
        todo += children(p)
    return found


def rss_kb(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1])
    except OSError:
        pass
    return 0


def age(pid):
    with open(f"/proc/{pid}/stat") as f:
        start = int(f.read().rsplit(")", 1)[1].split()[19]) / tick
    with open("/proc/uptime") as f:
        return float(f.read().split()[0]) - start


def threads(pid):
    """Every thread's group and CPU seconds so far, by thread id."""
    found = {}
    for t in os.listdir(f"/proc/{pid}/task"):
        try:
            with open(f"/proc/{pid}/task/{t}/comm") as f:
                name = f.read().strip()
            with open(f"/proc/{pid}/task/{t}/stat") as f:
                fields = f.read().rsplit(")", 1)[1].split()
        except OSError:
            continue
        cpu = (int(fields[11]) + int(fields[12])) / tick
        key = "llvmpipe" if name.startswith("llvmpipe-") else "main" if int(t) == pid else "other"
        found[int(t)] = (key, cpu)
    return found


def maps(pid):
    sums = {"libLLVM": 0, "mesa": 0, "rest": 0}
    key = "rest"
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            head = line.split()
            if not head:
                continue
            if "-" in head[0] and not head[0].endswith(":"):
                path = head[5] if len(head) > 5 else ""
                name = os.path.basename(path)
                key = "libLLVM" if name.startswith("libLLVM") else \
                    "mesa" if name.startswith("libgallium") or name.endswith("_dri.so") else "rest"
            elif head[0] == "Rss:":
                sums[key] += int(head[1])
    return {k: v / 1024 for k, v in sums.items()}


def comm(pid):
    try:
        with open(f"/proc/{pid}/comm") as f:
            return f.read().strip()
    except OSError:
        return ""


# The measured process: the first one below PARENT that is not GNU time or timeout.
pid = None
for _ in range(500):
    pid = next((p for p in tree(parent)[1:] if comm(p) not in ("time", "timeout", "")), None)
    if pid:
        break
    time.sleep(0.01)
def exe(pid):
    try:
        return os.readlink(f"/proc/{pid}/exe")
    except OSError:
        return ""


result = {"tree_peak_mb": 0, "tree_at_peak": [], "threads": None, "maps_mb": None}
first = None  # (age, {tid: (group, cpu s)}) at the first sample after SKIP
seen = {}  # every thread's last CPU figure, kept after it ends
last_age = None
perf = None
try:
    own = exe(pid) if pid else ""
    while pid and os.path.exists(f"/proc/{pid}"):
        # A child that has not yet run its program shares the app's memory: counted once it has.
        counted = [(p, comm(p), rss_kb(p)) for p in tree(pid) if p == pid or exe(p) != own]
        peak = sum(kb for _, _, kb in counted) / 1024
        if peak > result["tree_peak_mb"]:
            result["tree_peak_mb"] = peak
            result["tree_at_peak"] = [f"{name} {kb // 1024} MB" for _, name, kb in counted]
        a = age(pid)
        if a >= skip and perf is None and shutil.which("perf"):
            perf = subprocess.Popen(["perf", "record", "-q", "-F", "499", "-t", str(pid), "-o", out + ".perf"],
                                    stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        if a >= skip:
            now = threads(pid)
            if first is None:
                first = (a, dict(now))
            seen.update(now)
            last_age = a
        if result["maps_mb"] is None and a >= skip + 4:
            result["maps_mb"] = maps(pid)
        time.sleep(0.1)
except (OSError, IndexError, ValueError):
    pass
if first and last_age and last_age > first[0]:
    groups = {"llvmpipe": 0.0, "main": 0.0, "other": 0.0}
    for tid, (group, cpu) in seen.items():
        groups[group] += cpu - first[1].get(tid, (group, 0.0))[1]
    result["threads"] = {"from_s": first[0], "to_s": last_age, **groups}
if perf:
    try:
        perf.wait(timeout=15)
    except subprocess.TimeoutExpired:
        perf.terminate()
        perf.wait()
    report = subprocess.run(["perf", "report", "-i", out + ".perf", "--sort", "dso", "--stdio"],
                            capture_output=True, text=True).stdout
    driver = total = 0.0
    for line in report.splitlines():
        parts = line.split(None, 1)
        if len(parts) < 2 or not parts[0].endswith("%"):
            continue
        share = float(parts[0][:-1])
        total += share
        # Mesa's driver, LLVM, and the code LLVM compiled ("[JIT] tid N"; .NET's own JIT code is "memfd:doublemapper").
        if any(k in parts[1] for k in ("swrast_dri", "libgallium", "libLLVM", "[JIT]")):
            driver += share
    if total > 0:
        result["main_llvmpipe_share"] = driver / total
with open(out, "w") as f:
    json.dump(result, f)
