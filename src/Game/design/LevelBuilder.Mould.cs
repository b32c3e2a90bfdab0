/*
 * Builds the scene in which the mould flies together and the one in which bars are chosen from a
 * tray to fill it. MouldParts describes a back and four sides, and MouldObjects turns them into
 * scene objects, at rest for Choose or at their starting offsets for Intro. PackTray lays the bars
 * out in rows and stores traySize, which TrayObjects and Choose read, so packing has to come
 * first. Intro's clips end with mould and tray at the origins where Choose places its own copies,
 * which adds slots, ids and colliders. Choose also fits the show camera and records checks and
 * showNote.
 */
using System.Globalization;
using static CandyWorks.LevelDesigns.LevelGeometry;
using N = CandyWorks.LevelDesigns.DesignNumber;

namespace CandyWorks.LevelDesigns;

/// <summary>The level builder's intro and choose phases: the mould, the tray and its bars.</summary>
public sealed partial class LevelBuilder
{
    // -- intro and choose ---------------------------------------------------------------------

    private sealed record MouldPart(string Name, N[] Centre, List<LevelValue> Components, List<LevelValue>? Walls);

    /// <summary>
    /// The mould in its panel frame. A square mould is five boxes; a round one or one shaped like its
    /// picture is a back plate of that outline and walls of short boxes along it, grouped into the
    /// four sides the intro slides in.
    /// </summary>
    private List<MouldPart> MouldParts()
    {
        // Free margin between the picture and the inner face of the walls. Choose repeats this
        // 0.16 and the wall thickness 0.14 as plain numbers when it sizes the shot, so a change
        // here has to be made there too.
        const double m = 0.16;
        var w = picW + (2 * m);
        var h = picH + (2 * m);
        const double t = 0.14;
        const double d = MouldDepth;
        // Puts the front face of the walls at z = 0.02, just proud of the panel plane, whatever
        // the depth is.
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
            // Left and Right run the full outer height and so own the corners, while Top and
            // Bottom span only the inner width; the boxes meet without overlapping. The back is a
            // shade darker than the sides.
            return boxes.Select(b => new MouldPart(b.Name, b.Centre,
                [Box(b.Size, b.Name != "Back" ? colour : Darken(colour, 0.1), 0.25)], null)).ToList();
        }

        // the picture's edge, as seen from its centre
        List<(double X, double Y)> edge;
        if (design.Mould == MouldShape.Round)
        {
            // NaN marks "no point yet", so the first distance is taken whatever its size. The
            // circle then reaches the farthest outline point of the whole picture, not just of its
            // first layer.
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
            // The first layer alone gives the outline here, so the design needs at least one
            // layer. Outlines of up to 16 points keep their exact corners; longer ones are
            // resampled to 40, which also limits the number of wall boxes.
            edge = DesignOutlines.Placed(design.Layers[0]);
            if (edge.Count > 16)
            {
                edge = DesignOutlines.Resample(edge, 40);
            }
        }

        // Pushes points away from the picture's centre along their own ray, not at right angles to
        // the edge. A point 2.0 from the centre grown by 0.23 is scaled by 1.115 and ends 2.23
        // away.
        List<(double X, double Y)> Grown(List<(double X, double Y)> points, double by)
        {
            var result = new List<(double X, double Y)>();
            foreach (var (x, y) in points)
            {
                var r = DesignOutlines.Hypot(x - cx.D, y - cy.D);
                // A point exactly on the centre has no direction; a radius of 1 avoids dividing by
                // zero and leaves the point where it is.
                r = r == 0 ? 1.0 : r;
                result.Add((cx.D + ((x - cx.D) * (1 + (by / r))), cy.D + ((y - cy.D) * (1 + (by / r)))));
            }

            return result;
        }

