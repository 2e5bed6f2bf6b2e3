#!/usr/bin/env python3
"""Flings a window up and down with real pointer events (the XTEST extension of the X server, as Xvfb has).

Usage: fling.py WIDTH HEIGHT SECONDS [wheel]
Waits for a top-level window of WIDTH x HEIGHT pixels, then, for SECONDS, repeats: a fast upward flick
over the window's middle, a pause while it coasts, a fast downward flick, a pause; every third round also
flicks a strip sideways. With "wheel", turns the mouse wheel towards the page's end instead, 60 notches a
second over the window's middle, so a long list is flung to its end. Nothing but libX11 and libXtst through ctypes.
"""
import ctypes, sys, time

x11 = ctypes.CDLL("libX11.so.6")
xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x11.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong),
                           ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)), ctypes.POINTER(ctypes.c_uint)]
x11.XGetGeometry.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_int),
                             ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_uint), ctypes.POINTER(ctypes.c_uint),
                             ctypes.POINTER(ctypes.c_uint), ctypes.POINTER(ctypes.c_uint)]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]


def find_window(display, width, height):
    root = x11.XDefaultRootWindow(display)
    r, p = ctypes.c_ulong(), ctypes.c_ulong()
    children, n = ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
    if not x11.XQueryTree(display, root, ctypes.byref(r), ctypes.byref(p), ctypes.byref(children), ctypes.byref(n)):
        return None
    for i in range(n.value):
        g_root, x, y = ctypes.c_ulong(), ctypes.c_int(), ctypes.c_int()
        w, h, b, d = ctypes.c_uint(), ctypes.c_uint(), ctypes.c_uint(), ctypes.c_uint()
        x11.XGetGeometry(display, children[i], ctypes.byref(g_root), ctypes.byref(x), ctypes.byref(y),
                         ctypes.byref(w), ctypes.byref(h), ctypes.byref(b), ctypes.byref(d))
        if w.value == width and h.value == height:
            return x.value, y.value
    return None


def main():
    width, height, seconds = int(sys.argv[1]), int(sys.argv[2]), float(sys.argv[3])
    display = x11.XOpenDisplay(None)
    if not display:
        sys.exit("fling: no X display")
    origin = None
    for _ in range(600):
        origin = find_window(display, width, height)
        if origin:
            break
        time.sleep(0.05)
    if not origin:
        sys.exit("fling: no %dx%d window" % (width, height))
    ox, oy = origin

    def move(x, y):
        xtst.XTestFakeMotionEvent(display, -1, ox + int(x), oy + int(y), 0)
        x11.XSync(display, 0)

    def button(down):
        xtst.XTestFakeButtonEvent(display, 1, 1 if down else 0, 0)
        x11.XSync(display, 0)

    def flick(x0, y0, x1, y1, steps=8, frame=1 / 60):
        move(x0, y0)
        time.sleep(frame)
        button(True)
        for i in range(1, steps + 1):
            time.sleep(frame)
            move(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps)
        time.sleep(frame)
        button(False)

    cx, top, bottom = width / 2, height * 0.25, height * 0.75
    end, rounds = time.time() + seconds, 0
    if len(sys.argv) > 4 and sys.argv[4] == "wheel":
        move(cx, height / 2)
        notches = 0
        while time.time() < end:
            xtst.XTestFakeButtonEvent(display, 5, 1, 0)  # button 5: the wheel turned towards the user
            xtst.XTestFakeButtonEvent(display, 5, 0, 0)
            x11.XSync(display, 0)
            notches += 1
            time.sleep(1 / 60)
        print("fling: %d wheel notches" % notches)
        return
    while time.time() < end:
        flick(cx, bottom, cx, top)   # the page up: coasts towards the timetable
        time.sleep(0.5)
        flick(cx, bottom, cx, top)
        time.sleep(0.9)
        flick(cx, top, cx, bottom)   # and back towards the news
        time.sleep(0.5)
        flick(cx, top, cx, bottom)
        time.sleep(0.9)
        if rounds % 3 == 2:
            flick(width * 0.8, height * 0.4, width * 0.2, height * 0.4)  # a strip sideways
            time.sleep(0.9)
        rounds += 1
    print("fling: %d rounds" % rounds)


main()
