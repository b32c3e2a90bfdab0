/*
 * Checks that merging several renderers into one mesh leaves the picture as it was. The cases
 * enter at three depths: the MeshCombiner component with its Apply, the static Combine that
 * returns what was merged, and MergeMeshes working on bare mesh parts. Piece builds the child
 * renderers, and expected world positions are recorded from the sources first, then compared with
 * the combined vertices taken back to world space. Each scene test owns a TestWorld that is
 * disposed at its end.
 */
using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

[Collection("world")]
public sealed class MeshCombinerTests
{
    private static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>
    /// The parent is set without keeping the world placement and the local position follows, so
    /// localPosition is read in the parent's rotated and scaled space.
    /// </summary>
    private static MeshRenderer Piece(string name, SceneObject parent, Vector3 localPosition, MeshShape shape = MeshShape.Box)
    {
        var o = new SceneObject(name, parent.World);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        return r;
    }

    /// <summary>
    /// Lists the vertices in mesh order, so an index into the list is also an index into that
    /// renderer's share of a merged mesh. The renderer must already have a mesh.
    /// </summary>
    private static List<Vector3> WorldCorners(MeshRenderer r)
    {
        var list = new List<Vector3>();
        foreach (var p in r.Mesh!.Positions)
        {
            list.Add(r.Transform.TransformPoint(p));
        }

        return list;
    }

    /// <summary>
    /// Source and result sit under different rotations and scales, so vertices copied without
    /// conversion through world space into the result's own space would miss the expected points.
    /// </summary>
    [Fact]
    public void Combined_mesh_draws_where_the_sources_drew_from_a_result_placed_elsewhere()
    {
        using var t = new TestWorld();
        var source = new SceneObject("Picture", t.World);
        source.Transform.Position = new Vector3(0, 2, 0);
        source.Transform.LocalEulerAngles = new Vector3(20, 45, 10);
        var cube = Piece("Cube", source, new Vector3(1, 0, 0));
        cube.Color = Red;
        var slab = Piece("Slab", source, new Vector3(0, 0, -1));
        // Unequal scale followed by a turn is the case where normals cannot be transformed like
        // positions.
        slab.Transform.LocalScale = new Vector3(2, 0.5f, 1); // non-uniform
        slab.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // Cube first, then slab: the same order as made.Merged, because the vertices are compared
        // index by index further down.
        var expected = WorldCorners(cube);
        expected.AddRange(WorldCorners(slab));
        // A normal stays perpendicular to its surface only when multiplied by the transposed
        // inverse of the matrix. With the slab's Y scale of 0.5, the plain matrix would give a
        // wrong length and, under unequal scaling, a wrong direction for slanted normals.
        var expectedNormal = Vector3.Normalize(Vector3.TransformNormal(Axes.Up,
            Matrix4x4.Transpose(Invert(slab.Transform.LocalToWorld))));

        var holder = new SceneObject("Holder", t.World);
        holder.Transform.Position = new Vector3(-3, 1, 5);
        holder.Transform.LocalEulerAngles = new Vector3(0, -70, 0);
        holder.Transform.LocalScale = new Vector3(1.5f, 1, 0.5f);
        var result = new SceneObject("combines", t.World);
        // Set while the result still has no parent. Apply then hangs it under the holder, and the
        // same local (0.5, 0, 0) must remain, so it is the local placement that is kept and not
        // the world one.
        result.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var combiner = holder.AddComponent<MeshCombiner>();
        combiner.Parent = holder;
        combiner.Result = result;
        combiner.Hiding = SourceHiding.DisableRenderers;
        combiner.AddSources([source]);
        var made = combiner.Apply();

        Assert.Same(holder.Transform, result.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 0, 0), result.Transform.LocalPosition);
        var renderer = Assert.Single(made.Renderers);
        Assert.Same(result, renderer.SceneObject);
        Assert.Equal([cube, slab], made.Merged);
        Assert.False(cube.Enabled);
        Assert.False(slab.Enabled);

