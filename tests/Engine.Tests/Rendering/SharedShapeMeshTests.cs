/*
 * Checks that renderers with equal shape settings use one built mesh, and that this sharing
 * neither mixes up shapes nor keeps meshes alive. Pairs of renderers are created from the same
 * settings, one field is varied, and the mesh references are compared. The arrays are then
 * compared with a fresh MeshBuilder result, so a mesh shared by mistake shows up as wrong
 * geometry. The lifetime test follows a mesh through a weak reference while its renderers are
 * destroyed one after the other.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

[Collection("world")]
public sealed class SharedShapeMeshTests
{
    // A change to one field of a second renderer that starts equal to the first: whether the
    // shape reads that field (so the two must not share a mesh).
    public static TheoryData<string, Action<MeshRenderer>, bool> Changes() => new()
    {
        { "outline size x", r => r.Size = new Vector3(2.5f, 1f, 1f), true },
        { "outline size y", r => r.Size = new Vector3(2f, 1.5f, 1f), true },
        { "outline segments", r => r.Segments = 40, true },
        { "outline kind", r => r.Outline = OutlineKind.Heart, true },
        { "outline depth", r => r.Depth = 0.5f, true },
        { "cap colour", r => r.CapColor = new Color(0f, 1f, 0f), true },
        { "side colour", r => r.SideColor = new Color(0f, 0f, 1f), true },
        { "star points", r => r.StarPoints = 7, true },
        { "inner ratio", r => r.InnerRatio = 0.3f, true },
        { "corner radius", r => r.CornerRadius = 0.05f, true },
        { "outline size z", r => r.Size = new Vector3(2f, 1f, 7f), false },
        { "material colour", r => r.Color = new Color(0.2f, 0.2f, 0.2f), false },
        { "gloss", r => r.Gloss = 0.9f, false },
    };

    /// <summary>
    /// Both stars start equal, and one field of the second is changed before its rebuild. Size.Z is
    /// an example of a field that is not read: an outline takes its thickness from Depth, so a Z of
    /// 7 still shares.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Renderers_share_a_built_outline_only_when_every_field_it_reads_is_equal(string name, Action<MeshRenderer> change, bool read)
    {
        using var t = new TestWorld();
        var first = Star(t, "first");
        var second = Star(t, "second");
        change(second);
        second.RebuildShape();

        if (read)
        {
            Assert.NotSame(first.Mesh, second.Mesh);
        }
        else
        {
            Assert.Same(first.Mesh, second.Mesh);
        }

        // Whichever mesh the second got, it is the one its own fields build.
        AssertSameArrays(name, MeshBuilder.Prism(second.BuildOutlinePoints(), second.Depth, second.CapColor, second.SideColor), second.Mesh!);
    }

    /// <summary>
    /// The shared rows vary only what the shape ignores. A box has no use for segments, so 24 and 8
    /// share. A sphere takes its radius from Size.X alone, so other Y and Z values share, while 12
    /// segments instead of 24 do not.
    /// </summary>
    public static TheoryData<MeshShape, Vector3, int, Vector3, int, bool> Primitives() => new()
    {
        // shape, size and segments of the first, of the second, shared
        { MeshShape.Box, new Vector3(1, 2, 3), 24, new Vector3(1, 2, 3), 8, true },
        { MeshShape.Box, new Vector3(1, 2, 3), 24, new Vector3(1, 2, 4), 24, false },
        { MeshShape.Sphere, new Vector3(1, 2, 3), 24, new Vector3(1, 5, 9), 24, true },
        { MeshShape.Sphere, new Vector3(1, 1, 1), 24, new Vector3(1, 1, 1), 12, false },
        { MeshShape.Cylinder, new Vector3(1, 2, 3), 24, new Vector3(1, 2, 9), 24, true },
        { MeshShape.Cylinder, new Vector3(1, 2, 3), 24, new Vector3(1, 3, 3), 24, false },
        { MeshShape.Capsule, new Vector3(0.5f, 2, 1), 16, new Vector3(0.6f, 2, 1), 16, false },
        { MeshShape.Cone, new Vector3(1, 2, 1), 16, new Vector3(1, 2, 1), 20, false },
        { MeshShape.Torus, new Vector3(2, 0.5f, 1), 16, new Vector3(2, 0.5f, 8), 16, true },
        { MeshShape.Torus, new Vector3(2, 0.5f, 1), 16, new Vector3(2, 0.6f, 1), 16, false },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_shapes_share_by_the_size_and_segments_they_read(MeshShape shape, Vector3 size1, int segments1, Vector3 size2, int segments2, bool shared)
    {
        using var t = new TestWorld();
        var first = Primitive(t, shape, size1, segments1);
        var second = Primitive(t, shape, size2, segments2);

        Assert.Equal(shared, ReferenceEquals(first.Mesh, second.Mesh));
        // Repeats how size maps to each builder's arguments. For a torus, X is the outer diameter
        // and Y the tube's: size (2, 0.5) gives a ring radius of 0.75, a tube radius of 0.25 and,
        // with 16 segments, 8 around the tube, never fewer than 3.
        var own = shape switch
        {
            MeshShape.Box => MeshBuilder.Box(size2),
            MeshShape.Sphere => MeshBuilder.Sphere(size2.X / 2f, segments2),
            MeshShape.Cylinder => MeshBuilder.Cylinder(size2.X / 2f, size2.Y, segments2),
            MeshShape.Capsule => MeshBuilder.Capsule(size2.X / 2f, size2.Y, segments2),
            MeshShape.Cone => MeshBuilder.Cone(size2.X / 2f, size2.Y, segments2),
            _ => MeshBuilder.Torus((size2.X - size2.Y) / 2f, size2.Y / 2f, segments2, Math.Max(segments2 / 2, 3)),
        };
        AssertSameArrays(shape.ToString(), own, second.Mesh!);
    }

    /// <summary>
    /// The outlines a and c have equal points and still get separate meshes, so equal content is
    /// not enough for this kind.
    /// </summary>
    [Fact]
    public void Designer_point_outlines_are_never_shared()
    {
        using var t = new TestWorld();
        var a = Points(t, [new(0, 0), new(1, 0), new(0, 1)]);
        var b = Points(t, [new(0, 0), new(2, 0), new(0, 1)]);
        var c = Points(t, [new(0, 0), new(1, 0), new(0, 1)]);

        Assert.NotSame(a.Mesh, b.Mesh);
        Assert.NotSame(a.Mesh, c.Mesh);
        Assert.Equal(2f, b.Mesh!.Bounds.Max.X, 4);
    }

    /// <summary>
    /// The depth of 0.123 differs from the default of Star, which keeps this shape apart from the
    /// other stars in this class. The mesh must survive the first renderer and go after the second.
    /// </summary>
    [Fact]
    public void A_shared_mesh_goes_with_the_last_renderer_that_draws_it()
    {
        using var t = new TestWorld();
        // The box keeps the renderer on the heap, where DestroyKeeper can clear the only reference
        // the test holds. A local variable could keep it alive through the collection.
        var keeper = new StrongBox<MeshRenderer?>();
        var mesh = TwoRenderersOneDestroyed(t, keeper);
        Collect();
        Assert.True(mesh.IsAlive, "the mesh went while a renderer still draws it");

        DestroyKeeper(t, keeper);
        Collect();
        Assert.False(mesh.IsAlive, "a built mesh outlived every renderer of its shape");

        // The next renderer of that shape builds it anew.
        Assert.NotNull(Star(t, "later", 0.123f).Mesh);
    }

    // Helpers of their own, so that no stack slot of the test holds a renderer or the mesh.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference TwoRenderersOneDestroyed(TestWorld t, StrongBox<MeshRenderer?> keeper)
    {
        var gone = Star(t, "gone", 0.123f);
        keeper.Value = Star(t, "keeper", 0.123f);
        // Without this the test could pass with two separate meshes and prove nothing about
        // sharing.
        Assert.Same(gone.Mesh, keeper.Value.Mesh);
        gone.SceneObject.Destroy();
        // A frame runs after Destroy, so that the world can finish removing the object before
        // memory is collected.
        t.Host.RunFrames(1);
        // The weak reference lets the caller ask whether the mesh still exists without keeping it
        // alive.
        return new WeakReference(keeper.Value.Mesh);
    }

    /// <summary>
    /// The reference is cleared besides destroying the object, since a renderer still held by the
    /// box would hold its mesh too. Not inlined, so the renderer does not linger in the caller's
    /// frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DestroyKeeper(TestWorld t, StrongBox<MeshRenderer?> keeper)
    {
        keeper.Value!.SceneObject.Destroy();
        keeper.Value = null;
        t.Host.RunFrames(1);
    }

    /// <summary>
    /// The first pass finds unreachable objects and queues their finalizers; the second frees what
    /// was held until those had run.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Fields not set here keep their defaults, so two calls with the same depth agree in
    /// everything the outline reads.
    /// </summary>
    private static MeshRenderer Star(TestWorld t, string name, float depth = 0.25f)
    {
        var r = new SceneObject(name, t.World).AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Outline;
        r.Outline = OutlineKind.Star;
        r.Size = new Vector3(2f, 1f, 1f);
        r.Depth = depth;
        r.CapColor = new Color(1f, 0.2f, 0.4f);
        r.SideColor = new Color(0.9f, 0.9f, 0.2f);
        return r;
    }

    private static MeshRenderer Primitive(TestWorld t, MeshShape shape, Vector3 size, int segments)
    {
        var r = new SceneObject(shape.ToString(), t.World).AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Segments = segments;
        return r;
    }

    /// <summary>
    /// Unit size and no corner radius leave the points as given, so the bounds can be compared with
    /// them directly.
    /// </summary>
    private static MeshRenderer Points(TestWorld t, Vector2[] points)
    {
        var r = new SceneObject("points", t.World).AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Outline;
        r.Outline = OutlineKind.Points;
        r.Size = Vector3.One;
        r.CornerRadius = 0f;
        r.OutlinePoints = points;
        return r;
    }

    /// <summary>
    /// Exact comparison without tolerance: the same builder with the same input repeats the same
    /// values. A null colour array becomes an empty span, so two meshes without colours count as
    /// equal.
    /// </summary>
    private static void AssertSameArrays(string name, Mesh expected, Mesh actual)
    {
        Assert.True(expected.Positions.AsSpan().SequenceEqual(actual.Positions), $"{name}: positions differ from the shape's own build");
        Assert.True(expected.Normals.AsSpan().SequenceEqual(actual.Normals), $"{name}: normals differ");
        Assert.True(expected.Indices.AsSpan().SequenceEqual(actual.Indices), $"{name}: indices differ");
        Assert.True(expected.Colors.AsSpan().SequenceEqual(actual.Colors), $"{name}: colours differ");
    }
}
