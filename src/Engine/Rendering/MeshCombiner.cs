using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Rendering;

/// <summary>What a combine does to the sources once their meshes are merged.</summary>
public enum SourceHiding
{
    /// <summary>Leave the sources as they are (both the sources and the result draw).</summary>
    Keep,

    /// <summary>Switch off (disable) every merged source renderer; the objects stay active.</summary>
    DisableRenderers,

    /// <summary>Deactivate every source object given.</summary>
    Deactivate,
}

/// <summary>One mesh placed for merging: its vertices go through <paramref name="Transform"/>, its colours are multiplied by <paramref name="Tint"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Tint);

/// <summary>What a combine made.</summary>
public sealed class CombinedMeshes
{
    internal CombinedMeshes(SceneObject result, List<MeshRenderer> renderers, List<MeshRenderer> merged)
    {
        Result = result;
        Renderers = renderers;
        Merged = merged;
        foreach (var r in renderers)
        {
            VertexCount += r.Mesh?.VertexCount ?? 0;
            TriangleCount += r.Mesh?.TriangleCount ?? 0;
        }
    }

    /// <summary>The result object (holding the first combined mesh).</summary>
    public SceneObject Result { get; }

    /// <summary>
    /// The renderers drawing the combined meshes: the result object's first, then one per extra
    /// part when more than 65,535 vertices had to be split. Empty when nothing was merged.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Renderers { get; }

    /// <summary>The source renderers whose meshes went into the result.</summary>
    public IReadOnlyList<MeshRenderer> Merged { get; }

    public int VertexCount { get; }

    public int TriangleCount { get; }
}

/// <summary>
/// Merges the meshes drawn under a set of source objects into one mesh on a result object (a
/// multi-mesh combiner). Set <see cref="Parent"/>, <see cref="Result"/> and the sources, then call
/// <see cref="Apply"/>. Every active, enabled <see cref="MeshRenderer"/> with a non-empty mesh on a
/// source or its active descendants is merged, filtered by <see cref="IncludeLayers"/> and
/// <see cref="Include"/>; renderers on the result object and under it are never sources. The
/// combined vertices are expressed in the result object's local space, so the result draws exactly
/// where the sources drew (rotation and non-uniform scale included; normals use the
/// inverse-transpose, mirrored sources keep their winding), and each renderer's colour is baked
/// into the vertex colours (the result's renderer colour is white; its gloss and sorting order
/// are the first merged renderer's).
/// </summary>
public class MeshCombiner : Component
{
    /// <summary>The object the result is placed under (keeping the result's local placement); null leaves the result where it is.</summary>
    public SceneObject? Parent;

    /// <summary>The object that receives the combined mesh; null creates one named "Combined" under <see cref="Parent"/> (or this object).</summary>
    public SceneObject? Result;

    /// <summary>Objects whose subtrees are merged.</summary>
    public List<SceneObject> Sources = [];

    /// <summary>What happens to the sources after merging.</summary>
    public SourceHiding Hiding = SourceHiding.Keep;

    /// <summary>Bit mask of the layers (bit n = layer n) whose renderers are merged; -1 takes every layer.</summary>
    public int IncludeLayers = -1;

    private readonly List<SceneObject> _parts = [];

    /// <summary>Optional per-renderer test; renderers it returns false for are left out.</summary>
    public Func<MeshRenderer, bool>? Include { get; set; }

    /// <summary>Adds source objects (already listed ones and null entries are ignored) and removes others.</summary>
    public void AddSources(IEnumerable<SceneObject?> add, IEnumerable<SceneObject?>? remove = null)
    {
        foreach (var o in add)
        {
            if (o is not null && !Sources.Contains(o))
            {
                Sources.Add(o);
            }
        }

        if (remove is not null)
        {
            foreach (var o in remove)
            {
                if (o is not null)
                {
                    Sources.Remove(o);
                }
            }
        }
    }

