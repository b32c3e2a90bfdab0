/*
 * Builds the shaping scene: a mat and two stages, each with its own log, rolling pin and animator,
 * for pressing the log and then rolling it longer and thinner. Keyframes are computed first and
 * written out as clips and controllers; the first keys then serve as the stages' starting poses.
 * The log's scale, height and turn at the end of the first clip equal those at the start of the
 * second, which is what makes the change of stage seamless.
 */
using static CandyWorks.LevelDesigns.LevelGeometry;
using N = CandyWorks.LevelDesigns.DesignNumber;

namespace CandyWorks.LevelDesigns;

/// <summary>The level builder's shaping phase: the rolled log and its two rubbing clips.</summary>
public sealed partial class LevelBuilder
{
    // -- shaping ------------------------------------------------------------------------------

    private LevelObject Shaping()
    {
        const double matTop = 0.1;
        const double logLen = 1.6;
        const double centreZ = 0.0;
        var r0 = picH / 2;
        var thin = design.SliceScale / 0.62; // where the second clip leaves the log (before cutting)
        // Thickness scale at which the first clip ends and the second begins; both read it so that
        // they join.
        const double mid = 0.86;
        // Height of the log's origin at which the picture's lower edge just touches the mat at any
        // scale. With picH = 2, picCy = 0.1 and scale 0.86 it gives 0.874, and 0.874 + 0.086 -
        // 0.86 is 0.1, the mat's top.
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
        // Eight steps make one press, so the deepest points fall exactly on keys 4, 12 and 20.
        // Other values for steps or n may miss them.
        for (var s = 0; s <= steps; s++)
        {
            var t = length * s / steps;
            var phase = t / length * n; // presses done
            var squash = 0.5 - (0.5 * Math.Cos(2 * Math.PI * phase)); // 0 up, 1 pressed
            var baseScale = 1.0 - ((1.0 - mid) * (t / length));
            // Squashing widens the log by up to 6 % and flattens it by up to 10 %, on top of the
            // steady shrink from 1 to 0.86.
            N sx = baseScale * (1 + (0.06 * squash));
            N sy = baseScale * (1 - (0.1 * squash));
            k0.Add((t, [sx, sy, 1.0 + (0.15 * (t / length))]));
            // LogY plus the two scaled terms is the top of the log; half the pin and a clearance
            // of 0.02 go on top, plus up to 0.9 of lift when the pin is raised.
            kp.Add((t, [0, LogY(sy) + (picH / 2 * sy) + (picCy * sy) + (pressH / 2) + (0.9 * (1 - squash)) + 0.02, centreZ]));
            kr.Add((t, [0, LogY(sy), centreZ]));
        }

        var rock = new List<(N, N[])>();
        for (var s = 0; s < 13; s++)
        {
            // Two full swings that start and end at 0. Keys lie 60 degrees of the sine apart, so
            // the largest keyed tilt is about 12.1 degrees.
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
            // Starts from the 1.15 stretch that the first clip ends with and doubles it.
            var sz = 1.15 + ((2.3 - 1.15) * f);
            var swing = 0.55 * Math.Sin(2 * Math.PI * f * 2);
            k1.Add((t, [sxy, sxy, sz]));
            var y = LogY(sxy);
            kpos.Add((t, [swing, y, centreZ + 0.0]));
            // Rolling to the right turns the log clockwise, by half of what rolling without
            // slipping would give: a swing of 0.55 on a radius of 0.86 is 36.6 degrees, halved to
            // -18.3. The floor of 0.2 keeps a very thin log from spinning wildly.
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

        // The names Log and Press must match the paths in the clips. The picture is built at scale
        // 1 because the object's own scale does the shaping.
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

        // The mat is an outline laid flat by the 90 degree turn, so its depth becomes its height
        // and its top lies at matTop, where LogY expects it.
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
}
