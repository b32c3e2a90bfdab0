using System.Globalization;
using static CandyWorks.LevelDesigns.LevelGeometry;
using N = CandyWorks.LevelDesigns.DesignNumber;

namespace CandyWorks.LevelDesigns;

/// <summary>A place the builder reports for <c>make-level --check</c>: a point, or a span from <see cref="A"/> to <see cref="B"/>.</summary>
public sealed record LevelCheck(string Label, N[] A, N[]? B);

/// <summary>
/// What <see cref="LevelBuilder.Build"/> makes of a design: the text of every file of the level by
/// its content address (the scene first, then its clips and controllers), nothing written yet.
/// </summary>
public sealed class BuiltLevel
{
    public required string Scene { get; init; }

    /// <summary>The scene's content address.</summary>
    public required string SceneAddress { get; init; }

    /// <summary>Every file of the level: content address and text, the scene first.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Files { get; init; }

    /// <summary>Where the mould, the bars, the rows, the knife and the reveal land (for <c>--check</c>).</summary>
    public required IReadOnlyList<LevelCheck> Checks { get; init; }

    /// <summary>One line on the show camera's distance and where the tray's top falls in its shot.</summary>
    public required string ShowNote { get; init; }
}

/// <summary>
/// Makes a level from its design, in memory: the scene, the intro, shaping and reveal clips and
/// their controllers. Every layer is one choose step: a slot in the mould and (by default) one bar
/// in the tray with the layer's id. The same layers build the pale hints in the mould, the rolled
/// log of the shaping phase and the picture on every cut slice, so changing a colour or a shape in
/// the design changes it everywhere. The same design always gives the same text, to the byte.
/// </summary>
public sealed class LevelBuilder
{
    public const string SceneFolder = "Assets/UIKit/Res/Prefabs/Scenes/Levels";
    public const string AnimationFolder = "Assets/UIKit/Res/Animations";
    public const string TableAddress = "Assets/UIKit/Res/JsonText/Level.txt";

    private readonly LevelDesign design;
    private readonly string name;
    private readonly string anim;
    private readonly List<KeyValuePair<string, string>> files = [];
    private readonly List<LevelCheck> checks = [];
    private N picW, picH, picCx, picCy;
    private N[] mouldOrigin = [];
    private N[] trayOrigin = [];
    private N[] rot = [];
    private (N W, N H) traySize;
    private string showNote = string.Empty;

    private LevelBuilder(LevelDesign design)
    {
        this.design = design;
        name = design.Scene;
        anim = $"{AnimationFolder}/{name}";
    }

    /// <summary>The level's files made from <paramref name="design"/>; <paramref name="header"/> is the scene's comment line after its summary line.</summary>
    public static BuiltLevel Build(LevelDesign design, string? header = null)
    {
        ArgumentNullException.ThrowIfNull(design);
        var builder = new LevelBuilder(design);
        var scene = builder.BuildScene();
        var top = string.Create(CultureInfo.InvariantCulture,
            $"// {builder.name}: {design.Picture}, {design.Layers.Count} steps, rows [{string.Join(", ", design.Rows)}].\n");
        var second = header ?? $"// Made by `CandyWorks make-level` from tools/levels/designs/{design.File}; change the design and make it again.";
        var address = $"{SceneFolder}/{builder.name}.scene";
        var all = new List<KeyValuePair<string, string>> { new(address, LevelWriter.Write(scene, top + second + "\n")) };
        all.AddRange(builder.files);
        return new BuiltLevel
        {
            Scene = builder.name,
            SceneAddress = address,
            Files = all,
            Checks = builder.checks,
            ShowNote = builder.showNote,
        };
    }

    /// <summary>
    /// The level table's text: one row <c>{"id": N, "name": "Scene"}</c> a line, in the order given.
    /// </summary>
    public static string TableText(IEnumerable<(long Id, string Scene)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var lines = rows.Select(r => "  " + LevelValue.ToLine(new LevelObject().Add("id", r.Id).Add("name", r.Scene))).ToList();
        return "[\n" + string.Join(",\n", lines) + "\n]\n";
    }

    private string Ref(string path) => $"@{name}/{path}";

    private void AddFile(string address, LevelValue value) => files.Add(new(address, LevelWriter.Write(value)));

    // -- scene objects ----------------------------------------------------------------------

    private static LevelObject Obj(string name, N[]? position = null, N[]? rotation = null, LevelValue? scale = null, string? layer = null,
        List<LevelValue>? components = null, List<LevelValue>? children = null)
    {
        var o = new LevelObject().Add("name", name);
        if (position is not null)
        {
            o.Add("position", R3(position));
        }

        if (rotation is not null)
        {
            o.Add("rotation", R3(rotation));
        }

        if (scale is not null)
        {
            o.Add("scale", scale);
        }

        if (layer is not null)
        {
            o.Add("layer", layer);
        }

        if (components is { Count: > 0 })
        {
            o.Add("components", components);
        }

        if (children is { Count: > 0 })
        {
            o.Add("children", children);
        }

        return o;
    }

    private static LevelObject Comp(string type) => new LevelObject().Add("type", type);

    private static LevelObject Box(N[] size, string colour, N? gloss = null) =>
        Comp("MeshRenderer").Add("Shape", "Box").Add("Size", R3(size)).Add("Color", colour).Add("Gloss", gloss ?? 0.35);

    private static LevelObject Capsule(LevelValue size, string colour, N gloss) =>
        Comp("MeshRenderer").Add("Shape", "Capsule").Add("Size", size).Add("Color", colour).Add("Gloss", gloss);

    private static LevelObject OutlineRenderer(DesignLayer layer, N depth, N? scale = null, string? cap = null, string? side = null,
        N? gloss = null, bool mirror = false)
    {
        var s = scale ?? 1.0;
        var r = Comp("MeshRenderer").Add("Shape", "Outline").Add("Outline", layer.Outline)
            .Add("Size", R3([layer.Width * s, layer.Height * s, 1.0]))
            .Add("Depth", depth.Round(4))
            .Add("CapColor", cap ?? layer.Colour)
            .Add("SideColor", side ?? layer.Side)
            .Add("Gloss", gloss ?? 0.75)
            .Add("Segments", 40);
        if (layer.Petals is { } petals)
        {
            r.Add("Petals", petals);
        }

        if (layer.StarPoints is { } points)
        {
            r.Add("StarPoints", points);
        }

        if (layer.InnerRatio is { } inner)
        {
            r.Add("InnerRatio", inner);
        }

        if (layer.CornerRadius is { } corner)
        {
            r.Add("CornerRadius", (corner * s).Round(4));
        }

        if (layer.Outline == "Points")
        {
            var list = new List<LevelValue>();
            foreach (var p in layer.Points)
            {
                list.Add(new[] { p.X.Round(4), (mirror ? -p.Y : p.Y).Round(4) });
            }

            r.Add("OutlinePoints", list);
        }

        return r;
    }

    /// <summary>Whether the layer's outline is the same mirrored left to right (every engine outline but Points is).</summary>
    private static bool Symmetric(DesignLayer layer) => layer.Outline != "Points";

