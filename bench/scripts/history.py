#!/usr/bin/env python3
"""What the size of a player's history costs: the first frame, opening Review and Statistics, and
`lexiquill stats --json`, each with a journal of 1,000 / 10,000 / 100,000 / 300,000 answers against an
empty journal, measured from outside under a private Xvfb.

A generator here writes each journal: a file of the journal's third schema version (answers with their
round, and the settings table; what every later version migrates from), its answers those of a daily
player (100 a day in one sitting, some 6 s apart, over the days before today; some 40 % wrong, 1.5-6 s
each, the words of src/Lexiquill/quiz/WordList.cs). The game
brings it up to its own version the first time it opens it: one uncounted start of each folder does that.

Then, for each size, alternating with the empty journal, run by run:
- first frame: from just before exec to the first look at the window with something drawn in it
  (pixelwatch, as bench/scripts/startup.py);
- Review (key V) and Statistics (key S): from the key press, sent through XTest and flushed, to the
  window's first changed pixels, the screen closed again with Escape; pixels read every millisecond;
- `stats --json`: the whole command's wall time, from just before exec to its end.
Reports medians and the ratio of each size to the empty journal, and writes --json and a --chart.

    python3 bench/scripts/history.py [--exe PATH] [--sizes 1000,10000,100000,300000] [--runs 5]
"""

import argparse
import datetime
import json
import os
import random
import re
import sqlite3
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
import benchlib  # noqa: E402
from pacing import Keyboard  # noqa: E402

XK_V, XK_S, XK_ESCAPE = 0x76, 0x73, 0xFF1B


def words():
    """The quiz's words, in the word list's order (an answer's entry is its index)."""
    with open(os.path.join(benchlib.REPO, "src", "Lexiquill", "quiz", "WordList.cs"), encoding="utf-8") as f:
        found = re.findall(r'^\s*\("([^"]+)",\s*"', f.read(), re.MULTILINE)
    if len(found) < 10:
        raise SystemExit("could not read the words of src/Lexiquill/quiz/WordList.cs")
    return found


