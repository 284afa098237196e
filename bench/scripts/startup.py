#!/usr/bin/env python3
"""Start-up time and peak memory of the game against a bare window, side by side under one Xvfb.

Publishes the game and bench/BareWindow both as NativeAOT and framework-dependent, then starts them
alternately (game, bare, game, bare, ...) on the same display. For each run it measures the time from
just before exec to the receipt of the "first frame shown" line on standard error (the game writes it
with LEXIQUILL_MARK_FIRST_FRAME=1, the bare window always), and the peak resident memory (VmHWM) one
second after that frame. Reports medians and the ratios game / bare: of the medians, the median of the
ratios within each game-then-bare pair, and of the fastest runs. Each start waits --gap seconds
after the previous program has ended: the X server is still busy with a client that has just gone for
tens of milliseconds, which would otherwise be counted against whichever program starts next.

    python3 bench/scripts/startup.py [--runs 7] [--gap 0.5] [--out DIR | --reuse DIR]
"""

import argparse
import os
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
import benchlib  # noqa: E402


def one_run(exe, args, xvfb, settle, gap):
    time.sleep(gap)
    started = time.monotonic()
    proc = subprocess.Popen([exe, *args], stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True,
                            env=xvfb.env(LEXIQUILL_MARK_FIRST_FRAME="1"))
    try:
        for line in proc.stderr:
            if line.strip() == benchlib.MARK:
                first_frame = time.monotonic() - started
                break
        else:
            raise SystemExit(f"{exe} ended without drawing a frame (exit {proc.wait()})")
        time.sleep(settle)
        peak = benchlib.peak_rss_kib(proc.pid)
        return first_frame, peak
    finally:
        proc.terminate()
        try:
            proc.wait(timeout=5)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()
        proc.stderr.close()


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--runs", type=int, default=7, help="runs of each program per build kind (at least 5)")
    parser.add_argument("--settle", type=float, default=1.0, help="seconds after the first frame before reading VmHWM")
    parser.add_argument("--gap", type=float, default=0.5, help="seconds between one program's end and the next start")
    parser.add_argument("--out", help="keep the published builds in this folder")
    parser.add_argument("--reuse", help="measure the builds an earlier --out left in this folder, publishing nothing")
    options = parser.parse_args()
    if options.runs < 5:
        parser.error("--runs must be at least 5")

    if options.reuse:
        exes, warnings = benchlib.existing_builds(options.reuse), []
    else:
        exes, warnings = benchlib.builds(options.out)
    print(f"publish warnings: {len(warnings)}")
    for warning in warnings:
        print("  " + warning)

    data_dir = tempfile.mkdtemp(prefix="lexiquill-startup-")
    # The log goes to a file, as it does for a player, but one of the run's own.
    game_args = ["--data-dir", data_dir, "--seed", "1", "--log", os.path.join(data_dir, "lexiquill.log")]
    print(f"machine: {benchlib.machine()}")
    with benchlib.Xvfb() as xvfb:
        for kind in ("aot", "fd"):
            game, bare = exes[("game", kind)], exes[("bare", kind)]
            # One run of each first, not counted: it makes the store and warms the file cache.
            one_run(game, game_args, xvfb, 0, options.gap)
            one_run(bare, [], xvfb, 0, options.gap)
            times = {"game": [], "bare": []}
            peaks = {"game": [], "bare": []}
            for _ in range(options.runs):
                for name, exe, args in (("game", game, game_args), ("bare", bare, [])):
                    t, p = one_run(exe, args, xvfb, options.settle, options.gap)
                    times[name].append(t)
                    peaks[name].append(p)
            print(f"\n{kind}: {options.runs} runs each, alternating")
            for name in ("game", "bare"):
                print(f"  {name}: first frame median {benchlib.median(times[name]) * 1000:.1f} ms "
                      f"(worst {max(times[name]) * 1000:.1f}), peak RSS median {benchlib.median(peaks[name]) / 1024:.1f} MiB "
                      f"(worst {max(peaks[name]) / 1024:.1f})")
                print(f"    times ms: {' '.join(f'{t * 1000:.1f}' for t in times[name])}")
            time_ratio = benchlib.median(times["game"]) / benchlib.median(times["bare"])
            peak_ratio = benchlib.median(peaks["game"]) / benchlib.median(peaks["bare"])
            # Each game start and the bare start right after it see the machine in the same state, so
            # the ratio within a pair is steadier than the ratio of medians when the machine drifts.
            paired = [g / b for g, b in zip(times["game"], times["bare"])]
            best = min(times["game"]) / min(times["bare"])
            print(f"  ratio game / bare: first frame {time_ratio:.2f} x (medians), {benchlib.median(paired):.2f} x "
                  f"(median of pairs, {min(paired):.2f}-{max(paired):.2f}), {best:.2f} x (fastest of each); "
                  f"peak RSS {peak_ratio:.2f} x")


if __name__ == "__main__":
    main()