    /// <summary>The whole picture as stacked outline prisms (each later layer a little deeper), centred at 0.</summary>
    private List<LevelValue> PictureStack(N depth, N lift, N scale, N? gloss = null)
    {
        var result = new List<LevelValue>();
        for (var i = 0; i < design.Layers.Count; i++)
        {
            var layer = design.Layers[i];
            result.Add(Obj(layer.Name, position: [layer.AtX * scale, layer.AtY * scale, 0.0], rotation: [0, 0, layer.Turn],
                components: [OutlineRenderer(layer, depth + (2 * lift * i), scale, gloss: gloss ?? 0.75)]));
        }

        return result;
    }

    /// <summary>
    /// A cut slice: the picture on its front half and, on its back half, the picture turned upside
    /// down. A slice tips forward as it falls (its back face ends up on top with the picture's top
    /// towards the player), so the flipped back reads the right way up from the camera, while the
    /// front reads the right way up in the standing row. For a left-right symmetric outline turning
    /// a layer upside down is a half turn of it with the turn mirrored; a Points outline gets its
    /// points mirrored top to bottom and its turn reversed.
    /// </summary>
    private List<LevelValue> SlicePicture(N thickness, N lift, N scale)
    {
        var result = new List<LevelValue>();
        var half = thickness / 2;
        var centreY = PictureExtent().Y0 + PictureExtent().Y1;
        centreY /= 2;
        for (var i = 0; i < design.Layers.Count; i++)
        {
            var layer = design.Layers[i];
            var d = half + (lift * i);
            result.Add(Obj("F" + layer.Name, position: [layer.AtX * scale, layer.AtY * scale, d / 2], rotation: [0, 0, layer.Turn],
                components: [OutlineRenderer(layer, d, scale)]));
            N[] backAt = [layer.AtX * scale, ((2 * centreY) - layer.AtY) * scale, -d / 2];
            result.Add(Symmetric(layer)
                ? Obj("B" + layer.Name, position: backAt, rotation: [0, 0, 180 - layer.Turn], components: [OutlineRenderer(layer, d, scale)])
                : Obj("B" + layer.Name, position: backAt, rotation: [0, 0, -layer.Turn], components: [OutlineRenderer(layer, d, scale, mirror: true)]));
        }

        return result;
    }

    private (N X0, N X1, N Y0, N Y1) PictureExtent()
    {
        var xs = new List<N>();
        var ys = new List<N>();
        foreach (var layer in design.Layers)
        {
            xs.Add(layer.AtX - (layer.Width / 2));
            xs.Add(layer.AtX + (layer.Width / 2));
            ys.Add(layer.AtY - (layer.Height / 2));
            ys.Add(layer.AtY + (layer.Height / 2));
        }

        return (MinOf(xs), MaxOf(xs), MinOf(ys), MaxOf(ys));
    }

    private static N MinOf(IEnumerable<N> values) => values.Aggregate(N.Min);

    private static N MaxOf(IEnumerable<N> values) => values.Aggregate(N.Max);

    private static N SumOf(IEnumerable<N> values)
    {
        N sum = 0;
        foreach (var v in values)
        {
            sum += v;
        }

        return sum;
    }

    // -- clips --------------------------------------------------------------------------------

    private static LevelObject Track(string path, string property, IEnumerable<(N Time, N[] Value)> keys, string curve = "smooth")
    {
        var list = new List<LevelValue>();
        foreach (var (t, v) in keys)
        {
            list.Add(new LevelObject().Add("time", t.Round(4)).Add("value", R3(v)));
        }

        return new LevelObject().Add("path", path).Add("property", property).Add("curve", curve).Add("keys", list);
    }

    private static LevelObject Clip(N length, List<LevelValue> tracks, params (N Time, string Method, int Argument)[] events)
    {
        var list = new List<LevelValue>();
        foreach (var (t, m, a) in events)
        {
            list.Add(new LevelObject().Add("time", t.Round(4)).Add("method", m).Add("argument", a));
        }

        return new LevelObject().Add("length", length.Round(4)).Add("tracks", tracks).Add("events", list);
    }

    private static LevelObject Controller(params (string Name, string Clip)[] states)
    {
        var list = new List<LevelValue>();
        foreach (var (n, c) in states)
        {
            list.Add(new LevelObject().Add("name", n).Add("clip", c).Add("speed", 1).Add("loop", false));
        }

        return new LevelObject().Add("defaultState", states[0].Name).Add("states", list);
    }

    // -- placement ----------------------------------------------------------------------------

    private void Layout()
    {
        var (x0, x1, y0, y1) = PictureExtent();
        (picW, picH) = (x1 - x0, y1 - y0);
        (picCx, picCy) = ((x0 + x1) / 2, (y0 + y1) / 2);
        // the mould: a camera-facing panel in the upper middle of the screen
        mouldOrigin = ViewPoint(10.2, 1.75);
        // the tray: a camera-facing panel in the lower third
        trayOrigin = ViewPoint(13.2, -3.0);
        rot = [CameraPitch, 0.0, 0.0];
    }

    // -- intro and choose ---------------------------------------------------------------------

    private sealed record MouldPart(string Name, N[] Centre, List<LevelValue> Components, List<LevelValue>? Walls);

