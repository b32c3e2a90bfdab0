using System.Numerics;
using CandyWorks.Engine.Mathematics;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// Triangle mesh data built in managed code: positions, normals, optional vertex colours and
/// texture coordinates, and 16-bit-addressable triangle indices (at most 65,535 vertices).
/// The desktop host uploads it on first draw and again whenever <see cref="Version"/> changes. A
/// mesh that is only ever drawn (a batch's merged copy) can let its arrays go once uploaded
/// (<see cref="ReleaseArraysOnUpload"/>); its counts and bounds stay.
/// </summary>
public sealed class Mesh
{
    private Vector3[]? _positions;
    private Vector3[]? _normals;
    private int[]? _indices;
    private Color[]? _colors;
    private Vector2[]? _uvs;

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

        _positions = positions;
        _normals = normals;
        _indices = indices;
        _colors = colors;
        _uvs = uvs;
        VertexCount = positions.Length;
        TriangleCount = indices.Length / 3;
        HasColors = colors is not null;
        HasUvs = uvs is not null;
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; set; } = "Mesh";

    /// <exception cref="InvalidOperationException">The arrays were let go (<see cref="ReleaseArrays"/>); so for every array.</exception>
    public Vector3[] Positions => _positions ?? throw Released();

    public Vector3[] Normals => _normals ?? throw Released();

    public int[] Indices => _indices ?? throw Released();

    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors => HasArrays ? _colors : throw Released();

    public Vector2[]? Uvs => HasArrays ? _uvs : throw Released();

    public int VertexCount { get; }

    public int TriangleCount { get; }

    /// <summary>Whether the mesh has per-vertex colours (kept when the arrays go).</summary>
    public bool HasColors { get; }

    /// <summary>Whether the mesh has texture coordinates (kept when the arrays go).</summary>
    public bool HasUvs { get; }

    /// <summary>Whether the arrays are still held (false once <see cref="ReleaseArrays"/> let them go).</summary>
    public bool HasArrays => _positions is not null;

    /// <summary>
    /// Whether the host may let the arrays go once it has uploaded them: set only for a mesh that
    /// nothing reads again (no collider, combining or hit test), such as a batch's merged copy,
    /// which the batcher makes anew when its members change.
    /// </summary>
    public bool ReleaseArraysOnUpload { get; set; }

    /// <summary>
    /// Lets go of the arrays of a mesh marked <see cref="ReleaseArraysOnUpload"/> (the host calls it
    /// after uploading); counts, bounds and <see cref="Version"/> stay. Returns whether they went.
    /// </summary>
    public bool ReleaseArrays()
    {
        if (!ReleaseArraysOnUpload || !HasArrays)
        {
            return false;
        }

        _positions = null;
        _normals = null;
        _indices = null;
        _colors = null;
        _uvs = null;
        return true;
    }

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> when the arrays were edited in place.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private InvalidOperationException Released() =>
        new($"Mesh '{Name}' let its arrays go once uploaded; it can only be drawn.");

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
