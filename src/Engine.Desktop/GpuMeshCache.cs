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

    internal static void CountUpload() => _uploads++;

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

/// <summary>One uploaded mesh (vertex array and buffers on the GPU; only the index array is kept on the CPU).</summary>
internal sealed unsafe class GpuMesh
{
    private RlMesh _mesh;

    public int Version { get; private set; }

    public bool IsEmpty { get; private set; } = true;

    public RlMesh Handle => _mesh;

    public void Upload(EngineMesh source)
    {
        GpuMeshCache.CountUpload();
        Version = source.Version;
        var vertexCount = source.VertexCount;
        var triangleCount = source.TriangleCount;
        IsEmpty = vertexCount == 0 || triangleCount == 0;
        if (IsEmpty)
        {
            return;
        }

        var mesh = new RlMesh(vertexCount, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();

        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<Raylib_cs.Color>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        source.Positions.AsSpan().CopyTo(positions);
        source.Normals.AsSpan().CopyTo(normals);
        if (source.Uvs is { } srcUv)
        {
            srcUv.AsSpan().CopyTo(uvs);
        }
        else
        {
            uvs.Clear();
        }

        var srcColors = source.Colors;
        for (var i = 0; i < vertexCount; i++)
        {
            colors[i] = srcColors is null ? new Raylib_cs.Color(255, 255, 255, 255) : RaylibColors.ToRaylib(srcColors[i]);
        }

        var srcIndices = source.Indices;
        for (var i = 0; i < srcIndices.Length; i++)
        {
            indices[i] = (ushort)srcIndices[i];
        }

        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        source.ReleaseArrays(); // a mesh that is only drawn keeps no managed copy either

        // The GPU holds the data now; drop the CPU copies (UnloadMesh tolerates null arrays). The
        // index array stays: raylib draws a mesh as indexed only while its index pointer is set.
        FreeArray(ref mesh.Vertices);
        FreeArray(ref mesh.Normals);
        FreeArray(ref mesh.TexCoords);
        FreeArray(ref mesh.Colors);
        _mesh = mesh;
    }

    public void Release()
    {
        if (!IsEmpty)
        {
            Raylib_cs.Raylib.UnloadMesh(_mesh);
            _mesh = default;
            IsEmpty = true;
        }
    }

    private static void FreeArray<T>(ref T* pointer) where T : unmanaged
    {
        if (pointer != null)
        {
            Raylib_cs.Raylib.MemFree(pointer);
            pointer = null;
        }
    }
}
