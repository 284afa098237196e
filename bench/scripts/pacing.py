#!/usr/bin/env python3
"""Idle CPU and key-press latency of the game's window, measured from outside under a private Xvfb.

Starts the game (by default the NativeAOT build, published with the README's command) through
pixelwatch (bench/scripts/pixelwatch.c, built here with gcc), with a seed, a fresh --data-dir and
"--log -" (one "0"/"1" line on standard output per question built), waits for its first frame, moves
the pointer off the window, then:

1. idle CPU, with the ads on as the game starts by default: utime + stime of the process
   (/proc/PID/stat) over --idle seconds, as a share of one core. The kernel adds each thread's time to
   its process when the thread ends, so this counts every thread that ran in the window, those that
   ended too; the living threads' run time (schedstat, to the nanosecond) is shown beside it;
2. latency, in a second run with --no-ads (no interstitial takes the key): presses key 1 through XTest
   --presses times, stamping each just after the event is flushed to the server. From the window's
   pixels, read back from the X server every millisecond: the feedback (the first change after the
   press) and the next question (the first change 0.3 s or more after it, when the answer's timed
   sequence ends), as (change - press) and (change - press - 0.3 s). The question's stdout line,
   stamped on receipt, is shown beside them. Reports median and worst.

    python3 bench/scripts/pacing.py [--exe path] [--idle 10] [--presses 25]
"""

import argparse
import ctypes
import os
import queue
import sys
import tempfile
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

    def chord(self, modifier, keysym):
        """The key pressed and released while the modifier is held; returns the time just after the flush."""
        held = self.x11.XKeysymToKeycode(self.display, modifier)
        code = self.x11.XKeysymToKeycode(self.display, keysym)
        self.xtst.XTestFakeKeyEvent(self.display, held, 1, 0)
        self.xtst.XTestFakeKeyEvent(self.display, code, 1, 0)
        self.xtst.XTestFakeKeyEvent(self.display, code, 0, 0)
        self.xtst.XTestFakeKeyEvent(self.display, held, 0, 0)
        self.x11.XSync(self.display, 0)
        return time.monotonic()

    def pointer_to(self, x, y):
        self.xtst.XTestFakeMotionEvent(self.display, 0, x, y, 0)
        self.x11.XSync(self.display, 0)

    def close(self):
        self.x11.XCloseDisplay(self.display)


def next_question_line(watched, after, timeout=5.0):
    """Receipt time of the next "0"/"1" question line stamped after `after`."""
    while True:
        stamp, line = watched.lines.get(timeout=timeout)
        if line is None:
            raise SystemExit("the game ended")
        if line in ("0", "1") and stamp >= after:
            return stamp


def start(watcher, exe, xvfb, extra):
    data_dir = tempfile.mkdtemp(prefix="lexiquill-pacing-data-")
    return benchlib.Watched(watcher, [exe, "--log", "-", "--seed", "5", "--data-dir", data_dir, *extra],
                            xvfb.env(XDG_CACHE_HOME=os.path.join(data_dir, "cache")))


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
        warnings = benchlib.publish("src/Lexiquill", out, "aot")
        print(f"publish warnings: {len(warnings)}")
        exe = os.path.join(out, "lexiquill")
    watcher = benchlib.pixelwatch()

    print(f"machine: {benchlib.machine()}; load average {benchlib.load_average()}")
    with benchlib.Xvfb() as xvfb:
        keyboard = Keyboard(xvfb.display)
        try:
            # Idle: the game as it starts by default (with its banner), pointer off the window; the
            # watcher stops reading pixels after the first frame, so it adds no work to the X server.
            data_dir = tempfile.mkdtemp(prefix="lexiquill-pacing-data-")
            with benchlib.Watched(watcher, [exe, "--log", "-", "--seed", "5", "--data-dir", data_dir], xvfb.env(), first_only=True) as game:
                game.first_frame()
                # The window is centred on a 1920 x 1200 screen: the corner lies outside it.
                keyboard.pointer_to(0, 0)
                time.sleep(1.0)
                ticks, run, started = benchlib.cpu_seconds(game.pid), benchlib.run_seconds(game.pid), time.monotonic()
                threads = set(os.listdir(f"/proc/{game.pid}/task"))
                time.sleep(options.idle)
                spent = time.monotonic() - started
                ticks, run = benchlib.cpu_seconds(game.pid) - ticks, benchlib.run_seconds(game.pid) - run
                ended = threads - set(os.listdir(f"/proc/{game.pid}/task"))
                print(f"\nidle CPU over {spent:.1f} s: utime+stime {1000 * ticks:.0f} ms = {100 * ticks / spent:.3f} % of one core "
                      f"(every thread, ended ones too); living threads' schedstat {1000 * run:.2f} ms; "
                      f"{len(ended)} thread(s) ended meanwhile")

            # Latency: without ads, so no interstitial takes the key.
            with start(watcher, exe, xvfb, ["--no-ads"]) as game:
                game.first_frame()
                keyboard.pointer_to(0, 0)
                time.sleep(0.5)
                feedback, question, lines = [], [], []
                for _ in range(options.presses):
                    game.drain()
                    pressed = keyboard.press(0x31)  # XK_1: the first answer
                    shown = game.next_change(timeout=5, after=pressed)[0]
                    built = next_question_line(game, pressed)
                    following = game.next_change(timeout=5, after=pressed + SEQUENCE_WAIT - 0.01)[0]
                    feedback.append(shown - pressed)
                    question.append(following - pressed - SEQUENCE_WAIT)
                    lines.append(built - pressed - SEQUENCE_WAIT)
                    # Leave the answer's sound and the next question settled before the next press.
                    time.sleep(0.25)
                    while not game.lines.empty():
                        try:
                            game.lines.get_nowait()
                        except queue.Empty:
                            break
            for label, values in (("feedback pixels after the press", feedback),
                                  (f"next question's pixels after the press, minus the {SEQUENCE_WAIT} s wait", question),
                                  (f"next question's stdout line, minus the {SEQUENCE_WAIT} s wait", lines)):
                ms = sorted(v * 1000 for v in values)
                print(f"{label}, {len(ms)} presses: median {benchlib.median(ms):.2f} ms, worst {ms[-1]:.2f} ms, best {ms[0]:.2f} ms")
        finally:
            keyboard.close()


if __name__ == "__main__":
    main()
