using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using Raylib_cs;
using EngineCamera = CandyWorks.Engine.Rendering.Camera;
using EngineColor = CandyWorks.Engine.Mathematics.Color;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// Draws a world's picture into a render texture of the picture's size: the main camera's background
/// gradient, opaque meshes, then transparent meshes (by sorting order, far to near within an order),
/// the 3D draw passes, then the overlay passes. Needs a GL context; main thread only.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly EngineColor DefaultTop = new(0.98f, 0.90f, 0.93f);
    private static readonly EngineColor DefaultBottom = new(0.93f, 0.85f, 0.95f);
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));

    private readonly LitShader _shader = new();
    private readonly GpuMeshCache _meshes = new();
    private readonly List<MeshRenderer> _transparent = [];
    private readonly Comparison<MeshRenderer> _transparentOrder;
    private readonly bool _antialiasing;
    private RenderTexture2D _picture;
    private RenderTexture2D _scene;
    private Vector3 _eye;
    private int _framesSinceSweep;

    public SceneRenderer(bool antialiasing)
    {
        _antialiasing = antialiasing;
        _transparentOrder = CompareTransparent;
    }

    /// <summary>The finished picture of the last frame (stored upside down, as GL render targets are).</summary>
    public RenderTexture2D Picture => _picture;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Number of meshes with a GPU copy.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Renders <paramref name="world"/> into <see cref="Picture"/> at the given picture size.</summary>
    public void Render(World world, int width, int height)
    {
        EnsureTargets(width, height);
        var registry = world.FindSystem<RenderRegistry>();
        var camera = registry?.MainCamera;

        // Without a camera the scene is only its background: nothing to smooth, so no double-size pass.
        if (_antialiasing && camera is not null)
        {
            EnsureSceneTarget();
            Raylib.BeginTextureMode(_scene);
            DrawScene(world, registry, camera, width * 2, height * 2);
            Raylib.EndTextureMode();

            Raylib.BeginTextureMode(_picture);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // Bilinear filtering at exactly half size averages each 2 x 2 block: four samples per pixel.
            var source = new Rectangle(0, 0, _scene.Texture.Width, -_scene.Texture.Height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_scene.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.BeginTextureMode(_picture);
            DrawScene(world, registry, camera, width, height);
        }

        var passes = world.FindSystem<DesktopDrawPasses>()?.Passes ?? [];
        for (var i = 0; i < passes.Count; i++)
        {
            passes[i].DrawOverlay(world, width, height);
        }

        Raylib.EndTextureMode();

        if (++_framesSinceSweep >= 600)
        {
            _framesSinceSweep = 0;
            _meshes.ReleaseUnused();
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
        UnloadTargets();
    }

    private void DrawScene(World world, RenderRegistry? registry, EngineCamera? camera, int width, int height)
    {
        var top = camera?.Background ?? DefaultTop;
        var bottom = camera?.BackgroundBottom ?? DefaultBottom;
        Raylib.ClearBackground(RaylibColors.ToRaylib(top));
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

        var renderers = registry.Renderers;
        _transparent.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Color.A < 1f)
            {
                _transparent.Add(r);
                continue;
            }

            DrawRenderer(r);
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

    private void EnsureTargets(int width, int height)
    {
        if (width == Width && height == Height && _picture.Id != 0)
        {
            return;
        }

        UnloadTargets();
        Width = width;
        Height = height;
        _picture = Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>The double-size target of the smoothed scene, made when a camera first needs it.</summary>
    private void EnsureSceneTarget()
    {
        if (_scene.Id == 0)
        {
            _scene = Raylib.LoadRenderTexture(Width * 2, Height * 2);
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
