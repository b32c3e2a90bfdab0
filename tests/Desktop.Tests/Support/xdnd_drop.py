#!/usr/bin/python3
"""Drops a file onto an X window as a file manager would: the XDND protocol, spoken by a small
source window of its own (XdndEnter, XdndPosition, XdndDrop; the target then asks the XdndSelection
for text/uri-list and gets file://PATH).

usage: xdnd_drop.py WINDOW_ID X Y FILE
  WINDOW_ID  the target window (decimal or 0x hex, as xdotool prints it)
  X Y        where on the screen (root coordinates) the file is let go
Exits 0 once the target has sent XdndFinished, 1 with a line on stderr otherwise.
"""
import sys
import time
import urllib.parse

from Xlib import X, Xatom, display
from Xlib.protocol import event

TIMEOUT = 20.0


def main():
    if len(sys.argv) != 5:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    target_id = int(sys.argv[1], 0)
    x, y = int(sys.argv[2]), int(sys.argv[3])
    uri = "file://" + urllib.parse.quote(sys.argv[4]) + "\r\n"

    d = display.Display()
    atom = lambda name: d.intern_atom(name)  # noqa: E731
    target = d.create_resource_object("window", target_id)
    aware = target.get_full_property(atom("XdndAware"), Xatom.ATOM)
    if aware is None or not aware.value:
        print(f"window {target_id:#x} does not take drops (no XdndAware)", file=sys.stderr)
        return 1
    version = min(5, aware.value[0])

    source = d.screen().root.create_window(0, 0, 1, 1, 0, X.CopyFromParent, X.InputOnly, X.CopyFromParent)
    uri_list = atom("text/uri-list")
    selection = atom("XdndSelection")
    copy = atom("XdndActionCopy")
    source.set_selection_owner(selection, X.CurrentTime)

    def send(kind, data):
        message = event.ClientMessage(window=target, client_type=atom(kind), data=(32, data))
        target.send_event(message, event_mask=0)
        d.flush()

    send("XdndEnter", [source.id, version << 24, uri_list, 0, 0])
    send("XdndPosition", [source.id, 0, (x << 16) | y, X.CurrentTime, copy])

    end = time.monotonic() + TIMEOUT
    dropped = False
    while time.monotonic() < end:
        if not d.pending_events():
            time.sleep(0.02)
            continue
        e = d.next_event()
        if e.type == X.ClientMessage and e.client_type == atom("XdndStatus"):
            if not dropped:
                if not e.data[1][1] & 1:
                    print("the window refused the drop (XdndStatus without accept)", file=sys.stderr)
                    send("XdndLeave", [source.id, 0, 0, 0, 0])
                    return 1
                dropped = True
                send("XdndDrop", [source.id, 0, X.CurrentTime, 0, 0])
        elif e.type == X.SelectionRequest and e.selection == selection:
            requestor = e.requestor
            prop = e.property if e.property != X.NONE else e.target
            if e.target == uri_list:
                requestor.change_property(prop, uri_list, 8, uri.encode("utf-8"))
            else:
                prop = X.NONE
            notify = event.SelectionNotify(time=e.time, requestor=requestor, selection=e.selection, target=e.target, property=prop)
            requestor.send_event(notify, event_mask=0)
            d.flush()
        elif e.type == X.ClientMessage and e.client_type == atom("XdndFinished"):
            return 0
    print("no XdndFinished from the window within %d s (status seen: %s)" % (TIMEOUT, dropped), file=sys.stderr)
    return 1


if __name__ == "__main__":
    sys.exit(main())
