using System.Numerics;
using CandyWorks.Engine.Rendering;
using Raylib_cs;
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
internal sealed partial class SceneRenderer : IDisposable
{
    /// <summary>What a presented frame did, for looking at what a slow frame cost.</summary>
    [Flags]
    public enum FrameNotes
    {
        None = 0,

        /// <summary>Drawn whole (a change of view, too much moving, smoothing).</summary>
        Whole = 1,

        /// <summary>Layered, the still layer drawn again for renderers that started to move.</summary>
        StillForNewcomers = 2,

        /// <summary>Layered, the still layer drawn again because batches were merged or taken apart.</summary>
        StillForBatches = 4,

        /// <summary>Layered, the whole picture drawn over the still layer.</summary>
        WholeRegion = 8,

        /// <summary>Layered, only the part the moving renderers cover.</summary>
        Partial = 16,

        /// <summary>A mesh was uploaded.</summary>
        Upload = 32,
    }

    private const float DegreesToRadians = MathF.PI / 180f;
    private static readonly EngineColor DefaultTop = new(0.98f, 0.90f, 0.93f);
    private static readonly EngineColor DefaultBottom = new(0.93f, 0.85f, 0.95f);
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));

    // Compiled when the first mesh is drawn, not in a first frame that shows only the background.
    private LitShader? _litShader;
    private readonly GpuMeshCache _meshes = new();
    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);
    private readonly DrawBatcher _batcher = new();
    private readonly List<MeshRenderer> _transparent = [];
    private readonly List<MeshRenderer> _preparing = [];
    private int _prepared;
    private int _uploadsBeforeQueue;
    private readonly HashSet<CandyWorks.Engine.Rendering.Mesh> _drawnMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Comparison<MeshRenderer> _transparentOrder;
    private readonly bool _antialiasing;
    private RenderTexture2D _picture;
    private RenderTexture2D _scene;

    // Layered drawing (see PresentChanges): the background and the opaque meshes that keep still,
    // and the last 3D picture (that plus the moving and transparent meshes and the in-scene passes).
    private RenderTexture2D _still;
    private RenderTexture2D _layered;
    private readonly HashSet<MeshRenderer> _moving = [];
    private readonly List<MeshRenderer> _newcomers = [];
    private readonly List<Matrix4x4> _newcomersFrom = [];
    private bool _stillValid;
    private bool _layeredValid;
    private bool _batchesPrepared;
    private bool _particlesShown;
    private int _batchVersion = -1;
    private PixelArea? _lastArea;
    private Vector3 _eye;
    private int _framesSinceSweep;
    private int _draws;

    private LitShader Shader => _litShader ??= new LitShader();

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

    /// <summary>What the last presented frame did (for the window bench's look at its slow frames).</summary>
    public FrameNotes LastFrameNotes { get; private set; }

    /// <summary>Real seconds the last frame presented into the window spent in raylib's end of frame.</summary>
    public double LastPresentSeconds { get; private set; }

    /// <summary>Draw calls of the last drawn picture (meshes, the background, flushed batches).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Draws the frame into the window's back buffer and presents it: black bars, the picture in
    /// its place. The caller's frame ends here (raylib swaps the buffers and reads input).
    /// </summary>
    public void Present(World world, PictureLayout layout)
    {
        LastFrameLayered = false;
        LastFrameNotes |= FrameNotes.Whole;
        ForgetLayers();
        PresentStraight(world, layout);
    }

    /// <summary>
    /// Draws (a renderer of its own, or a batch with a moving member) that may be on the move with
    /// the still part of the 3D picture kept; more and the whole picture is drawn. A slice of two
    /// dozen parts falling as one batch counts once.
    /// </summary>
    public const int MaxMovingDraws = 64;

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
        LastFrameNotes = GpuMeshCache.UploadsStarted();
        var registry = world.FindSystem<RenderRegistry>();
        var camera = registry?.MainCamera;
        if (_antialiasing || camera is null || registry is null || watch.ViewChanged)
        {
            Present(world, layout);
            return;
        }

        var moved = watch.MovedRenderers;
        _newcomers.Clear();
        _newcomersFrom.Clear();
        for (var i = 0; i < moved.Count; i++)
        {
            if (_moving.Add(moved[i]))
            {
                _newcomers.Add(moved[i]);
                _newcomersFrom.Add(watch.MovedFrom[i]);
            }
        }

        var newcomers = _newcomers.Count > 0;

        // A frame after the last particles died draws once more, where they were.
        var drawAgain = moved.Count > 0 || watch.ParticlesLive || _particlesShown || !_layeredValid;
        if (drawAgain)
        {
            _batcher.Prepare(registry.Renderers);
            ReleaseDroppedBatches();
            _batchesPrepared = true;
        }

        if (_moving.Count > MaxMovingDraws && MovingDraws(MaxMovingDraws) > MaxMovingDraws)
        {
            // Too much moves for the still part to save anything.
            Present(world, layout);
            return;
        }

        _batchesPrepared = false;
        _draws = 0;
        LastFrameLayered = true;
        var width = layout.Width;
        var height = layout.Height;
        EnsureTarget(ref _still, width, height);
        EnsureTarget(ref _layered, width, height);
        if (drawAgain)
        {
            if (_batcher.Version != _batchVersion)
            {
                _batchVersion = _batcher.Version;
                _stillValid = false;
            }

            // Only the part of the picture the moving renderers and the particles cover, now and
            // when last drawn, is drawn again, unless the still layer is new or one of them cannot
            // be bounded on the screen.
            // Renderers that start to move leave the still layer: it is drawn again where they (and
            // the batches they were drawn in) were and are, when that can be bounded, else whole.
            var stillArea = default(PixelArea);
            var stillPart = newcomers && _stillValid && _layeredValid && NewcomersArea(camera, width, height, out stillArea);
            var whole = (newcomers && !stillPart) || !_stillValid || !_layeredValid;
            if (newcomers || !_stillValid)
            {
                LastFrameNotes |= newcomers ? FrameNotes.StillForNewcomers : FrameNotes.StillForBatches;
                Raylib.BeginTextureMode(_still);
                if (stillPart)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(stillArea.X, stillArea.Y, stillArea.Width, stillArea.Height);
                }

                if (!stillPart || !stillArea.IsEmpty)
                {
                    DrawScene(world, registry, camera, width, height, Layer.Still, stillPart ? stillArea : null);
                }

                Rlgl.DrawRenderBatchActive();
                if (stillPart)
                {
                    Rlgl.DisableScissorTest();
                }

                Raylib.EndTextureMode();
                _stillValid = true;
            }

            var bounded = MovingArea(camera, width, height, out var area);
            if (bounded && watch.ParticlesLive)
            {
                bounded = ParticlesArea(world, camera, width, height, out var particles);
                area = area.Union(particles);
            }

            _particlesShown = watch.ParticlesLive;
            var region = whole || !bounded || !_lastArea.HasValue ? new PixelArea(0, 0, width, height) : area.Union(_lastArea.Value).Union(stillArea).ClampTo(width, height);
            _lastArea = bounded ? area : null;
            Raylib.BeginTextureMode(_layered);
            CopyStill(region);
            var partial = region.Width < width || region.Height < height;
            LastFrameNotes |= partial ? FrameNotes.Partial : FrameNotes.WholeRegion;
            if (partial)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(region.X, region.Y, region.Width, region.Height);
            }

            if (!region.IsEmpty)
            {
                DrawScene(world, registry, camera, width, height, Layer.OverStill, partial ? region : null);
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
        FinishWindowFrame(world, layout);
    }

    /// <summary>
    /// Ends a frame drawn into the window's picture rectangle: the UI and other overlays over it, the
    /// window's own viewport back, the back buffer kept if asked, then presents.
    /// </summary>
    private void FinishWindowFrame(World world, PictureLayout layout)
    {
        DrawOverlays(world, layout.Width, layout.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, layout.WindowWidth, layout.WindowHeight);
        LoadPictureProjection(layout.WindowWidth, layout.WindowHeight);
        LastDrawCalls = _draws;
        if (KeepBackBuffer)
        {
            LastBackBuffer = PictureFile.ReadWindow(layout);
        }

        var presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFrameNotes |= GpuMeshCache.UploadsSince();
        Raylib.EndDrawing();
        LastPresentSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(presentStart).TotalSeconds;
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

        FinishWindowFrame(world, layout);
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
        _uploadsBeforeQueue = GpuMeshCache.UploadCount;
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
            ReleaseOtherMeshes();
            _preparing.Clear();
            _prepared = 0;
            // The scene is loaded and on the GPU: from now on what the C heaps free goes back to the system.
            NativeHeap.StartReturningFreePages();
        }
    }

    /// <summary>
    /// Once a scene's meshes are on the GPU: frees the copies, uploaded before the scene was queued, of
    /// meshes that neither its renderers nor the batches draw.
    /// </summary>
    private void ReleaseOtherMeshes()
    {
        var drawn = _drawnMeshes;
        foreach (var r in _preparing)
        {
            if (r.IsAlive && r.Mesh is { } mesh)
            {
                drawn.Add(mesh);
            }
        }

        var opaque = _batcher.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            if (opaque[i].Batch is { } batch)
            {
                drawn.UnionWith(batch.Meshes);
            }
        }

        _meshes.ReleaseAllBut(drawn, _uploadsBeforeQueue);
        drawn.Clear();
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
        _litShader?.Dispose();
        UnloadTargets();
    }
}
