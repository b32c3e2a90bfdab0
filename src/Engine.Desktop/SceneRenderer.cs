using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using Raylib_cs;
using EngineCamera = CandyWorks.Engine.Rendering.Camera;
using EngineColor = CandyWorks.Engine.Mathematics.Color;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// Draws a world's picture: the main camera's background gradient, opaque meshes, then transparent
/// meshes (by sorting order, far to near within an order), the 3D draw passes, then the overlay
/// passes. <see cref="Present"/> draws it into its place in the window (straight into the back
/// buffer; with smoothing the 3D part goes through a double-size target first);
/// <see cref="RenderPicture"/> draws the same picture into a render target of the picture's size
/// (screenshots). Needs a GL context; main thread only.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private static readonly EngineColor DefaultTop = new(0.98f, 0.90f, 0.93f);
    private static readonly EngineColor DefaultBottom = new(0.93f, 0.85f, 0.95f);
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));

    private readonly LitShader _shader = new();
    private readonly GpuMeshCache _meshes = new();
    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);
    private readonly DrawBatcher _batcher = new();
    private readonly List<MeshRenderer> _transparent = [];
    private readonly List<MeshRenderer> _preparing = [];
    private int _prepared;
    private readonly Comparison<MeshRenderer> _transparentOrder;
    private readonly bool _antialiasing;
    private RenderTexture2D _picture;
    private RenderTexture2D _scene;
    private Vector3 _eye;
    private int _framesSinceSweep;
    private int _draws;

    public SceneRenderer(bool antialiasing)
    {
        _antialiasing = antialiasing;
        _transparentOrder = CompareTransparent;
    }

    /// <summary>The picture drawn by the last <see cref="RenderPicture"/> (stored upside down, as GL render targets are).</summary>
    public RenderTexture2D Picture => _picture;

    /// <summary>Checking aid: <see cref="Present"/> reads the picture back from the window before presenting it.</summary>
    public bool KeepBackBuffer { get; set; }

    /// <summary>With <see cref="KeepBackBuffer"/>: the picture's pixels as the last <see cref="Present"/> left them in the window (RGB, top row first).</summary>
    public byte[]? LastBackBuffer { get; private set; }

    /// <summary>Number of meshes with a GPU copy.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Draw calls of the last drawn picture (meshes, the background, flushed batches).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Draws the frame into the window's back buffer and presents it: black bars, the picture in
    /// its place. The caller's frame ends here (raylib swaps the buffers and reads input).
    /// </summary>
    public void Present(World world, PictureLayout layout)
    {
        _draws = 0;
        var width = layout.Width;
        var height = layout.Height;
        var registry = world.FindSystem<RenderRegistry>();
        var camera = registry?.MainCamera;

        // Without a camera the scene is only its background: nothing to smooth, so no double-size pass.
        var smooth = _antialiasing && camera is not null;
        if (smooth)
        {
            EnsureSceneTarget(width, height);
            Raylib.BeginTextureMode(_scene);
            DrawScene(world, registry, camera, width * 2, height * 2);
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // The picture's rectangle of the window becomes the target: GL counts rows from the bottom.
        var glY = layout.WindowHeight - layout.Y - height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(layout.X, glY, width, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(layout.X, glY, width, height);
        LoadPictureProjection(width, height);
        if (smooth)
        {
            DrawSmoothed(width, height);
        }
        else
        {
            DrawScene(world, registry, camera, width, height);
        }

        DrawOverlays(world, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, layout.WindowWidth, layout.WindowHeight);
        LoadPictureProjection(layout.WindowWidth, layout.WindowHeight);
        LastDrawCalls = _draws;
        if (KeepBackBuffer)
        {
            LastBackBuffer = PictureFile.ReadWindow(layout);
        }

        Raylib.EndDrawing();
        SweepNow();
    }

    /// <summary>
    /// Queues the mesh of every renderer in the world's scenes, inactive ones included, to be built
    /// and uploaded a little each frame (<see cref="PrepareSome"/>), so that a phase whose objects
    /// appear later does not build and upload them all in its first frame.
    /// </summary>
    public void QueueMeshes(World world)
    {
        _preparing.Clear();
        _preparing.AddRange(world.FindComponents<MeshRenderer>(includeInactive: true));
        _prepared = 0;
    }

    /// <summary>Builds and uploads queued meshes for about <paramref name="milliseconds"/>.</summary>
    public void PrepareSome(double milliseconds)
    {
        if (_prepared >= _preparing.Count)
        {
            return;
        }

        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_prepared < _preparing.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds)
        {
            var r = _preparing[_prepared++];
            if (r.IsAlive && r.Mesh is { } mesh)
            {
                _meshes.Get(mesh);
            }
        }

        if (_prepared >= _preparing.Count)
        {
            _preparing.Clear();
            _prepared = 0;
        }
    }

    /// <summary>Draws the picture into <see cref="Picture"/> (a target of the picture's size) exactly as <see cref="Present"/> shows it.</summary>
    public void RenderPicture(World world, int width, int height)
    {
        _draws = 0;
        EnsurePictureTarget(width, height);
        var registry = world.FindSystem<RenderRegistry>();
        var camera = registry?.MainCamera;
        if (_antialiasing && camera is not null)
        {
            EnsureSceneTarget(width, height);
            Raylib.BeginTextureMode(_scene);
            DrawScene(world, registry, camera, width * 2, height * 2);
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(_picture);
            DrawSmoothed(width, height);
        }
        else
        {
            Raylib.BeginTextureMode(_picture);
            DrawScene(world, registry, camera, width, height);
        }

        DrawOverlays(world, width, height);
        Raylib.EndTextureMode();
        LastDrawCalls = _draws;
    }

    public void Dispose()
    {
        _batcher.Clear();
        _batcher.Released.Clear();
        _meshes.Dispose();
        _shader.Dispose();
        UnloadTargets();
    }

    /// <summary>The double-size scene filtered down into the current target (four samples per pixel).</summary>
    private void DrawSmoothed(int width, int height)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // Bilinear filtering at exactly half size averages each 2 x 2 block: four samples per pixel.
        var source = new Rectangle(0, 0, _scene.Texture.Width, -_scene.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_scene.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _draws++;
    }

    private void DrawOverlays(World world, int width, int height)
    {
        var passes = world.FindSystem<DesktopDrawPasses>()?.Passes ?? [];
        for (var i = 0; i < passes.Count; i++)
        {
            passes[i].DrawOverlay(world, width, height);
        }

        _draws++;
    }

    private void SweepNow()
    {
        if (++_framesSinceSweep >= 600)
        {
            _framesSinceSweep = 0;
            _meshes.ReleaseUnused();
        }
    }

    /// <summary>Screen pixels of a target of this size, origin top-left (what raylib sets for a texture target).</summary>
    private static void LoadPictureProjection(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void DrawScene(World world, RenderRegistry? registry, EngineCamera? camera, int width, int height)
    {
        var top = camera?.Background ?? DefaultTop;
        var bottom = camera?.BackgroundBottom ?? DefaultBottom;
        Raylib.ClearBackground(RaylibColors.ToRaylib(top));
        _draws++;
        Raylib.DrawRectangleGradientV(0, 0, width, height, RaylibColors.ToRaylib(top.WithAlpha(1f)), RaylibColors.ToRaylib(bottom.WithAlpha(1f)));
        if (camera is null || registry is null)
        {
            return;
        }

        var rotation = camera.ViewRotation;
        _eye = camera.ViewPosition;
        var view = new Camera3D
        {
            Position = _eye,
            Target = _eye + Vector3.Transform(-Vector3.UnitZ, rotation),
            Up = Vector3.Transform(Axes.Up, rotation),
            FovY = camera.ViewFieldOfView,
            Projection = CameraProjection.Perspective,
        };

        var light = registry.KeyLight;
        var lightColor = light is null ? new Vector3(1f, 0.97f, 0.92f) : ToVector(light.Color) * light.Intensity;
        var ambient = light is null ? new Vector3(0.42f, 0.40f, 0.46f) : ToVector(light.Ambient);
        var direction = light is null ? DefaultLightDirection : light.Direction;
        _shader.SetScene(direction, lightColor, ambient, _eye);

        Rlgl.SetClipPlanes(Math.Max(camera.Near, 0.001f), Math.Max(camera.Far, camera.Near + 0.01f));
        Raylib.BeginMode3D(view);
        // raylib takes the aspect from the whole window; the picture may be only part of it.
        var near = Rlgl.GetCullDistanceNear();
        var frustumTop = near * Math.Tan(view.FovY * 0.5 * DegreesToRadians);
        var right = frustumTop * ((float)width / height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -frustumTop, frustumTop, near, Rlgl.GetCullDistanceFar());
        Rlgl.MatrixMode(MatrixMode.ModelView);

        _batcher.Prepare(registry.Renderers);
        ReleaseDroppedBatches();
        var opaque = _batcher.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            if (opaque[i].Batch is { } batch)
            {
                DrawBatch(batch);
            }
            else
            {
                DrawRenderer(opaque[i].Renderer!);
            }
        }

        var transparent = _batcher.Transparent;
        for (var i = 0; i < transparent.Count; i++)
        {
            _transparent.Add(transparent[i]);
        }

        if (_transparent.Count > 0)
        {
            _transparent.Sort(_transparentOrder);
            // Transparent surfaces test against depth but do not hide what lies behind them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++)
            {
                DrawRenderer(_transparent[i]);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }

        var passes = world.FindSystem<DesktopDrawPasses>()?.Passes ?? [];
        for (var i = 0; i < passes.Count; i++)
        {
            passes[i].DrawInScene(world, view);
        }

        Raylib.EndMode3D();
    }

    private void DrawBatch(MeshBatch batch)
    {
        var meshes = batch.Meshes;
        var placement = batch.Parent.LocalToWorld;
        for (var i = 0; i < meshes.Count; i++)
        {
            if (_meshes.Get(meshes[i]) is { } gpu)
            {
                _shader.Draw(gpu, placement, White, batch.Gloss);
                _draws++;
            }
        }
    }

    private void ReleaseDroppedBatches()
    {
        var released = _batcher.Released;
        for (var i = 0; i < released.Count; i++)
        {
            _meshes.Release(released[i]);
        }

        released.Clear();
    }

    private void DrawRenderer(MeshRenderer r)
    {
        if (r.Color.A <= 0f || r.Mesh is not { } mesh)
        {
            return;
        }

        var gpu = _meshes.Get(mesh);
        if (gpu is null)
        {
            return;
        }

        _shader.Draw(gpu, r.Transform.LocalToWorld, RaylibColors.ToRaylib(r.Color), r.Gloss);
        _draws++;
    }

    private int CompareTransparent(MeshRenderer a, MeshRenderer b)
    {
        var order = a.SortingOrder.CompareTo(b.SortingOrder);
        if (order != 0)
        {
            return order;
        }

        // Far ones first so nearer glass blends over them.
        var da = Vector3.DistanceSquared(a.Transform.Position, _eye);
        var db = Vector3.DistanceSquared(b.Transform.Position, _eye);
        return db.CompareTo(da);
    }

    /// <summary>The picture-size target of screenshots, made when one is first taken.</summary>
    private void EnsurePictureTarget(int width, int height)
    {
        if (_picture.Id != 0 && (_picture.Texture.Width != width || _picture.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(_picture);
            _picture = default;
        }

        if (_picture.Id == 0)
        {
            _picture = Raylib.LoadRenderTexture(width, height);
        }
    }

    /// <summary>The double-size target of the smoothed scene, made when a camera first needs it.</summary>
    private void EnsureSceneTarget(int width, int height)
    {
        if (_scene.Id != 0 && (_scene.Texture.Width != width * 2 || _scene.Texture.Height != height * 2))
        {
            Raylib.UnloadRenderTexture(_scene);
            _scene = default;
        }

        if (_scene.Id == 0)
        {
            _scene = Raylib.LoadRenderTexture(width * 2, height * 2);
            Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        }
    }

    private void UnloadTargets()
    {
        if (_picture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_picture);
            _picture = default;
        }

        if (_scene.Id != 0)
        {
            Raylib.UnloadRenderTexture(_scene);
            _scene = default;
        }
    }

    private static Vector3 ToVector(EngineColor c) => new(c.R, c.G, c.B);
}
