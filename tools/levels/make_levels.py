#!/usr/bin/env python3
"""Writes the level scenes and their animation files from the design files in tools/levels/designs/.

    python3 tools/levels/make_levels.py           # write content/ files
    python3 tools/levels/make_levels.py --check   # also print where things land on a 540 x 960 screen
    python3 tools/levels/make_levels.py --out DIR # write the files under DIR instead of content/

Each design file describes one level: a candy picture made of layers, back to front, its decoys,
the mould outline, the rows of slices, the colours, the backdrop and the reveal. Every layer is one
choose step: one slot in the mould and (by default) one candy bar in the tray with the layer's id.
The same layers build the pale hints in the mould, the rolled log of the shaping phase and the
picture on every cut slice, so changing a colour or a shape in the design changes it everywhere.

Standard library only.
"""

import json
import math
import os
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
SCENE_DIR = "Assets/UIKit/Res/Prefabs/Scenes/Levels"
ANIM_DIR = "Assets/UIKit/Res/Animations"

SCREEN_W, SCREEN_H = 540, 960
FOV = 45.0

# ---------------------------------------------------------------------------------------------
# Design files: one JSON file per level under tools/levels/designs/ (see docs/levels-content.md).
#
# layer keys: name, id (piece id, several layers may share one), accept (ids the slot takes;
# default [id]), outline (an engine outline: "Circle", "Flower", "Star", "Heart", "RoundedSquare",
# "RoundedRectangle", "Points"; or one the generator draws: "Triangle", "Drop", "Smile",
# "Crescent", "Fish", "Berry"), size [w, h], at [x, y] on the picture face, turn (degrees about
# the face normal: the slot's orientation, so a bar flies in and turns to it), colour, side (wall
# colour), the outline's own fields (Petals, StarPoints, InnerRatio, CornerRadius; points
# [[x, y], ...] in the box -0.5..0.5 for "Points"), pieces (how many bars of it lie in the tray;
# default 1).
# extras: further right bars (a slot lists their ids in its accept); decoys: bars whose id no slot
# accepts, a near-miss of a real layer by colour or shape.
# ---------------------------------------------------------------------------------------------

DESIGN_DIR = os.path.join(os.path.dirname(os.path.abspath(__file__)), "designs")
DESIGN_KEYS = {"scene", "picture", "backdrop", "mould", "layers", "extras", "decoys", "cut", "reveal"}
LAYER_KEYS = {"name", "id", "accept", "outline", "size", "at", "turn", "colour", "side", "pieces",
              "Petals", "StarPoints", "InnerRatio", "CornerRadius", "points"}
MOULD_SHAPES = ("square", "round", "picture")
REVEAL_STYLES = ("close", "lift")
KNIFE_SIDES = ("right", "left")


def fit_unit(points):
    """Points scaled and moved so they just fill the box -0.5..0.5 both ways (the renderer scales by size)."""
    x0, x1 = min(p[0] for p in points), max(p[0] for p in points)
    y0, y1 = min(p[1] for p in points), max(p[1] for p in points)
    return [[round((x - (x0 + x1) / 2) / (x1 - x0), 4), round((y - (y0 + y1) / 2) / (y1 - y0), 4)] for x, y in points]


def shape_triangle():
    return [(0.0, 0.5), (-0.5, -0.5), (0.5, -0.5)]


def shape_drop():
    """A teardrop, round at the bottom, pointed at the top (a seed)."""
    return [(math.sin(t) * 0.5 * (1 - math.cos(t)) ** 0.9, -math.cos(t)) for t in (2 * math.pi * i / 28 for i in range(28))]


def shape_smile():
    """A smiling mouth: a band between two upward-bending curves, thick in the middle."""
    n = 14
    xs = [-0.5 + i / n for i in range(n + 1)]
    bottom = [(x, 1.2 * x * x) for x in xs]
    top = [(x, 1.2 * x * x + 0.08 + 0.34 * (1 - 4 * x * x)) for x in reversed(xs)]
    return bottom + top


def shape_crescent():
    """A crescent moon opening to the right: a disc with a smaller one bitten out of it."""
    r1, (dx, dy), r2 = 0.5, (0.24, 0.1), 0.42
    d = math.hypot(dx, dy)
    phi = math.atan2(dy, dx)
    alpha = math.acos((r1 * r1 - r2 * r2 + d * d) / (2 * d * r1))
    outer = [(r1 * math.cos(a), r1 * math.sin(a)) for a in (phi + alpha + (2 * math.pi - 2 * alpha) * i / 24 for i in range(25))]
    p_end, p_start = outer[-1], outer[0]
    b0 = math.atan2(p_end[1] - dy, p_end[0] - dx)
    b1 = math.atan2(p_start[1] - dy, p_start[0] - dx)
    sweep = (b1 - b0) % (2 * math.pi)
    # the inner arc runs through the part of the bitten disc that lies inside the moon
    if math.hypot(dx + r2 * math.cos(b0 + sweep / 2), dy + r2 * math.sin(b0 + sweep / 2)) > r1:
        sweep -= 2 * math.pi
    inner = [(dx + r2 * math.cos(b0 + sweep * i / 16), dy + r2 * math.sin(b0 + sweep * i / 16)) for i in range(1, 16)]
    return outer + inner


def shape_fish():
    """A fish facing right: an oval body with a forked tail on the left."""
    body = [(0.14 + 0.36 * math.cos(a), 0.3 * math.sin(a)) for a in (math.radians(-150 + 300 * i / 24) for i in range(25))]
    return body + [(-0.5, 0.34), (-0.36, 0.0), (-0.5, -0.34)]


def shape_berry():
    """A strawberry: broad shoulders at the top, narrowing to a rounded tip."""
    pts = []
    for i in range(32):
        t = 2 * math.pi * i / 32
        y = math.cos(t)
        w = 0.66 + 0.34 * math.cos(t) - 0.1 * math.cos(t) ** 4 + 0.16 * max(0.0, -math.cos(t)) ** 3
        pts.append((math.sin(t) * w, y - 0.18 * math.sin(t) ** 2 * max(0.0, math.cos(t))))
    return pts


# outlines the generator draws itself, written into the scene as "Points" outlines
SHAPES = {"Triangle": shape_triangle, "Drop": shape_drop, "Smile": shape_smile, "Crescent": shape_crescent,
          "Fish": shape_fish, "Berry": shape_berry}
ENGINE_OUTLINES = ("Circle", "Flower", "Star", "Heart", "RoundedSquare", "RoundedRectangle", "Points")


class DesignError(Exception):
    pass


def colour_ok(value):
    return isinstance(value, str) and len(value) == 7 and value[0] == "#" and all(c in "0123456789abcdefABCDEF" for c in value[1:])


