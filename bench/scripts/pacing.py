#!/usr/bin/env python3
"""Idle CPU and key-press latency of the game's window, under a private Xvfb.

Starts the game (by default the NativeAOT build, published with the README's command) with a seed, a
fresh --data-dir and "--log -", waits for its first question (one "0"/"1" line on standard output per
question built), moves the pointer off the window, then:

1. idle CPU, with the ads on as the game starts by default: the run time of all its threads
   (/proc/PID/task/*/schedstat, nanoseconds; utime + stime from /proc/PID/stat alongside, in 10 ms
   ticks) over --idle seconds, as a share of one core;
2. latency, in a second run with --no-ads (no interstitial takes the key): presses key 1 through the XTest extension --presses times, stamping each just after the
   event is flushed to the server, and stamps the next question's line on receipt. The answer's timed
   sequence waits 0.3 s, so the delay is (line - press) - 0.3 s. Reports median and worst.

    python3 bench/scripts/pacing.py [--exe path] [--idle 10] [--presses 25]
"""

import argparse
import ctypes
import os
import queue
import subprocess
import sys
import tempfile
import threading
import time

sys.path.insert(0, os.path.dirname(__file__))
import benchlib  # noqa: E402

SEQUENCE_WAIT = 0.3


class Keyboard:
    """Key presses through XTest, sent and flushed at a known moment."""

    def __init__(self, display):
        self.x11 = ctypes.CDLL("libX11.so.6")
        self.xtst = ctypes.CDLL("libXtst.so.6")
        self.x11.XOpenDisplay.restype = ctypes.c_void_p
        self.x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
        self.x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
        self.x11.XFlush.argtypes = [ctypes.c_void_p]
        self.x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        self.x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
        self.xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        self.xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
        self.display = self.x11.XOpenDisplay(display.encode())
        if not self.display:
            raise SystemExit(f"cannot open display {display}")

    def press(self, keysym):
        code = self.x11.XKeysymToKeycode(self.display, keysym)
        self.xtst.XTestFakeKeyEvent(self.display, code, 1, 0)
        self.xtst.XTestFakeKeyEvent(self.display, code, 0, 0)
        self.x11.XSync(self.display, 0)
        return time.monotonic()

    def pointer_to(self, x, y):
        self.xtst.XTestFakeMotionEvent(self.display, 0, x, y, 0)
        self.x11.XSync(self.display, 0)

    def close(self):
        self.x11.XCloseDisplay(self.display)


def stamp_lines(stream, lines):
    for line in stream:
        lines.put((time.monotonic(), line.strip()))
    lines.put((time.monotonic(), None))


def next_question(lines, timeout=5.0):
    while True:
        stamp, line = lines.get(timeout=timeout)
        if line is None:
            raise SystemExit("the game ended")
        if line in ("0", "1"):
            return stamp


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--exe", help="the game's executable (default: publish the NativeAOT build)")
    parser.add_argument("--idle", type=float, default=10.0, help="seconds of idle CPU measurement")
    parser.add_argument("--presses", type=int, default=25, help="key presses timed (at least 20)")
    options = parser.parse_args()
    if options.presses < 20:
        parser.error("--presses must be at least 20")

    exe = options.exe
    if exe is None:
        out = tempfile.mkdtemp(prefix="lexiquill-pacing-")
        warnings = benchlib.publish("src/Lexiquill", out, aot=True)
        print(f"publish warnings: {len(warnings)}")
        exe = os.path.join(out, "lexiquill")

    print(f"machine: {benchlib.machine()}")
    with benchlib.Xvfb() as xvfb:
        keyboard = Keyboard(xvfb.display)
        try:
            # Idle: the game as it starts by default (with its banner), pointer off the window.
            with Game(exe, xvfb, []) as game:
                game.next_question(timeout=20)
                # The window is centred on a 1920 x 1200 screen: the corner lies outside it.
                keyboard.pointer_to(0, 0)
                time.sleep(1.0)
                ticks, run, started = benchlib.cpu_seconds(game.pid), benchlib.run_seconds(game.pid), time.monotonic()
                time.sleep(options.idle)
                spent = time.monotonic() - started
                ticks, run = benchlib.cpu_seconds(game.pid) - ticks, benchlib.run_seconds(game.pid) - run
                print(f"\nidle CPU over {spent:.1f} s: {1000 * run:.2f} ms of CPU (schedstat) = {100 * run / spent:.4f} % of one core"
                      f" (utime+stime: {1000 * ticks:.0f} ms)")

            # Latency: without ads, so no interstitial takes the key.
            with Game(exe, xvfb, ["--no-ads"]) as game:
                game.next_question(timeout=20)
                keyboard.pointer_to(0, 0)
                time.sleep(0.5)
                delays = []
                for _ in range(options.presses):
                    pressed = keyboard.press(0x31)  # XK_1: the first answer
                    built = game.next_question()
                    delays.append(built - pressed - SEQUENCE_WAIT)
                    # Leave the answer's sound and the next question settled before the next press.
                    time.sleep(0.25)
            ms = sorted(d * 1000 for d in delays)
            print(f"key press to next question, minus the {SEQUENCE_WAIT} s wait, over {len(ms)} presses: "
                  f"median {benchlib.median(ms):.2f} ms, worst {ms[-1]:.2f} ms, best {ms[0]:.2f} ms")
        finally:
            keyboard.close()


class Game:
    """The game under the display, its standard output lines stamped on receipt."""

    def __init__(self, exe, xvfb, extra):
        self.data_dir = tempfile.mkdtemp(prefix="lexiquill-pacing-data-")
        self.proc = subprocess.Popen([exe, "--log", "-", "--seed", "5", "--data-dir", self.data_dir, *extra], stdout=subprocess.PIPE,
                                     stderr=subprocess.DEVNULL, text=True, bufsize=1, env=xvfb.env())
        self.pid = self.proc.pid
        self.lines = queue.Queue()
        threading.Thread(target=stamp_lines, args=(self.proc.stdout, self.lines), daemon=True).start()

    def __enter__(self):
        return self

    def __exit__(self, *exc):
        self.proc.terminate()
        self.proc.wait()

    def next_question(self, timeout=5.0):
        return next_question(self.lines, timeout)


if __name__ == "__main__":
    main()