def make_journal(folder, answers, vocabulary, seed=1):
    """Writes folder/journal.db at schema version 3 with `answers` answers, the last one about an hour ago."""
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, "journal.db")
    for suffix in ("", "-wal", "-shm", "-journal"):
        if os.path.exists(path + suffix):
            os.remove(path + suffix)
    db = sqlite3.connect(path)
    db.executescript("""
        CREATE TABLE events(id INTEGER PRIMARY KEY, at TEXT NOT NULL, kind INTEGER NOT NULL, entry INTEGER NOT NULL,
            answer TEXT NOT NULL, chosen TEXT NOT NULL, right INTEGER NOT NULL, seconds REAL NOT NULL) STRICT;
        ALTER TABLE events ADD COLUMN round INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;
        PRAGMA user_version = 3;
    """)
    rng = random.Random(seed)
    # A daily player: 100 answers a day in one sitting, some 6 s apart, the last day's ending about an
    # hour ago (the journal's summary counts per quarter hour, as a player's sittings fill them).
    per_day = 100
    days = max(1, -(-answers // per_day))
    last = datetime.datetime.now(datetime.timezone.utc).replace(microsecond=0) - datetime.timedelta(hours=1)
    first_sitting = last - datetime.timedelta(days=days - 1, seconds=6 * (per_day - 1))

    def rows():
        for i in range(answers):
            at = first_sitting + datetime.timedelta(days=i // per_day, seconds=6 * (i % per_day))
            entry = rng.randrange(len(vocabulary))
            right = rng.random() < 0.6
            chosen = vocabulary[entry] if right else vocabulary[(entry + rng.randrange(1, len(vocabulary))) % len(vocabulary)]
            yield (at.strftime("%Y-%m-%dT%H:%M:%S.0000000Z"), 0, entry, vocabulary[entry], chosen, int(right),
                   round(rng.uniform(1.5, 6.0), 2), 0)

    db.executemany("INSERT INTO events(at, kind, entry, answer, chosen, right, seconds, round) VALUES (?, ?, ?, ?, ?, ?, ?, ?)", rows())
    db.commit()
    db.close()


def game_command(exe, folder):
    return [exe, "--data-dir", folder, "--seed", "3", "--no-ads", "--log", os.path.join(folder, "lexiquill.log")]


def screen_latency(game, keyboard, key, settle):
    """Seconds from the key's press to the window's first changed pixels; then closes the screen."""
    game.drain()
    pressed = keyboard.press(key)
    shown = game.next_change(timeout=10, after=pressed)[0]
    time.sleep(settle)
    keyboard.press(XK_ESCAPE)
    time.sleep(settle)
    game.drain()
    return shown - pressed


def stats_seconds(exe, folder):
    started = time.monotonic()
    result = subprocess.run([exe, "stats", "--data-dir", folder, "--json"], capture_output=True, text=True, timeout=120)
    spent = time.monotonic() - started
    if result.returncode != 0:
        raise SystemExit(f"stats --json failed in {folder}: {result.stderr.strip()}")
    return spent


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--exe", help="the game's executable (default: publish the NativeAOT build)")
    parser.add_argument("--sizes", default="1000,10000,100000,300000", help="journal sizes, in answers")
    parser.add_argument("--runs", type=int, default=5, help="runs of each size and of the empty journal (at least 3)")
    parser.add_argument("--settle", type=float, default=0.4, help="seconds after a screen opens or closes before the next key")
    parser.add_argument("--work", help="folder for the journals (default: a new temporary folder)")
    parser.add_argument("--json", help="write every figure to this file")
    parser.add_argument("--chart", help="write a PNG of the costs by size here (needs python3-matplotlib)")
    options = parser.parse_args()
    if options.runs < 3:
        parser.error("--runs must be at least 3")
    sizes = [int(s) for s in options.sizes.split(",") if s]

    exe = options.exe
    if exe is None:
        out = tempfile.mkdtemp(prefix="lexiquill-history-")
        warnings = benchlib.publish("src/Lexiquill", os.path.join(out, "game"), "aot")
        print(f"publish warnings: {len(warnings)}")
        exe = os.path.join(out, "game", "lexiquill")
    watcher = benchlib.pixelwatch()
    work = options.work or tempfile.mkdtemp(prefix="lexiquill-history-data-")
    vocabulary = words()
    folders = {0: os.path.join(work, "empty")}
    os.makedirs(folders[0], exist_ok=True)
    for size in sizes:
        folders[size] = os.path.join(work, f"answers-{size}")
        made = time.monotonic()
        make_journal(folders[size], size, vocabulary)
        print(f"journal of {size} answers: {os.path.getsize(os.path.join(folders[size], 'journal.db')) / 1e6:.1f} MB, "
              f"made in {time.monotonic() - made:.1f} s")

    print(f"machine: {benchlib.machine()}; load average at start {benchlib.load_average()}")
    figures = {size: {"first frame": [], "Review": [], "Statistics": [], "stats --json": []} for size in folders}
    with benchlib.Xvfb() as xvfb:
        keyboard = Keyboard(xvfb.display)
        env = xvfb.env(XDG_CACHE_HOME=os.path.join(work, "cache"))
        try:
            # One uncounted start of each: the game migrates the journal to its own version and makes its store.
            for size, folder in folders.items():
                migrating = time.monotonic()
                with benchlib.Watched(watcher, game_command(exe, folder), env) as game:
                    game.first_frame()
                    time.sleep(1.0)
                print(f"first start with {size} answers (migration, if any): first frame and 1 s more took {time.monotonic() - migrating:.1f} s")
            for _ in range(options.runs):
                for size in sizes:
                    for measured in (0, size):
                        folder = folders[measured]
                        time.sleep(0.5)
                        with benchlib.Watched(watcher, game_command(exe, folder), env) as game:
                            figures[measured]["first frame"].append(game.first_frame())
                            keyboard.pointer_to(0, 0)
                            time.sleep(1.0)
                            figures[measured]["Review"].append(screen_latency(game, keyboard, XK_V, options.settle))
                            figures[measured]["Statistics"].append(screen_latency(game, keyboard, XK_S, options.settle))
                        figures[measured]["stats --json"].append(stats_seconds(exe, folder))
        finally:
            keyboard.close()

    print(f"load average at end {benchlib.load_average()}")
    print("\nmedians in ms (ratio to the empty journal, median of the pairs run side by side)")
    print(f"{'answers':>8} | " + " | ".join(f"{name:>24}" for name in figures[0]))
    for size in [0, *sizes]:
        cells = []
        for name, values in figures[size].items():
            cell = f"{benchlib.median(values) * 1000:.1f}"
            if size:
                # Each size ran beside the empty journal every round: pair its k-th run with the empty one's.
                empty = figures[0][name][sizes.index(size)::len(sizes)]
                ratio = benchlib.median([v / e for v, e in zip(values, empty)])
                cell += f" ({ratio:.2f} x)"
            cells.append(f"{cell:>24}")
        print(f"{size:>8} | " + " | ".join(cells))
    if options.json:
        with open(options.json, "w") as f:
            json.dump({"machine": benchlib.machine(), "runs": options.runs, "figures": {str(k): v for k, v in figures.items()}}, f, indent=1)
    if options.chart:
        chart(options.chart, sizes, figures)


def chart(path, sizes, figures):
    """Each figure's median against the history's size, beside the empty journal's."""
    try:
        import matplotlib  # noqa: F401
    except ImportError:
        sys.path.append("/usr/lib/python3/dist-packages")
    try:
        import matplotlib
        matplotlib.use("Agg")
        import matplotlib.pyplot as plt
    except ImportError:
        print(f"no chart {path}: matplotlib is not installed (apt-get install python3-matplotlib)")
        return
    names = list(figures[0])
    figure, axes = plt.subplots(1, len(names), figsize=(3.2 * len(names), 3.4), dpi=100)
    for axis, name in zip(axes, names):
        medians = [benchlib.median(figures[s][name]) * 1000 for s in sizes]
        empty = benchlib.median(figures[0][name]) * 1000
        axis.plot(sizes, medians, marker="o", label="with history")
        axis.axhline(empty, color="grey", linestyle="--", label="empty journal")
        axis.set_xscale("log")
        axis.set_ylim(bottom=0)
        axis.set_title(name, fontsize=9)
        axis.set_xlabel("answers in the journal", fontsize=8)
        axis.set_ylabel("ms", fontsize=8)
        axis.grid(alpha=0.3)
    axes[0].legend(fontsize=7)
    figure.tight_layout()
    figure.savefig(path)
    plt.close(figure)
    print(f"chart: {path}")


if __name__ == "__main__":
    main()