    /// <summary>
    /// The mould in its panel frame. A square mould is five boxes; a round one or one shaped like its
    /// picture is a back plate of that outline and walls of short boxes along it, grouped into the
    /// four sides the intro slides in.
    /// </summary>
    private List<MouldPart> MouldParts()
    {
        const double m = 0.16;
        var w = picW + (2 * m);
        var h = picH + (2 * m);
        const double t = 0.14;
        const double d = MouldDepth;
        N zc = (-d / 2) + 0.02;
        var (cx, cy) = (picCx, picCy);
        var colour = design.MouldColour;
        if (design.Mould == MouldShape.Square)
        {
            (string Name, N[] Centre, N[] Size)[] boxes =
            [
                ("Back", [cx, cy, -d - 0.06], [w + (2 * t), h + (2 * t), 0.12]),
                ("Left", [cx - (w / 2) - (t / 2), cy, zc], [t, h + (2 * t), d]),
                ("Right", [cx + (w / 2) + (t / 2), cy, zc], [t, h + (2 * t), d]),
                ("Top", [cx, cy + (h / 2) + (t / 2), zc], [w, t, d]),
                ("Bottom", [cx, cy - (h / 2) - (t / 2), zc], [w, t, d]),
            ];
            return boxes.Select(b => new MouldPart(b.Name, b.Centre,
                [Box(b.Size, b.Name != "Back" ? colour : Darken(colour, 0.1), 0.25)], null)).ToList();
        }

        // the picture's edge, as seen from its centre
        List<(double X, double Y)> edge;
        if (design.Mould == MouldShape.Round)
        {
            var reach = double.NaN;
            foreach (var layer in design.Layers)
            {
                foreach (var (x, y) in DesignOutlines.Placed(layer))
                {
                    var r = DesignOutlines.Hypot(x - cx.D, y - cy.D);
                    reach = double.IsNaN(reach) || r > reach ? r : reach;
                }
            }

            edge = [];
            for (var i = 0; i < 36; i++)
            {
                edge.Add((cx.D + (reach * Math.Cos(2 * Math.PI * i / 36)), cy.D + (reach * Math.Sin(2 * Math.PI * i / 36))));
            }
        }
        else
        {
            edge = DesignOutlines.Placed(design.Layers[0]);
            if (edge.Count > 16)
            {
                edge = DesignOutlines.Resample(edge, 40);
            }
        }

        List<(double X, double Y)> Grown(List<(double X, double Y)> points, double by)
        {
            var result = new List<(double X, double Y)>();
            foreach (var (x, y) in points)
            {
                var r = DesignOutlines.Hypot(x - cx.D, y - cy.D);
                r = r == 0 ? 1.0 : r;
                result.Add((cx.D + ((x - cx.D) * (1 + (by / r))), cy.D + ((y - cy.D) * (1 + (by / r)))));
            }

            return result;
        }

        var wall = Grown(edge, m + (t / 2));
        var plate = Grown(edge, m + t);
        var platePoints = new List<LevelValue>();
        foreach (var (x, y) in plate)
        {
            platePoints.Add(new N[] { ((N)(x - cx.D)).Round(4), ((N)(y - cy.D)).Round(4) });
        }

        var back = Comp("MeshRenderer").Add("Shape", "Outline").Add("Outline", "Points").Add("Size", new N[] { 1, 1, 1 }).Add("Depth", 0.12)
            .Add("OutlinePoints", platePoints)
            .Add("CapColor", Darken(colour, 0.1)).Add("SideColor", Darken(colour, 0.1)).Add("Gloss", 0.25).Add("Segments", 40);
        var groups = new Dictionary<string, List<LevelValue>>
        {
            ["Left"] = [],
            ["Right"] = [],
            ["Top"] = [],
            ["Bottom"] = [],
        };
        for (var i = 0; i < wall.Count; i++)
        {
            var a = wall[i];
            var b = wall[(i + 1) % wall.Count];
            var (mx, my) = ((a.X + b.X) / 2, (a.Y + b.Y) / 2);
            var side = N.FloorMod(Degrees(Math.Atan2((my - cy.D) / h.D, (mx - cx.D) / w.D)), 360);
            var part = side < 45 || side >= 315 ? "Right" : side < 135 ? "Top" : side < 225 ? "Left" : "Bottom";
            var length = DesignOutlines.Distance(a, b) + (t * 0.3);
            var angle = Degrees(Math.Atan2(b.Y - a.Y, b.X - a.X));
            groups[part].Add(Obj($"Wall{i}", position: [mx - cx.D, my - cy.D, 0.0], rotation: [0, 0, angle],
                components: [Box([length, t, d], colour, 0.25)]));
        }

        var parts = new List<MouldPart> { new("Back", [cx, cy, -d - 0.06], [back], null) };
        foreach (var n in (string[])["Left", "Right", "Top", "Bottom"])
        {
            parts.Add(new MouldPart(n, [cx, cy, zc], [], groups[n]));
        }

        return parts;
    }

    /// <summary>The pale hint of a layer's shape, as seen in the empty mould.</summary>
    private static LevelObject HintRenderer(DesignLayer layer) =>
        OutlineRenderer(layer, 0.02, cap: Lighten(layer.Colour, GhostAlpha), side: Lighten(layer.Colour, GhostAlpha), gloss: 0.1);

    private List<LevelValue> MouldObjects(Func<string, N[], N[]>? startPose = null, bool withHints = false)
    {
        var result = new List<LevelValue>();
        foreach (var part in MouldParts())
        {
            var pos = startPose is not null ? startPose(part.Name, part.Centre) : part.Centre;
            var children = part.Walls;
            if (withHints && part.Name == "Back")
            {
                // the intro's back carries the empty picture, so the mould reads as a mould of this
                // picture from the moment it lands
                children = [];
                for (var i = 0; i < design.Layers.Count; i++)
                {
                    var layer = design.Layers[i];
                    N[] p = [layer.AtX, layer.AtY, (LayerLift * i) - 0.03];
                    children.Add(Obj("Hint" + layer.Name, position: Add(p, Mul(part.Centre, -1.0)), rotation: [0, 0, layer.Turn],
                        components: [HintRenderer(layer)]));
                }
            }

            result.Add(Obj(part.Name, position: pos, children: children, components: part.Components));
        }

        return result;
    }

    private sealed record TrayPiece(string Name, DesignLayer Layer, long Id);

    /// <summary>Every bar in the tray.</summary>
    private List<TrayPiece> TrayPieces()
    {
        var pieces = new List<TrayPiece>();
        foreach (var layer in design.Layers)
        {
            for (var k = 0; k < layer.Pieces; k++)
            {
                pieces.Add(new TrayPiece(layer.Name + (k == 0 ? "" : (k + 1).ToString(CultureInfo.InvariantCulture)), layer, layer.Id));
            }
        }

        pieces.AddRange(design.Extras.Select(e => new TrayPiece(e.Name, e, e.Id)));
        pieces.AddRange(design.Decoys.Select(e => new TrayPiece(e.Name, e, e.Id)));
        // same-named layers (two ears) get distinct bar names
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var named = new List<TrayPiece>();
        foreach (var p in pieces)
        {
            var n = seen.GetValueOrDefault(p.Name);
            seen[p.Name] = n + 1;
            named.Add(n == 0 ? p : p with { Name = $"{p.Name}{n + 1}" });
        }

        return named;
    }

    private List<(TrayPiece Piece, N X, N Y)> PackTray()
    {
        var pieces = TrayPieces();
        // shuffled by a fixed rule so the bars of one step do not sit side by side in picture order
        var order = Enumerable.Range(0, pieces.Count)
            .OrderBy(i => -pieces[i].Layer.Height, Comparer<N>.Default)
            .ThenBy(i => i * 7919 % 13)
            .ToList();
        const double maxW = 5.4;
        const double gap = 0.14;
        var rows = new List<List<int>>();
        var row = new List<int>();
        N rowW = 0.0;
        var widths = new List<N>();
        foreach (var i in order)
        {
            var w = pieces[i].Layer.Width;
            if (row.Count > 0 && rowW + gap + w > maxW)
            {
                // a piece that fits in the gap left at the end of an earlier row goes there rather
                // than opening another row
                var earlier = widths.FindIndex(rw => rw + gap + w <= maxW);
                if (earlier >= 0 && pieces[i].Layer.Height <= 0.62)
                {
                    rows[earlier].Add(i);
                    widths[earlier] += gap + w;
                    continue;
                }

                rows.Add(row);
                widths.Add(rowW);
                (row, rowW) = ([], 0.0);
            }

            row.Add(i);
            rowW += (row.Count > 1 ? (N)gap : 0) + w;
        }

        if (row.Count > 0)
        {
            rows.Add(row);
        }

        var placed = new Dictionary<int, (N X, N Y)>();
        var heights = rows.Select(r => MaxOf(r.Select(i => pieces[i].Layer.Height))).ToList();
        var totalH = SumOf(heights) + (gap * (rows.Count - 1));
        var y = totalH / 2;
        for (var k = 0; k < rows.Count; k++)
        {
            var r = rows[k];
            var hgt = heights[k];
            var rowWidths = r.Select(i => pieces[i].Layer.Width).ToList();
            var totalW = SumOf(rowWidths) + (gap * (r.Count - 1));
            var x = -totalW / 2;
            var cy = y - (hgt / 2);
            for (var j = 0; j < r.Count; j++)
            {
                placed[r[j]] = (x + (rowWidths[j] / 2), cy);
                x += rowWidths[j] + gap;
            }

            y -= hgt + gap;
        }

        var widest = MaxOf(rows.Select(r => SumOf(r.Select(i => pieces[i].Layer.Width)) + (gap * (r.Count - 1))));
        traySize = (widest + 0.5, totalH + 0.7);
        return Enumerable.Range(0, pieces.Count).Select(i => (pieces[i], placed[i].X, placed[i].Y)).ToList();
    }

