using System.Numerics;
using CandyWorks.Engine.Rendering;

namespace Desktop.Tests.Rendering;

/// <summary>
/// The renderer culls back faces (counter-clockwise is front), so every built shape must wind its
/// triangles counter-clockwise seen from outside, agreeing with its vertex normals.
/// </summary>
public sealed class MeshWindingTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "cylinder"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_the_way_its_normals_point(string shape)
    {
        var mesh = shape switch
        {
            "box" => MeshBuilder.Box(new Vector3(1, 2, 3)),
            "sphere" => MeshBuilder.Sphere(1.5f, 16),
            _ => MeshBuilder.Cylinder(1f, 2f, 12),
        };

        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // the sphere's poles have zero-area slivers
            }

            var normal = n[a] + n[b] + n[c];
            var centroid = (p[a] + p[b] + p[c]) / 3f;
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t / 3} ({a}, {b}, {c}) disagrees with its normals");
            // The shapes are convex and centred on the origin: outward is away from it.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{shape}: triangle {t / 3} ({a}, {b}, {c}) is wound inside out");
        }
    }
}
