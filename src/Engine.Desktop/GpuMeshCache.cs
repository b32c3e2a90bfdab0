using System.Numerics;
using EngineMesh = CandyWorks.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// The GPU copies of managed meshes. A mesh is uploaded the first time it is drawn and again when
/// its version changes; the handle lives in <see cref="EngineMesh.HostData"/>. Copies whose managed
/// mesh has been collected are released by <see cref="ReleaseUnused"/>. Needs a GL context.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly List<Entry> _entries = [];
    private static int _uploads;
    private static int _uploadsAtStart;

    /// <summary>Starts counting uploads for a frame's notes.</summary>
    public static SceneRenderer.FrameNotes UploadsStarted()
    {
        _uploadsAtStart = _uploads;
        return SceneRenderer.FrameNotes.None;
    }

    /// <summary>Whether a mesh was uploaded since <see cref="UploadsStarted"/>.</summary>
    public static SceneRenderer.FrameNotes UploadsSince() => _uploads != _uploadsAtStart ? SceneRenderer.FrameNotes.Upload : SceneRenderer.FrameNotes.None;

    public int Count => _entries.Count;

    /// <summary>The uploaded copy of <paramref name="mesh"/>, uploading it when new or changed; null for an empty mesh.</summary>
    public GpuMesh? Get(EngineMesh mesh)
    {
        if (mesh.HostData is GpuMesh gpu)
        {
            if (gpu.Version == mesh.Version)
            {
                return gpu.IsEmpty ? null : gpu;
            }

            gpu.Release();
            gpu.Upload(mesh);
            return gpu.IsEmpty ? null : gpu;
        }

        gpu = new GpuMesh();
        gpu.Upload(mesh);
        mesh.HostData = gpu;
        _entries.Add(new Entry(new WeakReference<EngineMesh>(mesh), gpu));
        return gpu.IsEmpty ? null : gpu;
    }

    /// <summary>Uploads so far (every upload's number is the count after it).</summary>
    public static int UploadCount => _uploads;

    internal static int CountUpload() => ++_uploads;

    /// <summary>Frees the GPU copy of a mesh that will not be drawn again.</summary>
    public void Release(EngineMesh mesh)
    {
        if (mesh.HostData is not GpuMesh gpu)
        {
            return;
        }

        gpu.Release();
        mesh.HostData = null;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (ReferenceEquals(_entries[i].Gpu, gpu))
            {
                _entries[i] = _entries[^1];
                _entries.RemoveAt(_entries.Count - 1);
                break;
            }
        }
    }

    /// <summary>
    /// Frees the GPU copies uploaded up to upload number <paramref name="uploadedBy"/> of every mesh not
    /// in <paramref name="drawn"/>: after a scene change, what only the scene before drew goes now, not
    /// when the collector gets to its meshes. A mesh freed here that is drawn again is uploaded again.
    /// </summary>
    public void ReleaseAllBut(HashSet<EngineMesh> drawn, int uploadedBy)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var alive = _entries[i].Mesh.TryGetTarget(out var mesh);
            if (_entries[i].Gpu.UploadNumber > uploadedBy || (alive && drawn.Contains(mesh!)))
            {
                continue;
            }

            _entries[i].Gpu.Release();
            if (alive && ReferenceEquals(mesh!.HostData, _entries[i].Gpu))
            {
                mesh.HostData = null;
            }

            _entries[i] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
        }
    }

    /// <summary>Frees the GPU copies of meshes nobody holds any more.</summary>
    public void ReleaseUnused()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (!_entries[i].Mesh.TryGetTarget(out _))
            {
                _entries[i].Gpu.Release();
                _entries[i] = _entries[^1];
                _entries.RemoveAt(_entries.Count - 1);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            e.Gpu.Release();
            if (e.Mesh.TryGetTarget(out var m) && ReferenceEquals(m.HostData, e.Gpu))
            {
                m.HostData = null;
            }
        }

        _entries.Clear();
    }

    private readonly record struct Entry(WeakReference<EngineMesh> Mesh, GpuMesh Gpu);
}

/// <summary>
/// One uploaded mesh: a vertex array with three buffers (positions and normals as floats, colours as
/// four bytes) and an index buffer. The lit shader reads nothing else, so no texture-coordinate buffer
/// is made (raylib's own upload always makes one), and nothing of the mesh stays on the CPU.
/// </summary>
internal sealed unsafe class GpuMesh
{
    // raylib's shader attribute places, its GL type names, and the buffer slots its mesh unload frees.
    private const uint PositionPlace = 0;
    private const uint NormalPlace = 2;
    private const uint ColorPlace = 3;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int BufferSlots = 9;
    private const int PositionSlot = RlMesh.VboIdIndexVertices;
    private const int NormalSlot = RlMesh.VboIdIndexNormals;
    private const int ColorSlot = RlMesh.VboIdIndexColors;
    private const int IndexSlot = RlMesh.VboIdIndexIndices;

