using System.Numerics;

namespace CandyWorks.Engine.Mathematics;

/// <summary>
/// Where rays, spheres and axis-aligned boxes meet. The box tests are slab tests: on each axis the
/// part of the ray (or of the move) that lies between the box's two faces, cut down axis by axis.
/// Touching counts as meeting.
/// </summary>
public static class Geometry
{
    /// <summary>
    /// Where the ray <paramref name="origin"/> + <paramref name="direction"/> × t, t ≥ 0, first enters
    /// the axis-aligned box <paramref name="min"/> … <paramref name="max"/>: that t (in units of
    /// <paramref name="direction"/>, which need not be of length 1), 0 when the origin is inside the
    /// box, null when the ray misses it.
    /// </summary>
    public static float? RayEntersBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max)
    {
        var near = 0f;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var lo = min[axis];
            var hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this axis's faces: inside the slab all along, or never.
                if (o < lo || o > hi)
                {
                    return null;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
            if (near > far)
            {
                return null;
            }
        }

        return near;
    }

    /// <summary>
    /// Where the ray <paramref name="origin"/> + <paramref name="direction"/> × t, t ≥ 0, with a
    /// direction of length 1, first meets the sphere: that distance, 0 when the origin is inside the
    /// sphere, null when the ray misses it.
    /// </summary>
    public static float? RayMeetsSphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius)
    {
        var toCentre = centre - origin;
        var along = Vector3.Dot(toCentre, direction);
        var miss = toCentre.LengthSquared() - (along * along);
        if (miss > radius * radius)
        {
            return null;
        }

        var half = MathF.Sqrt((radius * radius) - miss);
        var hit = along - half;
        return hit >= 0f ? hit : (along + half >= 0f ? 0f : null);
    }

    /// <summary>
    /// Whether the axis-aligned box <paramref name="aMin"/> … <paramref name="aMax"/>, moved by
    /// <paramref name="move"/> × f for some f in 0 … 1, overlaps the box <paramref name="bMin"/> …
    /// <paramref name="bMax"/> (on every axis at the same f).
    /// </summary>
    public static bool BoxMeetsOnTheWay(Vector3 aMin, Vector3 aMax, Vector3 move, Vector3 bMin, Vector3 bMax)
    {
        var from = 0f;
        var to = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var lo = aMin[axis];
            var hi = aMax[axis];
            var m = move[axis];
            var bLo = bMin[axis];
            var bHi = bMax[axis];

            // Overlap on this axis while lo + m·f <= bHi and hi + m·f >= bLo.
            if (MathF.Abs(m) < 1e-9f)
            {
                if (lo > bHi || hi < bLo)
                {
                    return false;
                }

                continue;
            }

            var f1 = (bHi - lo) / m;
            var f2 = (bLo - hi) / m;
            from = MathF.Max(from, MathF.Min(f1, f2));
            to = MathF.Min(to, MathF.Max(f1, f2));
            if (from > to)
            {
                return false;
            }
        }

        return true;
    }
}
