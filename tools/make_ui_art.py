#!/usr/bin/env python3
"""Draws the UI pictures of CandyWorks (coin, toast background, HUD bar, level badge, coin pill)
as PNG files under content/Assets/UIKit/Res/Textures/UI. Standard library only: shapes are signed
distance functions sampled per pixel with a soft edge, written with zlib.

Run from the repository root:  python3 tools/make_ui_art.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Assets", "UIKit", "Res", "Textures", "UI")


def write_png(path, width, height, pixels):
    """pixels: bytearray of RGBA rows from the top."""
    raw = bytearray()
    stride = width * 4
    for y in range(height):
        raw.append(0)
        raw.extend(pixels[y * stride:(y + 1) * stride])

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def clamp01(v):
    return 0.0 if v < 0 else 1.0 if v > 1 else v


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def over(dst, src):
    """Porter-Duff 'over' of straight-alpha RGBA floats."""
    sa = src[3]
    da = dst[3]
    oa = sa + da * (1 - sa)
    if oa <= 0:
        return (0.0, 0.0, 0.0, 0.0)
    return tuple((src[i] * sa + dst[i] * da * (1 - sa)) / oa for i in range(3)) + (oa,)


def sd_round_box(px, py, cx, cy, hw, hh, r):
    qx = abs(px - cx) - hw + r
    qy = abs(py - cy) - hh + r
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - r


def coverage(d, soft=1.0):
    return clamp01(0.5 - d / soft)


def render(width, height, shade):
    px = bytearray(width * height * 4)
    for y in range(height):
        for x in range(width):
            c = shade(x + 0.5, y + 0.5)
            i = (y * width + x) * 4
            px[i] = int(clamp01(c[0]) * 255 + 0.5)
            px[i + 1] = int(clamp01(c[1]) * 255 + 0.5)
            px[i + 2] = int(clamp01(c[2]) * 255 + 0.5)
            px[i + 3] = int(clamp01(c[3]) * 255 + 0.5)
    return px


def hexc(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


def star_sd(px, py, cx, cy, r_out, r_in, points=5):
    """Approximate distance to a star outline (negative inside)."""
    ang = math.atan2(py - cy, px - cx) + math.pi / 2
    seg = 2 * math.pi / points
    a = (ang % seg) - seg / 2
    t = abs(a) / (seg / 2)
    edge = r_out * (1 - t) + r_in * t
    return math.hypot(px - cx, py - cy) - edge


def coin():
    size = 128
    c = size / 2
    gold_hi = hexc("#ffe27a")
    gold = hexc("#ffc83d")
    gold_dark = hexc("#e89a1c")

    def shade(x, y):
        col = (0.0, 0.0, 0.0, 0.0)
        # soft shadow
        d_sh = math.hypot(x - c, y - c - 4) - 58
        col = over(col, (0.55, 0.3, 0.1, 0.25 * coverage(d_sh, 8)))
        d = math.hypot(x - c, y - c) - 56
        if d < 2:
            t = clamp01((y - 8) / (size - 16))
            rim = mix(gold_hi, gold_dark, t)
            col = over(col, rim[:3] + (coverage(d, 1.5),))
            d2 = math.hypot(x - c, y - c) - 44
            face = mix(gold_hi, gold, clamp01((y - 20) / 90))
            col = over(col, face[:3] + (coverage(d2, 1.5),))
            ds = star_sd(x, y, c, c + 2, 28, 13)
            col = over(col, hexc("#fff4c2")[:3] + (coverage(ds, 1.5) * 0.95,))
            # shine
            dh = math.hypot((x - c + 20) * 1.0, (y - c + 26) * 2.2) - 14
            col = over(col, (1, 1, 1, 0.55 * coverage(dh, 6)))
        return col

    return size, size, render(size, size, shade)


def toast_bg():
    w, h = 760, 150
    body = hexc("#fff7fb")
    border = hexc("#ffb3cf")

    def shade(x, y):
        col = (0.0, 0.0, 0.0, 0.0)
        ds = sd_round_box(x, y - 6, w / 2, h / 2, w / 2 - 16, h / 2 - 18, 52)
        col = over(col, (0.6, 0.25, 0.4, 0.28 * coverage(ds, 14)))
        d = sd_round_box(x, y, w / 2, h / 2, w / 2 - 14, h / 2 - 16, 54)
        col = over(col, border[:3] + (coverage(d, 1.5),))
        d2 = d + 5
        t = clamp01(y / h)
        col = over(col, mix(body, hexc("#ffe9f3"), t)[:3] + (coverage(d2, 1.5),))
        return col

    return w, h, render(w, h, shade)


def top_bar():
    w, h = 1080, 200
    top = hexc("#ffd1e3")
    bottom = hexc("#ffb0cd")

    def shade(x, y):
        col = (0.0, 0.0, 0.0, 0.0)
        d_sh = sd_round_box(x, y - 8, w / 2, (h - 30) / 2 - 40, w / 2 + 60, (h - 30) / 2 + 40, 60)
        col = over(col, (0.7, 0.3, 0.45, 0.22 * coverage(d_sh, 18)))
        d = sd_round_box(x, y, w / 2, (h - 30) / 2 - 40, w / 2 + 60, (h - 30) / 2 + 40, 60)
        t = clamp01(y / (h - 30))
        base = mix(top, bottom, t)
        # candy stripes, very light
        stripe = 0.5 + 0.5 * math.sin((x + y) * 2 * math.pi / 70)
        base = mix(base, hexc("#ffe3ee"), 0.18 * stripe)
        col = over(col, base[:3] + (coverage(d, 1.5),))
        # glossy highlight line near the bottom edge
        dl = abs(d + 10) - 2
        col = over(col, (1, 1, 1, 0.35 * coverage(dl, 2) * coverage(d, 1)))
        return col

    return w, h, render(w, h, shade)


def level_badge():
    size = 200
    c = size / 2

    def shade(x, y):
        col = (0.0, 0.0, 0.0, 0.0)
        d_sh = math.hypot(x - c, y - c - 6) - 86
        col = over(col, (0.6, 0.25, 0.45, 0.3 * coverage(d_sh, 10)))
        d = math.hypot(x - c, y - c) - 86
        col = over(col, (1, 1, 1, coverage(d, 1.5)))
        d2 = math.hypot(x - c, y - c) - 74
        t = clamp01((y - 26) / 148)
        col = over(col, mix(hexc("#ff9ec4"), hexc("#ff6fa6"), t)[:3] + (coverage(d2, 1.5),))
        # swirl of a lollipop
        ang = math.atan2(y - c, x - c)
        r = math.hypot(x - c, y - c)
        sw = 0.5 + 0.5 * math.sin(ang * 1 + r * 0.12)
        col = over(col, (1, 0.85, 0.92, 0.22 * sw * coverage(d2, 1.5)))
        dh = math.hypot((x - c + 26) * 1.0, (y - c + 36) * 2.0) - 20
        col = over(col, (1, 1, 1, 0.45 * coverage(dh, 8)))
        return col

    return size, size, render(size, size, shade)


def coin_pill():
    w, h = 400, 120

    def shade(x, y):
        col = (0.0, 0.0, 0.0, 0.0)
        ds = sd_round_box(x, y - 5, w / 2, h / 2, w / 2 - 12, h / 2 - 14, 46)
        col = over(col, (0.55, 0.3, 0.2, 0.25 * coverage(ds, 10)))
        d = sd_round_box(x, y, w / 2, h / 2, w / 2 - 10, h / 2 - 12, 48)
        col = over(col, hexc("#ffffff")[:3] + (coverage(d, 1.5),))
        d2 = d + 5
        col = over(col, mix(hexc("#fff6df"), hexc("#ffe7b3"), clamp01(y / h))[:3] + (coverage(d2, 1.5),))
        return col

    return w, h, render(w, h, shade)


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, make in (("coin", coin), ("toast_bg", toast_bg), ("top_bar", top_bar),
                       ("level_badge", level_badge), ("coin_pill", coin_pill)):
        w, h, px = make()
        path = os.path.join(OUT, name + ".png")
        write_png(path, w, h, px)
        print(f"{path}: {w}x{h}")


if __name__ == "__main__":
    main()