    private (List<LevelValue> Plate, List<LevelValue> Bars) TrayObjects(bool withLogic)
    {
        var pieces = PackTray();
        var (tw, th) = traySize;
        var plate = new List<LevelValue>
        {
            Obj("Plate", position: [0, 0, (-BarLength / 2) - 0.08], components:
            [
                Comp("MeshRenderer").Add("Shape", "Outline").Add("Outline", "RoundedRectangle").Add("Size", R3([tw, th, 1]))
                    .Add("CornerRadius", 0.3).Add("Depth", 0.14)
                    .Add("CapColor", Lighten(design.MouldColour, 0.62)).Add("SideColor", Lighten(design.MouldColour, 0.3)).Add("Gloss", 0.2),
            ]),
        };
        var bars = new List<LevelValue>();
        foreach (var (piece, x, y) in pieces)
        {
            var layer = piece.Layer;
            var comps = new List<LevelValue> { OutlineRenderer(layer, BarLength) };
            string? layerName = null;
            if (withLogic)
            {
                comps.Add(Comp("LevelChooseItemObj").Add("mId", piece.Id));
                comps.Add(Comp("BoxCollider").Add("Size", R3([layer.Width, layer.Height, BarLength])));
                layerName = "ChooseItem";
            }

            bars.Add(Obj(piece.Name, position: [x, y, 0.0], layer: layerName, components: comps));
            if (withLogic)
            {
                checks.Add(new LevelCheck("bar " + piece.Name, PanelToWorld(trayOrigin, x - (layer.Width / 2), y, BarLength / 2),
                    PanelToWorld(trayOrigin, x + (layer.Width / 2), y, BarLength / 2)));
            }
        }

        return (plate, bars);
    }

    private static N[] IntroStart(string part, N[] centre) => part switch
    {
        "Back" => [centre[0], centre[1] + 7.0, centre[2]],
        "Left" => [centre[0] - 4.0, centre[1], centre[2]],
        "Right" => [centre[0] + 4.0, centre[1], centre[2]],
        "Top" => [centre[0], centre[1] + 6.0, centre[2]],
        _ => [centre[0], centre[1] - 6.0, centre[2]],
    };

    /// <summary>The intro: the mould assembles (001 → 002 → 003), then the tray slides up (tool).</summary>
    private LevelObject Intro()
    {
        var parts = MouldParts().ToDictionary(p => p.Name, p => p.Centre);
        N t1 = 0.75, t2 = 0.6, t3 = 0.55, t4 = 0.7;
        N[] one = [1, 1, 1];
        N[] Start(string part) => IntroStart(part, parts[part]);
        LevelObject MTrack(string part, params (N, N[])[] keys) => Track($"Mould/{part}", "localPosition", keys);

        var c001 = Clip(t1,
        [
            MTrack("Back", (0, Start("Back")), (t1 * 0.8, Add(parts["Back"], [0, -0.06, 0])), (t1, parts["Back"])),
            MTrack("Left", (0, Start("Left"))),
            MTrack("Right", (0, Start("Right"))),
            MTrack("Top", (0, Start("Top"))),
            MTrack("Bottom", (0, Start("Bottom"))),
        ], (t1, "OnAnimationEnded", 2));
        var c002 = Clip(t2,
        [
            MTrack("Back", (0, parts["Back"])),
            MTrack("Left", (0, Start("Left")), (t2, parts["Left"])),
            MTrack("Right", (0, Start("Right")), (t2, parts["Right"])),
            MTrack("Top", (0, Start("Top"))),
            MTrack("Bottom", (0, Start("Bottom"))),
        ], (t2, "OnAnimationEnded", 1));
        var c003 = Clip(t3,
        [
            MTrack("Back", (0, parts["Back"])),
            MTrack("Left", (0, parts["Left"])),
            MTrack("Right", (0, parts["Right"])),
            MTrack("Top", (0, Start("Top")), (t3, parts["Top"])),
            MTrack("Bottom", (0, Start("Bottom")), (t3, parts["Bottom"])),
            Track("Mould", "localScale", [(0, one), (t3 * 0.75, one), (t3 * 0.88, [1.05, 1.05, 1]), (t3, one)]),
        ], (t3, "OnAnimationEnded", 0));
        var trayStart = Add(trayOrigin, [0, -5.2, 3.0]); // wholly below the frame
        var tool = Clip(t4,
        [
            Track("Tray", "localPosition", [(0, trayStart), (t4 * 0.85, Add(trayOrigin, [0, 0.05, -0.05])), (t4, trayOrigin)]),
        ], (t4, "OnAnimationEnded", 3));
        AddFile($"{anim}/001.anim", c001);
        AddFile($"{anim}/002.anim", c002);
        AddFile($"{anim}/003.anim", c003);
        AddFile($"{anim}/tool.anim", tool);
        AddFile($"{anim}/Mould.controller", Controller(("001", $"{anim}/001.anim"), ("002", $"{anim}/002.anim"), ("003", $"{anim}/003.anim")));
        AddFile($"{anim}/Tray.controller", Controller(("tool", $"{anim}/tool.anim")));

        var (plate, bars) = TrayObjects(withLogic: false);
        return Obj("Creat", components: [Comp("LevelCreat").Add("mBeginAnimator", Ref("Creat/MouldIntro")).Add("mSecondAnimator", Ref("Creat/TrayIntro"))],
            children:
            [
                Obj("MouldIntro", components: [Comp("Animator").Add("Controller", $"{anim}/Mould.controller"), Comp("LevelAnimatorBase")],
                    children: [Obj("Mould", position: mouldOrigin, rotation: rot, children: MouldObjects(IntroStart, withHints: true))]),
                Obj("TrayIntro", components: [Comp("Animator").Add("Controller", $"{anim}/Tray.controller"), Comp("LevelAnimatorBase")],
                    children: [Obj("Tray", position: trayStart, rotation: rot, children: [.. plate, .. bars])]),
            ]);
    }

