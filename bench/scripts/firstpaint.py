#!/usr/bin/env python3
"""The first paint and its handover, watched from outside: each start's changes of the window's pixels,
read from the X server from just before exec (as startup.py reads them), for the first `--watch`
seconds. The first change is the first paint (the frame drawn on the CPU); the next, where the GL
window's first frame replaced it, should be a few thousand pixels at most (the two renderers' rounding
at the edges), not a changed layout; the game's later changes follow (the house ad fading in).

    python3 bench/scripts/firstpaint.py --game G [--runs 8] [--wm openbox] [--env LEXIQUILL_FIRST_PAINT=0]

--wm starts a window manager (and anything else named, comma-separated: openbox,xcompmgr) on the
display first; the watched region then takes in the window's frame too.
"""

import argparse
import os
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
import benchlib  # noqa: E402


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--game", required=True, help="the game's executable")
    parser.add_argument("--runs", type=int, default=8)
    parser.add_argument("--watch", type=float, default=1.0, help="seconds of changes to report after each start")
    parser.add_argument("--wm", help="programs to start on the display first (a window manager, a compositor), comma-separated")
    parser.add_argument("--env", action="append", default=[], help="VAR=VALUE for the game")
    options = parser.parse_args()

    root = tempfile.mkdtemp(prefix="lexiquill-firstpaint-")
    watcher = benchlib.pixelwatch(root)
    extra = dict(e.split("=", 1) for e in options.env)
    # With a window manager the region takes in the frame it puts round the window.
    region = (600, 40, 720, 1120) if options.wm else benchlib.WINDOW_REGION
    helpers = []
    print(f"machine: {benchlib.machine()}; load average at start {benchlib.load_average()}")
    try:
        with benchlib.Xvfb() as xvfb:
            for name in (options.wm.split(",") if options.wm else []):
                helpers.append(subprocess.Popen([name], env=xvfb.env(), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL))
            time.sleep(1.0 if helpers else 0)
            data = os.path.join(root, "data")
            env = xvfb.env(XDG_CACHE_HOME=os.path.join(root, "cache"), **extra)
            command = [options.game, "--data-dir", data, "--seed", "1", "--log", os.path.join(data, "lexiquill.log")]
            # One start first, not reported: it makes the store and the cache folder.
            for run in range(options.runs + 1):
                time.sleep(0.5)
                with benchlib.Watched(watcher, command, env, region=region) as watched:
                    time.sleep(options.watch)
                    changes = watched.drain()
                if run == 0:
                    continue
                print(f"start {run}: " + ", ".join(
                    f"{(t - watched.started) * 1000:.1f} ms {n} px{'' if drawn else ' (one colour)'}" for t, n, drawn in changes))
    finally:
        for helper in helpers:
            helper.terminate()
            helper.wait()
        shutil.rmtree(root, ignore_errors=True)
    print(f"load average at end {benchlib.load_average()}")


if __name__ == "__main__":
    main()
