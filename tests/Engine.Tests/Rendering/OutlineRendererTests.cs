/*
 * Covers renderers whose mesh is built from a 2D outline and a depth. The fields are set in code
 * or read from scene content, and the bounds, vertex count and colours of the built mesh show
 * which of them were used. Once a mesh is built, later field changes reach it only through
 * RebuildShape.
 */
using System.Numerics;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

[Collection("world")]
public sealed class OutlineRendererTests
{
    /// <summary>
    /// The rows show how Size is read per kind: RoundedSquare ignores its Y of 9, while Points
    /// multiplies the given points by Size. The star has radius 1, so its side tips reach sin 72° =
    /// 0.951 and its lower tips -cos 36° = -0.809.
    /// </summary>
    [Theory]
    [InlineData(OutlineKind.Circle, 2f, 1f, 0f, -1f, -0.5f, 1f, 0.5f)]
    [InlineData(OutlineKind.RoundedRectangle, 3f, 1f, 0.3f, -1.5f, -0.5f, 1.5f, 0.5f)]
    [InlineData(OutlineKind.RoundedSquare, 2f, 9f, 0.3f, -1f, -1f, 1f, 1f)]
    [InlineData(OutlineKind.Star, 2f, 2f, 0f, -0.951f, -0.809f, 0.951f, 1f)]
    [InlineData(OutlineKind.Points, 2f, 3f, 0f, 0f, 0f, 2f, 3f)]
    public void Outline_fields_shape_the_built_mesh(OutlineKind kind, float sx, float sy, float corner,
        float minX, float minY, float maxX, float maxY)
    {
        using var t = new TestWorld();
        var r = new SceneObject("Slice", t.World).AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Outline;
        r.Outline = kind;
        r.Size = new Vector3(sx, sy, 1);
        r.CornerRadius = corner;
        r.Depth = 0.25f;
        r.OutlinePoints = [new(0, 0), new(1, 0), new(0, 1)];
        r.RebuildShape();
        var (min, max) = r.Mesh!.Bounds;
        // The depth of 0.25 is split evenly around Z = 0.
        Assert.Equal(new Vector3(minX, minY, -0.125f), min, new Tolerance(2e-3f));
        Assert.Equal(new Vector3(maxX, maxY, 0.125f), max, new Tolerance(2e-3f));
    }

    [Fact]
    public void Outline_renderer_reads_its_fields_from_content_and_rebuilds_on_demand()
    {
        using var t = new TestWorld();
        t.WriteContent("Scenes/Slice.scene", """
            { "objects": [ { "name": "Slice", "components": [ { "type": "MeshRenderer", "Shape": "Outline", "Outline": "Star",
                "StarPoints": 6, "InnerRatio": 0.4, "Depth": 0.2, "CapColor": "#FF0000", "SideColor": [1, 1, 0], "Size": [2, 2, 1] } ] } ] }
            """);
        var root = t.Catalog.LoadNow<SceneTemplate>("Scenes/Slice.scene")!.Instantiate(t.World, null)!;
        var r = root.GetComponent<MeshRenderer>()!;
        var mesh = r.Mesh!;
        // 12 outline points: 12 front + 12 back cap vertices and 4 per side edge.
        Assert.Equal(24 + 48, mesh.VertexCount);
        Assert.Contains(new Color(1, 0, 0), mesh.Colors!);
        Assert.Contains(new Color(1, 1, 0), mesh.Colors!);
        Assert.Equal(0.1f, mesh.Bounds.Max.Z, 4);

        r.Outline = OutlineKind.Heart;
        Assert.Same(mesh, r.Mesh); // unchanged until asked
        r.RebuildShape();
        Assert.NotSame(mesh, r.Mesh);
        Assert.Equal(2f, r.Mesh!.Bounds.Max.X - r.Mesh.Bounds.Min.X, 3);
    }

    /// <summary>
    /// Two points enclose no area, so the renderer has no mesh at all instead of an empty one or an
    /// exception.
    /// </summary>
    [Fact]
    public void Too_few_outline_points_draw_nothing()
    {
        using var t = new TestWorld();
        var r = new SceneObject("Slice", t.World).AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Outline;
        r.Outline = OutlineKind.Points;
        r.OutlinePoints = [new(0, 0), new(1, 0)];
        Assert.Null(r.Mesh);
    }

    /// <summary>
    /// Compares by distance. Nearly equal vectors count as equal, so they need equal hash codes,
    /// which only a constant guarantees.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= epsilon;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