    /// <summary>
    /// Builds the combined mesh now. Extra part objects made by an earlier apply of this combiner
    /// are destroyed first. Throws <see cref="InvalidOperationException"/> when the result would be
    /// hidden with the sources, or when the result object's scale is zero.
    /// </summary>
    public CombinedMeshes Apply()
    {
        foreach (var part in _parts)
        {
            if (part.IsAlive)
            {
                part.Destroy();
            }
        }

        _parts.Clear();
        if (Result is null || !Result.IsAlive)
        {
            Result = new SceneObject("Combined", SceneObject.World);
            Result.Transform.SetParent((Parent ?? SceneObject).Transform, keepWorldPlacement: false);
        }

        var made = Combine(Sources, Result, Parent, Hiding, IncludeLayers, Include);
        for (var i = 1; i < made.Renderers.Count; i++)
        {
            _parts.Add(made.Renderers[i].SceneObject);
        }

        return made;
    }

    /// <summary>
    /// Merges the renderers under <paramref name="sources"/> into <paramref name="result"/> (see the
    /// class summary). <paramref name="result"/> is first placed under <paramref name="parent"/>
    /// keeping its local placement (when a parent is given and differs). Meshes beyond 65,535
    /// vertices continue on new child objects of the result named "Combined part 2", "… 3".
    /// </summary>
    public static CombinedMeshes Combine(IReadOnlyList<SceneObject> sources, SceneObject result, SceneObject? parent = null,
        SourceHiding hiding = SourceHiding.Keep, int includeLayers = -1, Func<MeshRenderer, bool>? include = null)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (hiding == SourceHiding.Deactivate)
        {
            foreach (var s in sources)
            {
                if (s is not null && (s == result || IsUnder(result.Transform, s.Transform)))
                {
                    throw new InvalidOperationException($"'{result.Name}' lies under the source '{s.Name}' and would be hidden with it.");
                }
            }
        }

        if (parent is not null && result.Transform.Parent != parent.Transform)
        {
            result.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        }

        if (!Matrix4x4.Invert(result.Transform.LocalToWorld, out var worldToResult))
        {
            throw new InvalidOperationException($"'{result.Name}' has a zero scale and cannot hold a combined mesh.");
        }

        var merged = Collect(sources, result, includeLayers, include);
        var parts = new List<MeshPart>(merged.Count);
        foreach (var r in merged)
        {
            parts.Add(new MeshPart(r.Mesh!, r.Transform.LocalToWorld * worldToResult, r.Color));
        }

        var meshes = MergeMeshes(parts);
        var renderers = new List<MeshRenderer>(meshes.Count);
        for (var i = 0; i < meshes.Count; i++)
        {
            SceneObject holder;
            if (i == 0)
            {
                holder = result;
            }
            else
            {
                holder = new SceneObject($"Combined part {i + 1}", result.World);
                holder.Layer = result.Layer;
                holder.Transform.SetParent(result.Transform, keepWorldPlacement: false);
            }

            var renderer = holder.GetComponent<MeshRenderer>() ?? holder.AddComponent<MeshRenderer>();
            renderer.Shape = MeshShape.Custom;
            renderer.Mesh = meshes[i];
            renderer.Color = Color.White;
            renderer.Gloss = merged[0].Gloss;
            renderer.SortingOrder = merged[0].SortingOrder;
            renderers.Add(renderer);
        }

        switch (hiding)
        {
            case SourceHiding.DisableRenderers:
                foreach (var r in merged)
                {
                    r.Enabled = false;
                }

                break;
            case SourceHiding.Deactivate:
                foreach (var s in sources)
                {
                    if (s is { IsAlive: true })
                    {
                        s.SetActive(false);
                    }
                }

                break;
        }

