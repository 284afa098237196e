#!/usr/bin/env python3
"""The first merge of another device's long history, measured from outside: `lexiquill sync` on its
own, and the same merge in the window (a fresh data folder started with --sync-dir), side by side.

A generator here writes the other device's log (the device log's text form: tab-separated fields
ending in the CRC-32 of the rest; a daily player's answers some 2-20 s apart over the days before
today, a Reset every 400 records but in the last thousand, so the merge leaves words solved).

For each size and each round, alternating:
- `sync`: `lexiquill sync --data-dir FRESH --sync-dir LOGS` as a process: its wall time, its CPU
  (user + system, every thread, from wait4), its peak memory, its exit status and what it printed on
  standard error;
- window: the game started on a fresh data folder with the same --sync-dir, through pixelwatch under a
  private Xvfb: the first frame, then the merge until the process has used no CPU for 1.5 s; its
  wall time from exec to the last CPU tick, its CPU over the merge, the peak memory, the frames drawn
  (pixel changes seen) and the header's "N / 321 words solved" read with tesseract from the X server's
  picture of the root window once it is idle (where tesseract is installed);
- with --tabs: another window run, Tab pressed through XTest every 0.15 s for the command's time, each
  press timed to the window's first changed pixels (the focus ring moves), so a frame held up on the
  main thread shows as a slow press;
- with --quit-at S: Ctrl+Q sent through XTest S seconds after the first frame, and the time from the
  key's flush to the process's end.

    python3 bench/scripts/merge.py [--exe PATH] [--sizes 100000,300000] [--runs 3] [--quit-at 3]
"""

import argparse
import json
import os
import random
import re
import shutil
import subprocess
import sys
import tempfile
import threading
import time
import zlib

sys.path.insert(0, os.path.dirname(__file__))
import benchlib  # noqa: E402
from history import words  # noqa: E402

OTHER = "0123456789abcdef"
XK_CONTROL_L, XK_Q, XK_TAB = 0xFFE3, 0x71, 0xFF09


def line(fields):
    body = "\t".join(str(f) for f in fields)
    return f"{body}\t{zlib.crc32(body.encode('utf-8')) & 0xFFFFFFFF:08x}\n"


def make_log(folder, records, vocabulary, seed=3):
    """Writes folder/lexiquill/OTHER.log with `records` records; returns the folder."""
    logs = os.path.join(folder, "lexiquill")
    os.makedirs(logs, exist_ok=True)
    rng = random.Random(seed)
    # Ending about an hour ago, the records some 2-20 s apart before it.
    at = int(time.time() * 1000) - 3_600_000 - records * 11_000
    with open(os.path.join(logs, OTHER + ".log"), "w", encoding="utf-8") as f:
        for sequence in range(1, records + 1):
            at += rng.randrange(2000, 20000)
            if sequence % 400 == 0 and sequence < records - 1000:
                f.write(line([1, "R", sequence, at, f"{OTHER}={sequence - 1}"]))
                continue
            entry = rng.randrange(len(vocabulary))
            right = rng.random() < 0.7
            chosen = vocabulary[entry] if right else vocabulary[(entry + 1) % len(vocabulary)]
            f.write(line([1, "A", sequence, at, entry, vocabulary[entry], chosen, int(right), rng.randrange(500, 9000), 0]))
    return folder


def fresh(root, name):
    path = os.path.join(root, name)
    shutil.rmtree(path, ignore_errors=True)
    os.makedirs(path)
    return path


def run_sync(exe, data, logs, env):
    """`lexiquill sync` as a process: wall s, CPU s, peak MiB, exit status, standard error."""
    start = time.monotonic()
    proc = subprocess.Popen([exe, "sync", "--data-dir", data, "--sync-dir", logs], stdout=subprocess.DEVNULL,
                            stderr=subprocess.PIPE, text=True, env=env)
    err_text = []
    reader = threading.Thread(target=lambda: err_text.append(proc.stderr.read()), daemon=True)
    reader.start()
    _, status, usage = os.wait4(proc.pid, 0)
    wall = time.monotonic() - start
    proc.returncode = os.waitstatus_to_exitcode(status)
    reader.join()
    return {"wall": wall, "cpu": usage.ru_utime + usage.ru_stime, "peak_mib": usage.ru_maxrss / 1024,
            "status": proc.returncode, "stderr": "".join(err_text).strip()}