        // The wall boxes are centred on this line, so it lies half a thickness beyond the margin
        // (0.23). The plate goes a full thickness beyond it (0.30), to the outer face of the
        // walls.
        var wall = Grown(edge, m + (t / 2));
        var plate = Grown(edge, m + t);
        var platePoints = new List<LevelValue>();
        foreach (var (x, y) in plate)
        {
            // Points are stored relative to the picture's centre because the Back part is itself
            // positioned there.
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
            // One box spans each edge of the closed outline; the modulo joins the last point back
            // to the first.
            var a = wall[i];
            var b = wall[(i + 1) % wall.Count];
            var (mx, my) = ((a.X + b.X) / 2, (a.Y + b.Y) / 2);
            // Dividing by height and width puts the corners of the mould's inner rectangle at 45,
            // 135, 225 and 315 degrees, so a wide mould still gets sensible sides. With w = 2 and
            // h = 1, a midpoint at (0.6, 0.4) becomes (0.3, 0.4), about 53 degrees, and belongs to
            // Top; unscaled it would be 34 degrees and fall to Right.
            var side = N.FloorMod(Degrees(Math.Atan2((my - cy.D) / h.D, (mx - cx.D) / w.D)), 360);
            var part = side < 45 || side >= 315 ? "Right" : side < 135 ? "Top" : side < 225 ? "Left" : "Bottom";
            // The extra 0.042 makes neighbouring boxes overlap a little, which covers the gap that
            // opens where the outline bends.
            var length = DesignOutlines.Distance(a, b) + (t * 0.3);
            var angle = Degrees(Math.Atan2(b.Y - a.Y, b.X - a.X));
            groups[part].Add(Obj($"Wall{i}", position: [mx - cx.D, my - cy.D, 0.0], rotation: [0, 0, angle],
                components: [Box([length, t, d], colour, 0.25)]));
        }

        var parts = new List<MouldPart> { new("Back", [cx, cy, -d - 0.06], [back], null) };
        foreach (var n in (string[])["Left", "Right", "Top", "Bottom"])
        {
            // The four sides are added even if a group received no boxes, because the intro looks
            // parts up by name and animates all of them. Their boxes are children, so one track
            // moves a whole side.
            parts.Add(new MouldPart(n, [cx, cy, zc], [], groups[n]));
        }

