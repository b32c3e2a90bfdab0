/*
 * Checks how DrawBatcher turns still renderers under one parent into merged draws, and when it
 * undoes that. Part builds a child renderer, and Frames calls Prepare a number of times and
 * reports the draw and batch counts after the last call. The batcher keeps its state between
 * calls, so each assertion depends on the frames run before it. Taking a batch apart puts its
 * meshes in Released, which the tests empty themselves. The later tests cover the release of
 * vertex arrays, the merge limit per frame and the memory allocated.
 */
using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>Siblings merged into one draw once they stay still, and taken apart again when one changes.</summary>
[Collection("world")]
public sealed class DrawBatcherTests
{
    /// <summary>
    /// The local position is set after attaching without keeping the world placement, so it is
    /// relative to the parent. Mesh is not assigned: the renderer already comes with one.
    /// </summary>
    private static MeshRenderer Part(SceneObject parent, Vector3 at, float gloss = 0.5f)
    {
        var o = new SceneObject("Part", parent.World);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Gloss = gloss;
        r.Color = new Color(0.8f, 0.2f, 0.4f);
        return r;
    }

    /// <summary>
    /// Prepare stands for one frame. The draws are opaque plus transparent entries, where a batch
    /// counts as one. At least one call is made, even for a count of 0 or 1.
    /// </summary>
    private static (int Draws, int Batches) Frames(DrawBatcher batcher, RenderRegistry registry, int frames)
    {
        for (var i = 0; i < frames - 1; i++)
        {
            batcher.Prepare(registry.Renderers);
        }

        batcher.Prepare(registry.Renderers);
        return (batcher.Opaque.Count + batcher.Transparent.Count, batcher.BatchCount);
    }

    [Fact]
    public void Still_siblings_become_one_draw_that_follows_the_parent_and_is_taken_apart_when_a_part_moves()
    {
        using var t = new TestWorld();
        var registry = t.World.GetSystem<RenderRegistry>();
        var slice = new SceneObject("Slice", t.World);
        var parts = Enumerable.Range(0, 6).Select(i => Part(slice, new Vector3(i, 0, 0))).ToList();
        var glossy = Part(slice, new Vector3(0, 1, 0), gloss: 0.9f);
        var glass = Part(slice, new Vector3(0, 2, 0));
        glass.Color = new Color(1f, 1f, 1f, 0.5f);
        var loose = new SceneObject("Loose", t.World).AddComponent<MeshRenderer>();
        var batcher = new DrawBatcher { StableFramesBeforeMerge = 3 };

        // Six matte parts, the glossy one, the glass and the loose box make 9 draws. Two frames
        // are fewer than the three still ones asked for, so nothing is merged yet.
        Assert.Equal((9, 0), Frames(batcher, registry, 2));
        // The six matte parts are one draw; the glossy one, the glass and the loose box draw alone.
        Assert.Equal((4, 1), Frames(batcher, registry, 2));
        var batch = batcher.Opaque.Single(d => d.Batch is not null).Batch!;
        Assert.Equal(parts, batch.Renderers);
        // Kept to show below that moving the parent leaves the version alone while taking the
        // batch apart raises it.
        var merged = batcher.Version;
        Assert.Same(slice.Transform, batch.Parent);
        // Summed over the batch's meshes, so the check does not depend on how many the batch is
        // split into.
        Assert.Equal(6 * parts[0].Mesh!.VertexCount, batch.Meshes.Sum(m => m.VertexCount));
        // Part colours are written into the vertices, which is why a colour change further down
        // has to break the batch.
        Assert.Contains(batch.Meshes[0].Colors!, c => c == parts[0].Color);
        Assert.Contains(glass, batcher.Transparent);

        // The merged vertices are in the parent's space: drawn with the parent's matrix they land where the parts were.
        var expected = parts.SelectMany(p => p.Mesh!.Positions.Select(v => p.Transform.TransformPoint(v))).ToList();
        var drawn = batch.Meshes.SelectMany(m => m.Positions.Select(v => Vector3.Transform(v, slice.Transform.LocalToWorld))).ToList();
        Assert.Equal(expected.Count, drawn.Count);
        Assert.All(expected.Zip(drawn), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-5f));

        // Only the parent moves; the parts' local placements stay the same. The batch must survive
        // as the same object, with nothing released.
        slice.Transform.Position = new Vector3(0, -3, 1);
        Assert.Equal((4, 1), Frames(batcher, registry, 1));
        Assert.Same(batch, batcher.Opaque.Single(d => d.Batch is not null).Batch);
        Assert.Empty(batcher.Released);
        Assert.Equal(merged, batcher.Version);