def solved_on_screen(display_env):
    """The header's "N / M words solved" as tesseract reads it from the X server's picture, or None."""
    if shutil.which("tesseract") is None or shutil.which("import") is None:
        return None
    with tempfile.TemporaryDirectory() as tmp:
        png = os.path.join(tmp, "root.png")
        subprocess.run(["import", "-window", "root", "-crop", "540x200+690+120", "-resize", "300%", png],
                       env=display_env, check=True, capture_output=True)
        text = subprocess.run(["tesseract", png, "-", "--psm", "6"], capture_output=True, text=True,
                              env=dict(os.environ, OMP_THREAD_LIMIT="1")).stdout
    found = re.search(r"(\d[\d,]*)\s*/\s*321", text)
    return int(found.group(1).replace(",", "")) if found else text.strip()[:80]


def tab_probe(game, keyboard, until, every=0.15):
    """Tab pressed every `every` s while the merge runs: from each press to the window's first changed pixels, ms."""
    times = []
    while time.monotonic() < until():
        game.drain()
        sent = keyboard.press(XK_TAB)
        try:
            t, _, _ = game.next_change(timeout=2.0, after=sent)
            times.append((t - sent) * 1000)
        except SystemExit:
            break
        time.sleep(every)
    return times


SLOW = re.compile(r"slow frame: ([\d.]+) ms on the main thread \(steps ([\d.]+) ms, drawing ([\d.]+) ms, swap ([\d.]+) ms(?:; (\d+) collections, ([\d.]+) ms paused)?\)")


def slow_frames(log):
    """The debug log's slow frames (a turn of the main thread's loop over 16 ms after the first frame):
    [(total, steps, drawing, swap ms, collections, GC pause ms)]."""
    try:
        with open(log, encoding="utf-8", errors="replace") as f:
            return [tuple(float(v or 0) for v in m.groups()) for m in map(SLOW.search, f) if m]
    except FileNotFoundError:
        return []


class MarkWatch:
    """Reads the solved marks in prefs.db every 2 ms from another connection while the window merges:
    when each count was first committed (monotonic time, count)."""

    def __init__(self, data):
        self.path, self.seen, self.stop = os.path.join(data, "prefs.db"), [], False
        self.thread = threading.Thread(target=self._run, daemon=True)
        self.thread.start()

    def _run(self):
        import sqlite3
        db = None
        while not self.stop:
            try:
                if db is None:
                    db = sqlite3.connect(f"file:{self.path}?mode=ro", uri=True, timeout=0.05)
                count = db.execute("SELECT count(*) FROM prefs WHERE key LIKE 'SpScore%' AND value = 5").fetchone()[0]
                if not self.seen or self.seen[-1][1] != count:
                    self.seen.append((time.monotonic(), count))
            except sqlite3.Error:
                pass
            time.sleep(0.002)
        if db is not None:
            db.close()

    def final(self):
        """When the last count was first seen committed, or None."""
        self.stop = True
        self.thread.join()
        return self.seen[-1][0] if self.seen and self.seen[-1][1] > 0 else None


def run_window(watcher, exe, data, logs, xvfb, quit_at=None, settle=1.5, timeout=600, tabs=None):
    """The game on a fresh data folder with --sync-dir: first frame, merge time, CPU, frames, marks on screen."""
    env = xvfb.env()
    log = os.path.join(data, "lexiquill.log")
    command = [exe, "--data-dir", data, "--sync-dir", logs, "--no-ads", "--seed", "5", "--log", log]
    result = {}
    with benchlib.Watched(watcher, command, env) as game:
        first = game.first_frame()
        result["first_frame_ms"] = first * 1000
        pid = game.pid
        cpu0 = benchlib.cpu_seconds(pid)
        if quit_at is not None:
            from pacing import Keyboard
            time.sleep(quit_at)
            keyboard = Keyboard(env["DISPLAY"])
            busy_before = benchlib.cpu_seconds(pid) - cpu0
            sent = keyboard.chord(XK_CONTROL_L, XK_Q)
            while game.exit_status is None and time.monotonic() - sent < 30:
                if not os.path.exists(f"/proc/{pid}") or open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()[0] == "Z":
                    break
                time.sleep(0.001)
            result["quit_ms"] = (time.monotonic() - sent) * 1000
            result["cpu_before_quit"] = busy_before
            keyboard.close()
            result["slow"] = slow_frames(log)
            return result
        last_cpu, last_busy, peak = cpu0, time.monotonic(), 0
        marks = MarkWatch(data)
        probe = None
        if tabs:
            # Tab pressed for the given seconds from the first frame: the merge's time, not after it.
            from pacing import Keyboard
            keyboard = Keyboard(env["DISPLAY"])
            merging = {"until": time.monotonic() + tabs}
            found = []
            probe = threading.Thread(target=lambda: found.extend(tab_probe(game, keyboard, lambda: merging["until"])), daemon=True)
            probe.start()
        while time.monotonic() - game.started < timeout:
            time.sleep(0.05)
            now_cpu = benchlib.cpu_seconds(pid)
            peak = max(peak, benchlib.peak_rss_kib(pid))
            if now_cpu > last_cpu:
                last_cpu, last_busy = now_cpu, time.monotonic()
            elif time.monotonic() - last_busy > settle:
                break
        if probe is not None:
            probe.join()
            keyboard.close()
            result["tab_ms"] = found
        result["merge_s"] = last_busy - game.started
        result["cpu"] = last_cpu - cpu0
        result["cpu_from_exec"] = last_cpu
        result["peak_mib"] = peak / 1024
        frames = [c for c in game.drain() if c[0] <= last_busy]
        result["frames"] = None if tabs else len(frames)
        # The marks' commit (seen from another connection within some 2 ms, so a change up to 3 ms before
        # it counts) to the window's next changed pixels: the frame that shows them. None when none came.
        written = marks.final()
        after = [c[0] for c in frames if written is not None and c[0] >= written - 0.003]
        result["marks_to_pixels_ms"] = (after[0] - written) * 1000 if after else None
        # Idle afterwards: CPU over 3 s.
        idle0 = benchlib.cpu_seconds(pid)
        time.sleep(3)
        result["idle_cpu_3s"] = benchlib.cpu_seconds(pid) - idle0
        result["solved_on_screen"] = solved_on_screen(env)
    result["slow"] = slow_frames(log)
    return result


