using static CandyWorks.LevelDesigns.LevelGeometry;
using N = CandyWorks.LevelDesigns.DesignNumber;

namespace CandyWorks.LevelDesigns;

/// <summary>The level builder's cut and reveal: the rows of slices, the knife, the board and the box.</summary>
public sealed partial class LevelBuilder
{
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
        // of the knife, where the slices lie, and reaches back behind the knife's line: a slice that
        // tips onto the one cut before it can lean there with its foot where it stood when cut
        var lidW = bw - 0.5;
        N lidBack = CutZ - (SliceThickness / 2) - 0.1;
        N lidD = BoardFront - 0.15 - lidBack;
        // a lid that lifts leaves its padded insert standing over the fallen slices, and a long row's
        // heap of slices leaning on each other comes within 0.1 of a 0.7 lid's top: that lid is taller,
        // so no slice pokes through the padding
        N lidH = design.Reveal == RevealStyle.Lift ? 0.85 : 0.7;
        N[] lidRest = [0, BoardTop + (lidH / 2) + 0.01, (lidBack + BoardFront - 0.15) / 2];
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
}