    private LevelObject Choose()
    {
        var slots = new List<LevelValue>();
        for (var i = 0; i < design.Layers.Count; i++)
        {
            var layer = design.Layers[i];
            N front = 0.0 + (LayerLift * i);
            var accept = new List<LevelValue>(layer.Accept.Select(a => (LevelValue)(N)a));
            slots.Add(Obj($"Slot{i}_{layer.Name}", position: [layer.AtX, layer.AtY, front - (BarLength / 2)], rotation: [0.0, 0.0, layer.Turn],
                components: [Comp("LevelChooseItemDes").Add("mIdx", i).Add("mSuccessIds", accept)],
                children: [Obj("Hint", position: [0, 0, (BarLength / 2) - 0.03], components: [HintRenderer(layer)])]));
        }

        // the show camera: closer and a little more from above than the main view, narrow enough
        // that the tray stays below the frame, far enough back that the whole mould (walls
        // included) fills ShowFill of the width
        var centre = PanelToWorld(mouldOrigin, picCx, picCy, 0.0);
        var (f, u) = CameraAxes(ShowPitch);
        var mouldW = picW + (2 * 0.16) + (2 * 0.14);
        var halfTan = Math.Tan(Rad(ShowFieldOfView) / 2);
        var distance = mouldW / ShowFill / 2 / (halfTan * ScreenWidth / ScreenHeight);
        // aimed a little above the picture, so the picture sits just below the middle of the shot
        // (clear of the HUD) and the tray below it drops out of the frame
        var (plate, bars) = TrayObjects(withLogic: true);
        var trayTop = PanelToWorld(trayOrigin, 0, traySize.H / 2, BarLength / 2);

        N TrayTopNdc(N[] cam)
        {
            var d = new N[3];
            for (var k = 0; k < 3; k++)
            {
                d[k] = trayTop[k] - cam[k];
            }

            return Dot(d, u) / (Dot(d, f) * halfTan);
        }

        N aim = ShowAim, fill = ShowFill;
        N[] camPos;
        while (true)
        {
            camPos = Add(Add(centre, Mul(f, -distance)), Mul(u, aim * distance * halfTan));
            // a tall tray would peek in at the bottom of the shot: aim a little higher, then come a
            // little closer
            if (TrayTopNdc(camPos) < -1.075 || fill > 0.97)
            {
                break;
            }

            if (aim < 0.44)
            {
                aim += 0.02;
            }
            else
            {
                fill += 0.01;
                distance = mouldW / fill / 2 / (halfTan * ScreenWidth / ScreenHeight);
            }
        }

        var (x0, x1, _, y1) = PictureExtent();
        checks.Add(new LevelCheck("mould picture", PanelToWorld(mouldOrigin, x0, picCy, 0), PanelToWorld(mouldOrigin, x1, picCy, 0)));
        checks.Add(new LevelCheck("mould top", PanelToWorld(mouldOrigin, 0, y1 + 0.3, 0), null));
        checks.Add(new LevelCheck("tray bottom", PanelToWorld(trayOrigin, 0, -traySize.H / 2, 0), null));
        checks.Add(new LevelCheck("tray top", PanelToWorld(trayOrigin, 0, traySize.H / 2, 0), null));
        var ndc = TrayTopNdc(camPos).D;
        showNote = string.Create(CultureInfo.InvariantCulture,
            $"show camera {distance.D:0.00} from the picture; tray top at {(ndc >= 0 ? "+" : "")}{ndc:0.00} of the half height (below -1 is out of shot)");
        return Obj("Choose", children:
        [
            Obj("Mould", position: mouldOrigin, rotation: rot, children: [.. MouldObjects(), Obj("Slots", children: slots)]),
            Obj("Tray", position: trayOrigin, rotation: rot, children: [.. plate, Obj("Pieces", children: bars)]),
            Obj("ShowCamera", position: camPos, rotation: [ShowPitch, 0, 0],
                components: [Comp("VirtualCamera").Add("FieldOfView", ShowFieldOfView).Add("BlendSeconds", 0.8)]),
        ]);
    }

    // -- shaping ------------------------------------------------------------------------------

    private LevelObject Shaping()
    {
        const double matTop = 0.1;
        const double logLen = 1.6;
        const double centreZ = 0.0;
        var r0 = picH / 2;
        var thin = design.SliceScale / 0.62; // where the second clip leaves the log (before cutting)
        const double mid = 0.86;
        N LogY(N scaleY) => matTop + (r0 * scaleY) - (picCy * scaleY);
        const double pressH = 0.32;
        var pressW = picW + 0.35;

        // stage 0: the press comes down three times, the log rocks and compacts
        var k0 = new List<(N, N[])>();
        var kp = new List<(N, N[])>();
        var kr = new List<(N, N[])>();
        const int n = 3;
        var length = design.Roll.D;
        const int steps = 24;
        for (var s = 0; s <= steps; s++)
        {
            var t = length * s / steps;
            var phase = t / length * n; // presses done
            var squash = 0.5 - (0.5 * Math.Cos(2 * Math.PI * phase)); // 0 up, 1 pressed
            var baseScale = 1.0 - ((1.0 - mid) * (t / length));
            N sx = baseScale * (1 + (0.06 * squash));
            N sy = baseScale * (1 - (0.1 * squash));
            k0.Add((t, [sx, sy, 1.0 + (0.15 * (t / length))]));
            kp.Add((t, [0, LogY(sy) + (picH / 2 * sy) + (picCy * sy) + (pressH / 2) + (0.9 * (1 - squash)) + 0.02, centreZ]));
            kr.Add((t, [0, LogY(sy), centreZ]));
        }

        var rock = new List<(N, N[])>();
        for (var s = 0; s < 13; s++)
        {
            rock.Add((length * s / 12, [0, 0, 14 * Math.Sin(2 * Math.PI * s / 12 * 2)]));
        }

        var updown = Clip(length,
        [
            Track("Log", "localScale", k0, "linear"),
            Track("Log", "localPosition", kr, "linear"),
            Track("Log", "localRotation", rock, "smooth"),
            Track("Press", "localPosition", kp, "linear"),
        ]);
        // stage 1: the log is rolled left and right and stretches longer and thinner
        var k1 = new List<(N, N[])>();
        var kpos = new List<(N, N[])>();
        var krot = new List<(N, N[])>();
        var kpr = new List<(N, N[])>();
        for (var s = 0; s <= steps; s++)
        {
            var t = length * s / steps;
            var f = t / length;
            var sxy = mid + ((thin - mid) * f);
            var sz = 1.15 + ((2.3 - 1.15) * f);
            var swing = 0.55 * Math.Sin(2 * Math.PI * f * 2);
            k1.Add((t, [sxy, sxy, sz]));
            var y = LogY(sxy);
            kpos.Add((t, [swing, y, centreZ + 0.0]));
            krot.Add((t, [0, 0, -Degrees(swing / N.Max(r0 * sxy, 0.2).D) * 0.5]));
            kpr.Add((t, [swing * 1.1, y + (picH / 2 * sxy) + (picCy * sxy) + (pressH / 2) + 0.02, centreZ]));
        }

        var leftright = Clip(length,
        [
            Track("Log", "localScale", k1, "linear"),
            Track("Log", "localPosition", kpos, "linear"),
            Track("Log", "localRotation", krot, "linear"),
            Track("Press", "localPosition", kpr, "linear"),
        ]);
        AddFile($"{anim}/UpDown.anim", updown);
        AddFile($"{anim}/LeftRight.anim", leftright);
        AddFile($"{anim}/UpDown.controller", Controller(("UpDown", $"{anim}/UpDown.anim")));
        AddFile($"{anim}/LeftRight.controller", Controller(("LeftRight", $"{anim}/LeftRight.anim")));

        LevelObject Stage(string stageName, string ctrl, N[] scale0, N[] pos0, N[] press0) =>
            Obj(stageName, components: [Comp("Animator").Add("Controller", ctrl).Add("Speed", 0)], children:
            [
                Obj("Log", position: pos0, scale: R3(scale0), children: PictureStack(logLen, 0.004, 1.0)),
                // a rolling pin across the log
                Obj("Press", position: press0, children:
                [
                    Obj("Pin", rotation: [0, 0, 90], components: [Capsule(R3([0.32, pressW, 0.32]), "#F3D2A2", 0.45)]),
                    Obj("HandleL", position: [(-pressW / 2) - 0.14, 0, 0], rotation: [0, 0, 90],
                        components: [Capsule(new N[] { 0.15, 0.36, 0.15 }, "#FF7FA8", 0.5)]),
                    Obj("HandleR", position: [(pressW / 2) + 0.14, 0, 0], rotation: [0, 0, 90],
                        components: [Capsule(new N[] { 0.15, 0.36, 0.15 }, "#FF7FA8", 0.5)]),
                ]),
            ]);

        return Obj("Shape", components:
            [Comp("LevelChangeStateCtrl").Add("mUpSideDownAnimator", Ref("Shape/UpDown")).Add("mLeftRightAnimator", Ref("Shape/LeftRight"))],
            children:
            [
                Obj("Mat", position: [0, matTop / 2, 0.3], rotation: [90, 0, 0], components:
                [
                    Comp("MeshRenderer").Add("Shape", "Outline").Add("Outline", "RoundedRectangle").Add("Size", new N[] { 3.6, 3.8, 1 })
                        .Add("CornerRadius", 0.3).Add("Depth", matTop).Add("CapColor", Lighten(design.MouldColour, 0.45))
                        .Add("SideColor", design.MouldColour).Add("Gloss", 0.2),
                ]),
                Stage("UpDown", $"{anim}/UpDown.controller", k0[0].Item2, kr[0].Item2, kp[0].Item2),
                Stage("LeftRight", $"{anim}/LeftRight.controller", k1[0].Item2, kpos[0].Item2, kpr[0].Item2),
            ]);
    }

