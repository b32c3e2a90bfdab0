#!/usr/bin/env python3
"""Draws the CandyWorks icon (a wrapped sweet on a rounded tile) at the sizes desktops look for, as
packaging/icons/candyworks-<size>.png, and packaging/icons/candyworks.ico (the Windows program's
icon, the same pictures up to 256 pixels). Each size is drawn from the shapes themselves, not scaled
from a bigger picture, so the small ones stay crisp. Standard library only.

Run from the repository root:  python3 tools/make_icon.py
"""
import math
import os
import struct
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_ui_art import write_png  # noqa: E402

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "packaging", "icons")
SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512]


def sd_round_box(x, y, hw, hh, r):
    qx = abs(x) - hw + r
    qy = abs(y) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def sd_triangle(x, y, pts):
    """Signed distance to a convex triangle (negative inside)."""
    d = 1e9
    signs = set()
    for i in range(3):
        ax, ay = pts[i]
        bx, by = pts[(i + 1) % 3]
        ex, ey = bx - ax, by - ay
        wx, wy = x - ax, y - ay
        t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
        d = min(d, math.hypot(wx - ex * t, wy - ey * t))
        signs.add(ex * wy - ey * wx < 0)
    return -d if len(signs) == 1 else d


# Colours (RGB, 0-255).
TILE_TOP = (255, 236, 242)
TILE_BOTTOM = (255, 196, 214)
TILE_EDGE = (214, 120, 156)
INK = (110, 34, 66)
CANDY = (236, 64, 122)
CANDY_LIGHT = (255, 140, 178)
STRIPE = (255, 250, 246)
WRAP = (255, 196, 64)
WRAP_DARK = (226, 142, 30)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def sample(x, y, px):
    """Colour (r, g, b, a) at (x, y) in [-0.5, 0.5]^2, y down; px is one pixel in those units."""
    # The outline stays at least about a pixel wide, so the small sizes keep their shape.
    line = max(0.022, 1.1 * px)
    tile = sd_round_box(x, y, 0.47, 0.47, 0.2)
    if tile > 0:
        return None
    colour = mix(TILE_TOP, TILE_BOTTOM, y + 0.5)
    if tile > -max(0.012, 0.8 * px):
        colour = TILE_EDGE

    # The twisted wrapper: a fan on each side of the sweet, pinched where it meets it.
    for side in (-1.0, 1.0):
        tri = [(side * 0.14, 0.0), (side * 0.38, -0.2), (side * 0.38, 0.2)]
        d = sd_triangle(x, y, tri) - 0.035
        if d < 0:
            # Folds: darker bands fanning out from the pinch.
            ang = math.atan2(y, abs(x) - 0.14)
            fold = 0.5 + 0.5 * math.cos(ang * 14.0)
            colour = mix(WRAP, WRAP_DARK, 0.55 * fold)
            if d > -line:
                colour = INK

    # The sweet: a ball with white stripes and a light from the top left.
    r = 0.25
    d = math.hypot(x, y) - r
    if d < 0:
        shade = max(0.0, min(1.0, 0.5 - (x + y) / (2.2 * r)))
        colour = mix(CANDY, CANDY_LIGHT, shade * 0.8)
        if math.sin((x - y) * 28.0) > 0.45:
            colour = mix(STRIPE, CANDY_LIGHT, 0.15)
        hx, hy = x + 0.09, y + 0.09
        if math.hypot(hx * 1.3, hy) < 0.055:
            colour = (255, 255, 255)
        if d > -line:
            colour = INK
    return colour


def draw(size):
    pixels = bytearray(size * size * 4)
    grid = 4 if size <= 64 else 2 if size <= 256 else 1
    px = 1.0 / size
    for j in range(size):
        for i in range(size):
            r = g = b = a = 0.0
            for sj in range(grid):
                for si in range(grid):
                    x = (i + (si + 0.5) / grid) / size - 0.5
                    y = (j + (sj + 0.5) / grid) / size - 0.5
                    c = sample(x, y, px)
                    if c is not None:
                        r += c[0]
                        g += c[1]
                        b += c[2]
                        a += 1.0
            o = (j * size + i) * 4
            if a > 0:
                pixels[o] = int(r / a + 0.5)
                pixels[o + 1] = int(g / a + 0.5)
                pixels[o + 2] = int(b / a + 0.5)
                pixels[o + 3] = int(255 * a / (grid * grid) + 0.5)
    return pixels


def write_ico(path, pngs):
    """pngs: (size, PNG bytes) pairs; an icon file may hold PNG pictures as they are."""
    head = struct.pack("<HHH", 0, 1, len(pngs))
    offset = 6 + 16 * len(pngs)
    entries = b""
    for size, data in pngs:
        side = 0 if size >= 256 else size  # 0 stands for 256
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    with open(path, "wb") as f:
        f.write(head + entries + b"".join(data for _, data in pngs))


def main():
    os.makedirs(OUT, exist_ok=True)
    for size in SIZES:
        write_png(os.path.join(OUT, f"candyworks-{size}.png"), size, size, draw(size))
        print(f"candyworks-{size}.png")
    pngs = []
    for size in (16, 24, 32, 48, 64, 128, 256):
        with open(os.path.join(OUT, f"candyworks-{size}.png"), "rb") as f:
            pngs.append((size, f.read()))
    write_ico(os.path.join(OUT, "candyworks.ico"), pngs)
    print("candyworks.ico")


if __name__ == "__main__":
    main()
