#!/usr/bin/env python3
"""Writes the drawing library's known build into src/Lexiquill.Engine.Window/Native/GlfwFunctions.cs.

The window host finds the windowing functions that the drawing library links in but does not export
by their offsets in the library. A packager's strip step removes the symbol table those offsets are
read from, so the game keeps them for the build it ships, known by the build id that stripping keeps.
This script reads that build from the NuGet package the game builds with (the version in
Directory.Packages.props, restored into the NuGet cache when it is missing there), takes its build id
and the offsets of the functions the table lists from its symbol table, and writes the table between
its two marker lines.

    scripts/make-native-table.py            # writes the table
    scripts/make-native-table.py --check    # fails when the committed table differs from a fresh one

Needs binutils (readelf and nm) and, when the package is not restored yet, the .NET SDK.
"""
import os
import re
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
TABLE = os.path.join(ROOT, "src", "Lexiquill.Engine.Window", "Native", "GlfwFunctions.cs")
PACKAGE = "Raylib-cs"
LIBRARY = os.path.join("runtimes", "linux-x64", "native", "libraylib.so")
BEGIN = "// Known builds: written by scripts/make-native-table.py, do not edit by hand."
END = "// End of the known builds."

# Every function the host looks up, in the table's order: the anchor and its checks, the window
# system's start, then the input's callbacks and waits.
FUNCTIONS = [
    "InitWindow", "CloseWindow", "PollInputEvents", "EndDrawing",
    "glfwInit", "glfwTerminate", "glfwGetX11Display",
    "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetWindowRefreshCallback",
    "glfwSetScrollCallback", "glfwWaitEvents", "glfwWaitEventsTimeout", "glfwPostEmptyEvent",
]


def fail(message):
    print(f"make-native-table: {message}", file=sys.stderr)
    sys.exit(1)


def package_version():
    with open(os.path.join(ROOT, "Directory.Packages.props"), encoding="utf-8") as props:
        match = re.search(r'<PackageVersion Include="%s" Version="([^"]+)"' % re.escape(PACKAGE), props.read())
    if not match:
        fail(f"Directory.Packages.props names no version of {PACKAGE}")
    return match.group(1)


def library_path(version):
    cache = os.environ.get("NUGET_PACKAGES") or os.path.join(os.path.expanduser("~"), ".nuget", "packages")
    path = os.path.join(cache, PACKAGE.lower(), version, LIBRARY)
    if not os.path.exists(path):
        subprocess.run(["dotnet", "restore", os.path.join(ROOT, "src", "Lexiquill.Engine.Window")],
                       check=True, stdout=subprocess.DEVNULL)
    if not os.path.exists(path):
        fail(f"{path} is missing after a restore")
    return path


def run(*command):
    try:
        return subprocess.run(command, check=True, capture_output=True, text=True).stdout
    except FileNotFoundError:
        fail(f"needs {command[0]} (apt-get install binutils)")


def read_build(path):
    notes = run("readelf", "--notes", path)
    match = re.search(r"Build ID:\s*([0-9a-f]+)", notes)
    if not match:
        fail(f"{path} has no build id")
    # nm's value of a function in a shared library is its offset from the load base (the first
    # segment is linked at address 0); the test checks the same against the game's own reader.
    offsets = {}
    for line in run("nm", "--defined-only", path).splitlines():
        parts = line.split()
        if len(parts) == 3 and parts[1] in "Tt" and parts[2] in FUNCTIONS:
            offsets[parts[2]] = int(parts[0], 16)
    missing = [name for name in FUNCTIONS if name not in offsets]
    if missing:
        fail(f"{path} has no symbol for {', '.join(missing)} (a stripped library?)")
    return match.group(1), offsets


def table(version, build_id, offsets, indent):
    lines = [f"{indent}{BEGIN}", f"{indent}// {PACKAGE} {version}.", f'{indent}("{build_id}",', f"{indent}["]
    lines += [f'{indent}    new("{name}", 0x{offsets[name]:x}),' for name in FUNCTIONS]
    lines += [f"{indent}]),", f"{indent}{END}"]
    return "\n".join(lines)


def main():
    check = sys.argv[1:] == ["--check"]
    if sys.argv[1:] and not check:
        fail("usage: make-native-table.py [--check]")
    version = package_version()
    build_id, offsets = read_build(library_path(version))
    with open(TABLE, encoding="utf-8") as source:
        text = source.read()
    pattern = re.compile(r"^( *)" + re.escape(BEGIN) + r".*?" + re.escape(END), re.S | re.M)
    match = pattern.search(text)
    if not match:
        fail(f"{TABLE} has no marker lines around its known builds")
    fresh = text[:match.start()] + table(version, build_id, offsets, match.group(1)) + text[match.end():]
    if check:
        if fresh != text:
            fail(f"the known builds in {os.path.relpath(TABLE, ROOT)} differ from {PACKAGE} {version}'s library: "
                 "run scripts/make-native-table.py")
        print(f"make-native-table: {PACKAGE} {version} ({build_id}) is listed with its offsets")
        return
    with open(TABLE, "w", encoding="utf-8") as source:
        source.write(fresh)


main()