    // -- cut and reveal -----------------------------------------------------------------------

    private LevelObject Cut()
    {
        var s = design.SliceScale;
        var rows = design.Rows;
        var sh = picH * s;
        var sw = picW * s;
        const double rowGap = 0.3;
        var xs = Enumerable.Range(0, rows.Count).Select(i => (i - ((N)(rows.Count - 1) / 2)) * (sw + rowGap)).ToList();
        var y = BoardTop + 0.03 + (sh / 2) - (picCy * s);
        var rowObjs = new List<LevelValue>();
        // every slice gets the same push when it is cut, so a lighter slice flies further: the first
        // slice cut is the lightest and lands furthest forward, each later one a little nearer the
        // knife, so the slices spread out over the board instead of piling up (with the push of
        // CutForce a slice of mass m travels about Throw / m² forward before it lies flat; the masses
        // put the landings evenly between the two distances)
        var (far, near) = (design.LandFar, design.LandNear);
        for (var r = 0; r < rows.Count; r++)
        {
            var count = rows[r];
            var x = xs[r];
            var items = new List<LevelValue>();
            var refs = new List<LevelValue>();
            for (var i = 0; i < count; i++)
            {
                N mass = Math.Sqrt((Throw / (far + ((near - far) * i / Math.Max(count - 1, 1)))).D);
                var nm = $"Slice{i}";
                refs.Add(Ref($"Cut/Row{r + 1}/{nm}"));
                items.Add(Obj(nm, position: [x, y, CutZ - (i * SliceSpacing)], layer: "CutItem", components:
                [
                    Comp("LevelCutItem"),
                    Comp("PhysicsBody").Add("mass", mass.Round(4)).Add("useGravity", false).Add("isKinematic", false)
                        .Add("friction", 0.8).Add("bounciness", 0.0),
                    Comp("CapsuleCollider").Add("isTrigger", true).Add("Radius", SliceThickness / 2).Add("Height", sh.Round(4))
                        .Add("Axis", "Y").Add("Centre", R3([0, picCy * s, 0])),
                    // a flat box beside the capsule so a fallen slice rests face up instead of
                    // rolling onto its edge (a capsule alone rolls about its axis)
                    Comp("BoxCollider").Add("Size", R3([sw * 0.86, sh * 0.86, SliceThickness])).Add("Centre", R3([0, picCy * s, 0])),
                ], children: SlicePicture(SliceThickness, SliceLift, s)));
            }

            rowObjs.Add(Obj($"Row{r + 1}", components: [Comp("LevelCutManager").Add("_currentItems", refs)], children: items));
            checks.Add(new LevelCheck($"row {r + 1} front slice", [x - (sw / 2), y, CutZ], [x + (sw / 2), y, CutZ]));
        }

        var span = (MaxOf(xs) - MinOf(xs)) + sw + 0.3;
        var top = BoardTop + sh + 0.03;
        const double bladeH = 0.7;
        N[] start = [0, top + (bladeH / 2) + 0.9, CutZ];
        N[] end = [0, BoardTop + (bladeH / 2) + 0.01, CutZ];
        var handle = design.Knife == KnifeSide.Right ? 1 : -1;
        var knife = Obj("Knife", position: start, layer: "CutFrom", components:
        [
            Comp("LevelCutKnief").Add("mStarPos", Ref("Cut/KnifeStart")).Add("mEndPos", Ref("Cut/KnifeEnd")).Add("mAnimationTime", 0.26),
            Comp("PhysicsBody").Add("isKinematic", true).Add("useGravity", false),
            // a trigger: the blade cuts what it enters and never shoves the fallen slices
            Comp("BoxCollider").Add("isTrigger", true).Add("Size", R3([span, bladeH, 0.05])),
            Box([span, bladeH, 0.035], "#EEF3F8", 1.0),
        ], children:
        [
            Obj("Spine", position: [0, (bladeH / 2) + 0.04, 0], components: [Box([span + 0.04, 0.08, 0.07], "#C9D4DE", 0.9)]),
            Obj("Handle", position: [handle * ((span / 2) + 0.22), (bladeH / 2) - 0.02, 0], rotation: [0, 0, 90],
                components: [Capsule(new N[] { 0.2, 0.45, 0.2 }, "#FF7FA8", 0.5)]),
        ]);
        var bw = N.Max(3.2, span + 0.7);
        N boardBack = CutZ - ((rows.Max() - 1) * SliceSpacing) - 0.6;
        var bd = BoardFront - boardBack;
        var board = Obj("Board", position: [0, BoardTop / 2, (BoardFront + boardBack) / 2], layer: "Scene", components:
        [
            Box([bw, BoardTop, bd], design.Board, 0.2),
            Comp("BoxCollider").Add("Size", R3([bw, BoardTop, bd])),
        ]);
        // the reveal: a gift-box lid comes down over the fallen slices; it covers the board in front
        // of the knife, where the slices lie
        var lidW = bw - 0.5;
        N lidD = BoardFront - CutZ - 0.25;
        const double lidH = 0.7;
        N[] lidRest = [0, BoardTop + (lidH / 2) + 0.01, (CutZ + 0.1 + BoardFront - 0.15) / 2];
        var lidStart = Add(lidRest, [0, 6.5, -1.0]);
        var lidParts = LidParts(lidW, lidD, lidH, labelled: design.Reveal == RevealStyle.Close);
        if (design.Reveal == RevealStyle.Lift)
        {
            return CutWithLiftingLid(board, start, end, knife, rowObjs, lidParts, (lidW, lidD, lidH), lidRest, lidStart);
        }

        N length = 2.0;
        N[] one = [1, 1, 1];
        N[] tiny = [0.01, 0.01, 0.01];
        var gaizi = Clip(length,
        [
            Track("Lid", "localPosition", [(0, lidStart), (1.0, lidRest)]),
            Track("Lid", "localScale", [(0, one), (1.0, one), (1.12, [1.04, 0.9, 1.04]), (1.3, one)]),
            Track("Lid/Bow", "localScale", [(0, tiny), (1.2, tiny), (1.55, [1.3, 1.3, 1.3]), (1.8, one)]),
            Track("Lid/Bow", "localRotation", [(0, [0, 0, 0]), (1.2, [0, -90, 0]), (1.8, [0, 0, 0])]),
        ], (length, "OnAnimatorEnded", 0));
        return CutWithBox(gaizi, board, start, end, knife, rowObjs, [Obj("Lid", position: lidStart, children: lidParts)],
            new LevelCheck("lid start", Add(lidStart, [0, -lidH / 2, lidD / 2]), null));
    }

