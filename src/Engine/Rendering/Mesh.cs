using System.Numerics;
using CandyWorks.Engine.Mathematics;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// Triangle mesh data built in managed code: positions, normals, optional vertex colours and
/// texture coordinates, and 16-bit-addressable triangle indices (at most 65,535 vertices).
/// The desktop host uploads it on first draw and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (normals.Length != positions.Length || (colors is not null && colors.Length != positions.Length) ||
            (uvs is not null && uvs.Length != positions.Length))
        {
            throw new ArgumentException("Every vertex channel must have one entry per vertex.");
        }

        if (positions.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"A mesh holds at most {ushort.MaxValue} vertices, not {positions.Length}.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices must come in triangles.");
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.");
            }
        }

        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; set; } = "Mesh";

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }

    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors { get; }

    public Vector2[]? Uvs { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> when the arrays were edited in place.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Opaque slot for the host's uploaded copy (the desktop renderer keeps its GPU handle here).</summary>
    public object? HostData { get; set; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }
}
