#!/usr/bin/env python3
"""Start-up time and peak memory of the game against a bare window, measured from outside under one Xvfb.

Publishes the game and bench/BareWindow both as NativeAOT and framework-dependent (ReadyToRun), and
with --windows also as the Windows build (self-contained ReadyToRun, trimmed) run under Wine. Then
starts them alternately (game, bare, [Chromium], game, bare, ...) on the same display, each through
pixelwatch (bench/scripts/pixelwatch.c, built here with gcc), which stamps the monotonic clock just
before exec and then reads the window's pixels back from the X server every millisecond. The first
frame is the first look at which the window's region (540 x 960, centred, 10 px inside its edges) holds
something drawn: more than one colour. No line the program prints is used. Memory: VmHWM (peak resident
set) --settle seconds after that frame.

Chromium (Debian's package), when installed, shows bench/scripts/quiz-page.html (a page of the quiz
screen's shape) in kiosk mode, timed the same way; its memory is not read (it is many processes).

Reports medians and the ratios game / bare: of the medians, the median of the ratios within each pair
(the two starts of a pair see the machine in the same state, so this one moves least when the machine
drifts), and of the fastest runs; writes every time to --json and a chart of the distributions to
--chart. Each start waits --gap seconds after the previous program has ended: the X server is still busy
with a client that has just gone for tens of milliseconds.

    python3 bench/scripts/startup.py [--runs 11] [--gap 0.5] [--windows] [--out DIR | --reuse DIR]
"""

import argparse
import atexit
import json
import os
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
import benchlib  # noqa: E402

PAGE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "quiz-page.html")


class Program:
    """One program to start: its label, command line and environment, and whether its memory is read."""

    def __init__(self, label, command, env, memory=True):
        self.label, self.command, self.env, self.memory = label, command, env, memory


def one_run(watcher, program, settle, gap, log):
    time.sleep(gap)
    with benchlib.Watched(watcher, program.command, program.env, first_only=True, log=log) as watched:
        first_frame = watched.first_frame()
        peak = None
        if program.memory:
            time.sleep(settle)
            peak = benchlib.peak_rss_kib(watched.pid)
        return first_frame, peak


def wine_prefix(root):
    """A Wine prefix of its own, made once, with Wine's own dialogs and debug output off; its environment."""
    prefix = os.path.join(root, "wine-prefix")
    env = dict(os.environ, WINEPREFIX=prefix, WINEDEBUG="-all", WINEDLLOVERRIDES="mscoree,mshtml=", WINEARCH="win64")
    if not os.path.isdir(prefix):
        subprocess.run(["wineboot", "--init"], env=env, check=True, capture_output=True, timeout=300)
        subprocess.run(["wineserver", "-w"], env=env, check=False, timeout=300)
    return env