def solved_in_store(data):
    import sqlite3
    db = sqlite3.connect(f"file:{os.path.join(data, 'prefs.db')}?mode=ro", uri=True)
    try:
        rows = db.execute("SELECT count(*) FROM prefs WHERE key LIKE 'SpScore%' AND value = 5").fetchone()[0]
    except sqlite3.Error:
        rows = None
    db.close()
    return rows


def events_in_journal(data):
    import sqlite3
    db = sqlite3.connect(f"file:{os.path.join(data, 'journal.db')}?mode=ro", uri=True)
    try:
        return db.execute("SELECT count(*) FROM events").fetchone()[0]
    finally:
        db.close()


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--exe", help="the game's executable (default: publish the NativeAOT build)")
    parser.add_argument("--sizes", default="100000,300000")
    parser.add_argument("--runs", type=int, default=3)
    parser.add_argument("--quit-at", help="also press Ctrl+Q this many seconds after the first frame of a merge of the largest size "
                        "(a comma-separated list: one run per moment per round, e.g. early, middle, late and while the marks land)")
    parser.add_argument("--no-window", action="store_true", help="only `lexiquill sync`")
    parser.add_argument("--tabs", action="store_true", help="also a window run per round pressing Tab through the merge, timing each press to its pixels")
    parser.add_argument("--control", action="store_true", help="with --tabs: also a run per round pressing Tab as long with an empty sync folder "
                        "(no merge), so frames slowed by the machine's load show apart from those the merge slows")
    parser.add_argument("--other", help="another build of the game: its rounds alternate with this one's (its lines marked \"other\"); not for --quit-at")
    parser.add_argument("--json", help="write the figures here")
    args = parser.parse_args()

    exe = args.exe
    if exe is None:
        out = tempfile.mkdtemp(prefix="lexiquill-merge-")
        benchlib.publish("src/Lexiquill", out, "aot")
        exe = os.path.join(out, "lexiquill")
    builds = [("", exe)] + ([("other ", args.other)] if args.other else [])
    root = tempfile.mkdtemp(prefix="lexiquill-merge-")
    vocabulary = words()
    sizes = [int(s) for s in args.sizes.split(",")]
    print(benchlib.machine())
    print(f"load average at start: {benchlib.load_average()}")
    figures = {}
    watcher = None if args.no_window else benchlib.pixelwatch()
    try:
        for size in sizes:
            logs = make_log(fresh(root, f"sync-{size}"), size, vocabulary)
            rows = []
            xvfb_cm = benchlib.Xvfb() if not args.no_window else None
            xvfb = xvfb_cm.__enter__() if xvfb_cm else None
            try:
                for run in range(args.runs):
                    for label, build in builds:
                        data = fresh(root, "data-sync")
                        s = run_sync(build, data, logs, dict(os.environ, DOTNET_gcServer="0"))
                        s["events"] = events_in_journal(data)
                        s["solved_in_store"] = solved_in_store(data)
                        row = {"build": label.strip() or "this", "sync": s}
                        print(f"{label}{size:>7} sync   {s['wall']:7.2f} s  cpu {s['cpu']:7.2f} s  {s['peak_mib']:6.1f} MiB  "
                              f"exit {s['status']}  events {s['events']}  solved {s['solved_in_store']}  {s['stderr'][:200]!r}", flush=True)
                        if xvfb is not None:
                            data = fresh(root, "data-window")
                            w = run_window(watcher, build, data, logs, xvfb)
                            w["events"] = events_in_journal(data)
                            w["solved_in_store"] = solved_in_store(data)
                            row["window"] = w
                            marks = w.get("marks_to_pixels_ms")
                            print(f"{label}{size:>7} window {w['merge_s']:7.2f} s  cpu {w['cpu']:7.2f} s (from exec {w['cpu_from_exec']:.2f} s)  {w['peak_mib']:6.1f} MiB  "
                                  f"frames {w['frames']}  idle {w['idle_cpu_3s']:.2f} s/3 s  on screen {w['solved_on_screen']} (store {w['solved_in_store']})  "
                                  f"events {w['events']}  first frame {w['first_frame_ms']:.0f} ms  "
                                  f"last mark to pixels {'-' if marks is None else f'{marks:.0f} ms'}  ratio {w['merge_s'] / s['wall']:.2f} x", flush=True)
                            print(f"{label}{size:>7}        slow frames {len(w['slow'])}: {' '.join(f'{f[0]:.0f} (steps {f[1]:.0f}, draw {f[2]:.0f}, swap {f[3]:.0f}, gc {f[4]:.0f}/{f[5]:.0f})' for f in w['slow'][:12])}", flush=True)
                        if args.tabs and xvfb is not None:
                            data = fresh(root, "data-tabs")
                            t = run_window(watcher, build, data, logs, xvfb, tabs=max(1.0, s["wall"] * 1.2))
                            row["tabs"] = t
                            ordered = sorted(t["tab_ms"])
                            print(f"{label}{size:>7} Tab    {len(ordered)} presses during a {t['merge_s']:.2f} s merge: median {benchlib.median(ordered):.1f} ms, "
                                  f"worst {ordered[-1]:.1f} ms" if ordered else f"{label}{size:>7} Tab    no press timed", flush=True)
                            print(f"{label}{size:>7}        slow frames {len(t['slow'])}: {' '.join(f'{f[0]:.0f} (steps {f[1]:.0f}, draw {f[2]:.0f}, swap {f[3]:.0f}, gc {f[4]:.0f}/{f[5]:.0f})' for f in t['slow'][:12])}", flush=True)
                            if args.control:
                                data = fresh(root, "data-control")
                                c = run_window(watcher, build, data, fresh(root, "sync-empty"), xvfb, tabs=max(1.0, s["wall"] * 1.2))
                                row["control"] = c
                                ordered = sorted(c["tab_ms"])
                                print(f"{label}{size:>7} no merge: Tab {len(ordered)} presses: median {benchlib.median(ordered):.1f} ms, worst {ordered[-1]:.1f} ms; "
                                      f"slow frames {len(c['slow'])}: {' '.join(f'{f[0]:.0f} (steps {f[1]:.0f}, draw {f[2]:.0f}, swap {f[3]:.0f}, gc {f[4]:.0f}/{f[5]:.0f})' for f in c['slow'][:12])}", flush=True)
                        rows.append(row)
                if args.quit_at is not None and xvfb is not None and size == max(sizes):
                    for run in range(args.runs):
                        for moment in (float(m) for m in args.quit_at.split(",")):
                            data = fresh(root, "data-quit")
                            q = run_window(watcher, exe, data, logs, xvfb, quit_at=moment)
                            # Where the merge stood when it closed: events kept, marks set.
                            q["moment"] = moment
                            q["events"] = events_in_journal(data)
                            q["solved_in_store"] = solved_in_store(data)
                            rows.append({"quit": q})
                            worst = max((f[0] for f in q["slow"]), default=0)
                            print(f"{size:>7} Ctrl+Q {moment} s after the first frame: ended {q['quit_ms']:.0f} ms after the key; "
                                  f"events kept {q['events']}, marks {q['solved_in_store']}; slow frames {len(q['slow'])} (worst {worst:.1f} ms)", flush=True)
            finally:
                if xvfb_cm:
                    xvfb_cm.__exit__(None, None, None)
            figures[size] = rows
    finally:
        shutil.rmtree(root, ignore_errors=True)
    print(f"load average at end: {benchlib.load_average()}")
    if args.json:
        with open(args.json, "w") as f:
            json.dump(figures, f, indent=1)


if __name__ == "__main__":
    main()