    /// <summary>
    /// The lid's top, walls, ribbon and bow. A lid that stays closed carries the candy's face on its top
    /// as a label (the ribbon runs under it, the bow sits at its front corner), so the level ends with the
    /// player looking at what they made.
    /// </summary>
    private List<LevelValue> LidParts(N lidW, N lidD, N lidH, bool labelled)
    {
        var lid = design.Lid;
        var ribbon = design.Ribbon;
        LevelObject Torus() => Comp("MeshRenderer").Add("Shape", "Torus").Add("Size", new N[] { 0.5, 0.12, 0.5 }).Add("Color", ribbon).Add("Gloss", 0.8);
        List<LevelValue> parts =
        [
            Obj("Top", position: [0, (lidH / 2) - 0.05, 0], components: [Box([lidW, 0.1, lidD], lid, 0.6)]),
            Obj("Front", position: [0, 0, (lidD / 2) - 0.05], components: [Box([lidW, lidH, 0.1], lid, 0.6)]),
            Obj("Back", position: [0, 0, (-lidD / 2) + 0.05], components: [Box([lidW, lidH, 0.1], lid, 0.6)]),
            Obj("Left", position: [(-lidW / 2) + 0.05, 0, 0], components: [Box([0.1, lidH, lidD], lid, 0.6)]),
            Obj("Right", position: [(lidW / 2) - 0.05, 0, 0], components: [Box([0.1, lidH, lidD], lid, 0.6)]),
            Obj("RibbonX", position: [0, 0.01, 0], components: [Box([lidW + 0.03, lidH + 0.03, 0.22], ribbon, 0.7)]),
            Obj("RibbonZ", position: [0, 0.01, 0], components: [Box([0.22, lidH + 0.03, lidD + 0.03], ribbon, 0.7)]),
            Obj("Bow", position: labelled ? [(lidW / 2) - 0.42, (lidH / 2) + 0.12, (lidD / 2) - 0.36] : [0, (lidH / 2) + 0.12, 0], children:
            [
                Obj("LoopL", position: [-0.22, 0, 0], rotation: [90, 0, 25], components: [Torus()]),
                Obj("LoopR", position: [0.22, 0, 0], rotation: [90, 0, -25], components: [Torus()]),
                Obj("Knot", components: [Comp("MeshRenderer").Add("Shape", "Sphere").Add("Size", new N[] { 0.2, 0.2, 0.2 }).Add("Color", ribbon).Add("Gloss", 0.8)]),
            ]),
        ];
        if (!labelled)
        {
            return parts;
        }

        // the label fills the top inside a margin; it lies flat, the picture's top away from the camera
        var fit = N.Min((lidW - 0.7) / picW, (lidD - 0.8) / picH);
        parts.Add(Obj("Label", position: [0, (lidH / 2) + 0.035, 0], rotation: [-90, 0, 0], children:
        [
            Obj("Card", position: [0, 0, -0.012], components:
            [
                Comp("MeshRenderer").Add("Shape", "Outline").Add("Outline", "RoundedRectangle")
                    .Add("Size", R3([(picW * fit) + 0.24, (picH * fit) + 0.24, 1])).Add("CornerRadius", 0.16).Add("Depth", 0.02)
                    .Add("CapColor", "#FFFFFF").Add("SideColor", Lighten(ribbon, 0.5)).Add("Gloss", 0.2),
            ]),
            Obj("Picture", position: [-picCx * fit, -picCy * fit, 0], children: PictureStack(0.02, 0.002, fit, gloss: 0.2)),
        ]));
        return parts;
    }

    /// <summary>The cut container; the whole set (board, knife, rows, box) may be turned about the vertical.</summary>
    private LevelObject CutSet(List<LevelValue> children) =>
        Obj("Cut", rotation: design.Yaw.D != 0 ? [0, design.Yaw, 0] : null, children: children);