def chromium_command(profile):
    return ["chromium", "--no-sandbox", f"--user-data-dir={profile}", "--kiosk", "--no-first-run",
            "--no-default-browser-check", "--disable-gpu", "--noerrdialogs", "--disable-features=Translate",
            "--password-store=basic", "--disable-background-networking", "--disable-component-update",
            "file://" + PAGE]


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--runs", type=int, default=11, help="runs of each program per build kind (at least 5)")
    parser.add_argument("--settle", type=float, default=1.0, help="seconds after the first frame before reading VmHWM")
    parser.add_argument("--gap", type=float, default=0.5, help="seconds between one program's end and the next start")
    parser.add_argument("--windows", action="store_true", help="also the Windows build under Wine, beside a bare window built for Windows")
    parser.add_argument("--no-chromium", action="store_true", help="leave Chromium out even where it is installed")
    parser.add_argument("--kinds", default="aot,fd", help="which of aot, fd (and win, with --windows) to measure")
    parser.add_argument("--out", help="keep the published builds in this folder")
    parser.add_argument("--reuse", help="measure the builds an earlier --out left in this folder, publishing nothing")
    parser.add_argument("--against", help="a folder of builds (as --out leaves) of other code: its game runs too, alternated, as \"other\"")
    parser.add_argument("--json", help="write every time and peak to this file")
    parser.add_argument("--chart", help="write a PNG of the distributions here (needs python3-matplotlib)")
    options = parser.parse_args()
    if options.runs < 5:
        parser.error("--runs must be at least 5")
    kinds = [k for k in options.kinds.split(",") if k]
    if options.windows and "win" not in kinds:
        kinds.append("win")

    root = options.reuse or options.out or tempfile.mkdtemp(prefix="lexiquill-bench-")
    if options.reuse:
        exes, warnings = benchlib.existing_builds(options.reuse, windows="win" in kinds), []
    else:
        exes, warnings = benchlib.builds(root, windows="win" in kinds)
    print(f"publish warnings: {len(warnings)}")
    for warning in warnings:
        print("  " + warning)

    watcher = benchlib.pixelwatch(root)
    data_dir = tempfile.mkdtemp(prefix="lexiquill-startup-")
    log = open(os.path.join(data_dir, "programs.log"), "w")
    chromium = shutil.which("chromium") if not options.no_chromium else None
    print(f"machine: {benchlib.machine()}; load average at start {benchlib.load_average()}")
    if chromium is None:
        print("Chromium: not measured (" + ("--no-chromium" if options.no_chromium else "not installed: apt-get install chromium") + ")")
    results = {}
    with benchlib.Xvfb() as xvfb:
        for kind in kinds:
            # The cache folder of the run's own, as a player's start has one: the record of the code
            # compiled at start-up that the JIT builds replay (it is made after the first frame).
            env = xvfb.env(XDG_CACHE_HOME=os.path.join(data_dir, "cache"))
            game_args = ["--data-dir", data_dir, "--seed", "1", "--log", os.path.join(data_dir, "lexiquill.log")]
            game_cmd, bare_cmd = [exes[("game", kind)], *game_args], [exes[("bare", kind)]]
            if kind == "win":
                env = dict(wine_prefix(root), DISPLAY=xvfb.display)
                # One Wine server for the whole run, as a player's session has one running already.
                subprocess.Popen(["wineserver", "-p"], env=env).wait()
                # Stopped however the script ends: a persistent server would outlive it, holding its output pipe.
                atexit.register(subprocess.run, ["wineserver", "-k"], env=env, check=False)
                win_dir = os.path.join(data_dir, "win")
                os.makedirs(win_dir, exist_ok=True)
                windows_path = "Z:" + win_dir.replace("/", "\\")
                game_cmd = ["wine", exes[("game", kind)], "--data-dir", windows_path, "--seed", "1", "--log", windows_path + "\\lexiquill.log"]
                bare_cmd = ["wine", exes[("bare", kind)]]
            programs = [Program("game", game_cmd, env), Program("bare", bare_cmd, env)]
            if options.against:
                # Its own data and cache folders: builds of different code must not share the record of
                # the code compiled at start-up (each would replay the other's, which fits neither). Under
                # Wine both still share the prefix's cache folder.
                other = benchlib.existing_build(options.against, "game", kind)
                other_dir = os.path.join(data_dir, "other")
                os.makedirs(other_dir, exist_ok=True)
                other_args = ["--data-dir", other_dir, "--seed", "1", "--log", os.path.join(other_dir, "lexiquill.log")]
                other_env = dict(env, XDG_CACHE_HOME=os.path.join(other_dir, "cache"))
                if kind == "win":
                    other_windows = "Z:" + other_dir.replace("/", "\\")
                    other_cmd = ["wine", other, "--data-dir", other_windows, "--seed", "1", "--log", other_windows + "\\lexiquill.log"]
                else:
                    other_cmd = [other, *other_args]
                programs.insert(1, Program("other", other_cmd, other_env))
            if chromium and kind == "aot":
                profile = tempfile.mkdtemp(prefix="lexiquill-chromium-")
                programs.append(Program("chromium", chromium_command(profile), xvfb.env(), memory=False))

            # Two runs of each first, not counted: they make the store and the cache folder, record the
            # code compiled at start-up, and warm the file cache.
            for _ in range(2):
                for program in programs:
                    one_run(watcher, program, 0, options.gap, log)
            times = {p.label: [] for p in programs}
            peaks = {p.label: [] for p in programs}
            for _ in range(options.runs):
                for program in programs:
                    t, p = one_run(watcher, program, options.settle, options.gap, log)
                    times[program.label].append(t)
                    if p is not None:
                        peaks[program.label].append(p)
            if kind == "win":
                subprocess.run(["wineserver", "-k"], env=env, check=False)
            results[kind] = {"times": times, "peaks": peaks}
            report(kind, options.runs, times, peaks)

    log.close()
    print(f"load average at end {benchlib.load_average()}")
    if options.json:
        with open(options.json, "w") as f:
            json.dump({"machine": benchlib.machine(), "runs": options.runs, "results": results}, f, indent=1)
    if options.chart:
        names = {"aot": "NativeAOT", "fd": "JIT (R2R)", "win": "Windows, Wine"}
        series = []
        for kind, result in results.items():
            for label, values in result["times"].items():
                series.append((f"{label}\n{names[kind]}" if label != "chromium" else "Chromium", [v * 1000 for v in values]))
        benchlib.chart(options.chart, f"first frame from exec, by pixels ({options.runs} alternated runs each)", series)


def report(kind, runs, times, peaks):
    print(f"\n{kind}: {runs} runs each, alternating")
    for name, values in times.items():
        memory = ""
        if peaks[name]:
            memory = f", peak RSS median {benchlib.median(peaks[name]) / 1024:.1f} MiB (worst {max(peaks[name]) / 1024:.1f})"
        print(f"  {name}: first frame median {benchlib.median(values) * 1000:.1f} ms (worst {max(values) * 1000:.1f}){memory}")
        print(f"    times ms: {' '.join(f'{t * 1000:.1f}' for t in values)}")
    if "other" in times:
        paired = [o / b for o, b in zip(times["other"], times["bare"])]
        print(f"  ratio other / bare: first frame {benchlib.median(times['other']) / benchlib.median(times['bare']):.2f} x (medians), "
              f"{benchlib.median(paired):.2f} x (median of pairs)")
    for other in [n for n in times if n != "game"]:
        paired = [g / b for g, b in zip(times["game"], times[other])]
        ratio = benchlib.median(times["game"]) / benchlib.median(times[other])
        best = min(times["game"]) / min(times[other])
        line = (f"  ratio game / {other}: first frame {ratio:.2f} x (medians), {benchlib.median(paired):.2f} x "
                f"(median of pairs, {min(paired):.2f}-{max(paired):.2f}), {best:.2f} x (fastest of each)")
        if peaks[other]:
            line += f"; peak RSS {benchlib.median(peaks['game']) / benchlib.median(peaks[other]):.2f} x"
        print(line)


if __name__ == "__main__":
    main()
