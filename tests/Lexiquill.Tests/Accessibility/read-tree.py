#!/usr/bin/python3
"""Reads Lexiquill's accessibility tree as a screen reader would, through pyatspi, and acts on it.

Prints one JSON object on standard output: the frame, its nodes, what happened after pressing an answer
through the bus and after pressing Tab (through xdotool, on the display named by --display), and the
events heard meanwhile. Run with Debian's own python3, which has pyatspi.
"""
import argparse
import json
import subprocess
import sys
import time

import gi
gi.require_version("Atspi", "2.0")
from gi.repository import GLib  # noqa: E402
import pyatspi  # noqa: E402

events = []


def heard(event):
    try:
        source = event.source.get_attributes().get("id", "") if event.source else ""
    except Exception:  # a node gone by the time its event is read
        source = ""
    value = event.any_data if isinstance(event.any_data, (str, int)) else None
    events.append({"type": str(event.type), "detail1": event.detail1, "source": source, "value": value})


def pump(seconds):
    """Lets events arrive for a while."""
    context = GLib.MainContext.default()
    end = time.monotonic() + seconds
    while time.monotonic() < end:
        while context.pending():
            context.iteration(False)
        time.sleep(0.02)


def wait_until(condition, patience):
    """Lets events arrive until condition() holds or patience runs out; the caller checks what came."""
    end = time.monotonic() + patience
    while time.monotonic() < end and not condition():
        pump(0.1)
    pump(0.3)


def find_app(name, patience):
    end = time.monotonic() + patience
    while time.monotonic() < end:
        desktop = pyatspi.Registry.getDesktop(0)
        for i in range(desktop.childCount):
            app = desktop.getChildAtIndex(i)
            if app is not None and app.name == name and app.childCount > 0 and app.getChildAtIndex(0).childCount > 0:
                return app
        pump(0.2)
    return None


def node(acc):
    states = acc.getState()
    entry = {
        "id": acc.get_attributes().get("id", ""),
        "role": acc.getRoleName(),
        "name": acc.name,
        "states": sorted(pyatspi.stateToString(s) for s in states.getStates()),
    }
    try:
        text = acc.queryText()
        entry["text"] = text.getText(0, -1)
    except NotImplementedError:
        pass
    try:
        action = acc.queryAction()
        entry["actions"] = [action.getName(i) for i in range(action.nActions)]
    except NotImplementedError:
        pass
    relations = [{"type": int(r.getRelationType()),
                  "targets": [r.getTarget(i).get_attributes().get("id", "") for i in range(r.getNTargets())]}
                 for r in acc.getRelationSet()]
    if relations:
        entry["relations"] = relations
    if entry["role"] in ("list", "menu"):
        entry["children"] = [node(acc.getChildAtIndex(i)) for i in range(acc.childCount)]
    return entry


def tree(frame):
    return [node(frame.getChildAtIndex(i)) for i in range(frame.childCount)]


def by_id(frame, ident):
    for i in range(frame.childCount):
        child = frame.getChildAtIndex(i)
        if child.get_attributes().get("id", "") == ident:
            return child
    return None


def focused(frame):
    for i in range(frame.childCount):
        child = frame.getChildAtIndex(i)
        if child.getState().contains(pyatspi.STATE_FOCUSED):
            return child.get_attributes().get("id", "")
    return None


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--display", required=True)
    parser.add_argument("--window", required=True)
    parser.add_argument("--patience", type=float, default=60)
    parser.add_argument("--tree-only", action="store_true", help="print the frame and its nodes, and do nothing")
    args = parser.parse_args()

    for kind in ("object:announcement", "object:state-changed:focused", "focus:", "object:text-changed", "object:children-changed"):
        pyatspi.Registry.registerEventListener(heard, kind)

    app = find_app("Lexiquill", args.patience)
    if app is None:
        names = [pyatspi.Registry.getDesktop(0).getChildAtIndex(i).name for i in range(pyatspi.Registry.getDesktop(0).childCount)]
        print(json.dumps({"error": "no application named Lexiquill on the bus", "apps": names}))
        return 1
    frame = app.getChildAtIndex(0)
    result = {"app": app.name, "frame": {"name": frame.name, "role": frame.getRoleName()}, "before": tree(frame)}
    if args.tree_only:
        print(json.dumps(result))
        return 0

    def extents(acc):
        box = acc.queryComponent().getExtents(pyatspi.DESKTOP_COORDS)
        return [box.x, box.y, box.width, box.height]

    answer = by_id(frame, "Answer1")
    result["extents"] = {"frame": extents(frame), "answer": extents(answer) if answer else None}
    result["pressed"] = answer.name if answer else None
    definition = by_id(frame, "DefinitionText").queryText().getText(0, -1)
    result["pressedOk"] = bool(answer) and answer.queryAction().doAction(0)
    # The next question comes 0.3 s after the press; the verdict and the new definition are announced.
    wait_until(lambda: by_id(frame, "DefinitionText").queryText().getText(0, -1) != definition
               and sum(e["type"] == "object:announcement" for e in events) >= 2, args.patience)
    result["after"] = tree(frame)

    def key(name):
        subprocess.run(["xdotool", "key", "--window", args.window, name], check=True, env={"DISPLAY": args.display, "PATH": "/usr/bin:/bin"})

    key("Tab")
    wait_until(lambda: focused(frame) is not None, args.patience)
    result["focus1"] = focused(frame)
    key("Tab")
    wait_until(lambda: focused(frame) not in (None, result["focus1"]), args.patience)
    result["focus2"] = focused(frame)
    # A screen reader may move the focus itself, as Orca does when its user moves to a control.
    target = next(n["id"] for n in tree(frame) if n["role"] == "push button" and n["id"] not in (result["focus1"], result["focus2"]))
    result["grabTarget"] = target
    result["grabbed"] = by_id(frame, target).queryComponent().grabFocus()
    wait_until(lambda: focused(frame) == target, args.patience)
    result["focus3"] = focused(frame)
    result["events"] = events
    print(json.dumps(result))
    return 0


if __name__ == "__main__":
    sys.exit(main())
