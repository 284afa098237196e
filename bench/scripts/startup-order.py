#!/usr/bin/env python3
"""Refreshes src/Lexiquill/startup-order.txt: the methods of the NativeAOT build that a windowed start runs
up to a second after its first frame, which the compiler places first in the program's code (its
`IlcOrderFile`), so that the start touches a few hundred KiB of code pages in a row instead of nearly all
of them (the kernel maps the program's pages in runs of up to 64 KiB, and in whole large folios, around
each page used, so a method in an otherwise unused stretch costs the whole stretch).

Each round publishes the game (NativeAOT; its symbols are in the build's lexiquill.dbg) with the list as
it is, starts it twice under Xvfb (the store and the caches made), then once more under
`perf record -e exceptions:page_fault_user`, killed one second after its first frame; every fault on the program's code outside the listed methods names a
method the list misses (the first one used in its stretch, so a round finds at most one in each). Those
are added, and the next round shows what the new layout still misses; only methods seen running are
added, so the list holds no code the start does not use. It stops when a round finds nothing new (names
no longer in the program are dropped).

    python3 bench/scripts/startup-order.py [--rounds 20]

Needs what startup.py needs, and `perf` (apt-get install linux-perf), run as root.
"""

import argparse
import bisect
import os
import re
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
import benchlib  # noqa: E402

ORDER = os.path.join(benchlib.REPO, "src", "Lexiquill", "startup-order.txt")


def publish(out):
    command = ["dotnet", "publish", os.path.join(benchlib.REPO, "src", "Lexiquill"), "-c", "Release", "-o", out,
               "-r", "linux-x64", "--disable-build-servers", "-p:PublishAot=true"]
    result = subprocess.run(command, capture_output=True, text=True)
    if result.returncode != 0:
        raise SystemExit(f"publish failed:\n{result.stdout}\n{result.stderr}")
    return os.path.join(out, "lexiquill")


def code_section(exe):
    """(start, size) of the managed code in the file's addresses."""
    for line in subprocess.run(["readelf", "-SW", exe], capture_output=True, text=True).stdout.splitlines():
        m = re.match(r"\s*\[\s*\d+\]\s+__managedcode\s+\S+\s+([0-9a-f]+)\s+[0-9a-f]+\s+([0-9a-f]+)", line)
        if m:
            return int(m.group(1), 16), int(m.group(2), 16)
    raise SystemExit(f"no managed code section in {exe}")


def symbols(exe):
    """The program's methods (file address, name), from the symbols the publish left beside its build."""
    debug = os.path.join(benchlib.REPO, "src", "Lexiquill", "bin", "Release", "net10.0", "linux-x64", "native", "lexiquill.dbg")
    if build_id(debug) != build_id(exe):
        raise SystemExit(f"{debug} is not the symbols of {exe}")
    found = []
    for line in subprocess.run(["nm", "-n", debug], capture_output=True, text=True).stdout.splitlines():
        parts = line.split(None, 2)
        if len(parts) == 3 and parts[1] in ("t", "T"):
            found.append((int(parts[0], 16), parts[2].strip()))
    return found


def build_id(path):
    notes = subprocess.run(["readelf", "-n", path], capture_output=True, text=True).stdout
    found = re.search(r"Build ID: ([0-9a-f]+)", notes)
    return found.group(1) if found else None


def first_touches(exe, data):
    """The program's code addresses (file addresses) first touched in each stretch during one start."""
    watcher = benchlib.pixelwatch()
    folder = tempfile.mkdtemp(prefix="lexiquill-order-")
    with benchlib.Xvfb() as xvfb:
        env = xvfb.env(XDG_CACHE_HOME=os.path.join(folder, "cache"))
        game = [exe, "--data-dir", folder, "--seed", "1", "--log", os.path.join(folder, "lexiquill.log")]
        for _ in range(2):
            with benchlib.Watched(watcher, game, env, first_only=True) as watched:
                watched.first_frame()
            time.sleep(0.5)
        record = ["perf", "record", "-q", "-e", "exceptions:page_fault_user", "-o", data, "--", *game]
        with benchlib.Watched(watcher, record, env, first_only=True) as watched:
            watched.first_frame()
            time.sleep(1.0)
            # Killed, not asked to quit: what runs as the game ends is not the start's.
            subprocess.run(["pkill", "-KILL", "-P", str(watched.pid)], check=False)
            time.sleep(1.0)
    script = subprocess.run(["perf", "script", "-i", data, "--show-mmap-events"], capture_output=True, text=True).stdout
    mapped = re.search(r"\[0x([0-9a-f]+)\(0x[0-9a-f]+\) @ 0x([0-9a-f]+) [^\]]*\]: r-xp \S*/lexiquill\n", script)
    if mapped is None:
        raise SystemExit("perf saw no mapping of the program's code")
    base = int(mapped.group(1), 16) - int(mapped.group(2), 16)
    return [int(m.group(1), 16) - base for m in re.finditer(r"address=0x([0-9a-f]+) ip=", script)]


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--rounds", type=int, default=20, help="at most this many rounds")
    options = parser.parse_args()
    root = tempfile.mkdtemp(prefix="lexiquill-order-build-")
    for round_number in range(1, options.rounds + 1):
        with open(ORDER) as f:
            order = [line.strip() for line in f if line.strip()]
        exe = publish(os.path.join(root, f"round{round_number}"))
        start, size = code_section(exe)
        known = symbols(exe)
        names = {name for _, name in known}
        order = [name for name in order if name in names]
        listed = set(order)
        addresses = [a for a, _ in known]
        added = []
        for touched in first_touches(exe, os.path.join(root, f"round{round_number}.data")):
            if not start <= touched < start + size:
                continue
            method = known[bisect.bisect_right(addresses, touched) - 1][1]
            if method in listed:
                continue
            listed.add(method)
            added.append(method)
        print(f"round {round_number}: {len(added)} methods added to {len(order)}")
        with open(ORDER, "w") as f:
            f.write("".join(name + "\n" for name in order + added))
        if not added:
            break
    subprocess.run(["dotnet", "build-server", "shutdown"], capture_output=True, check=False)


if __name__ == "__main__":
    main()
