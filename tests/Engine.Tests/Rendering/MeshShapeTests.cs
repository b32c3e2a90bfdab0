/*
 * Verifies the geometry of the built-in shapes and of the 2D outlines that prisms are made from.
 * Solids go through one shared check that walks all triangles for area, normals, matching edges
 * and enclosed volume. Outlines are checked for point count, size, signed area and triangulation,
 * where a positive area means counter-clockwise order. The expected numbers come from geometry
 * formulas, with tolerances where flat segments stand in for curves.
 */
using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshShapeTests
{
    /// <summary>
    /// The two colours differ, so a cap vertex cannot pass for a wall vertex in the colour test.
    /// </summary>
    private static readonly Color Cap = new(1f, 0.2f, 0.4f);
    private static readonly Color Side = new(0.9f, 0.9f, 0.2f);

    // name, mesh, expected enclosed volume (0 = only check it is positive), relative tolerance
    public static TheoryData<string, Mesh, float, float> Shapes() => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3)), 6f, 1e-4f },
        { "sphere", MeshBuilder.Sphere(0.5f, 32), 4f / 3f * MathF.PI * 0.125f, 0.03f },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 32), MathF.PI * 0.25f * 2f, 0.02f },
        { "capsule", MeshBuilder.Capsule(0.5f, 3f, 32), (MathF.PI * 0.25f * 2f) + (4f / 3f * MathF.PI * 0.125f), 0.03f },
        { "capsule as ball", MeshBuilder.Capsule(0.5f, 0.2f, 16), 0f, 0f },
        { "cone", MeshBuilder.Cone(1f, 2f, 48), MathF.PI * 2f / 3f, 0.01f },
        { "torus", MeshBuilder.Torus(1f, 0.25f, 48, 24), 2f * MathF.PI * MathF.PI * 0.0625f, 0.02f },
        { "star prism", MeshBuilder.Prism(Outlines.Star(5, 1f, 0.4f), 0.3f, Cap, Side), Outlines.SignedArea(Outlines.Star(5, 1f, 0.4f)) * 0.3f, 1e-4f },
        { "heart prism", MeshBuilder.Prism(Outlines.Heart(1f), 0.5f, Cap, Side), Outlines.SignedArea(Outlines.Heart(1f)) * 0.5f, 1e-4f },
        { "flower prism", MeshBuilder.Prism(Outlines.Flower(6), 0.2f, Cap, Side), Outlines.SignedArea(Outlines.Flower(6)) * 0.2f, 1e-4f },
        { "clockwise L prism", MeshBuilder.Prism([new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)], 1f, Cap, Side), 3f, 1e-4f },
        { "rounded star prism", MeshBuilder.Prism(Outlines.RoundCorners(Outlines.Star(5, 1f, 0.45f), 0.08f), 0.3f, Cap, Side), 0f, 0f },
    };

    /// <summary>
    /// Runs each solid through the same four checks: triangles with area, unit normals on the side
    /// the winding faces, edges that pair up, and a positive volume. An expected volume of 0 skips
    /// only the comparison with a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_wound_counter_clockwise_from_outside_with_matching_normals(string name, Mesh mesh, float volume, float tolerance)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        // Keyed by position and not by vertex index, because faces that meet at a hard edge have
        // separate vertices there with different normals. By index, such an edge would look open.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var signedVolume = 0.0;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (p[idx[t]], p[idx[t + 1]], p[idx[t + 2]]);
            // Its length is twice the triangle's area and its direction follows the winding, so
            // one product serves both the area check and the comparison with the normals.
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Length() > 1e-9f, $"{name}: triangle {t / 3} has no area");
            var face = Vector3.Normalize(cross);
            for (var k = 0; k < 3; k++)
            {
                var n = mesh.Normals[idx[t + k]];
                Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, $"{name}: normal of vertex {idx[t + k]} is not unit length");
                Assert.True(Vector3.Dot(n, face) > 0f, $"{name}: triangle {t / 3} winds against its normals");
            }

            // This is the signed volume of the tetrahedron between the origin and the triangle.
            // Over a closed surface the parts outside the solid cancel out, and the sum is the
            // enclosed volume: 6 for the 1 × 2 × 3 box. The sum is kept in double to limit
            // rounding.
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            Count(edges, a, b);
            Count(edges, b, c);
            Count(edges, c, a);
        }

        // Closed with consistent winding: every edge is walked once in each direction.
        foreach (var ((from, to), count) in edges)
        {
            // When no triangle walks the edge the other way, back is 0, so a border edge fails as
            // 1 against 0. The two counts are compared with each other, so 2 against 2 passes too.
            edges.TryGetValue((to, from), out var back);
            Assert.True(count == back, $"{name}: edge {from}->{to} is walked {count} times but {back} times back");
        }

        // Positive enclosed volume means the faces point outwards.
        Assert.True(signedVolume > 0, $"{name}: faces point inwards (volume {signedVolume})");
        if (volume > 0)
        {
            // Flat segments only approximate a curved surface. The sphere of radius 0.5 has an
            // ideal volume of about 0.524, and 3 percent accepts roughly 0.508 to 0.539.
            Assert.InRange((float)signedVolume, volume * (1 - tolerance), volume * (1 + tolerance));
        }
    }

    [Fact]
    public void Prism_colours_caps_and_walls_separately()
    {
        var mesh = MeshBuilder.Prism(Outlines.Star(5, 1f, 0.5f), 0.4f, Cap, Side);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // The prism extends along Z, so its caps have normals of (0, 0, 1) or (0, 0, -1), for
            // which the outer difference is 0. A wall normal lies in the XY plane and gives 1.
            var isCap = MathF.Abs(MathF.Abs(mesh.Normals[i].Z) - 1f) < 1e-5f;
            Assert.Equal(isCap ? Cap : Side, mesh.Colors![i]);
        }
    }

    /// <summary>
    /// Even indices are tips at radius 2, odd ones are the notches at 2 × 0.4 = 0.8, which gives 2
    /// points per tip.
    /// </summary>
    [Theory]
    [InlineData(5, 10)]
    [InlineData(8, 16)]
    [InlineData(3, 6)]
    public void Star_has_two_points_per_tip_alternating_radii(int tips, int expected)
    {
        var star = Outlines.Star(tips, 2f, 0.4f);
        Assert.Equal(expected, star.Length);
        for (var i = 0; i < star.Length; i++)
        {
            Assert.Equal(i % 2 == 0 ? 2f : 0.8f, star[i].Length(), 3);
        }

        Assert.True(Vector2.Distance(new Vector2(0, 2), star[0]) < 1e-5f, "the first tip points up");
        Assert.True(Outlines.SignedArea(star) > 0);
    }

    [Fact]
    public void Heart_and_flower_have_requested_point_counts_and_sizes()
    {
        var heart = Outlines.Heart(2f, 40);
        Assert.Equal(40, heart.Length);
        // The first argument is the full width of the heart, not a radius.
        Assert.Equal(2f, heart.Max(p => p.X) - heart.Min(p => p.X), 3);
        Assert.True(Outlines.SignedArea(heart) > 0);
        // The dip at the top is a reflex corner: the heart is concave.
        Assert.True(heart[0].Y < heart.Max(p => p.Y));

        // Five petals with 10 points each give 50. The first point lies on the outer radius; the
        // smallest radius is compared to two decimals only.
        var flower = Outlines.Flower(5, 1f, 0.5f, 10);
        Assert.Equal(50, flower.Length);
        Assert.Equal(1f, flower[0].Length(), 3);
        Assert.Equal(0.5f, flower.Min(p => p.Length()), 2);
    }

    /// <summary>
    /// Mostly outlines with reflex corners, where a simple fan from one corner would leave the
    /// polygon; the rounded rectangle is the convex exception. The comb is easy to check by hand: a
    /// 5 × 1 base and three 1 × 2 teeth have an area of 11, and its 12 points need 10 triangles.
    /// </summary>
    public static TheoryData<string, Vector2[]> Concave() => new()
    {
        { "star", Outlines.Star(7, 1f, 0.3f) },
        { "heart", Outlines.Heart(1f, 64) },
        { "flower", Outlines.Flower(5, 1f, 0.4f) },
        { "comb", [new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)] },
        { "spiral-ish", [new(0, 0), new(4, 0), new(4, 4), new(1, 4), new(1, 2), new(2, 2), new(2, 3), new(3, 3), new(3, 1), new(0, 1)] },
        { "rounded rectangle", Outlines.RoundedRectangle(3f, 1f, 0.4f) },
        { "rounded comb", Outlines.RoundCorners([new(0, 0), new(3, 0), new(3, 2), new(2, 2), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Concave))]
    public void Ear_clipping_covers_exactly_the_polygon_area(string name, Vector2[] outline)
    {
        // The triangles index the cleaned list, so the expected count of n - 2 and the area are
        // taken from it and not from the outline passed in.
        var points = Outlines.Clean(outline);
        var indices = new List<int>();
        var count = Outlines.Triangulate(points, indices);
        Assert.Equal(points.Count - 2, count);
        var total = 0f;
        for (var t = 0; t < indices.Count; t += 3)
        {
            var (a, b, c) = (points[indices[t]], points[indices[t + 1]], points[indices[t + 2]]);
            // Half the 2D cross product: positive for a counter-clockwise triangle, negative for a
            // flipped one and 0 for one whose corners lie on a line.
            var area = (((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X))) / 2f;
            Assert.True(area > 0, $"{name}: triangle {t / 3} is flipped or empty");
            total += area;
        }

        Assert.Equal(Outlines.SignedArea(points), total, 3);
    }

    [Fact]
    public void Rounded_rectangle_has_the_area_of_a_rectangle_less_its_corners()
    {
        var r = 0.25f;
        var outline = Outlines.RoundedRectangle(2f, 1f, r, 32);
        // Each corner loses a square of side r and keeps a quarter circle, so all four together
        // lose (4 - π)r², here about 0.054 of the area 2. Two decimals are enough because the arcs
        // are made of straight pieces.
        var expected = 2f - ((4f - MathF.PI) * r * r);
        Assert.Equal(expected, Outlines.SignedArea(outline), 2);
        Assert.Equal(1f, outline.Max(p => p.X), 4);
        Assert.Equal(0.5f, outline.Max(p => p.Y), 4);
    }

    [Fact]
    public void Prism_placement_moves_scales_and_turns_the_outline()
    {
        var b = new MeshBuilder();
        // The corner (1, 1) becomes (2, 2) by the scale, (-2, 2) by the turn and (1, 6) by the
        // move. The scale applies to the outline only: the depth stays 0.5, so Z runs 0.25 to
        // either side of 1.
        b.AppendPrism([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 0.5f, Cap, Side, new Vector3(3, 4, 1), 2f, 90f);
        var mesh = b.Build();
        // Scaled to 2, turned a quarter (x -> y, y -> -x), moved by (3, 4), from z 0.75 to 1.25.
        Assert.Equal(new Vector3(1, 4, 0.75f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 6, 1.25f), mesh.Bounds.Max);
    }

    /// <summary>
    /// The direction is part of the key, so a to b and b to a are counted apart, which the pairing
    /// check relies on.
    /// </summary>
    private static void Count(Dictionary<(Vector3, Vector3), int> edges, Vector3 a, Vector3 b)
    {
        var key = (Snap(a), Snap(b));
        edges[key] = edges.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// Rounds to steps of 0.0001, so that corners computed along different paths still give one
    /// key: 0.50003 and 0.49998 both become 0.5. Adding 0f turns a negative zero into a positive
    /// one.
    /// </summary>
    private static Vector3 Snap(Vector3 v) =>
        new(MathF.Round(v.X * 1e4f) / 1e4f + 0f, MathF.Round(v.Y * 1e4f) / 1e4f + 0f, MathF.Round(v.Z * 1e4f) / 1e4f + 0f);
}
