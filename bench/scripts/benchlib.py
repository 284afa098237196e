"""Shared pieces of the bench scripts: a private Xvfb, builds of the game and the bare window, the pixel
watcher that times frames from outside, /proc readings."""

import os
import queue
import shutil
import subprocess
import sys
import tempfile
import threading
import time

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
MARK = "lexiquill: first frame shown"


class Xvfb:
    """An Xvfb server on a free display number, large enough that the game opens at its design size."""

    def __init__(self, size="1920x1200x24"):
        # -br: a black root, so a window mapped before its first frame looks like no window at all.
        if shutil.which("Xvfb") is None:
            raise SystemExit("Xvfb is not installed (apt-get install -y xvfb xdotool)")
        self.size = size
        self.proc = None
        self.display = None

    def __enter__(self):
        for number in range(140, 200):
            if os.path.exists(f"/tmp/.X11-unix/X{number}") or os.path.exists(f"/tmp/.X{number}-lock"):
                continue
            proc = subprocess.Popen(["Xvfb", f":{number}", "-screen", "0", self.size, "-br", "-nolisten", "tcp"],
                                    stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            for _ in range(100):
                if os.path.exists(f"/tmp/.X11-unix/X{number}"):
                    break
                if proc.poll() is not None:
                    break
                time.sleep(0.02)
            if proc.poll() is None and os.path.exists(f"/tmp/.X11-unix/X{number}"):
                self.proc, self.display = proc, f":{number}"
                return self
        raise SystemExit("no free X display number for Xvfb")

    def __exit__(self, *exc):
        if self.proc is not None:
            self.proc.terminate()
            self.proc.wait()

    def env(self, **extra):
        env = dict(os.environ, DISPLAY=self.display)
        env.update(extra)
        return env


def publish(project, out, kind):
    """Publishes a project to `out` with one of the README's commands: "aot" (NativeAOT), "fd"
    (framework-dependent with ReadyToRun code), both for linux-x64, or "win" (the Windows build:
    self-contained ReadyToRun, trimmed, win-x64)."""
    # No compiler or MSBuild servers left running afterwards: they go on working for a while after the
    # build and would take the machine from the first measurements.
    rid = "win-x64" if kind == "win" else "linux-x64"
    command = ["dotnet", "publish", os.path.join(REPO, project), "-c", "Release", "-o", out, "-r", rid,
               "--disable-build-servers"]
    if kind == "aot":
        command += ["-p:PublishAot=true"]
    elif kind == "fd":
        command += ["--self-contained", "false", "-p:PublishReadyToRun=true"]
    else:
        command += ["--self-contained", "-p:PublishReadyToRun=true", "-p:PublishTrimmed=true"]
    result = subprocess.run(command, capture_output=True, text=True)
    if result.returncode != 0:
        raise SystemExit(f"publish of {project} failed:\n{result.stdout}\n{result.stderr}")
    warnings = [line for line in result.stdout.splitlines() if ": warning " in line]
    return warnings


PROGRAMS = (("game", "src/Lexiquill", "lexiquill"), ("bare", "bench/BareWindow", "bare-window"))
KINDS = ("aot", "fd")


def _kinds(windows):
    return KINDS + (("win",) if windows else ())


def _exe(name, kind):
    return name + ".exe" if kind == "win" else name


def builds(keep=None, windows=False):
    """Publishes the game and the bare window each way; returns {(name, kind): executable} and the warnings."""
    root = keep or tempfile.mkdtemp(prefix="lexiquill-bench-")
    exes, warnings = {}, []
    for kind in _kinds(windows):
        for name, project, exe in PROGRAMS:
            out = os.path.join(root, f"{name}-{kind}")
            warnings += publish(project, out, kind)
            exes[(name, kind)] = os.path.join(out, _exe(exe, kind))
    return exes, warnings


def existing_build(root, name, kind):
    """The executable of one program ("game" or "bare") of one build kind that builds(keep=root) published."""
    path = os.path.join(root, f"{name}-{kind}", _exe(dict((n, e) for n, _, e in PROGRAMS)[name], kind))
    if not os.path.isfile(path):
        raise SystemExit(f"no {path}: publish with --out {root} first")
    return path


def existing_builds(root, windows=False):
    """The executables an earlier builds(keep=root) published; {(name, kind): executable}."""
    exes = {}
    for kind in _kinds(windows):
        for name, _, exe in PROGRAMS:
            path = os.path.join(root, f"{name}-{kind}", _exe(exe, kind))
            if not os.path.isfile(path):
                raise SystemExit(f"no {path}: publish with --out {root} first")
            exes[(name, kind)] = path
    return exes


def cpu_seconds(pid):
    """User plus system CPU time of a process so far, in seconds (clock ticks): the kernel adds the time of
    each thread that has ended to its process, so this counts every thread that ever ran."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    # After the command name: state is field 3, utime 14 and stime 15 (1-based, as in proc(5)).
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def run_seconds(pid):
    """CPU time of the process's living threads so far, in seconds, to the nanosecond (schedstat). A thread
    that has ended is not counted: use cpu_seconds, which counts every thread, for a sum over a window."""
    total = 0
    for task in os.listdir(f"/proc/{pid}/task"):
        try:
            with open(f"/proc/{pid}/task/{task}/schedstat") as f:
                total += int(f.read().split()[0])
        except FileNotFoundError:
            pass  # a thread that ended meanwhile
    return total / 1e9


def peak_rss_kib(pid):
    """VmHWM: the process's peak resident set so far, in KiB."""
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmHWM:"):
                return int(line.split()[1])
    raise RuntimeError("no VmHWM")


def median(values):
    ordered = sorted(values)
    n = len(ordered)
    return ordered[n // 2] if n % 2 else (ordered[n // 2 - 1] + ordered[n // 2]) / 2


def machine():
    """One line about the machine: cores, CPU model, memory."""
    model = "unknown CPU"
    with open("/proc/cpuinfo") as f:
        for line in f:
            if line.startswith("model name"):
                model = line.split(":", 1)[1].strip()
                break
    with open("/proc/meminfo") as f:
        total_kib = int(f.readline().split()[1])
    return f"{os.cpu_count()} cores, {model}, {total_kib / 1024 / 1024:.1f} GiB RAM"


# The game and the bare window open at 540 x 960, centred on the 1920 x 1200 screen; the watched region
# lies 10 px inside that, so it shows only the window's own pixels.
WINDOW_REGION = (690 + 10, 120 + 10, 540 - 20, 960 - 20)


def pixelwatch(folder=None):
    """Builds bench/scripts/pixelwatch.c with gcc (once per folder); returns the executable's path."""
    if shutil.which("gcc") is None:
        raise SystemExit("gcc is not installed (apt-get install -y gcc libx11-dev libxext-dev)")
    folder = folder or os.path.join(tempfile.gettempdir(), f"lexiquill-bench-{os.getuid()}")
    os.makedirs(folder, exist_ok=True)
    source = os.path.join(os.path.dirname(__file__), "pixelwatch.c")
    exe = os.path.join(folder, "pixelwatch")
    if not os.path.exists(exe) or os.path.getmtime(exe) < os.path.getmtime(source):
        result = subprocess.run(["gcc", "-O2", "-Wall", "-o", exe, source, "-lX11", "-lXext"], capture_output=True, text=True)
        if result.returncode != 0:
            raise SystemExit(f"pixelwatch did not build (needs libx11-dev libxext-dev):\n{result.stderr}")
    return exe


class Watched:
    """A program started by pixelwatch on the display: its pid, the time just before its exec, and each
    change of the watched region's pixels as (monotonic time, changed pixels, drawn), read as they come;
    drawn is True when the region then holds more than one colour."""

    def __init__(self, watcher, command, env, region=WINDOW_REGION, first_only=False, interval_us=1000, log=None):
        args = [watcher, "--region", ",".join(str(v) for v in region), "--interval", str(interval_us)]
        if first_only:
            args.append("--first")
        self.proc = subprocess.Popen([*args, "--", *command], stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                     stderr=log or subprocess.DEVNULL, text=True, bufsize=1, env=env)
        self.changes = queue.Queue()
        # The program's own standard output lines (it shares pixelwatch's), stamped on receipt.
        self.lines = queue.Queue()
        self.exit_status = None
        first = self.proc.stdout.readline().split()
        second = self.proc.stdout.readline().split()
        if first[:1] != ["start"] or second[:1] != ["pid"]:
            raise SystemExit(f"pixelwatch did not start {command[0]}: {first} {second}")
        self.started = float(first[1])
        self.pid = int(second[1])
        threading.Thread(target=self._read, daemon=True).start()

    def _read(self):
        for line in self.proc.stdout:
            words = line.split()
            if words[:1] == ["change"]:
                self.changes.put((float(words[1]), int(words[2]), words[3] == "1"))
            elif words[:1] == ["exit"] and len(words) == 2:
                self.exit_status = int(words[1])
            else:
                self.lines.put((time.monotonic(), line.strip()))
        self.changes.put(None)
        self.lines.put((time.monotonic(), None))

    def first_frame(self, timeout=30.0):
        """Seconds from just before exec to the first look at the region with something drawn in it."""
        while True:
            t, _, drawn = self.next_change(timeout)
            if drawn:
                return t - self.started

    def next_change(self, timeout=20.0, after=None):
        """The next change (time, pixels, drawn), skipping those before `after`; raises when the program ended or none came."""
        deadline = time.monotonic() + timeout
        while True:
            try:
                change = self.changes.get(timeout=max(0.0, deadline - time.monotonic()))
            except queue.Empty:
                raise SystemExit(f"no change of the window's pixels within {timeout} s") from None
            if change is None:
                raise SystemExit(f"the program ended (status {self.exit_status}) before its pixels changed")
            if after is None or change[0] >= after:
                return change

    def drain(self):
        """Every change reported so far, without waiting."""
        found = []
        while True:
            try:
                change = self.changes.get_nowait()
            except queue.Empty:
                return found
            if change is None:
                return found
            found.append(change)

    def close(self):
        try:
            self.proc.stdin.write("quit\n")
            self.proc.stdin.close()
        except (BrokenPipeError, OSError):
            pass
        try:
            self.proc.wait(timeout=10)
        except subprocess.TimeoutExpired:
            self.proc.kill()
            self.proc.wait()

    def __enter__(self):
        return self

    def __exit__(self, *exc):
        self.close()


def chart(path, title, series, unit="ms"):
    """A PNG of each series' distribution (points over a box), side by side; series: [(label, values)].
    Says so and returns False when matplotlib is missing (apt-get install python3-matplotlib)."""
    try:
        import matplotlib
    except ImportError:
        # Debian's package, where the script runs under another python3 of the same version.
        sys.path.append("/usr/lib/python3/dist-packages")
        try:
            import matplotlib
        except ImportError:
            print(f"no chart {path}: matplotlib is not installed (apt-get install python3-matplotlib)")
            return False
    matplotlib.use("Agg")
    import matplotlib.pyplot as plt
    figure, axes = plt.subplots(figsize=(2 + 1.6 * len(series), 4.2), dpi=100)
    labels = [label for label, _ in series]
    values = [list(v) for _, v in series]
    axes.boxplot(values, widths=0.5, showfliers=False)
    for i, v in enumerate(values, start=1):
        jitter = [i + 0.12 * ((k * 7919) % 11 - 5) / 5 for k in range(len(v))]
        axes.scatter(jitter, v, s=12, alpha=0.7)
    axes.set_xticks(range(1, len(labels) + 1), labels, fontsize=8)
    axes.set_ylabel(unit)
    axes.set_title(title, fontsize=9)
    axes.set_ylim(bottom=0)
    axes.grid(axis="y", alpha=0.3)
    figure.tight_layout()
    figure.savefig(path)
    plt.close(figure)
    print(f"chart: {path}")
    return True


def load_average():
    with open("/proc/loadavg") as f:
        return " ".join(f.read().split()[:3])