def read_design(path):
    """One design file, checked and turned into the flat record the level builder reads."""
    name = os.path.basename(path)
    try:
        with open(path, encoding="utf-8") as f:
            raw = json.load(f)
    except (OSError, ValueError) as e:
        raise DesignError(f"{name}: {e}")

    def need(cond, what):
        if not cond:
            raise DesignError(f"{name}: {what}")

    need(isinstance(raw, dict), "a design is one JSON object")
    unknown = set(raw) - DESIGN_KEYS
    need(not unknown, f"unknown keys {sorted(unknown)}")
    for key in ("scene", "picture", "backdrop", "mould", "layers", "decoys", "cut", "reveal"):
        need(key in raw, f"missing '{key}'")
    need(isinstance(raw["scene"], str) and raw["scene"].isidentifier(), "'scene' must be a plain name such as Level4")
    mould, cut, reveal = raw["mould"], raw["cut"], raw["reveal"]
    need(set(mould) <= {"shape", "colour"}, "mould takes shape and colour")
    need(mould.get("shape", "square") in MOULD_SHAPES, f"mould shape must be one of {MOULD_SHAPES}")
    need(set(cut) <= {"rows", "slice_scale", "board", "yaw", "knife", "land"}, "cut takes rows, slice_scale, board, yaw, knife, land")
    need(set(reveal) <= {"style", "lid", "ribbon"}, "reveal takes style, lid and ribbon")
    need(reveal.get("style", "close") in REVEAL_STYLES, f"reveal style must be one of {REVEAL_STYLES}")
    need(cut.get("knife", "right") in KNIFE_SIDES, f"knife must be one of {KNIFE_SIDES}")
    need(isinstance(raw["backdrop"], list) and len(raw["backdrop"]) == 2 and all(map(colour_ok, raw["backdrop"])),
         "backdrop is [top, bottom] as #RRGGBB")
    for where, value in (("mould colour", mould.get("colour")), ("cut board", cut.get("board")),
                         ("reveal lid", reveal.get("lid")), ("reveal ribbon", reveal.get("ribbon"))):
        need(colour_ok(value), f"{where} must be a #RRGGBB colour")
    rows = cut.get("rows")
    need(isinstance(rows, list) and 1 <= len(rows) <= 3 and all(isinstance(n, int) and 3 <= n <= 8 for n in rows),
         "cut rows: one to three rows of 3 to 8 slices")
    need(-25 <= cut.get("yaw", 0) <= 25, "cut yaw: -25 to 25 degrees")
    need(0.2 <= cut.get("slice_scale", 0.4) <= 0.6, "cut slice_scale: 0.2 to 0.6")
    need(isinstance(raw["layers"], list) and 1 <= len(raw["layers"]) <= 10, "one to ten layers")
    ids = set()
    for group in ("layers", "extras", "decoys"):
        for layer in raw.get(group, []):
            where = f"{group} '{layer.get('name', '?')}'"
            need(not (set(layer) - LAYER_KEYS), f"{where}: unknown keys {sorted(set(layer) - LAYER_KEYS)}")
            for key in ("name", "id", "outline", "size", "colour"):
                need(key in layer, f"{where}: missing '{key}'")
            w, h = layer["size"]
            need(0.2 <= w <= 2.4 and 0.2 <= h <= 2.4, f"{where}: size between 0.2 and 2.4")
            x, y = layer.get("at", [0, 0])
            need(-1.5 <= x <= 1.5 and -1.5 <= y <= 1.5, f"{where}: at within -1.5..1.5")
            need(-360 <= layer.get("turn", 0) <= 360, f"{where}: turn within -360..360 degrees")
            need(colour_ok(layer["colour"]) and colour_ok(layer.get("side", layer["colour"])), f"{where}: colours are #RRGGBB")
            need(1 <= layer.get("pieces", 1) <= 4, f"{where}: pieces 1 to 4")
            need(layer["outline"] in ENGINE_OUTLINES or layer["outline"] in SHAPES,
                 f"{where}: outline must be one of {ENGINE_OUTLINES + tuple(SHAPES)}")
            if layer["outline"] in SHAPES:
                layer["points"] = fit_unit(SHAPES[layer["outline"]]())
                layer["outline"] = "Points"
            need(layer["outline"] != "Points" or len(layer.get("points", [])) >= 3, f"{where}: a Points outline needs 3 or more points")
            if group != "decoys":
                ids.add(layer["id"])
    for layer in raw.get("decoys", []):
        need(all(layer["id"] not in l.get("accept", [l["id"]]) for l in raw["layers"]), f"decoy '{layer['name']}' has an id a slot accepts")
    for layer in raw["layers"]:
        need(any(a in ids for a in layer.get("accept", [layer["id"]])), f"layer '{layer['name']}': no bar has an id it accepts")
    return {
        "file": name,
        "scene": raw["scene"],
        "picture": raw["picture"],
        "background": raw["backdrop"],
        "mould": mould["colour"],
        "mould_shape": mould.get("shape", "square"),
        "layers": raw["layers"],
        "extras": raw.get("extras", []),
        "decoys": raw["decoys"],
        "rows": rows,
        "slice_scale": cut.get("slice_scale", 0.4),
        "board": cut["board"],
        "yaw": cut.get("yaw", 0),
        "knife": cut.get("knife", "right"),
        "land": tuple(cut.get("land", (3.1, 0.6))),
        "reveal": reveal.get("style", "close"),
        "lid": reveal["lid"],
        "ribbon": reveal["ribbon"],
    }


def load_designs():
    """Every design file, in file-name order."""
    files = sorted(f for f in os.listdir(DESIGN_DIR) if f.endswith(".json"))
    designs = [read_design(os.path.join(DESIGN_DIR, f)) for f in files]
    scenes = [d["scene"] for d in designs]
    dup = sorted({s for s in scenes if scenes.count(s) > 1})
    if dup:
        raise DesignError(f"two design files write the scene {dup[0]}")
    return designs

# ---------------------------------------------------------------------------------------------
# Shared layout (world units; +Y up, the camera looks along -Z).
# ---------------------------------------------------------------------------------------------

CAMERA_POS = (0.0, 7.6, 7.4)
CAMERA_PITCH = -46.0  # looking down at the counter
SHOW_PITCH = CAMERA_PITCH - 4.0  # a little more from above than the main view
SHOW_FILL = 0.84  # share of the screen width the whole mould takes in the show camera
SHOW_AIM = 0.34  # share of the half height the aim point sits above the picture
SHOW_FOV = 24.0

BAR_LENGTH = 0.9   # candy bars run along the face normal
LAYER_LIFT = 0.05  # each later layer's front face stands this much further out of the mould
MOULD_DEPTH = 1.15
GHOST_ALPHA = 0.38  # how far the slot hints are blended towards white
SLICE_THICKNESS = 0.14
SLICE_SPACING = 0.26
# the cut slice is tossed a little forward and up and tipped towards the player, so it lands
# flat on the board (or on the slices before it) in front of the knife
CUT_FORCE = [0.0, 1.2, 1.2]
CUT_TORQUE = [0.0, 0.0, 0.0]
THROW = 0.49
SLICE_LIFT = 0.004
CUT_Z = 1.0        # where the knife comes down (front of the rows)
BOARD_FRONT = 4.15  # the board's edge nearest the player
BOARD_TOP = 0.16
COUNTER_TOP = -4.8


def rad(d):
    return d * math.pi / 180.0


def camera_axes(pitch):
    p = rad(pitch)
    forward = (0.0, math.sin(p), -math.cos(p))
    up = (0.0, math.cos(p), math.sin(p))
    return forward, up


def add(a, b):
    return tuple(x + y for x, y in zip(a, b))


def mul(a, s):
    return tuple(x * s for x in a)


def r3(v):
    return [round(x, 4) for x in v]


def view_point(distance, up_offset, right_offset=0.0):
    """A world point at the given distance along the camera's view, moved along its up/right axes."""
    f, u = camera_axes(CAMERA_PITCH)
    return add(add(add(CAMERA_POS, mul(f, distance)), mul(u, up_offset)), (right_offset, 0.0, 0.0))


def project(p):
    """Screen pixel (x from left, y from top) of a world point seen by the main camera."""
    f, u = camera_axes(CAMERA_PITCH)
    d = tuple(a - b for a, b in zip(p, CAMERA_POS))
    z = sum(a * b for a, b in zip(d, f))
    y = sum(a * b for a, b in zip(d, u))
    x = d[0]
    t = math.tan(rad(FOV) / 2)
    ndc_y = y / (z * t)
    ndc_x = x / (z * t * SCREEN_W / SCREEN_H)
    return ((ndc_x + 1) / 2 * SCREEN_W, (1 - ndc_y) / 2 * SCREEN_H)


def panel_to_world(origin, local):
    """A point in a camera-facing panel (x right, y up, z towards the camera) to world space."""
    f, u = camera_axes(CAMERA_PITCH)
    back = mul(f, -1.0)
    return add(add(add(origin, (local[0], 0.0, 0.0)), mul(u, local[1])), mul(back, local[2] if len(local) > 2 else 0.0))


def lighten(hex_colour, amount):
    r, g, b = (int(hex_colour[i:i + 2], 16) for i in (1, 3, 5))
    r, g, b = (round(c + (255 - c) * amount) for c in (r, g, b))
    return "#%02X%02X%02X" % (r, g, b)


def darken(hex_colour, amount):
    r, g, b = (int(hex_colour[i:i + 2], 16) for i in (1, 3, 5))
    r, g, b = (round(c * (1 - amount)) for c in (r, g, b))
    return "#%02X%02X%02X" % (r, g, b)