    // What every uploaded mesh's index pointer holds (never freed, never read).
    private static readonly ushort* IndexedMarker = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(sizeof(ushort));

    private RlMesh _mesh;

    public int Version { get; private set; }

    /// <summary>Which upload of the process this copy is (<see cref="GpuMeshCache.UploadCount"/> right after it).</summary>
    public int UploadNumber { get; private set; }

    public bool IsEmpty { get; private set; } = true;

    public RlMesh Handle => _mesh;

    public void Upload(EngineMesh source)
    {
        UploadNumber = GpuMeshCache.CountUpload();
        Version = source.Version;
        var vertexCount = source.VertexCount;
        var triangleCount = source.TriangleCount;
        IsEmpty = vertexCount == 0 || triangleCount == 0;
        if (IsEmpty)
        {
            return;
        }

        var mesh = new RlMesh(vertexCount, triangleCount);

        var srcIndices = source.Indices;
        var indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(srcIndices.Length * sizeof(ushort)));
        for (var i = 0; i < srcIndices.Length; i++)
        {
            indices[i] = (ushort)srcIndices[i];
        }

        // Zeroed, as raylib's unload expects of the slots it did not fill.
        mesh.VboId = (uint*)Raylib_cs.Raylib.MemAlloc(BufferSlots * sizeof(uint));
        mesh.VaoId = Raylib_cs.Rlgl.LoadVertexArray();
        Raylib_cs.Rlgl.EnableVertexArray(mesh.VaoId);
        fixed (Vector3* positions = source.Positions)
        {
            mesh.VboId[PositionSlot] = Raylib_cs.Rlgl.LoadVertexBuffer(positions, vertexCount * sizeof(Vector3), false);
        }

        Raylib_cs.Rlgl.SetVertexAttribute(PositionPlace, 3, GlFloat, false, 0, 0);
        Raylib_cs.Rlgl.EnableVertexAttribute(PositionPlace);
        fixed (Vector3* normals = source.Normals)
        {
            mesh.VboId[NormalSlot] = Raylib_cs.Rlgl.LoadVertexBuffer(normals, vertexCount * sizeof(Vector3), false);
        }

        Raylib_cs.Rlgl.SetVertexAttribute(NormalPlace, 3, GlFloat, false, 0, 0);
        Raylib_cs.Rlgl.EnableVertexAttribute(NormalPlace);
        var colors = (Raylib_cs.Color*)Raylib_cs.Raylib.MemAlloc((uint)(vertexCount * sizeof(Raylib_cs.Color)));
        var srcColors = source.Colors;
        for (var i = 0; i < vertexCount; i++)
        {
            colors[i] = srcColors is null ? new Raylib_cs.Color(255, 255, 255, 255) : RaylibColors.ToRaylib(srcColors[i]);
        }

        mesh.VboId[ColorSlot] = Raylib_cs.Rlgl.LoadVertexBuffer(colors, vertexCount * sizeof(Raylib_cs.Color), false);
        Raylib_cs.Raylib.MemFree(colors);
        Raylib_cs.Rlgl.SetVertexAttribute(ColorPlace, 4, GlUnsignedByte, true, 0, 0);
        Raylib_cs.Rlgl.EnableVertexAttribute(ColorPlace);
        mesh.VboId[IndexSlot] = Raylib_cs.Rlgl.LoadVertexBufferElement(indices, srcIndices.Length * sizeof(ushort), false);
        Raylib_cs.Rlgl.DisableVertexArray();
        Raylib_cs.Raylib.MemFree(indices);

        // raylib draws a mesh as indexed only while its index pointer is set and reads nothing
        // through it (the indices are in the GPU's buffer), so it points at a shared marker.
        mesh.Indices = IndexedMarker;
        source.ReleaseArrays(); // a mesh that is only drawn keeps no managed copy either
        _mesh = mesh;
    }

    public void Release()
    {
        if (!IsEmpty)
        {
            // The marker is not the mesh's to free.
            _mesh.Indices = null;
            Raylib_cs.Raylib.UnloadMesh(_mesh);
            _mesh = default;
            IsEmpty = true;
        }
    }
}
