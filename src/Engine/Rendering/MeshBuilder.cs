using System.Numerics;
using CandyWorks.Engine.Mathematics;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// Accumulates vertices and triangles and makes primitive shapes centred on the origin. Shapes
/// have outward normals and counter-clockwise front faces (right-handed, seen from outside).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int> _indices = [];

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(CurrentColor);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (counter-clockwise seen from the front).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i0 = AddVertex(a, n, new Vector2(0, 0));
        var i1 = AddVertex(b, n, new Vector2(1, 0));
        var i2 = AddVertex(c, n, new Vector2(1, 1));
        var i3 = AddVertex(d, n, new Vector2(0, 1));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>Number of triangles added so far.</summary>
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Forgets everything added so far, keeping the buffers for reuse.</summary>
    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
    }

    /// <summary>Makes a mesh of everything added; throws <see cref="ArgumentException"/> past 65,535 vertices.</summary>
    public Mesh Build(string name = "Mesh") =>
        new(_positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _colors.ToArray(), _uvs.ToArray()) { Name = name };

    /// <summary>A box with the given full size.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AppendBox(Vector3.Zero, size);
        return b.Build("Box");
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(float radius, int segments = 24, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AppendSphere(Vector3.Zero, radius, segments);
        return b.Build("Sphere");
    }

    /// <summary>A capped cylinder along Y with the given radius and full height.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AppendCylinder(Vector3.Zero, radius, height, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A capsule along Y: radius and full height including both round ends (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AppendCapsule(Vector3.Zero, radius, height, segments);
        return b.Build("Capsule");
    }

    /// <summary>A cone along Y with its base (radius, capped) at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AppendCone(Vector3.Zero, radius, height, segments);
        return b.Build("Cone");
    }

    /// <summary>
    /// A torus lying in the XZ plane around Y: <paramref name="ringRadius"/> from the centre to the
    /// middle of the tube, <paramref name="tubeRadius"/> the tube's own radius.
    /// </summary>
    public static Mesh Torus(float ringRadius, float tubeRadius, int segments = 32, int tubeSegments = 16, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        b.AppendTorus(Vector3.Zero, ringRadius, tubeRadius, segments, tubeSegments);
        return b.Build("Torus");
    }

    /// <summary>
    /// An extruded outline (see <see cref="AppendPrism"/>): the outline lies in the XY plane, the
    /// front cap faces +Z at z = +depth/2, the back cap -Z at z = -depth/2.
    /// </summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float depth, Color capColor, Color sideColor)
    {
        var b = new MeshBuilder();
        b.AppendPrism(outline, depth, capColor, sideColor);
        return b.Build("Prism");
    }

    public void AppendBox(Vector3 center, Vector3 size)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)); // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1)); // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -X
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1)); // +Y
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -Y
    }

    public void AppendSphere(Vector3 center, float radius, int segments)
    {
        segments = Math.Max(segments, 3);
        var rings = Math.Max(segments / 2, 2);
        var start = VertexCount;
        for (var r = 0; r <= rings; r++)
        {
            var v = (float)r / rings;
            var phi = v * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var u = (float)s / segments;
                var theta = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(center + (n * radius), n, new Vector2(u, v));
            }
        }

        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + (r * stride) + s;
                var b = a + stride;
                // The pole rows would give zero-area triangles; leave them out.
                if (r > 0)
                {
                    AddTriangle(a, a + 1, b);
                }

                if (r < rings - 1)
                {
                    AddTriangle(a + 1, b + 1, b);
                }
            }
        }
    }

    public void AppendCylinder(Vector3 center, float radius, float height, int segments)
    {
        segments = Math.Max(segments, 3);
        var h = height / 2f;
        var start = VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var theta = (float)s / segments * MathF.PI * 2f;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            AddVertex(center + (n * radius) + new Vector3(0, -h, 0), n, new Vector2((float)s / segments, 0));
            AddVertex(center + (n * radius) + new Vector3(0, h, 0), n, new Vector2((float)s / segments, 1));
        }

        for (var s = 0; s < segments; s++)
        {
            var a = start + (s * 2);
            AddTriangle(a, a + 1, a + 2);
            AddTriangle(a + 1, a + 3, a + 2);
        }

        foreach (var (y, ny) in new[] { (h, 1f), (-h, -1f) })
        {
            var n = new Vector3(0, ny, 0);
            var c = AddVertex(center + new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var ring = VertexCount;
            for (var s = 0; s <= segments; s++)
            {
                var theta = (float)s / segments * MathF.PI * 2f;
                AddVertex(center + new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), n,
                    new Vector2(0.5f + (MathF.Cos(theta) / 2), 0.5f + (MathF.Sin(theta) / 2)));
            }

            for (var s = 0; s < segments; s++)
            {
                if (ny > 0)
                {
                    AddTriangle(c, ring + s + 1, ring + s);
                }
                else
                {
                    AddTriangle(c, ring + s, ring + s + 1);
                }
            }
        }
    }

    public void AppendCapsule(Vector3 center, float radius, float height, int segments)
    {
        segments = Math.Max(segments, 3);
        var half = MathF.Max(height / 2f - radius, 0f);
        var rings = Math.Max(segments / 2, 2);
        rings += rings % 2; // an even count puts a ring on each end of the straight part
        var start = VertexCount;
        var stride = segments + 1;
        for (var r = 0; r <= rings + 1; r++)
        {
            // Rows 0..rings/2 are the upper dome, rows rings/2+1..rings+1 the lower one; the strip
            // between the two equator rows is the straight wall.
            var upper = r <= rings / 2;
            var phi = (upper ? r : r - 1) * MathF.PI / rings;
            var lift = upper ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var u = (float)s / segments;
                var theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(center + (n * radius) + new Vector3(0, lift, 0), n, new Vector2(u, (float)r / (rings + 1)));
            }
        }

        for (var r = 0; r <= rings; r++)
        {
            if (r == rings / 2 && half <= 0f)
            {
                continue; // no straight part: the two domes meet at the equator
            }

            for (var s = 0; s < segments; s++)
            {
                var a = start + (r * stride) + s;
                var b = a + stride;
                if (r > 0)
                {
                    AddTriangle(a, a + 1, b);
                }

                if (r < rings)
                {
                    AddTriangle(a + 1, b + 1, b);
                }
            }
        }
    }

    public void AppendCone(Vector3 center, float radius, float height, int segments)
    {
        segments = Math.Max(segments, 3);
        var h = height / 2f;
        for (var s = 0; s < segments; s++)
        {
            var t0 = (float)s / segments * MathF.Tau;
            var t1 = (float)(s + 1) / segments * MathF.Tau;
            var tm = (t0 + t1) / 2f;
            // The slanted wall's normal leans up by the cone's slope.
            Vector3 Normal(float t) => Vector3.Normalize(new Vector3(MathF.Cos(t) * height, radius, MathF.Sin(t) * height));
            var a = AddVertex(center + new Vector3(MathF.Cos(t0) * radius, -h, MathF.Sin(t0) * radius), Normal(t0), new Vector2((float)s / segments, 0));
            var tip = AddVertex(center + new Vector3(0, h, 0), Normal(tm), new Vector2((s + 0.5f) / segments, 1));
            var b = AddVertex(center + new Vector3(MathF.Cos(t1) * radius, -h, MathF.Sin(t1) * radius), Normal(t1), new Vector2((float)(s + 1) / segments, 0));
            AddTriangle(a, tip, b);
        }

        var down = -Axes.Up;
        var c = AddVertex(center + new Vector3(0, -h, 0), down, new Vector2(0.5f, 0.5f));
        var ring = VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var theta = (float)s / segments * MathF.Tau;
            AddVertex(center + new Vector3(MathF.Cos(theta) * radius, -h, MathF.Sin(theta) * radius), down,
                new Vector2(0.5f + (MathF.Cos(theta) / 2), 0.5f + (MathF.Sin(theta) / 2)));
        }

        for (var s = 0; s < segments; s++)
        {
            AddTriangle(c, ring + s, ring + s + 1);
        }
    }

    public void AppendTorus(Vector3 center, float ringRadius, float tubeRadius, int segments, int tubeSegments)
    {
        segments = Math.Max(segments, 3);
        tubeSegments = Math.Max(tubeSegments, 3);
        var start = VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var u = (float)i / segments * MathF.Tau;
            var radial = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (var j = 0; j <= tubeSegments; j++)
            {
                var v = (float)j / tubeSegments * MathF.Tau;
                var n = (radial * MathF.Cos(v)) + new Vector3(0, MathF.Sin(v), 0);
                AddVertex(center + (radial * ringRadius) + (n * tubeRadius), n, new Vector2((float)i / segments, (float)j / tubeSegments));
            }
        }

        var stride = tubeSegments + 1;
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < tubeSegments; j++)
            {
                var a = start + (i * stride) + j;
                var b = a + stride; // next step around the ring
                AddTriangle(a, a + 1, b);
                AddTriangle(a + 1, b + 1, b);
            }
        }
    }

    /// <summary>
    /// Appends a prism extruded from a closed 2D outline (convex or concave, either direction; a
    /// repeated closing point is ignored): the outline is scaled by <paramref name="scale"/>, turned
    /// <paramref name="rotationDegrees"/> counter-clockwise about Z, moved by <paramref name="offset"/>'s
    /// X and Y, and extruded along Z from offset.Z - depth/2 to offset.Z + depth/2. The caps (ear
    /// clipped) get <paramref name="capColor"/>, the side walls <paramref name="sideColor"/>. Walls are
    /// smooth where neighbouring edges turn by less than 35° (curves) and sharp elsewhere (star tips).
    /// Outlines with fewer than 3 distinct points add nothing.
    /// </summary>
    public void AppendPrism(IReadOnlyList<Vector2> outline, float depth, Color capColor, Color sideColor,
        Vector3 offset = default, float scale = 1f, float rotationDegrees = 0f)
    {
        var rot = rotationDegrees * EulerAngles.DegToRad;
        var cos = MathF.Cos(rot);
        var sin = MathF.Sin(rot);
        var moved = new Vector2[outline.Count];
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i] * scale;
            moved[i] = new Vector2((p.X * cos) - (p.Y * sin) + offset.X, (p.X * sin) + (p.Y * cos) + offset.Y);
        }

        var points = Outlines.Clean(moved);
        var n = points.Count;
        if (n < 3)
        {
            return;
        }

        var front = offset.Z + (depth / 2f);
        var back = offset.Z - (depth / 2f);
        var saved = CurrentColor;

        CurrentColor = capColor;
        var triangles = new List<int>((n - 2) * 3);
        Outlines.Triangulate(points, triangles);
        var frontStart = VertexCount;
        foreach (var p in points)
        {
            AddVertex(new Vector3(p, front), Vector3.UnitZ, p);
        }

        var backStart = VertexCount;
        foreach (var p in points)
        {
            AddVertex(new Vector3(p, back), -Vector3.UnitZ, p);
        }

        for (var t = 0; t < triangles.Count; t += 3)
        {
            AddTriangle(frontStart + triangles[t], frontStart + triangles[t + 1], frontStart + triangles[t + 2]);
            AddTriangle(backStart + triangles[t], backStart + triangles[t + 2], backStart + triangles[t + 1]);
        }

        CurrentColor = sideColor;
        var edgeNormals = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var e = points[(i + 1) % n] - points[i];
            edgeNormals[i] = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
        }

        var smoothCos = MathF.Cos(35f * EulerAngles.DegToRad);
        var along = 0f;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var here = edgeNormals[i];
            var before = edgeNormals[(i + n - 1) % n];
            var after = edgeNormals[j];
            var n0 = Vector3.Dot(here, before) >= smoothCos ? Vector3.Normalize(here + before) : here;
            var n1 = Vector3.Dot(here, after) >= smoothCos ? Vector3.Normalize(here + after) : here;
            var length = Vector2.Distance(points[i], points[j]);
            var a = AddVertex(new Vector3(points[i], back), n0, new Vector2(along, 0));
            var b = AddVertex(new Vector3(points[j], back), n1, new Vector2(along + length, 0));
            var c = AddVertex(new Vector3(points[j], front), n1, new Vector2(along + length, 1));
            var d = AddVertex(new Vector3(points[i], front), n0, new Vector2(along, 1));
            AddTriangle(a, b, c);
            AddTriangle(a, c, d);
            along += length;
        }

        CurrentColor = saved;
    }
}
