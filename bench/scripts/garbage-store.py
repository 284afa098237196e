#!/usr/bin/env python3
"""How long a start takes past a store file that is not a database at all, against a healthy start.

Each case is a fresh data folder: healthy (made by a first run), garbage bytes as journal.db, garbage
bytes as prefs.db, or both. The game is run headless with --autoplay 0, so the figure is the store's
opening (and the salvage of a damaged file) with the process start around it; the window waits for
the same opening. The median of several runs is printed per case, in milliseconds.

    bench/scripts/garbage-store.py [--game PATH] [--runs N] [--size BYTES]

--game names the built program (a framework-dependent lexiquill, or lexiquill.dll run by dotnet);
by default the Release build under src/Lexiquill/bin is made and used.
"""

import argparse
import os
import random
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
from benchlib import REPO, median  # noqa: E402


def game_command(path):
    if path is None:
        subprocess.run(["dotnet", "build", os.path.join(REPO, "src", "Lexiquill", "Lexiquill.csproj"), "-c", "Release",
                        "--nologo", "-v", "q"], check=True, stdout=subprocess.DEVNULL)
        path = os.path.join(REPO, "src", "Lexiquill", "bin", "Release", "net10.0", "lexiquill")
    return ["dotnet", path] if path.endswith(".dll") else [path]


def garbage(path, size, seed):
    with open(path, "wb") as out:
        out.write(random.Random(seed).randbytes(size))


def timed_start(command, data, home):
    env = dict(os.environ, XDG_DATA_HOME=home, XDG_STATE_HOME=home, XDG_CACHE_HOME=home)
    start = time.perf_counter()
    run = subprocess.run(command + ["--data-dir", data, "--autoplay", "0"], env=env, capture_output=True, text=True)
    elapsed = (time.perf_counter() - start) * 1000
    if run.returncode != 0:
        raise SystemExit(f"the game ended with {run.returncode}: {run.stderr.strip()}")
    return elapsed


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--game")
    parser.add_argument("--runs", type=int, default=7)
    parser.add_argument("--size", type=int, default=200_000, help="bytes of garbage in each store file")
    options = parser.parse_args()
    command = game_command(options.game)

    cases = {
        "healthy": [],
        "garbage journal.db": ["journal.db"],
        "garbage prefs.db": ["prefs.db"],
        "garbage journal.db and prefs.db": ["journal.db", "prefs.db"],
    }
    with tempfile.TemporaryDirectory(prefix="lexiquill-garbage-") as root:
        home = os.path.join(root, "home")
        os.makedirs(home)
        for name, files in cases.items():
            times = []
            for run in range(options.runs):
                data = os.path.join(root, f"data-{run}")
                shutil.rmtree(data, ignore_errors=True)
                os.makedirs(data)
                # A first run makes healthy stores; the garbage then takes their place.
                timed_start(command, data, home)
                for seed, file in enumerate(files):
                    for companion in ("", "-wal", "-shm"):
                        if os.path.exists(os.path.join(data, file + companion)):
                            os.remove(os.path.join(data, file + companion))
                    garbage(os.path.join(data, file), options.size, seed + run)
                times.append(timed_start(command, data, home))
            print(f"{name:34} {median(times):7.0f} ms  (median of {options.runs}; min {min(times):.0f}, max {max(times):.0f})")


if __name__ == "__main__":
    main()