# ---------------------------------------------------------------------------------------------
# Scene object helpers
# ---------------------------------------------------------------------------------------------


def obj(name, position=None, rotation=None, scale=None, layer=None, components=None, children=None):
    o = {"name": name}
    if position is not None:
        o["position"] = r3(position)
    if rotation is not None:
        o["rotation"] = r3(rotation)
    if scale is not None:
        o["scale"] = r3(scale) if isinstance(scale, (list, tuple)) else scale
    if layer is not None:
        o["layer"] = layer
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def box(size, colour, gloss=0.35):
    return {"type": "MeshRenderer", "Shape": "Box", "Size": r3(size), "Color": colour, "Gloss": gloss}


def outline_renderer(layer, depth, scale=1.0, cap=None, side=None, gloss=0.75, mirror=False):
    r = {
        "type": "MeshRenderer",
        "Shape": "Outline",
        "Outline": layer["outline"],
        "Size": r3((layer["size"][0] * scale, layer["size"][1] * scale, 1.0)),
        "Depth": round(depth, 4),
        "CapColor": cap or layer["colour"],
        "SideColor": side or layer.get("side", layer["colour"]),
        "Gloss": gloss,
        "Segments": 40,
    }
    for key in ("Petals", "StarPoints", "InnerRatio"):
        if key in layer:
            r[key] = layer[key]
    if "CornerRadius" in layer:
        r["CornerRadius"] = round(layer["CornerRadius"] * scale, 4)
    if layer["outline"] == "Points":
        r["OutlinePoints"] = [[round(x, 4), round(-y if mirror else y, 4)] for x, y in layer["points"]]
    return r


def symmetric(layer):
    """Whether the layer's outline is the same mirrored left to right (every built-in outline is)."""
    return layer["outline"] != "Points"


