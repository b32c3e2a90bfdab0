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

    // Layered drawing (see PresentChanges): the background and the opaque meshes that keep still,
    // and the last 3D picture (that plus the moving and transparent meshes and the in-scene passes).
    private RenderTexture2D _still;
    private RenderTexture2D _layered;
    private readonly HashSet<MeshRenderer> _moving = [];
    private bool _stillValid;
    private bool _layeredValid;
    private int _batchVersion = -1;
    private PixelArea? _lastArea;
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

    /// <summary>Whether the last presented frame was drawn in layers (<see cref="PresentChanges"/>) rather than whole.</summary>
    public bool LastFrameLayered { get; private set; }

    /// <summary>Draw calls of the last drawn picture (meshes, the background, flushed batches).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Draws the frame into the window's back buffer and presents it: black bars, the picture in
    /// its place. The caller's frame ends here (raylib swaps the buffers and reads input).
    /// </summary>
    public void Present(World world, PictureLayout layout)
    {
        LastFrameLayered = false;
        ForgetLayers();
        PresentStraight(world, layout);
    }

    /// <summary>Renderers that may move at once with the still part of the 3D picture kept; more and the whole picture is drawn.</summary>
    public const int MaxMovingRenderers = 64;

    /// <summary>
    /// Like <see cref="Present"/>, for a frame whose changes <paramref name="watch"/> has just
    /// seen. When the view is the same as last frame (camera, light, size, the list of renderers),
    /// the 3D picture is drawn in layers: the background and the opaque meshes that keep still
    /// are drawn once into a target (with their depth), and each frame starts from a copy of it
    /// and draws over it only the renderers that have moved since (each stays among the moving
    /// ones until the view changes), the transparent meshes and the in-scene passes (particles).
    /// A frame where only the UI changed draws no 3D at all: it shows the last 3D picture again
    /// under the UI. The picture is the one <see cref="Present"/> draws: opaque meshes do not
    /// depend on their order (depth decides) and transparent ones are still drawn last, sorted.
    /// </summary>
    public void PresentChanges(World world, PictureLayout layout, PictureChangeWatch watch)
    {
        var registry = world.FindSystem<RenderRegistry>();
        var camera = registry?.MainCamera;
        if (_antialiasing || camera is null || registry is null || watch.ViewChanged)
        {
            Present(world, layout);
            return;
        }

        var moved = watch.MovedRenderers;
        var newcomers = false;
        for (var i = 0; i < moved.Count; i++)
        {
            newcomers |= _moving.Add(moved[i]);
        }

        if (_moving.Count > MaxMovingRenderers)
        {
            // Too much moves for the still part to save anything.
            Present(world, layout);
            return;
        }

        _draws = 0;
        LastFrameLayered = true;
        var width = layout.Width;
        var height = layout.Height;
        EnsureTarget(ref _still, width, height);
        EnsureTarget(ref _layered, width, height);
        if (moved.Count > 0 || watch.ParticlesLive || !_layeredValid)
        {
            _batcher.Prepare(registry.Renderers);
            ReleaseDroppedBatches();
            if (_batcher.Version != _batchVersion)
            {
                _batchVersion = _batcher.Version;
                _stillValid = false;
            }

            // Only the part of the picture the moving renderers cover, now and when last drawn, is
            // drawn again, unless the still layer is new, particles fly anywhere, or a renderer
            // cannot be bounded on the screen.
            var whole = newcomers || !_stillValid || !_layeredValid || watch.ParticlesLive;
            if (newcomers || !_stillValid)
            {
                Raylib.BeginTextureMode(_still);
                DrawScene(world, registry, camera, width, height, Layer.Still);
                Raylib.EndTextureMode();
                _stillValid = true;
            }

            var bounded = MovingArea(camera, width, height, out var area);
            var region = whole || !bounded || !_lastArea.HasValue ? new PixelArea(0, 0, width, height) : area.Union(_lastArea.Value).ClampTo(width, height);
            _lastArea = bounded ? area : null;
            Raylib.BeginTextureMode(_layered);
            CopyStill(region);
            var partial = region.Width < width || region.Height < height;
            if (partial)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(region.X, region.Y, region.Width, region.Height);
            }

            if (!region.IsEmpty)
            {
                DrawScene(world, registry, camera, width, height, Layer.OverStill);
            }

            Rlgl.DrawRenderBatchActive();
            if (partial)
            {
                Rlgl.DisableScissorTest();
            }

            Raylib.EndTextureMode();
            _layeredValid = true;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var glY = layout.WindowHeight - layout.Y - height;
        FramebufferCopy.ColorToWindow(_layered.Id, layout.X, glY, width, height);
        _draws++;
        Rlgl.Viewport(layout.X, glY, width, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(layout.X, glY, width, height);
        LoadPictureProjection(width, height);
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

    private void PresentStraight(World world, PictureLayout layout)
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

    /// <summary>The layers are out of date: the next <see cref="PresentChanges"/> starts them again.</summary>
    private void ForgetLayers()
    {
        _moving.Clear();
        _stillValid = false;
        _layeredValid = false;
        _lastArea = null;
    }

    /// <summary>Copies the still layer's colour and depth in <paramref name="area"/> into the layered picture.</summary>
    private void CopyStill(PixelArea area)
    {
        if (area.IsEmpty)
        {
            return;
        }

        FramebufferCopy.ColorAndDepth(_still.Id, _layered.Id, area.X, area.Y, area.Width, area.Height);
        _draws++;
    }

    /// <summary>
    /// The picture's pixels (GL's way: from the bottom-left) the moving renderers' meshes cover as
    /// they are placed now, a few pixels wider; false when one cannot be bounded (it reaches behind
    /// the eye, or its mesh was changed in place and its bounds may be stale).
    /// </summary>
    private bool MovingArea(EngineCamera camera, int width, int height, out PixelArea area)
    {
        area = default;
        var toClip = camera.ViewMatrix * camera.ProjectionMatrix((float)width / height);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in _moving)
        {
            if (!r.IsAlive || r.Mesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            if (mesh.Version != 0)
            {
                return false;
            }

            var (lo, hi) = mesh.Bounds;
            var m = r.Transform.LocalToWorld * toClip;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var clip = Vector4.Transform(new Vector4(p, 1f), m);
                if (clip.W <= 1e-4f)
                {
                    return false;
                }

                var ndc = new Vector2(clip.X, clip.Y) / clip.W;
                min = Vector2.Min(min, ndc);
                max = Vector2.Max(max, ndc);
            }
        }

        if (min.X > max.X)
        {
            return true;
        }

        const int Margin = 3;
        var x0 = (int)MathF.Floor((min.X + 1f) * 0.5f * width) - Margin;
        var y0 = (int)MathF.Floor((min.Y + 1f) * 0.5f * height) - Margin;
        var x1 = (int)MathF.Ceiling((max.X + 1f) * 0.5f * width) + Margin;
        var y1 = (int)MathF.Ceiling((max.Y + 1f) * 0.5f * height) + Margin;
        area = new PixelArea(x0, y0, x1 - x0, y1 - y0).ClampTo(width, height);
        return true;
    }

    /// <summary>A rectangle of the picture's pixels, from the bottom-left.</summary>
    private readonly record struct PixelArea(int X, int Y, int Width, int Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;

        public PixelArea Union(PixelArea other)
        {
            if (IsEmpty)
            {
                return other;
            }

            if (other.IsEmpty)
            {
                return this;
            }

            var x0 = Math.Min(X, other.X);
            var y0 = Math.Min(Y, other.Y);
            return new PixelArea(x0, y0, Math.Max(X + Width, other.X + other.Width) - x0, Math.Max(Y + Height, other.Y + other.Height) - y0);
        }

        public PixelArea ClampTo(int width, int height)
        {
            var x0 = Math.Clamp(X, 0, width);
            var y0 = Math.Clamp(Y, 0, height);
            var x1 = Math.Clamp(X + Width, 0, width);
            var y1 = Math.Clamp(Y + Height, 0, height);
            return new PixelArea(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
        }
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

    /// <summary>What of the 3D picture <see cref="DrawScene"/> draws.</summary>
    private enum Layer
    {
        /// <summary>All of it.</summary>
        All,

        /// <summary>The background and the opaque meshes that are not moving (batches prepared by the caller).</summary>
        Still,

        /// <summary>Over a copy of the still layer: the moving opaque meshes, the transparent ones, the in-scene passes.</summary>
        OverStill,
    }

    private void DrawScene(World world, RenderRegistry? registry, EngineCamera? camera, int width, int height, Layer layer = Layer.All)
    {
        var top = camera?.Background ?? DefaultTop;
        var bottom = camera?.BackgroundBottom ?? DefaultBottom;
        if (layer != Layer.OverStill)
        {
            Raylib.ClearBackground(RaylibColors.ToRaylib(top));
            _draws++;
            Raylib.DrawRectangleGradientV(0, 0, width, height, RaylibColors.ToRaylib(top.WithAlpha(1f)), RaylibColors.ToRaylib(bottom.WithAlpha(1f)));
        }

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

        if (layer == Layer.All)
        {
            _batcher.Prepare(registry.Renderers);
            ReleaseDroppedBatches();
        }

        var opaque = _batcher.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            if (layer != Layer.All && IsMoving(opaque[i]) != (layer == Layer.OverStill))
            {
                continue;
            }

            if (opaque[i].Batch is { } batch)
            {
                DrawBatch(batch);
            }
            else
            {
                DrawRenderer(opaque[i].Renderer!);
            }
        }

        if (layer == Layer.Still)
        {
            Raylib.EndMode3D();
            return;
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

    /// <summary>Whether a draw shows a renderer among the moving ones (a batch moves with any of its renderers).</summary>
    private bool IsMoving(DrawItem item)
    {
        if (item.Renderer is { } renderer)
        {
            return _moving.Contains(renderer);
        }

        var members = item.Batch!.Renderers;
        for (var i = 0; i < members.Count; i++)
        {
            if (_moving.Contains(members[i]))
            {
                return true;
            }
        }

        return false;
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

    /// <summary>A picture-size target of the layered drawing (made when first needed, remade at a new size; its content is then stale).</summary>
    private void EnsureTarget(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && (target.Texture.Width != width || target.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }

        if (target.Id == 0)
        {
            target = Raylib.LoadRenderTexture(width, height);
            _stillValid = false;
            _layeredValid = false;
        }
    }

    private void UnloadTargets()
    {
        if (_still.Id != 0)
        {
            Raylib.UnloadRenderTexture(_still);
            _still = default;
        }

        if (_layered.Id != 0)
        {
            Raylib.UnloadRenderTexture(_layered);
            _layered = default;
        }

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