        // A local move makes the merged vertices wrong, so the very next frame has to draw the
        // parts one by one.
        parts[2].Transform.LocalPosition += new Vector3(0, 0.1f, 0);
        Assert.Equal((9, 0), Frames(batcher, registry, 1));
        // The dropped meshes are handed over here so that the caller can free what it holds for
        // them.
        Assert.Equal(batch.Meshes, batcher.Released);
        Assert.True(batcher.Version > merged, "taking a batch apart leaves the version as it was");
        batcher.Released.Clear();
        // One frame saw the change and three more follow, after which the group is merged again.
        Assert.Equal((4, 1), Frames(batcher, registry, 3));

        parts[3].Color = new Color(0f, 1f, 0f);
        Assert.Equal((9, 0), Frames(batcher, registry, 1));
        Assert.Equal((4, 1), Frames(batcher, registry, 3));

        parts[4].Enabled = false;
        // The disabled part is not drawn at all: 9 - 1 = 8. Once merged, the count is 4 again, but
        // the batch holds five renderers.
        Assert.Equal((8, 0), Frames(batcher, registry, 1));
        Assert.Equal((4, 1), Frames(batcher, registry, 3));
        Assert.Equal(5, batcher.Opaque.Single(d => d.Batch is not null).Batch!.RendererCount);
    }

    [Fact]
    public void Mirrored_parts_and_parts_whose_mesh_changes_draw_alone()
    {
        using var t = new TestWorld();
        var registry = t.World.GetSystem<RenderRegistry>();
        var slice = new SceneObject("Slice", t.World);
        var a = Part(slice, Vector3.Zero);
        var b = Part(slice, Vector3.UnitX);
        var mirrored = Part(slice, Axes.Up);
        // A negative scale on one axis reverses the winding of the triangles, so this part cannot
        // share a draw with the others as it is.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var batcher = new DrawBatcher { StableFramesBeforeMerge = 2 };

        Assert.Equal((2, 1), Frames(batcher, registry, 4));
        for (var i = 0; i < 5; i++)
        {
            // Marked before each frame, the mesh never stays unchanged for the two frames a merge
            // asks for, so all three parts draw alone.
            b.Mesh!.MarkChanged();
            Assert.Equal((3, 0), Frames(batcher, registry, 1));
        }

        _ = a;
    }

    [Fact]
    public void A_batch_lets_its_arrays_go_once_uploaded_and_its_members_still_merge_and_combine()
    {
        using var t = new TestWorld();
        var registry = t.World.GetSystem<RenderRegistry>();
        var slice = new SceneObject("Slice", t.World);
        var parts = Enumerable.Range(0, 4).Select(i => Part(slice, new Vector3(i, 0, 0))).ToList();
        var batcher = new DrawBatcher { StableFramesBeforeMerge = 2 };
        Assert.Equal((1, 1), Frames(batcher, registry, 4));
        var batch = batcher.Opaque.Single().Batch!;
        var mesh = Assert.Single(batch.Meshes);
        // Read before the arrays go, to show that counts and bounds outlive them.
        var (vertices, triangles, bounds) = (mesh.VertexCount, mesh.TriangleCount, mesh.Bounds);

        // What the host does once the batch is on the GPU.
        Assert.True(mesh.ReleaseArraysOnUpload);
        Assert.True(mesh.ReleaseArrays());
        Assert.False(mesh.HasArrays);
        Assert.Equal((vertices, triangles, bounds), (mesh.VertexCount, mesh.TriangleCount, mesh.Bounds));
        Assert.True(mesh.HasColors);
        // Reading released data must throw with a telling message, not return null or an empty
        // array.
        Assert.Contains("let its arrays go", Assert.Throws<InvalidOperationException>(() => mesh.Positions).Message);
        Assert.Throws<InvalidOperationException>(() => mesh.Colors);

        // The members keep theirs (one shared box): a change merges them anew, whole.
        Assert.All(parts, p => Assert.True(p.Mesh!.HasArrays && !p.Mesh.ReleaseArraysOnUpload && !p.Mesh.ReleaseArrays()));
        // The moved part also has to be merged from its own mesh, since the batch's arrays are
        // gone by now.
        parts[1].Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        Assert.Equal((4, 0), Frames(batcher, registry, 1));
        Assert.Equal((1, 1), Frames(batcher, registry, 3));
        var again = Assert.Single(batcher.Opaque.Single().Batch!.Meshes);
        Assert.True(again.HasArrays);
        Assert.Equal(vertices, again.VertexCount);
        // The parts were level, so raising one by 0.5 raises the top of the merged bounds by the
        // same amount.
        Assert.Equal(bounds.Max.Y + 0.5f, again.Bounds.Max.Y, 5);

        // Combining the members reads their arrays, and what it makes keeps its own.
        var combined = MeshCombiner.MergeMeshes(parts.Select(p => new MeshPart(p.Mesh!, p.Transform.LocalToWorld, Color.White)).ToList());
        Assert.Equal(vertices, combined.Sum(m => m.VertexCount));
        Assert.False(combined[0].ReleaseArraysOnUpload);
    }

    [Fact]
    public void Groups_that_come_to_rest_together_are_merged_over_several_frames()
    {
        using var t = new TestWorld();
        var registry = t.World.GetSystem<RenderRegistry>();
        var slices = Enumerable.Range(0, 4).Select(i => new SceneObject($"Slice{i}", t.World)).ToList();
        foreach (var slice in slices)
        {
            Part(slice, Vector3.Zero);
            Part(slice, Vector3.UnitX);
        }

        // The vertices of one slice with its two parts. Used as the limit per frame, it leaves
        // room for a single group each time.
        var perGroup = 2 * registry.Renderers[0].Mesh!.VertexCount;
        var batcher = new DrawBatcher { StableFramesBeforeMerge = 1, MergeVerticesPerFrame = perGroup };
        Assert.Equal((8, 0), Frames(batcher, registry, 1));
        // Four groups are ready at once but one is merged per frame: 8 - 2 + 1 = 7 draws, then 6,
        // and 4 after two more frames.
        Assert.Equal((7, 1), Frames(batcher, registry, 1));
        Assert.Equal((6, 2), Frames(batcher, registry, 1));
        Assert.Equal((4, 4), Frames(batcher, registry, 2));
    }
    [Fact]
    public void A_falling_batch_costs_no_allocation_a_frame_and_its_merge_no_more_than_its_arrays()
    {
        using var t = new TestWorld();
        var registry = t.World.GetSystem<RenderRegistry>();
        var slice = new SceneObject("Slice", t.World);
        // A grid of five columns and four rows, all under one parent, so they form one group.
        var parts = Enumerable.Range(0, 20).Select(i => Part(slice, new Vector3(i % 5, i / 5, 0))).ToList();
        // A batcher run through the same frames first: the runtime's one-off work (comparers made on
        // first use) is not the frames'.
        var warm = new DrawBatcher { StableFramesBeforeMerge = 3 };
        for (var frame = 0; frame < 6; frame++)
        {
            warm.Prepare(registry.Renderers);
        }

        var batcher = new DrawBatcher { StableFramesBeforeMerge = 3 };
        for (var frame = 0; frame < 6; frame++)
        {
            batcher.Prepare(registry.Renderers);
        }

        // A part moves: the batch is taken apart and merged again once it keeps still. Frames counting
        // towards the merge allocate nothing; the merge makes its arrays at their final size, without
        // texture coordinates (the lit shader reads none), plus a few small objects.
        parts[7].Transform.LocalPosition += new Vector3(0, 0, 0.25f);
        batcher.Prepare(registry.Renderers);
        Assert.Equal(0, batcher.BatchCount);
        // Emptied here so that the final check on Released speaks only of the fall.
        batcher.Released.Clear();
        // -1 means not merged yet. The loop ends at the first frame that yields a batch, and its
        // limit of 10 keeps a merge that never comes from hanging the test.
        long merge = -1;
        for (var frame = 0; frame < 10 && merge < 0; frame++)
        {
            // The counter covers this thread only, so allocations on other threads do not disturb
            // it. Just the Prepare call lies between the two readings; the assertions, which may
            // allocate, stay outside.
            var before = GC.GetAllocatedBytesForCurrentThread();
            batcher.Prepare(registry.Renderers);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (batcher.BatchCount == 0)
            {
                Assert.Equal(0, bytes);
            }
            else
            {
                merge = bytes;
            }
        }

        var mesh = Assert.Single(batcher.Opaque.Single().Batch!.Meshes);
        Assert.False(mesh.HasUvs);
        // 40 bytes a vertex and three 4-byte indices a triangle. With 100 vertices and 50
        // triangles that is 4000 + 600 = 4600 bytes, and a merge of up to 5624 would pass.
        var arrays = (long)mesh.VertexCount * (12 + 12 + 16) + (mesh.TriangleCount * 3L * sizeof(int));
        Assert.True(merge >= arrays && merge <= arrays + 1024, $"the merge allocated {merge} B for {arrays} B of arrays");

        // The slice falls: the batch follows its parent, stays one draw and allocates nothing.
        long falling = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            // Position and rotation both change on the parent, so the batch is tested under a full
            // change of its matrix and not just a shift.
            slice.Transform.Position = new Vector3(0, -0.05f * frame, 0.01f * frame);
            slice.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f * frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            batcher.Prepare(registry.Renderers);
            // Added up over all 60 frames, so even one small allocation in a single frame fails
            // the check for zero.
            falling += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal((1, 1), (batcher.Opaque.Count, batcher.BatchCount));
        }

        Assert.Equal(0, falling);
        Assert.Empty(batcher.Released);
    }
}
