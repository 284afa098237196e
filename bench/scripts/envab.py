#!/usr/bin/env python3
"""One build of the game started under several environments, side by side with the bare window, in
alternated rounds, timed from outside as bench/scripts/startup.py times them (pixels read from the X
server from just before exec; VmHWM one second after the first frame).

Each --variant is NAME or NAME=VAR=VALUE[,VAR=VALUE...]; a VALUE of {fresh} is a new empty folder for
each start (a cold cache), {unset} takes the variable away. The plain game ("game") and the bare window
("bare") always run. Examples:

    # the X compose table parsed as it is without the game's skipping (the locale's own table named)
    python3 bench/scripts/envab.py --game G --bare B --variant compose=XCOMPOSEFILE=/usr/share/X11/locale/en_US.UTF-8/Compose
    # the framework-dependent build without tiered PGO
    python3 bench/scripts/envab.py --game G --bare B --variant pgo0=DOTNET_TieredPGO=0
    # a first start after install: Mesa's shader cache empty, for the game and the bare window alike
    python3 bench/scripts/envab.py --game G --bare B --variant cold=MESA_SHADER_CACHE_DIR={fresh} --bare-variant cold
"""

import argparse
import os
import shutil
import sys
import tempfile

sys.path.insert(0, os.path.dirname(__file__))
import benchlib  # noqa: E402
from startup import one_run, Program  # noqa: E402


def parse_variant(text):
    name, _, rest = text.partition("=")
    settings = {}
    if rest:
        for pair in rest.split(","):
            var, _, value = pair.partition("=")
            settings[var] = value
    return name, settings


def env_for(base, settings, scratch):
    env = dict(base)
    for var, value in settings.items():
        if value == "{unset}":
            env.pop(var, None)
        elif value == "{fresh}":
            env[var] = tempfile.mkdtemp(prefix="fresh-", dir=scratch)
        else:
            env[var] = value
    return env


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--game", required=True, help="the game's executable")
    parser.add_argument("--bare", required=True, help="the bare window's executable of the same build kind")
    parser.add_argument("--variant", action="append", default=[], help="NAME=VAR=VALUE[,VAR=VALUE]: the game under this environment too")
    parser.add_argument("--bare-variant", action="append", default=[], help="a variant's NAME: the bare window under it too")
    parser.add_argument("--other", help="another build of the game: it runs too, alternated, as \"other\" (and \"other NAME\" for each variant)")
    parser.add_argument("--runs", type=int, default=11)
    parser.add_argument("--gap", type=float, default=0.5)
    parser.add_argument("--settle", type=float, default=1.0)
    options = parser.parse_args()

    variants = dict(parse_variant(v) for v in options.variant)
    root = tempfile.mkdtemp(prefix="lexiquill-envab-")
    scratch = os.path.join(root, "scratch")
    os.makedirs(scratch)
    watcher = benchlib.pixelwatch(root)
    log = open(os.path.join(root, "programs.log"), "w")
    print(f"machine: {benchlib.machine()}; load average at start {benchlib.load_average()}")
    try:
        with benchlib.Xvfb() as xvfb:
            base = xvfb.env(XDG_CACHE_HOME=os.path.join(root, "cache"))
            data = os.path.join(root, "data")
            game_cmd = [options.game, "--data-dir", data, "--seed", "1", "--log", os.path.join(data, "lexiquill.log")]
            runs = [("game", game_cmd, {}), ("bare", [options.bare], {})]
            other_cmd = None
            if options.other:
                other_data = os.path.join(root, "other")
                other_cmd = [options.other, "--data-dir", other_data, "--seed", "1", "--log", os.path.join(other_data, "lexiquill.log")]
                runs.append(("other", other_cmd, {}))
            for name, settings in variants.items():
                runs.append((name, game_cmd, settings))
                if other_cmd is not None:
                    runs.append((f"other {name}", other_cmd, settings))
                if name in options.bare_variant:
                    runs.append((f"bare {name}", [options.bare], settings))
            for _ in range(2):
                for label, command, settings in runs:
                    one_run(watcher, Program(label, command, env_for(base, settings, scratch)), 0, options.gap, log)
            times = {label: [] for label, _, _ in runs}
            peaks = {label: [] for label, _, _ in runs}
            for _ in range(options.runs):
                for label, command, settings in runs:
                    t, p = one_run(watcher, Program(label, command, env_for(base, settings, scratch)), options.settle, options.gap, log)
                    times[label].append(t)
                    peaks[label].append(p)
                shutil.rmtree(scratch, ignore_errors=True)
                os.makedirs(scratch)
    finally:
        log.close()
    print(f"load average at end {benchlib.load_average()}")
    for label in times:
        print(f"  {label}: first frame median {benchlib.median(times[label]) * 1000:.1f} ms, peak {benchlib.median(peaks[label]) / 1024:.1f} MiB")
        print(f"    times ms: {' '.join(f'{t * 1000:.1f}' for t in times[label])}")
    for label in times:
        if label == "bare":
            continue
        against = "bare"
        if label.startswith("bare "):
            continue
        if label.startswith("other"):
            mine = label[len("other"):].strip() or "game"
            pairs = [g / o for g, o in zip(times[mine], times[label])]
            print(f"  {mine} / {label}: {benchlib.median(times[mine]) / benchlib.median(times[label]):.2f} x (medians), "
                  f"{benchlib.median(pairs):.2f} x (median of rounds); peak {benchlib.median(peaks[mine]) / 1024:.1f} / {benchlib.median(peaks[label]) / 1024:.1f} MiB")
            continue
        if label in variants and f"bare {label}" in times:
            against = f"bare {label}"
        pairs = [g / b for g, b in zip(times[label], times[against])]
        print(f"  {label} / {against}: {benchlib.median(times[label]) / benchlib.median(times[against]):.2f} x (medians), "
              f"{benchlib.median(pairs):.2f} x (median of rounds, {min(pairs):.2f}-{max(pairs):.2f}); "
              f"peak {benchlib.median(peaks[label]) / benchlib.median(peaks[against]):.3f} x")
        if label != "game":
            pairs = [v / g for v, g in zip(times[label], times["game"])]
            print(f"  {label} / game: {benchlib.median(times[label]) / benchlib.median(times['game']):.2f} x (medians), "
                  f"{benchlib.median(pairs):.2f} x (median of rounds)")
    shutil.rmtree(root, ignore_errors=True)


if __name__ == "__main__":
    main()
