using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// Several opaque renderers that sit side by side under one parent with the same gloss, drawn as
/// one merged mesh placed by the parent (<see cref="Parent"/>'s world matrix). The merged mesh is
/// in the parent's space, with each renderer's colour baked into its vertex colours, so the batch
/// stays valid while the parent moves (a slice falling as a whole).
/// </summary>
public sealed class MeshBatch
{
    internal MeshBatch(Transform parent, float gloss, List<Mesh> meshes, MeshRenderer[] renderers)
    {
        Parent = parent;
        Gloss = gloss;
        Meshes = meshes;
        Renderers = renderers;
    }

    public Transform Parent { get; }

    public float Gloss { get; }

    /// <summary>The merged meshes (more than one when the parts pass 65,535 vertices).</summary>
    public IReadOnlyList<Mesh> Meshes { get; }

    /// <summary>Renderers drawn by this batch.</summary>
    public int RendererCount => Renderers.Count;

    /// <summary>The renderers drawn by this batch, in the order they were merged.</summary>
    public IReadOnlyList<MeshRenderer> Renderers { get; }
}

/// <summary>One thing to draw: a renderer of its own, or a batch of several.</summary>
public readonly record struct DrawItem(MeshRenderer? Renderer, MeshBatch? Batch);

/// <summary>
/// Works out each frame what the host draws for a world's renderers, merging siblings so a
/// scene built of many small parts costs a few draws. Opaque renderers with a non-empty mesh are
/// grouped by their parent and gloss; a group whose members (the same renderers, meshes, mesh
/// versions, local placements and colours) have stayed unchanged for
/// <see cref="StableFramesBeforeMerge"/> frames is merged once and then drawn as one
/// <see cref="MeshBatch"/> until anything in it changes; the parent itself may move. Renderers
/// that are transparent, mirrored, without a parent, or in a group that keeps changing are drawn
/// on their own. Merged meshes that are no longer used are listed in <see cref="Released"/> for the
/// host to free. Opaque draws do not depend on their order (depth decides), so the picture is the
/// one the renderers would draw one by one.
/// </summary>
public sealed class DrawBatcher
{
    private readonly Dictionary<GroupKey, Group> _groups = [];
    private readonly List<Group> _touched = [];
    private readonly List<DrawItem> _opaque = [];
    private readonly List<MeshRenderer> _transparent = [];
    private readonly List<Mesh> _released = [];
    private readonly List<GroupKey> _stale = [];
    private readonly List<MeshPart> _parts = [];
    private Group?[] _groupOf = new Group?[256];
    private int _frame;

    /// <summary>Frames a group must stay unchanged before it is merged (merging costs more than one frame of separate draws).</summary>
    public int StableFramesBeforeMerge { get; set; } = 10;

    /// <summary>
    /// Vertices merged at most in one frame (at least one group is merged when any is due), so a
    /// scene whose parts all come to rest at once is merged over a few frames instead of in one long one.
    /// </summary>
    public int MergeVerticesPerFrame { get; set; } = 16_384;

    /// <summary>This frame's opaque draws, in the renderers' order (a batch where its first member was).</summary>
    public IReadOnlyList<DrawItem> Opaque => _opaque;

    /// <summary>This frame's transparent renderers, in the renderers' order (the host sorts them).</summary>
    public IReadOnlyList<MeshRenderer> Transparent => _transparent;

    /// <summary>Merged meshes dropped since the host last cleared this list.</summary>
    public List<Mesh> Released => _released;

    /// <summary>Number of batches drawn this frame.</summary>
    public int BatchCount { get; private set; }

    /// <summary>Goes up whenever a batch is merged or taken apart (a host keeping pictures of the draws knows they are stale).</summary>
    public int Version { get; private set; }