def unit_outline(layer, segments=40):
    """The layer's outline in its own frame (before its turn and place), as the renderer builds it."""
    kind = layer["outline"]
    w, h = layer["size"]
    if kind == "Circle":
        pts = [(0.5 * math.cos(math.pi / 2 + i * 2 * math.pi / segments), 0.5 * math.sin(math.pi / 2 + i * 2 * math.pi / segments)) for i in range(segments)]
    elif kind == "Star":
        n = layer.get("StarPoints", 5)
        ir = layer.get("InnerRatio", 0.5)
        pts = [((0.5 if i % 2 == 0 else 0.5 * ir) * math.cos(math.pi / 2 + i * math.pi / n),
                (0.5 if i % 2 == 0 else 0.5 * ir) * math.sin(math.pi / 2 + i * math.pi / n)) for i in range(2 * n)]
    elif kind == "Flower":
        n = layer.get("Petals", 5)
        ir = layer.get("InnerRatio", 0.5)
        count = n * max(segments // 2, 4)
        pts = []
        for i in range(count):
            ph = i * 2 * math.pi / count
            rr = 0.5 * (ir + (1 - ir) * math.sqrt(abs(math.cos(ph * n / 2))))
            pts.append((rr * math.cos(math.pi / 2 + ph), rr * math.sin(math.pi / 2 + ph)))
    elif kind == "Heart":
        raw = []
        for i in range(segments * 2):
            t = i * 2 * math.pi / (segments * 2)
            s = math.sin(t)
            raw.append((-16 * s ** 3, 13 * math.cos(t) - 5 * math.cos(2 * t) - 2 * math.cos(3 * t) - math.cos(4 * t)))
        x0, x1 = min(p[0] for p in raw), max(p[0] for p in raw)
        y0, y1 = min(p[1] for p in raw), max(p[1] for p in raw)
        k = 1 / (x1 - x0)
        pts = [((x - (x0 + x1) / 2) * k, (y - (y0 + y1) / 2) * k) for x, y in raw]
    elif kind in ("RoundedSquare", "RoundedRectangle"):
        pts = [(-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5)]
    else:
        pts = [tuple(p) for p in layer["points"]]
    return [(x * w, y * h) for x, y in pts]


def placed_outline(layer, grow=1.0):
    """The layer's outline on the picture face: turned, placed, and scaled about its own centre by grow."""
    at = layer.get("at", [0, 0])
    a = rad(layer.get("turn", 0))
    c, s = math.cos(a), math.sin(a)
    return [(at[0] + grow * (x * c - y * s), at[1] + grow * (x * s + y * c)) for x, y in unit_outline(layer)]


def resample(points, count):
    """count points evenly spaced along a closed outline."""
    n = len(points)
    lengths = [math.dist(points[i], points[(i + 1) % n]) for i in range(n)]
    total = sum(lengths)
    out, i, walked = [], 0, 0.0
    for k in range(count):
        target = total * k / count
        while walked + lengths[i] < target:
            walked += lengths[i]
            i += 1
        f = (target - walked) / lengths[i] if lengths[i] else 0.0
        a, b = points[i], points[(i + 1) % n]
        out.append((a[0] + (b[0] - a[0]) * f, a[1] + (b[1] - a[1]) * f))
    return out


def picture_stack(level, depth, lift, scale, prefix="", gloss=0.75):
    """The whole picture as stacked outline prisms (each later layer a little deeper), centred at 0."""
    out = []
    for i, layer in enumerate(level["layers"]):
        at = layer.get("at", [0, 0])
        out.append(obj(prefix + layer["name"], position=(at[0] * scale, at[1] * scale, 0.0),
                       rotation=(0, 0, layer.get("turn", 0)),
                       components=[outline_renderer(layer, depth + 2 * lift * i, scale, gloss=gloss)]))
    return out


def slice_picture(level, thickness, lift, scale):
    """A cut slice: the picture on its front half and, on its back half, the picture turned upside
    down. A slice tips forward as it falls (its back face ends up on top with the picture's top
    towards the player), so the flipped back reads the right way up from the camera, while the
    front reads the right way up in the standing row. For a left-right symmetric outline turning a
    layer upside down is a half turn of it with the turn mirrored; any other outline ("Points") gets
    its points mirrored top to bottom and its turn reversed."""
    out = []
    half = thickness / 2
    for i, layer in enumerate(level["layers"]):
        at = layer.get("at", [0, 0])
        turn = layer.get("turn", 0)
        d = half + lift * i
        out.append(obj("F" + layer["name"], position=(at[0] * scale, at[1] * scale, d / 2),
                       rotation=(0, 0, turn), components=[outline_renderer(layer, d, scale)]))
        if symmetric(layer):
            back = obj("B" + layer["name"], position=(at[0] * scale, (2 * level_centre_y(level) - at[1]) * scale, -d / 2),
                       rotation=(0, 0, 180 - turn), components=[outline_renderer(layer, d, scale)])
        else:
            # turned upside down is mirrored top to bottom: the outline's points mirrored, the turn reversed
            back = obj("B" + layer["name"], position=(at[0] * scale, (2 * level_centre_y(level) - at[1]) * scale, -d / 2),
                       rotation=(0, 0, -turn), components=[outline_renderer(layer, d, scale, mirror=True)])
        out.append(back)
    return out


def level_centre_y(level):
    x0, x1, y0, y1 = picture_extent(level)
    return (y0 + y1) / 2


def picture_extent(level):
    xs, ys = [], []
    for layer in level["layers"]:
        at = layer.get("at", [0, 0])
        w, h = layer["size"]
        xs += [at[0] - w / 2, at[0] + w / 2]
        ys += [at[1] - h / 2, at[1] + h / 2]
    return min(xs), max(xs), min(ys), max(ys)


# ---------------------------------------------------------------------------------------------
# Clips
# ---------------------------------------------------------------------------------------------


def track(path, prop, keys, curve="smooth"):
    return {"path": path, "property": prop, "curve": curve,
            "keys": [{"time": round(t, 4), "value": r3(v) if isinstance(v, (list, tuple)) else v} for t, v in keys]}


def clip(length, tracks, events=()):
    return {"length": round(length, 4), "tracks": tracks,
            "events": [{"time": round(t, 4), "method": m, "argument": a} for t, m, a in events]}


def controller(states):
    return {"defaultState": states[0][0],
            "states": [{"name": n, "clip": c, "speed": 1, "loop": False} for n, c in states]}


# ---------------------------------------------------------------------------------------------
# One level
# ---------------------------------------------------------------------------------------------


class Level:
    def __init__(self, design):
        self.design = design
        self.name = design["scene"]
        self.files = {}
        self.anim = f"{ANIM_DIR}/{self.name}"
        self.checks = []

    def ref(self, path):
        return f"@{self.name}/{path}"

    # -- placement ---------------------------------------------------------------------------
    def layout(self):
        x0, x1, y0, y1 = picture_extent(self.design)
        self.pic_w, self.pic_h = x1 - x0, y1 - y0
        self.pic_cx, self.pic_cy = (x0 + x1) / 2, (y0 + y1) / 2
        # the mould: a camera-facing panel in the upper middle of the screen
        self.mould_origin = view_point(10.2, 1.75)
        # the tray: a camera-facing panel in the lower third
        self.tray_origin = view_point(13.2, -3.0)
        self.rot = (CAMERA_PITCH, 0.0, 0.0)

    # -- intro and choose --------------------------------------------------------------------
    def mould_parts(self):
        """The mould in its panel frame: (name, centre, components, wall pieces). A square mould is five
        boxes; a round one or one shaped like its picture is a back plate of that outline and walls of
        short boxes along it, grouped into the four sides the intro slides in."""
        m = 0.16
        w, h = self.pic_w + 2 * m, self.pic_h + 2 * m
        t = 0.14
        d = MOULD_DEPTH
        zc = -d / 2 + 0.02
        cx, cy = self.pic_cx, self.pic_cy
        colour = self.design["mould"]
        shape = self.design["mould_shape"]
        if shape == "square":
            parts = [
                ("Back", (cx, cy, -d - 0.06), (w + 2 * t, h + 2 * t, 0.12)),
                ("Left", (cx - w / 2 - t / 2, cy, zc), (t, h + 2 * t, d)),
                ("Right", (cx + w / 2 + t / 2, cy, zc), (t, h + 2 * t, d)),
                ("Top", (cx, cy + h / 2 + t / 2, zc), (w, t, d)),
                ("Bottom", (cx, cy - h / 2 - t / 2, zc), (w, t, d)),
            ]
            return [(n, c, [box(s, colour if n != "Back" else darken(colour, 0.1), 0.25)], None) for n, c, s in parts]

        # the picture's edge, as seen from its centre
        if shape == "round":
            reach = max(math.hypot(x - cx, y - cy) for layer in self.design["layers"] for x, y in placed_outline(layer))
            edge = [(cx + reach * math.cos(2 * math.pi * i / 36), cy + reach * math.sin(2 * math.pi * i / 36)) for i in range(36)]
        else:
            edge = placed_outline(self.design["layers"][0])
            if len(edge) > 16:
                edge = resample(edge, 40)

        def grown(points, by):
            out = []
            for x, y in points:
                r = math.hypot(x - cx, y - cy) or 1.0
                out.append((cx + (x - cx) * (1 + by / r), cy + (y - cy) * (1 + by / r)))
            return out

        wall = grown(edge, m + t / 2)
        plate = grown(edge, m + t)
        back = {"type": "MeshRenderer", "Shape": "Outline", "Outline": "Points", "Size": [1, 1, 1], "Depth": 0.12,
                "OutlinePoints": [[round(x - cx, 4), round(y - cy, 4)] for x, y in plate],
                "CapColor": darken(colour, 0.1), "SideColor": darken(colour, 0.1), "Gloss": 0.25, "Segments": 40}
        groups = {"Left": [], "Right": [], "Top": [], "Bottom": []}
        for i in range(len(wall)):
            a, b = wall[i], wall[(i + 1) % len(wall)]
            mx, my = (a[0] + b[0]) / 2, (a[1] + b[1]) / 2
            side = math.degrees(math.atan2((my - cy) / h, (mx - cx) / w)) % 360
            name = "Right" if side < 45 or side >= 315 else "Top" if side < 135 else "Left" if side < 225 else "Bottom"
            length = math.dist(a, b) + t * 0.3
            angle = math.degrees(math.atan2(b[1] - a[1], b[0] - a[0]))
            groups[name].append(obj(f"Wall{i}", position=(mx - cx, my - cy, 0.0), rotation=(0, 0, angle),
                                    components=[box((length, t, d), colour, 0.25)]))
        parts = [("Back", (cx, cy, -d - 0.06), [back], None)]
        parts += [(n, (cx, cy, zc), [], groups[n]) for n in ("Left", "Right", "Top", "Bottom")]
        return parts

    def slot_hints(self):
        """The pale hint of every layer's shape, as seen in the empty mould: (layer index, layer, renderer, position, turn)."""
        out = []
        for i, layer in enumerate(self.design["layers"]):
            at = layer.get("at", [0, 0])
            ghost = dict(layer)
            ghost.pop("turn", None)
            r = outline_renderer(ghost, 0.02, cap=lighten(layer["colour"], GHOST_ALPHA),
                                 side=lighten(layer["colour"], GHOST_ALPHA), gloss=0.1)
            out.append((i, layer, r, (at[0], at[1], LAYER_LIFT * i - 0.03), layer.get("turn", 0)))
        return out

    def mould_objects(self, start_pose=None, with_hints=False):
        out = []
        for name, centre, comps, walls in self.mould_parts():
            pos = start_pose(name, centre) if start_pose else centre
            children = walls
            if with_hints and name == "Back":
                # the intro's back carries the empty picture, so the mould reads as a mould of this
                # picture from the moment it lands
                children = [obj("Hint" + layer["name"], position=add(p, mul(centre, -1.0)), rotation=(0, 0, turn), components=[r])
                            for i, layer, r, p, turn in self.slot_hints()]
            out.append(obj(name, position=pos, children=children, components=comps))
        return out

    def slot_pose(self, i, layer):
        at = layer.get("at", [0, 0])
        front = 0.0 + LAYER_LIFT * i
        return (at[0], at[1], front - BAR_LENGTH / 2), (0.0, 0.0, layer.get("turn", 0))

    def tray_pieces(self):
        """Every bar in the tray: (name, layer, id)."""
        pieces = []
        for layer in self.design["layers"]:
            for k in range(layer.get("pieces", 1)):
                pieces.append((layer["name"] + ("" if k == 0 else str(k + 1)), layer, layer["id"]))
        for e in self.design.get("extras", []):
            pieces.append((e["name"], e, e["id"]))
        for dcy in self.design["decoys"]:
            pieces.append((dcy["name"], dcy, dcy["id"]))
        # same-named layers (two ears) get distinct bar names
        seen = {}
        named = []
        for name, layer, pid in pieces:
            n = seen.get(name, 0)
            seen[name] = n + 1
            named.append((name if n == 0 else f"{name}{n + 1}", layer, pid))
        return named

    def pack_tray(self):
        pieces = self.tray_pieces()
        # shuffle deterministically so bars of one step do not sit side by side in picture order
        order = sorted(range(len(pieces)), key=lambda i: (-pieces[i][1]["size"][1], (i * 7919) % 13))
        max_w = 5.4
        gap = 0.14
        rows, row, row_w = [], [], 0.0
        widths = []
        for i in order:
            w = pieces[i][1]["size"][0]
            if row and row_w + gap + w > max_w:
                # a piece that fits in the gap left at the end of an earlier row goes there
                # rather than opening another row
                earlier = next((k for k, rw in enumerate(widths) if rw + gap + w <= max_w), None)
                if earlier is not None and pieces[i][1]["size"][1] <= 0.62:
                    rows[earlier].append(i)
                    widths[earlier] += gap + w
                    continue
                rows.append(row)
                widths.append(row_w)
                row, row_w = [], 0.0
            row.append(i)
            row_w += (gap if len(row) > 1 else 0) + w
        if row:
            rows.append(row)
        placed = {}
        heights = [max(pieces[i][1]["size"][1] for i in r) for r in rows]
        total_h = sum(heights) + gap * (len(rows) - 1)
        y = total_h / 2
        for r, hgt in zip(rows, heights):
            widths = [pieces[i][1]["size"][0] for i in r]
            total_w = sum(widths) + gap * (len(r) - 1)
            x = -total_w / 2
            cy = y - hgt / 2
            for i, w in zip(r, widths):
                placed[i] = (x + w / 2, cy)
                x += w + gap
            y -= hgt + gap
        widest = max(sum(pieces[i][1]["size"][0] for i in r) + gap * (len(r) - 1) for r in rows)
        self.tray_size = (widest + 0.5, total_h + 0.7)
        self.tray_rows = len(rows)
        return [(pieces[i][0], pieces[i][1], pieces[i][2], placed[i]) for i in range(len(pieces))]

    def tray_objects(self, with_logic):
        pieces = self.pack_tray()
        tw, th = self.tray_size
        out = [obj("Plate", position=(0, 0, -BAR_LENGTH / 2 - 0.08),
                   components=[{"type": "MeshRenderer", "Shape": "Outline", "Outline": "RoundedRectangle",
                                "Size": r3((tw, th, 1)), "CornerRadius": 0.3, "Depth": 0.14,
                                "CapColor": lighten(self.design["mould"], 0.62), "SideColor": lighten(self.design["mould"], 0.3), "Gloss": 0.2}])]
        bars = []
        for name, layer, pid, (x, y) in pieces:
            comps = [outline_renderer(layer, BAR_LENGTH)]
            layer_name = None
            if with_logic:
                w, h = layer["size"]
                comps += [{"type": "LevelChooseItemObj", "mId": pid},
                          {"type": "BoxCollider", "Size": r3((w, h, BAR_LENGTH))}]
                layer_name = "ChooseItem"
            bars.append(obj(name, position=(x, y, 0.0), layer=layer_name, components=comps))
            if with_logic:
                self.checks.append(("bar " + name, panel_to_world(self.tray_origin, (x - layer["size"][0] / 2, y, BAR_LENGTH / 2)),
                                    panel_to_world(self.tray_origin, (x + layer["size"][0] / 2, y, BAR_LENGTH / 2))))
        return out, bars

    def intro(self):
        """Creat container: the mould assembles (001 → 002 → 003), then the tray slides up (tool)."""
        parts = {n: (c, s) for n, c, s, _ in self.mould_parts()}

        def start(name, centre):
            x, y, z = centre
            if name == "Back":
                return (x, y + 7.0, z)
            if name == "Left":
                return (x - 4.0, y, z)
            if name == "Right":
                return (x + 4.0, y, z)
            if name == "Top":
                return (x, y + 6.0, z)
            return (x, y - 6.0, z)

        t1, t2, t3, t4 = 0.75, 0.6, 0.55, 0.7

        def mtrack(name, keys):
            return track(f"Mould/{name}", "localPosition", keys)

        c001 = clip(t1, [
            mtrack("Back", [(0, start("Back", parts["Back"][0])), (t1 * 0.8, add(parts["Back"][0], (0, -0.06, 0))), (t1, parts["Back"][0])]),
            mtrack("Left", [(0, start("Left", parts["Left"][0]))]),
            mtrack("Right", [(0, start("Right", parts["Right"][0]))]),
            mtrack("Top", [(0, start("Top", parts["Top"][0]))]),
            mtrack("Bottom", [(0, start("Bottom", parts["Bottom"][0]))]),
        ], [(t1, "OnAnimationEnded", 2)])
        c002 = clip(t2, [
            mtrack("Back", [(0, parts["Back"][0])]),
            mtrack("Left", [(0, start("Left", parts["Left"][0])), (t2, parts["Left"][0])]),
            mtrack("Right", [(0, start("Right", parts["Right"][0])), (t2, parts["Right"][0])]),
            mtrack("Top", [(0, start("Top", parts["Top"][0]))]),
            mtrack("Bottom", [(0, start("Bottom", parts["Bottom"][0]))]),
        ], [(t2, "OnAnimationEnded", 1)])
        c003 = clip(t3, [
            mtrack("Back", [(0, parts["Back"][0])]),
            mtrack("Left", [(0, parts["Left"][0])]),
            mtrack("Right", [(0, parts["Right"][0])]),
            mtrack("Top", [(0, start("Top", parts["Top"][0])), (t3, parts["Top"][0])]),
            mtrack("Bottom", [(0, start("Bottom", parts["Bottom"][0])), (t3, parts["Bottom"][0])]),
            track("Mould", "localScale", [(0, (1, 1, 1)), (t3 * 0.75, (1, 1, 1)), (t3 * 0.88, (1.05, 1.05, 1)), (t3, (1, 1, 1))]),
        ], [(t3, "OnAnimationEnded", 0)])
        tray_start = add(self.tray_origin, (0, -5.2, 3.0))  # wholly below the frame
        tool = clip(t4, [
            track("Tray", "localPosition", [(0, tray_start), (t4 * 0.85, add(self.tray_origin, (0, 0.05, -0.05))), (t4, self.tray_origin)]),
        ], [(t4, "OnAnimationEnded", 3)])
        a = self.anim
        self.files[f"{a}/001.anim"] = c001
        self.files[f"{a}/002.anim"] = c002
        self.files[f"{a}/003.anim"] = c003
        self.files[f"{a}/tool.anim"] = tool
        self.files[f"{a}/Mould.controller"] = controller([("001", f"{a}/001.anim"), ("002", f"{a}/002.anim"), ("003", f"{a}/003.anim")])
        self.files[f"{a}/Tray.controller"] = controller([("tool", f"{a}/tool.anim")])

        plate, bars = self.tray_objects(with_logic=False)
        return obj("Creat", components=[{"type": "LevelCreat", "mBeginAnimator": self.ref("Creat/MouldIntro"),
                                          "mSecondAnimator": self.ref("Creat/TrayIntro")}], children=[
            obj("MouldIntro", components=[{"type": "Animator", "Controller": f"{a}/Mould.controller"},
                                          {"type": "LevelAnimatorBase"}], children=[
                obj("Mould", position=self.mould_origin, rotation=self.rot, children=self.mould_objects(start, with_hints=True))]),
            obj("TrayIntro", components=[{"type": "Animator", "Controller": f"{a}/Tray.controller"},
                                         {"type": "LevelAnimatorBase"}], children=[
                obj("Tray", position=tray_start, rotation=self.rot, children=plate + bars)]),
        ])

    def choose(self):
        slots = []
        for i, layer in enumerate(self.design["layers"]):
            pos, rot = self.slot_pose(i, layer)
            ghost = dict(layer)
            ghost.pop("turn", None)
            ghost_r = outline_renderer(ghost, 0.02, cap=lighten(layer["colour"], GHOST_ALPHA),
                                       side=lighten(layer["colour"], GHOST_ALPHA), gloss=0.1)
            slots.append(obj(f"Slot{i}_{layer['name']}", position=pos, rotation=rot,
                             components=[{"type": "LevelChooseItemDes", "mIdx": i,
                                          "mSuccessIds": layer.get("accept", [layer["id"]])}],
                             children=[obj("Hint", position=(0, 0, BAR_LENGTH / 2 - 0.03), components=[ghost_r])]))
        # the show camera: closer and a little more from above than the main view, narrow enough
        # that the tray stays below the frame
        # far enough back that the whole mould (walls included) fills SHOW_FILL of the width
        centre = panel_to_world(self.mould_origin, (self.pic_cx, self.pic_cy, 0.0))
        f, u = camera_axes(SHOW_PITCH)
        mould_w = self.pic_w + 2 * 0.16 + 2 * 0.14
        distance = mould_w / SHOW_FILL / 2 / (math.tan(rad(SHOW_FOV) / 2) * SCREEN_W / SCREEN_H)
        # aimed a little above the picture, so the picture sits just below the middle of the shot
        # (clear of the HUD) and the tray below it drops out of the frame
        plate, bars = self.tray_objects(with_logic=True)
        tray_top = panel_to_world(self.tray_origin, (0, self.tray_size[1] / 2, BAR_LENGTH / 2))

        def tray_top_ndc(cam):
            d = tuple(p - q for p, q in zip(tray_top, cam))
            return sum(p * q for p, q in zip(d, u)) / (sum(p * q for p, q in zip(d, f)) * math.tan(rad(SHOW_FOV) / 2))

        aim, fill = SHOW_AIM, SHOW_FILL
        while True:
            cam_pos = add(add(centre, mul(f, -distance)), mul(u, aim * distance * math.tan(rad(SHOW_FOV) / 2)))
            # a tall tray would peek in at the bottom of the shot: aim a little higher, then come
            # a little closer
            if tray_top_ndc(cam_pos) < -1.075 or fill > 0.97:
                break
            if aim < 0.44:
                aim += 0.02
            else:
                fill += 0.01
                distance = mould_w / fill / 2 / (math.tan(rad(SHOW_FOV) / 2) * SCREEN_W / SCREEN_H)
        self.show_camera = (cam_pos, distance)
        x0, x1, y0, y1 = picture_extent(self.design)
        self.checks.append(("mould picture", panel_to_world(self.mould_origin, (x0, self.pic_cy, 0)), panel_to_world(self.mould_origin, (x1, self.pic_cy, 0))))
        self.checks.append(("mould top", panel_to_world(self.mould_origin, (0, y1 + 0.3, 0)), None))
        self.checks.append(("tray bottom", panel_to_world(self.tray_origin, (0, -self.tray_size[1] / 2, 0)), None))
        self.checks.append(("tray top", panel_to_world(self.tray_origin, (0, self.tray_size[1] / 2, 0)), None))
        ndc = tray_top_ndc(cam_pos)
        self.show_note = f"show camera {distance:.2f} from the picture; tray top at {ndc:+.2f} of the half height (below -1 is out of shot)"
        return obj("Choose", children=[
            obj("Mould", position=self.mould_origin, rotation=self.rot, children=self.mould_objects() + [obj("Slots", children=slots)]),
            obj("Tray", position=self.tray_origin, rotation=self.rot, children=plate + [obj("Pieces", children=bars)]),
            obj("ShowCamera", position=cam_pos, rotation=(SHOW_PITCH, 0, 0),
                components=[{"type": "VirtualCamera", "FieldOfView": SHOW_FOV, "BlendSeconds": 0.8}]),
        ])

    # -- shaping -----------------------------------------------------------------------------
    def shaping(self):
        ext = max(self.pic_w, self.pic_h)
        mat_top = 0.1
        log_len = 1.6
        centre_z = 0.0
        r0 = self.pic_h / 2
        thin = self.design["slice_scale"] / 0.62  # where the second clip leaves the log (before cutting)
        mid = 0.86

        def log_y(scale_y):
            return mat_top + r0 * scale_y - self.pic_cy * scale_y

        stack = picture_stack(self.design, log_len, 0.004, 1.0)
        press_h = 0.32
        press_w = self.pic_w + 0.35

        # stage 0: the press comes down three times, the log rocks and compacts
        k0 = []
        kp = []
        kr = []
        n = 3
        length = 2.0
        steps = 24
        for s in range(steps + 1):
            t = length * s / steps
            phase = (t / length) * n  # presses done
            squash = 0.5 - 0.5 * math.cos(2 * math.pi * phase)  # 0 up, 1 pressed
            base = 1.0 - (1.0 - mid) * (t / length)
            sx = base * (1 + 0.06 * squash)
            sy = base * (1 - 0.1 * squash)
            k0.append((t, (sx, sy, 1.0 + 0.15 * (t / length))))
            kp.append((t, (0, log_y(sy) + self.pic_h / 2 * sy + self.pic_cy * sy + press_h / 2 + 0.9 * (1 - squash) + 0.02, centre_z)))
            kr.append((t, (0, log_y(sy), centre_z)))
        rock = [(length * s / 12, (0, 0, 14 * math.sin(2 * math.pi * s / 12 * 2))) for s in range(13)]
        updown = clip(length, [
            track("Log", "localScale", k0, "linear"),
            track("Log", "localPosition", kr, "linear"),
            track("Log", "localRotation", rock, "smooth"),
            track("Press", "localPosition", kp, "linear"),
        ])
        # stage 1: the log is rolled left and right and stretches longer and thinner
        k1, kpos, krot, kpr = [], [], [], []
        for s in range(steps + 1):
            t = length * s / steps
            f = t / length
            sxy = mid + (thin - mid) * f
            sz = 1.15 + (2.3 - 1.15) * f
            swing = 0.55 * math.sin(2 * math.pi * f * 2)
            k1.append((t, (sxy, sxy, sz)))
            y = log_y(sxy)
            kpos.append((t, (swing, y, centre_z + 0.0)))
            krot.append((t, (0, 0, -math.degrees(swing / max(r0 * sxy, 0.2)) * 0.5)))
            kpr.append((t, (swing * 1.1, y + self.pic_h / 2 * sxy + self.pic_cy * sxy + press_h / 2 + 0.02, centre_z)))
        leftright = clip(length, [
            track("Log", "localScale", k1, "linear"),
            track("Log", "localPosition", kpos, "linear"),
            track("Log", "localRotation", krot, "linear"),
            track("Press", "localPosition", kpr, "linear"),
        ])
        a = self.anim
        self.files[f"{a}/UpDown.anim"] = updown
        self.files[f"{a}/LeftRight.anim"] = leftright
        self.files[f"{a}/UpDown.controller"] = controller([("UpDown", f"{a}/UpDown.anim")])
        self.files[f"{a}/LeftRight.controller"] = controller([("LeftRight", f"{a}/LeftRight.anim")])

        def stage(name, ctrl, scale0, pos0, press0):
            return obj(name, components=[{"type": "Animator", "Controller": ctrl, "Speed": 0}], children=[
                obj("Log", position=pos0, scale=scale0, children=picture_stack(self.design, log_len, 0.004, 1.0)),
                # a rolling pin across the log
                obj("Press", position=press0, children=[
                    obj("Pin", rotation=(0, 0, 90), components=[
                        {"type": "MeshRenderer", "Shape": "Capsule", "Size": r3((0.32, press_w, 0.32)), "Color": "#F3D2A2", "Gloss": 0.45}]),
                    obj("HandleL", position=(-press_w / 2 - 0.14, 0, 0), rotation=(0, 0, 90), components=[
                        {"type": "MeshRenderer", "Shape": "Capsule", "Size": [0.15, 0.36, 0.15], "Color": "#FF7FA8", "Gloss": 0.5}]),
                    obj("HandleR", position=(press_w / 2 + 0.14, 0, 0), rotation=(0, 0, 90), components=[
                        {"type": "MeshRenderer", "Shape": "Capsule", "Size": [0.15, 0.36, 0.15], "Color": "#FF7FA8", "Gloss": 0.5}]),
                ]),
            ])

        return obj("Shape", components=[{"type": "LevelChangeStateCtrl",
                                          "mUpSideDownAnimator": self.ref("Shape/UpDown"),
                                          "mLeftRightAnimator": self.ref("Shape/LeftRight")}], children=[
            obj("Mat", position=(0, mat_top / 2, 0.3), components=[
                {"type": "MeshRenderer", "Shape": "Outline", "Outline": "RoundedRectangle", "Size": [3.6, 3.8, 1],
                 "CornerRadius": 0.3, "Depth": mat_top, "CapColor": lighten(self.design["mould"], 0.45), "SideColor": self.design["mould"], "Gloss": 0.2}],
                rotation=(90, 0, 0)),
            stage("UpDown", f"{a}/UpDown.controller", k0[0][1], kr[0][1], kp[0][1]),
            stage("LeftRight", f"{a}/LeftRight.controller", k1[0][1], kpos[0][1], kpr[0][1]),
        ])

    # -- cut and reveal ----------------------------------------------------------------------
    def cut(self):
        s = self.design["slice_scale"]
        rows = self.design["rows"]
        sh = self.pic_h * s
        sw = self.pic_w * s
        row_gap = 0.3
        xs = [(i - (len(rows) - 1) / 2) * (sw + row_gap) for i in range(len(rows))]
        y = BOARD_TOP + 0.03 + sh / 2 - self.pic_cy * s
        row_objs = []
        # every slice gets the same push when it is cut, so a lighter slice flies further: the
        # first slice cut is the lightest and lands furthest forward, each later one a little
        # nearer the knife, so the slices spread out over the board instead of piling up
        # (with the push and toss of CUT_FORCE a slice of mass m travels about THROW / m^2 forward
        # before it lies flat; the masses put the landings evenly between the two distances)
        far, near = self.design.get("land", (3.1, 0.6))
        for r, (count, x) in enumerate(zip(rows, xs)):
            masses = [math.sqrt(THROW / (far + (near - far) * i / max(count - 1, 1))) for i in range(count)]
            items = []
            refs = []
            for i in range(count):
                nm = f"Slice{i}"
                refs.append(self.ref(f"Cut/Row{r + 1}/{nm}"))
                items.append(obj(nm, position=(x, y, CUT_Z - i * SLICE_SPACING), layer="CutItem", components=[
                    {"type": "LevelCutItem"},
                    {"type": "PhysicsBody", "mass": round(masses[i], 4), "useGravity": False, "isKinematic": False,
                     "friction": 0.8, "bounciness": 0.0},
                    {"type": "CapsuleCollider", "isTrigger": True, "Radius": SLICE_THICKNESS / 2,
                     "Height": round(sh, 4), "Axis": "Y", "Centre": r3((0, self.pic_cy * s, 0))},
                    # a flat box beside the capsule so a fallen slice rests face up instead of
                    # rolling onto its edge (a capsule alone rolls about its axis)
                    {"type": "BoxCollider", "Size": r3((sw * 0.86, sh * 0.86, SLICE_THICKNESS)),
                     "Centre": r3((0, self.pic_cy * s, 0))},
                ], children=slice_picture(self.design, SLICE_THICKNESS, SLICE_LIFT, s)))
            row_objs.append(obj(f"Row{r + 1}", components=[{"type": "LevelCutManager", "_currentItems": refs}], children=items))
            self.checks.append((f"row {r + 1} front slice", (x - sw / 2, y, CUT_Z), (x + sw / 2, y, CUT_Z)))
        span = (max(xs) - min(xs)) + sw + 0.3
        top = BOARD_TOP + sh + 0.03
        blade_h = 0.7
        start = (0, top + blade_h / 2 + 0.9, CUT_Z)
        end = (0, BOARD_TOP + blade_h / 2 + 0.01, CUT_Z)
        handle = 1 if self.design["knife"] == "right" else -1
        knife = obj("Knife", position=start, layer="CutFrom", components=[
            {"type": "LevelCutKnief", "mStarPos": self.ref("Cut/KnifeStart"), "mEndPos": self.ref("Cut/KnifeEnd"),
             "mAnimationTime": 0.26},
            {"type": "PhysicsBody", "isKinematic": True, "useGravity": False},
            # a trigger: the blade cuts what it enters and never shoves the fallen slices
            {"type": "BoxCollider", "isTrigger": True, "Size": r3((span, blade_h, 0.05))},
            box((span, blade_h, 0.035), "#EEF3F8", 1.0),
        ], children=[
            obj("Spine", position=(0, blade_h / 2 + 0.04, 0), components=[box((span + 0.04, 0.08, 0.07), "#C9D4DE", 0.9)]),
            obj("Handle", position=(handle * (span / 2 + 0.22), blade_h / 2 - 0.02, 0), rotation=(0, 0, 90),
                components=[{"type": "MeshRenderer", "Shape": "Capsule", "Size": [0.2, 0.45, 0.2], "Color": "#FF7FA8", "Gloss": 0.5}]),
        ])
        bw = max(3.2, span + 0.7)
        board_back = CUT_Z - (max(rows) - 1) * SLICE_SPACING - 0.6
        bd = BOARD_FRONT - board_back
        board = obj("Board", position=(0, BOARD_TOP / 2, (BOARD_FRONT + board_back) / 2), layer="Scene", components=[
            box((bw, BOARD_TOP, bd), self.design["board"], 0.2),
            {"type": "BoxCollider", "Size": r3((bw, BOARD_TOP, bd))}])
        # the reveal: a gift-box lid comes down over the fallen slices
        # it covers the board in front of the knife, where the slices lie
        lid_w, lid_d, lid_h = bw - 0.5, BOARD_FRONT - CUT_Z - 0.25, 0.7
        lid_rest = (0, BOARD_TOP + lid_h / 2 + 0.01, (CUT_Z + 0.1 + BOARD_FRONT - 0.15) / 2)
        lid_start = add(lid_rest, (0, 6.5, -1.0))
        lid_parts = [
            obj("Top", position=(0, lid_h / 2 - 0.05, 0), components=[box((lid_w, 0.1, lid_d), self.design["lid"], 0.6)]),
            obj("Front", position=(0, 0, lid_d / 2 - 0.05), components=[box((lid_w, lid_h, 0.1), self.design["lid"], 0.6)]),
            obj("Back", position=(0, 0, -lid_d / 2 + 0.05), components=[box((lid_w, lid_h, 0.1), self.design["lid"], 0.6)]),
            obj("Left", position=(-lid_w / 2 + 0.05, 0, 0), components=[box((0.1, lid_h, lid_d), self.design["lid"], 0.6)]),
            obj("Right", position=(lid_w / 2 - 0.05, 0, 0), components=[box((0.1, lid_h, lid_d), self.design["lid"], 0.6)]),
            obj("RibbonX", position=(0, 0.01, 0), components=[box((lid_w + 0.03, lid_h + 0.03, 0.22), self.design["ribbon"], 0.7)]),
            obj("RibbonZ", position=(0, 0.01, 0), components=[box((0.22, lid_h + 0.03, lid_d + 0.03), self.design["ribbon"], 0.7)]),
            obj("Bow", position=(0, lid_h / 2 + 0.12, 0), children=[
                obj("LoopL", position=(-0.22, 0, 0), rotation=(90, 0, 25), components=[
                    {"type": "MeshRenderer", "Shape": "Torus", "Size": [0.5, 0.12, 0.5], "Color": self.design["ribbon"], "Gloss": 0.8}]),
                obj("LoopR", position=(0.22, 0, 0), rotation=(90, 0, -25), components=[
                    {"type": "MeshRenderer", "Shape": "Torus", "Size": [0.5, 0.12, 0.5], "Color": self.design["ribbon"], "Gloss": 0.8}]),
                obj("Knot", components=[{"type": "MeshRenderer", "Shape": "Sphere", "Size": [0.2, 0.2, 0.2], "Color": self.design["ribbon"], "Gloss": 0.8}]),
            ]),
        ]
        if self.design["reveal"] == "lift":
            return self.cut_with_lifting_lid(board, start, end, knife, row_objs, lid_parts, (lid_w, lid_d, lid_h), lid_rest, lid_start)
        L = 2.0
        gaizi = clip(L, [
            track("Lid", "localPosition", [(0, lid_start), (1.0, lid_rest)]),
            track("Lid", "localScale", [(0, (1, 1, 1)), (1.0, (1, 1, 1)), (1.12, (1.04, 0.9, 1.04)), (1.3, (1, 1, 1))]),
            track("Lid/Bow", "localScale", [(0, (0.01, 0.01, 0.01)), (1.2, (0.01, 0.01, 0.01)), (1.55, (1.3, 1.3, 1.3)), (1.8, (1, 1, 1))]),
            track("Lid/Bow", "localRotation", [(0, (0, 0, 0)), (1.2, (0, -90, 0)), (1.8, (0, 0, 0))]),
        ], [(L, "OnAnimatorEnded", 0)])
        return self.cut_with_box(gaizi, board, start, end, knife, row_objs,
                                 [obj("Lid", position=lid_start, children=lid_parts)],
                                 ("lid start", add(lid_start, (0, -lid_h / 2, lid_d / 2)), None))

    def cut_set(self, children):
        """The cut container; the whole set (board, knife, rows, box) may be turned about the vertical."""
        yaw = self.design["yaw"]
        return obj("Cut", rotation=(0, yaw, 0) if yaw else None, children=children)

    def cut_with_lifting_lid(self, board, start, end, knife, row_objs, lid_parts, lid_size, lid_rest, lid_start):
        """The second reveal: the lid closes over the fallen slices, a padded insert rises inside it, and
        the lid lifts off backwards to show a fan of slices laid out on the insert."""
        lid_w, lid_d, lid_h = lid_size
        # the slices on show are a little larger than the cut ones when those are small
        s = max(self.design["slice_scale"], 0.42)
        sw, sh = self.pic_w * s, self.pic_h * s
        insert_h = lid_h - 0.12
        insert_top = BOARD_TOP + insert_h
        rest_x, rest_y, rest_z = lid_rest
        count = max(3, min(7, int((lid_w - 0.3) / (sw * 0.62))))
        spacing = (lid_w - 0.3 - sw) / max(count - 1, 1)
        fan = []
        for i in range(count):
            f = i - (count - 1) / 2
            # each slice leans back on the padding, the fan opening from the middle one
            fan.append(obj(f"Slice{i}", position=(f * spacing, insert_h / 2 + 0.02 + sh * 0.25 - abs(f) * 0.05, 0.45 - f * f * 0.07 + 0.01 * i),
                           rotation=(-44, 0, -11 * f),
                           # matt and leaning towards the viewer, so the key light from above does not wash the colours out
                           children=[obj("Picture", position=(0, -self.pic_cy * s, 0),
                                         children=picture_stack(self.design, SLICE_THICKNESS, SLICE_LIFT, s, gloss=0.2))]))
        insert = obj("Insert", position=(rest_x, BOARD_TOP + insert_h / 2 + 0.005, rest_z), scale=0.01, children=[
            obj("Padding", components=[box((lid_w - 0.16, insert_h, lid_d - 0.16), lighten(self.design["lid"], 0.55), 0.3)]),
            obj("Fan", children=fan),
        ])
        lifted = add(lid_rest, (0, 9.0, -1.0))
        L = 2.4
        gaizi = clip(L, [
            track("Lid", "localPosition", [(0, lid_start), (0.8, lid_rest), (1.2, lid_rest), (1.45, add(lid_rest, (0, 0.5, 0))), (2.1, lifted)]),
            track("Lid", "localRotation", [(0, (0, 0, 0)), (1.2, (0, 0, 0)), (1.45, (-8, 0, 4)), (2.1, (-20, 0, 0))]),
            track("Lid", "localScale", [(0, (1, 1, 1)), (0.8, (1, 1, 1)), (0.92, (1.04, 0.9, 1.04)), (1.1, (1, 1, 1))]),
            track("Lid/Bow", "localScale", [(0, (1, 1, 1))]),
            # the insert appears while the lid is down, so it is never seen arriving
            track("Insert", "localScale", [(0, (0.01, 0.01, 0.01)), (0.95, (0.01, 0.01, 0.01)), (1.0, (1, 1, 1))], "linear"),
            track("Insert/Fan", "localPosition", [(0, (0, -0.3, 0)), (1.25, (0, -0.3, 0)), (1.9, (0, 0.06, 0)), (2.1, (0, 0, 0))]),
        ], [(L, "OnAnimatorEnded", 0)])
        return self.cut_with_box(gaizi, board, start, end, knife, row_objs,
                                 [insert, obj("Lid", position=lid_start, children=lid_parts)],
                                 ("fan top", (0, insert_top + sh, rest_z), None))

    def cut_with_box(self, gaizi, board, start, end, knife, row_objs, box_children, reveal_check):
        """The cut set with its reveal: the box whose "gaizi" clip closes (or lifts) the lid."""
        a = self.anim
        self.files[f"{a}/gaizi.anim"] = gaizi
        self.files[f"{a}/Box.controller"] = controller([("gaizi", f"{a}/gaizi.anim")])
        self.checks.append(("knife start", start, None))
        self.checks.append(reveal_check)
        return self.cut_set([
            board,
            obj("KnifeStart", position=start),
            obj("KnifeEnd", position=end),
            knife,
        ] + row_objs + [
            obj("Box", components=[{"type": "Animator", "Controller": f"{a}/Box.controller"},
                                   {"type": "LevelCutItemShow"}], children=box_children),
        ])

    # -- whole scene -------------------------------------------------------------------------
    def build(self):
        self.layout()
        d = self.design
        force = d.get("cut_force", CUT_FORCE)
        torque = d.get("cut_torque", CUT_TORQUE)
        root = obj(self.name, components=[{
            "type": "LevelBase",
            "CutForce": force,
            "CutTorque": torque,
            "mShowCamera": self.ref("Choose/ShowCamera"),
            "mCreatParent": self.ref("Creat"),
            "mChooseParent": self.ref("Choose"),
            "mChangeStateParent": self.ref("Shape"),
            "mCutParent": self.ref("Cut"),
        }], children=[
            obj("Main Camera", position=CAMERA_POS, rotation=(CAMERA_PITCH, 0, 0), components=[
                {"type": "Camera", "Main": True, "FieldOfView": FOV,
                 "Background": d["background"][0], "BackgroundBottom": d["background"][1]}]),
            obj("Sun", position=(0, 10, 6), rotation=(-68, -24, 0), components=[
                {"type": "DirectionalLight", "Color": "#FFE4C4", "Intensity": 0.66, "Ambient": "#6E6472"}]),
            # a floor well below the floating mould and tray panels that only catches a slice that
            # misses the board; it is not drawn, so the camera's pastel gradient is the backdrop
            obj("Counter", position=(0, COUNTER_TOP - 0.25, -3.0), layer="Scene", components=[
                {"type": "BoxCollider", "Size": [30, 0.5, 30]}]),
            self.intro(),
            self.choose(),
            self.shaping(),
            self.cut(),
        ])
        steps = len(d["layers"])
        header = (f"// {self.name}: {d['picture']}, {steps} steps, rows {d['rows']}.\n"
                  f"// Written by tools/levels/make_levels.py from tools/levels/designs/{d['file']}; change the design and run it again.\n")
        return header, {"objects": [root]}


def to_json(value, indent=0):
    """JSON with every object or list that fits in a line of 100 characters on one line (vectors,
    colours, small components), the rest one entry per line: easy to read, and a third less to parse
    than one number per line."""
    flat = json.dumps(value)
    if indent + len(flat) <= 100 or not isinstance(value, (dict, list)) or not value:
        return flat
    pad = " " * (indent + 1)
    if isinstance(value, dict):
        items = [pad + json.dumps(k) + ": " + to_json(v, indent + 1) for k, v in value.items()]
        return "{\n" + ",\n".join(items) + "\n" + " " * indent + "}"
    items = [pad + to_json(v, indent + 1) for v in value]
    return "[\n" + ",\n".join(items) + "\n" + " " * indent + "]"


def write(path, data, header="", root=CONTENT):
    full = os.path.join(root, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    text = header + to_json(data) + "\n"
    with open(full, "w", encoding="utf-8") as f:
        f.write(text)


def main():
    try:
        designs = load_designs()
    except DesignError as e:
        print("design error: " + str(e), file=sys.stderr)
        return 1
    check = "--check" in sys.argv
    # --out DIR writes the files under DIR instead of content/ (to compare them with what is shipped)
    root = sys.argv[sys.argv.index("--out") + 1] if "--out" in sys.argv[:-1] else CONTENT
    for design in designs:
        lv = Level(design)
        header, scene = lv.build()
        write(f"{SCENE_DIR}/{lv.name}.scene", scene, header, root)
        for path, data in lv.files.items():
            write(path, data, root=root)
        if check:
            print(f"== {lv.name}")
            print("  " + lv.show_note)
            for label, a, b in lv.checks:
                pa = project(a)
                if b is None:
                    print(f"  {label:28s} at ({pa[0]:6.1f}, {pa[1]:6.1f})")
                else:
                    pb = project(b)
                    w = abs(pb[0] - pa[0])
                    print(f"  {label:28s} x {pa[0]:6.1f}..{pb[0]:6.1f} y {pa[1]:6.1f}  width {w:5.1f}px = {100 * w / SCREEN_W:4.1f}%")
    print(f"{len(designs)} levels written")
    return 0


if __name__ == "__main__":
    sys.exit(main())