        var mesh = renderer.Mesh!;
        Assert.Equal(expected.Count, mesh.VertexCount);
        // The round trip through two matrices costs float precision, hence a distance limit
        // instead of equality.
        for (var i = 0; i < expected.Count; i++)
        {
            var world = result.Transform.TransformPoint(mesh.Positions[i]);
            Assert.True(Vector3.Distance(expected[i], world) < 1e-4f, $"vertex {i}: {world}, expected {expected[i]}");
        }

        // Colours are baked: the cube's vertices are red, the slab's white.
        Assert.Equal(Red, mesh.Colors![0]);
        // The cube's vertex count is the index of the first slab vertex, as the slab's vertices
        // follow the cube's.
        Assert.Equal(Color.White, mesh.Colors[cube.Mesh!.VertexCount]);
        Assert.Equal(Color.White, renderer.Color);

        // The slab's top face normal, taken back to world space, still points where it did.
        var topIndex = cube.Mesh.VertexCount + 16; // +Y quad of the box
        // The merged normals are in the result's space, which carries the holder's turn and
        // unequal scale, so the way back also needs the transposed inverse. A dot product above
        // 0.9999 allows an error of about 0.8 degrees.
        var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[topIndex],
            Matrix4x4.Transpose(Invert(result.Transform.LocalToWorld))));
        Assert.True(Vector3.Dot(n, expectedNormal) > 0.9999f, $"normal {n}, expected {expectedNormal}");
    }

    /// <summary>
    /// Each renderer other than Kept fails at least one condition for being merged, so the exact
    /// list in made.Merged shows that every condition is applied.
    /// </summary>
    [Fact]
    public void Inactive_disabled_excluded_and_empty_renderers_are_left_out()
    {
        using var t = new TestWorld();
        t.World.Layers.Define(8, "Decor");
        var source = new SceneObject("Source", t.World);
        var kept = Piece("Kept", source, Vector3.Zero);
        var inactive = Piece("Inactive", source, Vector3.One);
        inactive.SceneObject.SetActive(false);
        var disabled = Piece("Disabled", source, Vector3.One);
        disabled.Enabled = false;
        // A Custom shape builds nothing by itself, and no mesh is assigned here, so there is
        // nothing to merge.
        var empty = Piece("Empty", source, Vector3.One, MeshShape.Custom);
        var decor = Piece("Decor", source, Vector3.One);
        decor.SceneObject.Layer = 8;
        var vetoed = Piece("Vetoed", source, Vector3.One);
        // Deep is itself active and enabled. Only its parent is off, so activity has to be judged
        // through the whole hierarchy.
        Piece("Deep", inactive.SceneObject, Vector3.One);
        var hiddenSource = new SceneObject("Hidden source", t.World);
        Piece("In hidden", hiddenSource, Vector3.One);
        hiddenSource.SetActive(false);

        var result = new SceneObject("Result", t.World);
        // The source is listed twice on purpose and Kept must still be merged once. The mask ~(1
        // << 8) has all bits set except bit 8, which leaves out Decor alone.
        var made = MeshCombiner.Combine([source, hiddenSource, source], result, hiding: SourceHiding.Deactivate,
            includeLayers: ~(1 << 8), include: r => r != vetoed);

        Assert.Equal([kept], made.Merged);
        Assert.Equal(kept.Mesh!.VertexCount, made.VertexCount);
        Assert.False(source.ActiveSelf);
        // The result is a root object outside the source, so switching the source off does not
        // hide it.
        Assert.True(result.ActiveInHierarchy);
    }

    /// <summary>
    /// The result has a box of its own and lies below the source, so a plain walk over the children
    /// would collect it too. A box has 6 faces with 4 vertices each: 24 means that only A was
    /// merged, 48 would mean that the result was taken as well.
    /// </summary>
    [Fact]
    public void Result_inside_a_source_is_never_merged_into_itself_and_cannot_be_deactivated_with_it()
    {
        using var t = new TestWorld();
        var source = new SceneObject("Source", t.World);
        Piece("A", source, Vector3.Zero);
        var result = Piece("Result", source, new Vector3(5, 0, 0)).SceneObject;

        var made = MeshCombiner.Combine([source], result);
        Assert.Single(made.Merged);
        Assert.Equal(24, made.VertexCount);
        // Applying again must not swallow the result's own combined mesh.
        Assert.Equal(24, MeshCombiner.Combine([source], result).VertexCount);

        // Deactivating the source would also hide the result beneath it, so the call is refused.
        // The source must still be active afterwards, which means the refusal comes before
        // anything is switched off.
        Assert.Throws<InvalidOperationException>(() => MeshCombiner.Combine([source], result, hiding: SourceHiding.Deactivate));
        Assert.True(source.ActiveSelf);
    }

    /// <summary>
    /// Nine balls make 75,465 vertices, above the 65,535 allowed per mesh. Seven balls fit with
    /// 58,695, while eight would reach 67,080.
    /// </summary>
    [Fact]
    public void More_than_65535_vertices_continue_on_extra_part_objects()
    {
        using var t = new TestWorld();
        var source = new SceneObject("Source", t.World);
        // A 128-segment sphere has 129 × 65 = 8,385 vertices; nine of them need two meshes.
        for (var i = 0; i < 9; i++)
        {
            var r = Piece($"Ball {i}", source, new Vector3(i, 0, 0), MeshShape.Sphere);
            r.Segments = 128;
        }

        var holder = new SceneObject("Holder", t.World);
        // Neither Parent nor Result is set, so Apply has to make the result itself: an object
        // named "Combined" below the combiner's own object.
        var combiner = holder.AddComponent<MeshCombiner>();
        combiner.Sources.Add(source);
        var made = combiner.Apply();

        Assert.Equal(2, made.Renderers.Count);
        Assert.Equal("Combined", made.Result.Name);
        Assert.Same(holder.Transform, made.Result.Transform.Parent);
        Assert.Same(made.Result.Transform, made.Renderers[1].Transform.Parent);
        Assert.Equal(9 * 8385, made.VertexCount);
        Assert.All(made.Renderers, r => Assert.True(r.Mesh!.VertexCount <= ushort.MaxValue));

        // Applying again replaces the extra part instead of piling up another.
        var again = combiner.Apply();
        // A frame runs before the children are counted, which gives the removal of the replaced
        // part time to take effect.
        t.Host.Frame();
        Assert.Equal(2, again.Renderers.Count);
        Assert.Single(made.Result.Transform.Children);
    }

    /// <summary>
    /// A scale of -1 on one axis has a negative determinant and turns counter-clockwise triangles
    /// into clockwise ones. The merge must therefore reverse the index order of such parts besides
    /// transforming their normals.
    /// </summary>
    [Fact]
    public void Mirrored_sources_keep_counter_clockwise_outward_faces()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1);
        var merged = Assert.Single(MeshCombiner.MergeMeshes([new MeshPart(box, mirrored, Color.White)]));
        for (var i = 0; i < merged.Indices.Length; i += 3)
        {
            var (a, b, c) = (merged.Positions[merged.Indices[i]], merged.Positions[merged.Indices[i + 1]], merged.Positions[merged.Indices[i + 2]]);
            // The cross product follows the winding, so a positive dot product means winding and
            // stored normal agree.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), merged.Normals[merged.Indices[i]]) > 0);
            // The box surrounds the origin, so the centre of a triangle also points outwards. On a
            // face at distance 0.5 the dot product is 0.5; a normal pointing inwards would give
            // -0.5.
            Assert.True(Vector3.Dot(merged.Normals[merged.Indices[i]], (a + b + c) / 3f) > 0);
        }
    }

    /// <summary>
    /// A matrix without an inverse comes back filled with NaN, which fails the comparisons above.
    /// The transforms used here have no zero scale.
    /// </summary>
    private static Matrix4x4 Invert(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }
}