        return new CombinedMeshes(result, renderers, merged);
    }

    /// <summary>
    /// Merges placed meshes into as few meshes as fit 65,535 vertices each (a part is never split
    /// between two meshes). Colours are multiplied by each part's tint; a part without colours counts
    /// as white. Texture coordinates are kept when any part of a merged mesh has them (zero for the
    /// parts without), unless <paramref name="textureCoordinates"/> is false (a mesh only drawn with
    /// the lit shader, which reads none). Returns an empty list for no parts. Each merged mesh's
    /// arrays are made at their final size and filled once.
    /// </summary>
    public static List<Mesh> MergeMeshes(IReadOnlyList<MeshPart> parts, string name = "Combined", bool textureCoordinates = true)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var meshes = new List<Mesh>(1);
        var first = 0;
        while (first < parts.Count)
        {
            // The parts of the next merged mesh: as many as fit, at least one.
            int vertices = 0, indices = 0, end = first;
            var withUvs = false;
            for (; end < parts.Count; end++)
            {
                var mesh = parts[end].Mesh;
                if (mesh.VertexCount == 0)
                {
                    continue;
                }

                if (vertices > 0 && vertices + mesh.VertexCount > ushort.MaxValue)
                {
                    break;
                }

                vertices += mesh.VertexCount;
                indices += mesh.TriangleCount * 3;
                withUvs |= textureCoordinates && mesh.HasUvs;
            }

            if (vertices > 0)
            {
                meshes.Add(Merge(parts, first, end, vertices, indices, withUvs, meshes.Count == 0 ? name : $"{name} {meshes.Count + 1}"));
            }

            first = end;
        }

        return meshes;
    }

    private static Mesh Merge(IReadOnlyList<MeshPart> parts, int first, int end, int vertexCount, int indexCount, bool withUvs, string name)
    {
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var uvs = withUvs ? new Vector2[vertexCount] : null;
        var indices = new int[indexCount];
        int v = 0, x = 0;
        for (var p = first; p < end; p++)
        {
            var part = parts[p];
            var mesh = part.Mesh;
            if (mesh.VertexCount == 0)
            {
                continue;
            }

            var m = part.Transform;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mirrored = m.GetDeterminant() < 0;
            var start = v;
            var sourcePositions = mesh.Positions;
            var sourceNormals = mesh.Normals;
            var sourceColors = mesh.Colors;
            var sourceUvs = mesh.Uvs;
            for (var i = 0; i < mesh.VertexCount; i++, v++)
            {
                positions[v] = Vector3.Transform(sourcePositions[i], m);
                var n = Vector3.TransformNormal(sourceNormals[i], normalMatrix);
                var length = n.Length();
                normals[v] = length > 1e-12f ? n / length : sourceNormals[i];
                colors[v] = (sourceColors is { } c ? c[i] : Color.White) * part.Tint;
                if (uvs is not null && sourceUvs is { } uv)
                {
                    uvs[v] = uv[i];
                }
            }

            var src = mesh.Indices;
            for (var t = 0; t < src.Length; t += 3, x += 3)
            {
                indices[x] = start + src[t];
                indices[x + 1] = start + (mirrored ? src[t + 2] : src[t + 1]);
                indices[x + 2] = start + (mirrored ? src[t + 1] : src[t + 2]);
            }
        }

        return new Mesh(positions, normals, indices, colors, uvs) { Name = name };
    }

    private static List<MeshRenderer> Collect(IReadOnlyList<SceneObject> sources, SceneObject result, int includeLayers, Func<MeshRenderer, bool>? include)
    {
        var merged = new List<MeshRenderer>();
        var seen = new HashSet<MeshRenderer>();
        var found = new List<MeshRenderer>();
        foreach (var source in sources)
        {
            if (source is not { IsAlive: true })
            {
                continue;
            }

            found.Clear();
            source.CollectInDescendants(typeof(MeshRenderer), includeInactive: false, found);
            foreach (var r in found)
            {
                var o = r.SceneObject;
                if (!r.IsActiveAndEnabled || o == result || IsUnder(o.Transform, result.Transform) ||
                    (o.Layer is >= 0 and < 32 && (includeLayers & (1 << o.Layer)) == 0) ||
                    r.Mesh is not { VertexCount: > 0 } || (include is not null && !include(r)) || !seen.Add(r))
                {
                    continue;
                }

                merged.Add(r);
            }
        }

        return merged;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
