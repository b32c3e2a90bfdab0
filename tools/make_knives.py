#!/usr/bin/env python3
"""Makes the knives of the knife shop: for each look a 3D template (blade, spine, bolster and
handle as mesh renderers) under content/Assets/UIKit/Res/Prefabs/Knives, a shop picture under
content/Assets/UIKit/Res/Textures/UI/Knives, and the shop's table
content/Assets/UIKit/Res/JsonText/Knives.txt (id, names, price, picture, template).

Knife 1 is the levels' own knife: it has a picture but no template (the level keeps its look).

A template is in blade units: the group "Blade" is stretched by the game to the level's blade
(x and y from -0.5 to 0.5; the cutting edge at the bottom), the group "Handle" is placed at the
blade's right edge, unstretched (world units).

Run from the repository root:  python3 tools/make_knives.py
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_ui_art import write_png, render, coverage, over, hexc, mix, clamp01, sd_round_box  # noqa: E402

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Assets", "UIKit", "Res")
PREFABS = os.path.join(ROOT, "Prefabs", "Knives")
PICTURES = os.path.join(ROOT, "Textures", "UI", "Knives")
TABLE = os.path.join(ROOT, "JsonText", "Knives.txt")


def blade_points(kind):
    """Outline of a blade in blade units, counter-clockwise, handle side at +x."""
    if kind == "straight":
        # a chef's blade: straight spine, the edge curving up into the tip
        pts = [(0.5, 0.5), (-0.35, 0.5)]
        for i in range(9):
            a = i / 8
            pts.append((-0.35 - 0.15 * math.sin(a * math.pi / 2), 0.5 - a * 0.55))
        pts += [(-0.42, -0.25), (-0.25, -0.45), (0.0, -0.5), (0.5, -0.5)]
        return pts
    if kind == "rounded":
        # a butter knife: the far end a half round
        pts = [(0.5, 0.5)]
        for i in range(17):
            a = math.pi / 2 + i * math.pi / 16
            pts.append((-0.25 + 0.25 * math.cos(a), 0.5 * math.sin(a)))
        pts.append((0.5, -0.5))
        return pts
    if kind == "cleaver":
        return [(0.5, 0.5), (-0.46, 0.5), (-0.5, 0.46), (-0.5, -0.46), (-0.46, -0.5), (0.5, -0.5)]
    if kind == "wavy":
        pts = [(0.5, 0.5), (-0.45, 0.5), (-0.5, 0.3)]
        n = 28
        for i in range(n + 1):
            x = -0.5 + i / n
            pts.append((x, -0.42 + 0.07 * math.cos(i / n * 6 * 2 * math.pi)))
        pts.append((0.5, -0.5))
        return pts
    raise ValueError(kind)


# id, English name, Chinese name, price, blade, blade colour, handle colour, handle material
KNIVES = [
    (1, "Classic", "经典小刀", 0, "straight", "#EEF3F8", "#FF7FA8", "plastic"),
    (2, "Butter knife", "黄油刀", 60, "rounded", "#F4F6F9", "#8FE0C8", "plastic"),
    (3, "Cleaver", "大切刀", 120, "cleaver", "#DDE4EB", "#B07A4A", "wood"),
    (4, "Wavy knife", "波浪刀", 180, "wavy", "#F2F4F8", "#B9A2F0", "plastic"),
    (5, "Chef's knife", "主厨刀", 250, "straight", "#E6ECF2", "#6E4426", "wood"),
    (6, "Candy cane", "拐杖糖刀", 320, "rounded", "#FFF4F7", "#F04E6E", "candy"),
    (7, "Golden cleaver", "黄金刀", 500, "cleaver", "#FFF2C4", "#F2C040", "gold"),
]

GLOSS = {"plastic": 0.6, "wood": 0.15, "candy": 0.8, "gold": 1.0}


def template(knife):
    kid, en, _, _, blade, blade_col, handle_col, material = knife
    gloss = GLOSS[material]
    bolster = "#F6D77A" if material == "gold" else "#C9D4DE"
    handle_children = [
        {"name": "Bolster", "position": [0.03, 0.33, 0], "rotation": [0, 0, 90],
         "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Size": [0.17, 0.06, 0.17], "Color": bolster, "Gloss": 0.9}]},
        {"name": "Grip", "position": [0.26, 0.33, 0], "rotation": [0, 0, 90],
         "components": [{"type": "MeshRenderer", "Shape": "Capsule", "Size": [0.2, 0.45, 0.2], "Color": handle_col, "Gloss": gloss}]},
    ]
    if material == "candy":
        for i, x in enumerate((0.14, 0.24, 0.34)):
            handle_children.append(
                {"name": f"Stripe{i}", "position": [x, 0.33, 0], "rotation": [0, 0, 90],
                 "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Size": [0.205, 0.035, 0.205], "Color": "#FFFFFF", "Gloss": 0.8}]})
    if material == "wood":
        handle_children.append(
            {"name": "Rivet", "position": [0.28, 0.33, 0.1],
             "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Size": [0.05, 0.05, 0.05], "Color": "#D8DEE4", "Gloss": 1.0}]})
    return {
        "objects": [{
            "name": f"Knife{kid}",
            "children": [
                {"name": "Blade", "children": [
                    {"name": "Edge", "components": [{
                        "type": "MeshRenderer", "Shape": "Outline", "Outline": "Points",
                        "OutlinePoints": [[round(x, 4), round(y, 4)] for x, y in blade_points(blade)],
                        "Size": [1, 1, 1], "Depth": 0.035, "Color": blade_col, "Gloss": 1.0}]},
                    {"name": "Spine", "position": [0.02, 0.557, 0], "components": [{
                        "type": "MeshRenderer", "Shape": "Box", "Size": [0.96, 0.114, 0.07],
                        "Color": "#F6D77A" if material == "gold" else "#C9D4DE", "Gloss": 0.9}]},
                ]},
                {"name": "Handle", "children": handle_children},
            ],
        }]
    }


def point_in(poly, x, y):
    inside = False
    n = len(poly)
    for i in range(n):
        x1, y1 = poly[i]
        x2, y2 = poly[(i + 1) % n]
        if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
            inside = not inside
    return inside


def sd_poly(poly, x, y):
    best = 1e9
    n = len(poly)
    for i in range(n):
        ax, ay = poly[i]
        bx, by = poly[(i + 1) % n]
        dx, dy = bx - ax, by - ay
        t = clamp01(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy or 1))
        best = min(best, math.hypot(x - ax - t * dx, y - ay - t * dy))
    return -best if point_in(poly, x, y) else best


def picture(knife):
    _, _, _, _, blade, blade_col, handle_col, material = knife
    w, h = 320, 160
    # blade: 180 px wide, 84 tall, from x 24; handle to its right
    bx0, bw, by0, bh = 22, 178, 44, 84
    poly = [(bx0 + (px + 0.5) * bw, by0 + (0.5 - py) * bh) for px, py in blade_points(blade)]
    steel = hexc(blade_col)
    steel_dark = mix(steel, hexc("#7d8a99"), 0.45)
    grip = hexc(handle_col)
    grip_dark = mix(grip, hexc("#3a2410"), 0.35)

    def shade(x, y):
        col = (0.0, 0.0, 0.0, 0.0)
        # shadow under the whole knife
        d_sh = min(sd_poly(poly, x, y - 6), sd_round_box(x, y - 6, 252, 60, 60, 20, 18))
        col = over(col, (0.35, 0.2, 0.3, 0.22 * coverage(d_sh, 8)))
        d = sd_poly(poly, x, y)
        if d < 2:
            t = clamp01((y - by0) / bh)
            face = mix(mix(steel, (1, 1, 1, 1), 0.5), steel_dark, t * t)
            col = over(col, face[:3] + (coverage(d, 1.2),))
            # the spine's bevel
            col = over(col, (1, 1, 1, 0.5 * coverage(abs(y - (by0 + 7)) - 3, 1.5) * coverage(d + 3, 1.0)))
        # bolster and handle
        d_b = sd_round_box(x, y, bx0 + bw + 8, 58, 8, 18, 4)
        col = over(col, (hexc("#f6d77a") if material == "gold" else hexc("#c9d4de"))[:3] + (coverage(d_b, 1.2),))
        d_h = sd_round_box(x, y, 256, 58, 52, 18, 17)
        if d_h < 2:
            g = mix(grip, grip_dark, clamp01((y - 40) / 36))
            if material == "wood":
                grain = 0.5 + 0.5 * math.sin(y * 0.9 + math.sin(x * 0.06) * 3)
                g = mix(g, grip_dark, 0.25 * grain)
            if material == "candy" and int((x - y) / 12) % 2 == 0:
                g = mix(g, (1, 1, 1, 1), 0.85)
            col = over(col, g[:3] + (coverage(d_h, 1.2),))
            shine = 0.6 if material in ("gold", "candy", "plastic") else 0.25
            col = over(col, (1, 1, 1, shine * coverage(sd_round_box(x, y, 252, 48, 40, 3, 3), 3)))
            if material == "wood":
                col = over(col, hexc("#d8dee4")[:3] + (coverage(math.hypot(x - 262, y - 58) - 4, 1.2),))
        return col

    return w, h, render(w, h, shade)


def main():
    os.makedirs(PREFABS, exist_ok=True)
    os.makedirs(PICTURES, exist_ok=True)
    rows = []
    for knife in KNIVES:
        kid, en, zh, price = knife[:4]
        w, h, px = picture(knife)
        pic = os.path.join(PICTURES, f"knife{kid}.png")
        write_png(pic, w, h, px)
        look = ""
        if kid != 1:
            look = f"Assets/UIKit/Res/Prefabs/Knives/Knife{kid}.prefab"
            with open(os.path.join(PREFABS, f"Knife{kid}.prefab"), "w", encoding="utf-8") as f:
                f.write(f"// {en}: made by tools/make_knives.py\n")
                json.dump(template(knife), f, ensure_ascii=False, indent=1)
                f.write("\n")
        rows.append({"id": kid, "name_en": en, "name_zh": zh, "price": price,
                     "picture": f"Assets/UIKit/Res/Textures/UI/Knives/knife{kid}.png", "look": look})
        print(f"knife {kid}: {en}")
    with open(TABLE, "w", encoding="utf-8") as f:
        json.dump(rows, f, ensure_ascii=False, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