        return parts;
    }

    /// <summary>The pale hint of a layer's shape, as seen in the empty mould.</summary>
    private static LevelObject HintRenderer(DesignLayer layer) =>
        OutlineRenderer(layer, 0.02, cap: Lighten(layer.Colour, GhostAlpha), side: Lighten(layer.Colour, GhostAlpha), gloss: 0.1);

    /// <summary>
    /// Creates one object per mould part. startPose receives a part's name and resting centre and
    /// returns where to put it instead; without it the parts stand assembled.
    /// </summary>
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
                    // The hint's place is worked out in the panel frame and then made relative to
                    // the back's resting centre, not to its start pose. The hints therefore travel
                    // with the back and sit on the picture when it lands. Later layers lie
                    // LayerLift further forward, as in the slots of Choose.
                    N[] p = [layer.AtX, layer.AtY, (LayerLift * i) - 0.03];
                    children.Add(Obj("Hint" + layer.Name, position: Add(p, Mul(part.Centre, -1.0)), rotation: [0, 0, layer.Turn],
                        components: [HintRenderer(layer)]));
                }
            }

            result.Add(Obj(part.Name, position: pos, children: children, components: part.Components));
        }

        return result;
    }

    /// <summary>
    /// One bar to be shown in the tray. Several bars cut from the same layer differ in name but
    /// share its id.
    /// </summary>
    private sealed record TrayPiece(string Name, DesignLayer Layer, long Id);

    /// <summary>Every bar in the tray.</summary>
    private List<TrayPiece> TrayPieces()
    {
        var pieces = new List<TrayPiece>();
        foreach (var layer in design.Layers)
        {
            for (var k = 0; k < layer.Pieces; k++)
            {
                // The first copy keeps the plain name and the next ones count from 2: three pieces
                // of "Ear" give Ear, Ear2 and Ear3.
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
            // Counts how often a name has come up so far; a second "Ear" from another layer is
            // renamed Ear2. GetValueOrDefault gives 0 for a new name.
            var n = seen.GetValueOrDefault(p.Name);
            seen[p.Name] = n + 1;
            named.Add(n == 0 ? p : p with { Name = $"{p.Name}{n + 1}" });
        }

        return named;
    }

    /// <summary>
    /// Returns the bars with their centres relative to the middle of the tray, in the order of
    /// TrayPieces rather than in packing order, and sets traySize as a side effect. There must be
    /// at least one bar, since the maximum over no rows throws.
    /// </summary>
    private List<(TrayPiece Piece, N X, N Y)> PackTray()
    {
        var pieces = TrayPieces();
        // shuffled by a fixed rule so the bars of one step do not sit side by side in picture order
        var order = Enumerable.Range(0, pieces.Count)
            .OrderBy(i => -pieces[i].Layer.Height, Comparer<N>.Default)
            .ThenBy(i => i * 7919 % 13)
            .ToList();
        // Widest a shared row may become. A single bar wider than this still gets a row of its
        // own.
        const double maxW = 5.4;
        const double gap = 0.14;
        var rows = new List<List<int>>();
        var row = new List<int>();
        N rowW = 0.0;
        // Widths of the closed rows, index for index with rows; the row being filled is tracked in
        // rowW alone.
        var widths = new List<N>();
        // Bars come tallest first, so a bar added to a row never raises that row's height. Among
        // equal heights the key i * 7919 % 13 works out as 2i mod 13: eight equal bars are taken
        // as 0, 7, 1, 2, 3, 4, 5, 6.
        foreach (var i in order)
        {
            var w = pieces[i].Layer.Width;
            if (row.Count > 0 && rowW + gap + w > maxW)
            {
                // a piece that fits in the gap left at the end of an earlier row goes there rather
                // than opening another row
                var earlier = widths.FindIndex(rw => rw + gap + w <= maxW);
                // Only low bars are moved back. A closed row 4.6 wide takes a bar of 0.6, as 4.6 +
                // 0.14 + 0.6 = 5.34 stays within 5.4; the current row then remains open for the
                // next bar.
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

        // The last row is still open when the loop ends and has to be added here, or its bars
        // would have no position.
        if (row.Count > 0)
        {
            rows.Add(row);
        }

        var placed = new Dictionary<int, (N X, N Y)>();
        var heights = rows.Select(r => MaxOf(r.Select(i => pieces[i].Layer.Height))).ToList();
        var totalH = SumOf(heights) + (gap * (rows.Count - 1));
        // Rows are stacked downwards from the top edge with the block centred on 0. Heights of 1.0
        // and 0.6 make 1.74 in all, so y starts at 0.87 and the row centres fall at 0.37 and
        // -0.57.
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
                // x is the left edge of the next bar, while the stored position is its centre.
                // Widths 1 and 2 start at -1.57 and are centred at -1.07 and 0.57.
                placed[r[j]] = (x + (rowWidths[j] / 2), cy);
                x += rowWidths[j] + gap;
            }

            y -= hgt + gap;
        }

        var widest = MaxOf(rows.Select(r => SumOf(r.Select(i => pieces[i].Layer.Width)) + (gap * (r.Count - 1))));
        // Leaves a rim of 0.25 at the sides and 0.35 above and below the bars.
        traySize = (widest + 0.5, totalH + 0.7);
        return Enumerable.Range(0, pieces.Count).Select(i => (pieces[i], placed[i].X, placed[i].Y)).ToList();
    }

    /// <summary>
    /// Builds the tray for both phases from the same packing, so the bars do not jump when Choose
    /// takes over from the intro. withLogic adds the item id, the collider, the ChooseItem layer
    /// and a level check; the intro's copy is for show only.
    /// </summary>
    private (List<LevelValue> Plate, List<LevelValue> Bars) TrayObjects(bool withLogic)
    {
        var pieces = PackTray();
        var (tw, th) = traySize;
        // The plate is 0.14 deep and centred 0.08 behind the backs of the bars, so its face lies
        // 0.01 behind them and the surfaces do not coincide.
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
                // Checks the left and right ends of the bar's front face at half its height,
                // converted to world positions.
                checks.Add(new LevelCheck("bar " + piece.Name, PanelToWorld(trayOrigin, x - (layer.Width / 2), y, BarLength / 2),
                    PanelToWorld(trayOrigin, x + (layer.Width / 2), y, BarLength / 2)));
            }
        }

        return (plate, bars);
    }

    /// <summary>
    /// Moves a part away from its resting centre within the panel plane, leaving z alone. Names
    /// other than the first four, here Bottom, come from below.
    /// </summary>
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
        // The path has to match the object names below MouldIntro: the Mould object and the part
        // names from MouldParts.
        LevelObject MTrack(string part, params (N, N[])[] keys) => Track($"Mould/{part}", "localPosition", keys);

        // The back drops in, overshoots by 0.06 at 80 % of the clip and settles. The sides get a
        // single key at their start so that they are held in place; all three clips key all five
        // parts, and each clip begins where the one before it ended.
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
        // Top and bottom close the mould, then the whole of it pulses: the scale stays 1 until 75
        // % of the clip, peaks at 1.05 at 88 % and is back at 1 at the end.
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
        // The tray rises slightly past trayOrigin at 85 % of the clip and then settles on it,
        // which is exactly where Choose puts its tray.
        var tool = Clip(t4,
        [
            Track("Tray", "localPosition", [(0, trayStart), (t4 * 0.85, Add(trayOrigin, [0, 0.05, -0.05])), (t4, trayOrigin)]),
        ], (t4, "OnAnimationEnded", 3));
        AddFile($"{anim}/001.anim", c001);
        AddFile($"{anim}/002.anim", c002);
        AddFile($"{anim}/003.anim", c003);
        AddFile($"{anim}/tool.anim", tool);
        // Controller makes its first entry the default state, so 001 must stay first. The clip
        // paths have to equal those passed to AddFile above.
        AddFile($"{anim}/Mould.controller", Controller(("001", $"{anim}/001.anim"), ("002", $"{anim}/002.anim"), ("003", $"{anim}/003.anim")));
        AddFile($"{anim}/Tray.controller", Controller(("tool", $"{anim}/tool.anim")));

        var (plate, bars) = TrayObjects(withLogic: false);
        // The Ref paths spell out the object names created just below. Mould parts and tray are
        // already placed at their first key positions.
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
            // The slot's centre lies half a bar behind the layer's front, so a bar centred on the
            // slot ends flush with that front. The hint's offset undoes the shift and leaves it
            // 0.03 behind the front, the same depth as in the intro.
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
        // Half the wanted view width divided by the horizontal half-angle's tangent. A mould 2.4
        // wide at a fill of 0.8 needs a view 3 wide; if halfTan times the aspect ratio is 0.25,
        // the distance is 1.5 / 0.25 = 6.
        var distance = mouldW / ShowFill / 2 / (halfTan * ScreenWidth / ScreenHeight);
        // aimed a little above the picture, so the picture sits just below the middle of the shot
        // (clear of the HUD) and the tray below it drops out of the frame
        var (plate, bars) = TrayObjects(withLogic: true);
        var trayTop = PanelToWorld(trayOrigin, 0, traySize.H / 2, BarLength / 2);

        // Height of the tray's front top edge in the shot, as a fraction of half the frame: 0 is
        // the middle and -1 the bottom edge. A point 10 ahead and 2.2 below the axis with halfTan
        // 0.2 gives -1.1.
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
            // Raising the camera by this much puts the picture's centre at -aim of the half
            // height; an aim of 0.3 shows it 30 % of the way down from the middle.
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
        // Left and right edge of the picture at its middle height; the checks after it have one
        // point only. The 0.3 above the picture is margin plus wall, the outer top of a square
        // mould.
        checks.Add(new LevelCheck("mould picture", PanelToWorld(mouldOrigin, x0, picCy, 0), PanelToWorld(mouldOrigin, x1, picCy, 0)));
        checks.Add(new LevelCheck("mould top", PanelToWorld(mouldOrigin, 0, y1 + 0.3, 0), null));
        checks.Add(new LevelCheck("tray bottom", PanelToWorld(trayOrigin, 0, -traySize.H / 2, 0), null));
        checks.Add(new LevelCheck("tray top", PanelToWorld(trayOrigin, 0, traySize.H / 2, 0), null));
        var ndc = TrayTopNdc(camPos).D;
        showNote = string.Create(CultureInfo.InvariantCulture,
            $"show camera {distance.D:0.00} from the picture; tray top at {(ndc >= 0 ? "+" : "")}{ndc:0.00} of the half height (below -1 is out of shot)");
        // Slots sit inside Mould and so use the same panel coordinates as its parts. The camera is
        // outside both panels because camPos is a world position.
        return Obj("Choose", children:
        [
            Obj("Mould", position: mouldOrigin, rotation: rot, children: [.. MouldObjects(), Obj("Slots", children: slots)]),
            Obj("Tray", position: trayOrigin, rotation: rot, children: [.. plate, Obj("Pieces", children: bars)]),
            Obj("ShowCamera", position: camPos, rotation: [ShowPitch, 0, 0],
                components: [Comp("VirtualCamera").Add("FieldOfView", ShowFieldOfView).Add("BlendSeconds", 0.8)]),
        ]);
    }
}
