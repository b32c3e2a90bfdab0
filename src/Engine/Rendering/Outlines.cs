using System.Numerics;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// Closed 2D outlines for extruded shapes (prisms), and the polygon helpers the prism
/// builder needs. Every generator returns the points counter-clockwise (seen with +X right and
/// +Y up), centred on the origin, without repeating the first point at the end.
/// </summary>
public static class Outlines
{
    /// <summary>A circle of <paramref name="radius"/> with <paramref name="segments"/> points (at least 3), the first at the top.</summary>
    public static Vector2[] Circle(float radius, int segments = 32)
    {
        segments = Math.Max(segments, 3);
        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = (MathF.PI / 2f) + (i * MathF.Tau / segments);
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }

        return points;
    }

    /// <summary>
    /// A star with <paramref name="points"/> tips (at least 2) on a circle of <paramref name="outerRadius"/>,
    /// the notches at <paramref name="innerRatio"/> × the outer radius (clamped to 0.01..1); one tip points up.
    /// The outline has 2 × points vertices.
    /// </summary>
    public static Vector2[] Star(int points = 5, float outerRadius = 0.5f, float innerRatio = 0.5f)
    {
        points = Math.Max(points, 2);
        innerRatio = Math.Clamp(innerRatio, 0.01f, 1f);
        var result = new Vector2[points * 2];
        for (var i = 0; i < result.Length; i++)
        {
            var a = (MathF.PI / 2f) + (i * MathF.PI / points);
            var r = i % 2 == 0 ? outerRadius : outerRadius * innerRatio;
            result[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        return result;
    }

    /// <summary>
    /// A heart <paramref name="width"/> wide (its height is about 0.9 × the width), its bounding box
    /// centred on the origin: a dip at the top centre, the point at the bottom. <paramref name="segments"/>
    /// points (at least 8).
    /// </summary>
    public static Vector2[] Heart(float width = 1f, int segments = 48)
    {
        segments = Math.Max(segments, 8);
        var raw = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var t = i * MathF.Tau / segments;
            var s = MathF.Sin(t);
            // The classic heart curve, mirrored in x so the points run counter-clockwise.
            var x = -16f * s * s * s;
            var y = (13f * MathF.Cos(t)) - (5f * MathF.Cos(2f * t)) - (2f * MathF.Cos(3f * t)) - MathF.Cos(4f * t);
            raw[i] = new Vector2(x, y);
        }

        return FitWidth(raw, width);
    }

    /// <summary>
    /// A flower of <paramref name="petals"/> rounded petals (at least 2) reaching <paramref name="radius"/>,
    /// the notches between petals at <paramref name="innerRatio"/> × the radius (clamped to 0.05..1);
    /// one petal points up. petals × <paramref name="segmentsPerPetal"/> points.
    /// </summary>
    public static Vector2[] Flower(int petals = 5, float radius = 0.5f, float innerRatio = 0.55f, int segmentsPerPetal = 12)
    {
        petals = Math.Max(petals, 2);
        segmentsPerPetal = Math.Max(segmentsPerPetal, 4);
        innerRatio = Math.Clamp(innerRatio, 0.05f, 1f);
        var count = petals * segmentsPerPetal;
        var result = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var phase = i * MathF.Tau / count;
            // |cos| gives round petal tips and pinched notches between them.
            var bulge = MathF.Abs(MathF.Cos(phase * petals / 2f));
            var r = radius * (innerRatio + ((1f - innerRatio) * MathF.Sqrt(bulge)));
            var a = (MathF.PI / 2f) + phase;
            result[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        return result;
    }

    /// <summary>
    /// A rectangle of the given full size with corners rounded to <paramref name="cornerRadius"/>
    /// (clamped to half the shorter side; 0 gives sharp corners), <paramref name="cornerSegments"/> steps per corner.
    /// </summary>
    public static Vector2[] RoundedRectangle(float width, float height, float cornerRadius, int cornerSegments = 6)
    {
        var hx = width / 2f;
        var hy = height / 2f;
        Vector2[] box = [new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy)];
        return RoundCorners(box, cornerRadius, cornerSegments);
    }

    /// <summary>A square of side <paramref name="size"/> with rounded corners (see <see cref="RoundedRectangle"/>).</summary>
    public static Vector2[] RoundedSquare(float size, float cornerRadius, int cornerSegments = 6) =>
        RoundedRectangle(size, size, cornerRadius, cornerSegments);

    /// <summary>
    /// Replaces every corner of a closed outline (convex or concave) with a circular arc of
    /// <paramref name="radius"/> tangent to both edges. Where the edges are too short for the radius,
    /// the arc shrinks to fit (at most half of each edge is used). Radius 0 or less returns a copy.
    /// </summary>
    public static Vector2[] RoundCorners(IReadOnlyList<Vector2> outline, float radius, int segmentsPerCorner = 6)
    {
        var points = Clean(outline);
        if (radius <= 0f || points.Count < 3)
        {
            return [.. points];
        }

        segmentsPerCorner = Math.Max(segmentsPerCorner, 1);
        var result = new List<Vector2>(points.Count * (segmentsPerCorner + 1));
        var n = points.Count;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var prev = points[(i + n - 1) % n];
            var next = points[(i + 1) % n];
            var toPrev = prev - p;
            var toNext = next - p;
            var lenPrev = toPrev.Length();
            var lenNext = toNext.Length();
            var u = toPrev / lenPrev;
            var v = toNext / lenNext;
            var cos = Math.Clamp(Vector2.Dot(u, v), -1f, 1f);
            var angle = MathF.Acos(cos);
            if (angle < 1e-3f || angle > MathF.PI - 1e-3f)
            {
                result.Add(p);
                continue;
            }

            var tanHalf = MathF.Tan(angle / 2f);
            var tangent = radius / tanHalf;
            var limit = MathF.Min(lenPrev, lenNext) / 2f;
            var r = radius;
            if (tangent > limit)
            {
                tangent = limit;
                r = tangent * tanHalf;
            }

            var start = p + (u * tangent);
            var end = p + (v * tangent);
            var centre = p + (Vector2.Normalize(u + v) * (r / MathF.Sin(angle / 2f)));
            var a0 = MathF.Atan2(start.Y - centre.Y, start.X - centre.X);
            var a1 = MathF.Atan2(end.Y - centre.Y, end.X - centre.X);
            var sweep = a1 - a0;
            while (sweep > MathF.PI)
            {
                sweep -= MathF.Tau;
            }

            while (sweep < -MathF.PI)
            {
                sweep += MathF.Tau;
            }

            for (var s = 0; s <= segmentsPerCorner; s++)
            {
                var a = a0 + (sweep * s / segmentsPerCorner);
                result.Add(centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r));
            }
        }

        return [.. Clean(result)];
    }

    /// <summary>The signed area of a closed outline: positive when it runs counter-clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> outline)
    {
        var sum = 0f;
        for (int i = 0, n = outline.Count; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return sum / 2f;
    }

    /// <summary>
    /// Copies an outline without repeated points (including a closing copy of the first point)
    /// and without points lying on the straight line between their neighbours; turned
    /// counter-clockwise if it ran clockwise.
    /// </summary>
    public static List<Vector2> Clean(IReadOnlyList<Vector2> outline)
    {
        var points = new List<Vector2>(outline.Count);
        for (var i = 0; i < outline.Count; i++)
        {
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], outline[i]) > 1e-12f)
            {
                points.Add(outline[i]);
            }
        }

        while (points.Count > 1 && Vector2.DistanceSquared(points[0], points[^1]) <= 1e-12f)
        {
            points.RemoveAt(points.Count - 1);
        }

        var removed = true;
        while (removed && points.Count > 3)
        {
            removed = false;
            for (var i = 0; i < points.Count && points.Count > 3; i++)
            {
                var a = points[(i + points.Count - 1) % points.Count];
                var b = points[i];
                var c = points[(i + 1) % points.Count];
                var cross = Cross(b - a, c - b);
                var scale = (b - a).Length() * (c - b).Length();
                if (MathF.Abs(cross) <= 1e-6f * scale && Vector2.Dot(b - a, c - b) > 0)
                {
                    points.RemoveAt(i);
                    removed = true;
                    i--;
                }
            }
        }

        if (SignedArea(points) < 0)
        {
            points.Reverse();
        }

        return points;
    }

    /// <summary>
    /// Triangulates a simple closed polygon (convex or concave, counter-clockwise) by ear clipping,
    /// appending counter-clockwise index triples into <paramref name="indices"/>. Returns the number
    /// of triangles added (points − 2 for a simple polygon). A self-intersecting outline still
    /// terminates but its triangles may overlap.
    /// </summary>
    public static int Triangulate(IReadOnlyList<Vector2> polygon, List<int> indices)
    {
        var n = polygon.Count;
        if (n < 3)
        {
            return 0;
        }

        var remaining = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            remaining.Add(i);
        }

        var added = 0;
        var guard = n * n;
        while (remaining.Count > 3 && guard-- > 0)
        {
            var ear = -1;
            for (var i = 0; i < remaining.Count; i++)
            {
                if (IsEar(polygon, remaining, i))
                {
                    ear = i;
                    break;
                }
            }

            if (ear < 0)
            {
                // Rounding (or a self-touching outline) left no clean ear: clip the most convex corner.
                var best = float.NegativeInfinity;
                for (var i = 0; i < remaining.Count; i++)
                {
                    var c = CornerCross(polygon, remaining, i);
                    if (c > best)
                    {
                        best = c;
                        ear = i;
                    }
                }
            }

            var m = remaining.Count;
            indices.Add(remaining[(ear + m - 1) % m]);
            indices.Add(remaining[ear]);
            indices.Add(remaining[(ear + 1) % m]);
            remaining.RemoveAt(ear);
            added++;
        }

        indices.Add(remaining[0]);
        indices.Add(remaining[1]);
        indices.Add(remaining[2]);
        return added + 1;
    }

    private static float CornerCross(IReadOnlyList<Vector2> p, List<int> remaining, int i)
    {
        var m = remaining.Count;
        var a = p[remaining[(i + m - 1) % m]];
        var b = p[remaining[i]];
        var c = p[remaining[(i + 1) % m]];
        return Cross(b - a, c - b);
    }

    private static bool IsEar(IReadOnlyList<Vector2> p, List<int> remaining, int i)
    {
        var m = remaining.Count;
        var ia = remaining[(i + m - 1) % m];
        var ib = remaining[i];
        var ic = remaining[(i + 1) % m];
        var a = p[ia];
        var b = p[ib];
        var c = p[ic];
        if (Cross(b - a, c - b) <= 1e-9f)
        {
            return false;
        }

        for (var k = 0; k < m; k++)
        {
            var ik = remaining[k];
            if (ik == ia || ik == ib || ik == ic)
            {
                continue;
            }

            var q = p[ik];
            // Points that coincide with a corner of the ear (touching outlines) do not block it.
            if (q == a || q == b || q == c)
            {
                continue;
            }

            if (InsideOrOn(q, a, b, c))
            {
                return false;
            }
        }

        return true;
    }

    private static bool InsideOrOn(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0;

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static Vector2[] FitWidth(Vector2[] points, float width)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var centre = (min + max) / 2f;
        var scale = width / MathF.Max(max.X - min.X, 1e-6f);
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = (points[i] - centre) * scale;
        }

        return points;
    }
}
