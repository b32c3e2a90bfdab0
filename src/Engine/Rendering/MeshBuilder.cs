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
                AddTriangle(a, a + 1, b);
                AddTriangle(a + 1, b + 1, b);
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
}