    /// <summary>Sorts this frame's renderers into draws.</summary>
    public void Prepare(IReadOnlyList<MeshRenderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        _frame++;
        _opaque.Clear();
        _transparent.Clear();
        _touched.Clear();
        BatchCount = 0;
        if (_groupOf.Length < renderers.Count)
        {
            _groupOf = new Group?[Math.Max(renderers.Count, _groupOf.Length * 2)];
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            _groupOf[i] = null;
            var r = renderers[i];
            if (r.Color.A < 1f)
            {
                _transparent.Add(r);
                continue;
            }

            if (r.Mesh is not { VertexCount: > 0 } mesh || r.Transform.Parent is not { } parent)
            {
                continue;
            }

            var t = r.Transform;
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                        Matrix4x4.CreateTranslation(t.LocalPosition);
            if (local.GetDeterminant() <= 0f)
            {
                continue;
            }

            var key = new GroupKey(parent, r.Gloss);
            if (!_groups.TryGetValue(key, out var group))
            {
                group = new Group(key);
                _groups[key] = group;
            }

            if (group.Frame != _frame)
            {
                group.Frame = _frame;
                group.Count = 0;
                _touched.Add(group);
            }

            group.Touch(new Member(r, mesh, mesh.Version, local, r.Color));
            _groupOf[i] = group;
        }

        var mergeBudget = MergeVerticesPerFrame;
        for (var i = 0; i < _touched.Count; i++)
        {
            var group = _touched[i];
            group.EndFrame();
            if (group.Changed)
            {
                Drop(group);
                group.StableFrames = 0;
            }
            else
            {
                group.StableFrames++;
            }

            if (group.Batch is null && group.Count >= 2 && group.StableFrames >= StableFramesBeforeMerge && mergeBudget > 0)
            {
                mergeBudget -= Merge(group);
            }
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Color.A < 1f)
            {
                continue;
            }

            if (_groupOf[i] is { Batch: { } batch } group)
            {
                if (group.DrawnFrame != _frame)
                {
                    group.DrawnFrame = _frame;
                    _opaque.Add(new DrawItem(null, batch));
                    BatchCount++;
                }

                continue;
            }

            _opaque.Add(new DrawItem(r, null));
        }

        Array.Clear(_groupOf, 0, renderers.Count);
        if (_frame % 600 == 0)
        {
            DropStale();
        }
    }

    /// <summary>Forgets every group (their merged meshes go to <see cref="Released"/>).</summary>
    public void Clear()
    {
        foreach (var group in _groups.Values)
        {
            Drop(group);
        }

        _groups.Clear();
    }

    /// <summary>Merges the group's members into its batch; returns the vertices merged.</summary>
    private int Merge(Group group)
    {
        _parts.Clear();
        var renderers = new MeshRenderer[group.Count];
        for (var i = 0; i < group.Count; i++)
        {
            var m = group.Members[i];
            _parts.Add(new MeshPart(m.Mesh, m.Local, m.Color));
            renderers[i] = m.Renderer;
        }

        var meshes = MeshCombiner.MergeMeshes(_parts, "Batch", textureCoordinates: false);
        _parts.Clear();
        group.Batch = new MeshBatch(group.Key.Parent, group.Key.Gloss, meshes, renderers);
        Version++;
        var vertices = 0;
        for (var i = 0; i < meshes.Count; i++)
        {
            vertices += meshes[i].VertexCount;

            // Only drawn: the members keep the data, and a change merges them anew.
            meshes[i].ReleaseArraysOnUpload = true;
        }

        return vertices;
    }

    private void Drop(Group group)
    {
        if (group.Batch is { } batch)
        {
            for (var i = 0; i < batch.Meshes.Count; i++)
            {
                _released.Add(batch.Meshes[i]);
            }

            group.Batch = null;
            Version++;
        }
    }

    /// <summary>Groups not seen for a while (their parent gone or emptied) are forgotten.</summary>
    private void DropStale()
    {
        foreach (var (key, group) in _groups)
        {
            if (_frame - group.Frame > 300)
            {
                Drop(group);
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _groups.Remove(key);
        }

        _stale.Clear();
    }

    private readonly record struct GroupKey(Transform Parent, float Gloss);

    private readonly record struct Member(MeshRenderer Renderer, Mesh Mesh, int MeshVersion, Matrix4x4 Local, Color Color);

    private sealed class Group(GroupKey key)
    {
        public GroupKey Key { get; } = key;

        public Member[] Members = new Member[8];

        public int Count;

        /// <summary>Members the group had in the frame before (what <see cref="Batch"/> was made of).</summary>
        public int LastCount = -1;

        public int Frame;

        public int DrawnFrame;

        public int StableFrames;

        public bool Changed;

        public MeshBatch? Batch;

        public void Touch(Member member)
        {
            if (Count == 0)
            {
                Changed = false;
            }

            if (Count == Members.Length)
            {
                Array.Resize(ref Members, Count * 2);
                Changed = true;
            }

            if (Count >= LastCount || !Members[Count].Equals(member))
            {
                Members[Count] = member;
                Changed = true;
            }

            Count++;
        }

        public void EndFrame()
        {
            if (Count != LastCount)
            {
                Changed = true;
                Array.Clear(Members, Count, Math.Max(LastCount - Count, 0));
                LastCount = Count;
            }
        }
    }
}