    /// <summary>
    /// The second reveal: the lid closes over the fallen slices, a padded insert rises inside it, and
    /// the lid lifts off backwards to show a fan of slices laid out on the insert.
    /// </summary>
    private LevelObject CutWithLiftingLid(LevelObject board, N[] start, N[] end, LevelObject knife, List<LevelValue> rowObjs,
        List<LevelValue> lidParts, (N W, N D, N H) lidSize, N[] lidRest, N[] lidStart)
    {
        var (lidW, lidD, lidH) = lidSize;
        // the slices on show are a little larger than the cut ones when those are small
        var s = N.Max(design.SliceScale, 0.42);
        var (sw, sh) = (picW * s, picH * s);
        var insertH = lidH - 0.12;
        var insertTop = BoardTop + insertH;
        var (restX, restZ) = (lidRest[0], lidRest[2]);
        var count = Math.Max(3, Math.Min(7, (int)((lidW - 0.3) / (sw * 0.62)).D));
        var spacing = (lidW - 0.3 - sw) / Math.Max(count - 1, 1);
        var fan = new List<LevelValue>();
        var poses = new List<(N[] Position, N[] Rotation)>();
        for (var i = 0; i < count; i++)
        {
            N f = i - ((N)(count - 1) / 2);
            var absF = f < 0 ? -f : f;
            // each slice leans back on the padding, the fan opening from the middle one
            N[] position = [f * spacing, (insertH / 2) + 0.02 + (sh * 0.25) - (absF * 0.05), 0.45 - (f * f * 0.07) + (0.01 * i)];
            N[] rotation = [-44, 0, -11 * f];
            poses.Add((position, rotation));
            fan.Add(Obj($"Slice{i}", position: position, rotation: rotation,
                // matt and leaning towards the viewer, so the key light from above does not wash the colours out
                children: [Obj("Picture", position: [0, -picCy * s, 0], children: PictureStack(SliceThickness, SliceLift, s, gloss: 0.2))]));
        }

        var insertY = BoardTop + (insertH / 2) + 0.005;
        var hidden = HiddenFanDrop(poses, lidRest[1] - insertY, lidH, s);
        var insert = Obj("Insert", position: [restX, insertY, restZ], scale: (N)0.01, children:
        [
            Obj("Padding", components: [Box([lidW - 0.16, insertH, lidD - 0.16], Lighten(design.Lid, 0.55), 0.3)]),
            Obj("Fan", children: fan),
        ]);
        var lifted = Add(lidRest, [0, 9.0, -1.0]);
        N length = 2.4;
        N[] one = [1, 1, 1];
        N[] tiny = [0.01, 0.01, 0.01];
        var gaizi = Clip(length,
        [
            Track("Lid", "localPosition", [(0, lidStart), (0.8, lidRest), (1.2, lidRest), (1.45, Add(lidRest, [0, 0.5, 0])), (2.1, lifted)]),
            Track("Lid", "localRotation", [(0, [0, 0, 0]), (1.2, [0, 0, 0]), (1.45, [-8, 0, 4]), (2.1, [-20, 0, 0])]),
            Track("Lid", "localScale", [(0, one), (0.8, one), (0.92, [1.04, 0.9, 1.04]), (1.1, one)]),
            Track("Lid/Bow", "localScale", [(0, one)]),
            // the insert appears while the lid is down, so it is never seen arriving
            Track("Insert", "localScale", [(0, tiny), (0.95, tiny), (1.0, one)], "linear"),
            Track("Insert/Fan", "localPosition", [(0, [0, hidden, 0]), (1.25, [0, hidden, 0]), (1.9, [0, 0.06, 0]), (2.1, [0, 0, 0])]),
        ], (length, "OnAnimatorEnded", 0));
        return CutWithBox(gaizi, board, start, end, knife, rowObjs, [insert, Obj("Lid", position: lidStart, children: lidParts)],
            new LevelCheck("fan top", [0, insertTop + sh, restZ], null));
    }

    /// <summary>
    /// How far the fan sits below its place while the lid is down: deep enough that no fan slice reaches
    /// the closed lid's top, not even while the lid is squashed as it lands (0.9 of its height), so
    /// nothing of the candy shows through the box before it opens. At least 0.3.
    /// </summary>
    private N HiddenFanDrop(List<(N[] Position, N[] Rotation)> fan, N lidCentreAboveInsert, N lidH, N s)
    {
        var innerTop = lidCentreAboveInsert.D + (0.9 * ((lidH.D / 2) - 0.1)) - 0.03;
        var halfDepth = (SliceThickness / 2) + (SliceLift * 2 * design.Layers.Count);
        var highest = double.NegativeInfinity;
        foreach (var (position, rotation) in fan)
        {
            var (sx, cx) = Math.SinCos(Rad(rotation[0].D));
            var (sz, cz) = Math.SinCos(Rad(rotation[2].D));
            foreach (var layer in design.Layers)
            {
                foreach (var (px, py) in DesignOutlines.Placed(layer))
                {
                    foreach (var z in (ReadOnlySpan<double>)[-halfDepth, halfDepth])
                    {
                        // the picture is offset so its middle is the slice's centre; turned about Z, then X
                        double x = px * s.D, y = (py - picCy.D) * s.D;
                        var y1 = (x * sz) + (y * cz);
                        var top = (y1 * cx) - (z * sx);
                        highest = Math.Max(highest, position[1].D + top);
                    }
                }
            }
        }

        var drop = Math.Floor((innerTop - highest) * 100) / 100;
        return Math.Min(-0.3, drop);
    }

    /// <summary>The cut set with its reveal: the box whose "gaizi" clip closes (or lifts) the lid.</summary>
    private LevelObject CutWithBox(LevelObject gaizi, LevelObject board, N[] start, N[] end, LevelObject knife, List<LevelValue> rowObjs,
        List<LevelValue> boxChildren, LevelCheck revealCheck)
    {
        AddFile($"{anim}/gaizi.anim", gaizi);
        AddFile($"{anim}/Box.controller", Controller(("gaizi", $"{anim}/gaizi.anim")));
        checks.Add(new LevelCheck("knife start", start, null));
        checks.Add(revealCheck);
        return CutSet(
        [
            board,
            Obj("KnifeStart", position: start),
            Obj("KnifeEnd", position: end),
            knife,
            .. rowObjs,
            Obj("Box", components: [Comp("Animator").Add("Controller", $"{anim}/Box.controller"), Comp("LevelCutItemShow")], children: boxChildren),
        ]);
    }

    // -- whole scene --------------------------------------------------------------------------

    private LevelObject BuildScene()
    {
        Layout();
        var root = Obj(name, components:
        [
            Comp("LevelBase").Add("CutForce", CutForce).Add("CutTorque", CutTorque)
                .Add("mShowCamera", Ref("Choose/ShowCamera")).Add("mCreatParent", Ref("Creat")).Add("mChooseParent", Ref("Choose"))
                .Add("mChangeStateParent", Ref("Shape")).Add("mCutParent", Ref("Cut")),
        ], children:
        [
            Obj("Main Camera", position: CameraPosition, rotation: [CameraPitch, 0, 0], components:
            [
                Comp("Camera").Add("Main", true).Add("FieldOfView", FieldOfView).Add("Background", design.BackdropTop)
                    .Add("BackgroundBottom", design.BackdropBottom),
            ]),
            Obj("Sun", position: [0, 10, 6], rotation: [-68, -24, 0], components:
                [Comp("DirectionalLight").Add("Color", "#FFE4C4").Add("Intensity", 0.66).Add("Ambient", "#6E6472")]),
            // a floor well below the floating mould and tray panels that only catches a slice that
            // misses the board; it is not drawn, so the camera's pastel gradient is the backdrop
            Obj("Counter", position: [0, CounterTop - 0.25, -3.0], layer: "Scene",
                components: [Comp("BoxCollider").Add("Size", new N[] { 30, 0.5, 30 })]),
            Intro(),
            Choose(),
            Shaping(),
            Cut(),
        ]);
        return new LevelObject().Add("objects", new List<LevelValue> { root });
    }
}
