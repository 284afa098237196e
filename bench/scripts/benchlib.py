"""Shared pieces of the bench scripts: a private Xvfb, builds of the game and the bare window, /proc readings."""

import os
import shutil
import subprocess
import tempfile
import time

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
MARK = "lexiquill: first frame shown"


class Xvfb:
    """An Xvfb server on a free display number, large enough that the game opens at its design size."""

    def __init__(self, size="1920x1200x24"):
        if shutil.which("Xvfb") is None:
            raise SystemExit("Xvfb is not installed (apt-get install -y xvfb xdotool)")
        self.size = size
        self.proc = None
        self.display = None

    def __enter__(self):
        for number in range(140, 200):
            if os.path.exists(f"/tmp/.X11-unix/X{number}") or os.path.exists(f"/tmp/.X{number}-lock"):
                continue
            proc = subprocess.Popen(["Xvfb", f":{number}", "-screen", "0", self.size, "-nolisten", "tcp"],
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


def publish(project, out, aot):
    """Publishes a project to `out` with one of the README's commands: NativeAOT, or framework-dependent
    with ReadyToRun code (both for linux-x64)."""
    # No compiler or MSBuild servers left running afterwards: they go on working for a while after the
    # build and would take the machine from the first measurements.
    command = ["dotnet", "publish", os.path.join(REPO, project), "-c", "Release", "-o", out, "-r", "linux-x64",
               "--disable-build-servers"]
    if aot:
        command += ["-p:PublishAot=true"]
    else:
        command += ["--self-contained", "false", "-p:PublishReadyToRun=true"]
    result = subprocess.run(command, capture_output=True, text=True)
    if result.returncode != 0:
        raise SystemExit(f"publish of {project} failed:\n{result.stdout}\n{result.stderr}")
    warnings = [line for line in result.stdout.splitlines() if ": warning " in line]
    return warnings


PROGRAMS = (("game", "src/Lexiquill", "lexiquill"), ("bare", "bench/BareWindow", "bare-window"))
KINDS = (("aot", True), ("fd", False))


def builds(keep=None):
    """Publishes the game and the bare window both ways; returns {(name, kind): executable} and the warnings."""
    root = keep or tempfile.mkdtemp(prefix="lexiquill-bench-")
    exes, warnings = {}, []
    for kind, aot in KINDS:
        for name, project, exe in PROGRAMS:
            out = os.path.join(root, f"{name}-{kind}")
            warnings += publish(project, out, aot)
            exes[(name, kind)] = os.path.join(out, exe)
    return exes, warnings


def existing_builds(root):
    """The executables an earlier builds(keep=root) published; {(name, kind): executable}."""
    exes = {}
    for kind, _ in KINDS:
        for name, _, exe in PROGRAMS:
            path = os.path.join(root, f"{name}-{kind}", exe)
            if not os.path.isfile(path):
                raise SystemExit(f"no {path}: publish with --out {root} first")
            exes[(name, kind)] = path
    return exes


def cpu_seconds(pid):
    """User plus system CPU time of a process so far, in seconds."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    # After the command name: state is field 3, utime 14 and stime 15 (1-based, as in proc(5)).
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def run_seconds(pid):
    """CPU time of all of a process's threads so far, in seconds, to the nanosecond (schedstat)."""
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
