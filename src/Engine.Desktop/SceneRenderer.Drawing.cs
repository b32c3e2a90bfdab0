using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using Raylib_cs;
using EngineCamera = CandyWorks.Engine.Rendering.Camera;
using EngineColor = CandyWorks.Engine.Mathematics.Color;

namespace CandyWorks.Engine.Desktop;

/// <summary>The scene renderer's drawing of one picture: the 3D scene in its order, batches, renderers and overlays.</summary>
internal sealed partial class SceneRenderer
{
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

    /// <summary>
    /// Draws the picture, or one layer of it (<paramref name="layer"/>). With <paramref name="within"/>
    /// (the scissor's pixels, from the bottom-left) meshes whose bounds fall wholly outside it are left
    /// out: they could not touch a pixel there, and the software rasteriser would still shade their vertices.
    /// </summary>
    private void DrawScene(World world, RenderRegistry? registry, EngineCamera? camera, int width, int height, Layer layer = Layer.All, PixelArea? within = null)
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
        Shader.SetScene(direction, lightColor, ambient, _eye);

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

        if (layer == Layer.All && !_batchesPrepared)
        {
            _batcher.Prepare(registry.Renderers);
            ReleaseDroppedBatches();
        }

        _batchesPrepared = false;
        var toClip = within.HasValue ? camera.ViewMatrix * camera.ProjectionMatrix((float)width / height) : default;

        var opaque = _batcher.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            if (layer != Layer.All && IsMoving(opaque[i]) != (layer == Layer.OverStill))
            {
                continue;
            }

            if (opaque[i].Batch is { } batch)
            {
                DrawBatch(batch, within, toClip, width, height);
            }
            else if (within is not { } area || !Outside(opaque[i].Renderer!, area, toClip, width, height))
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
                if (within is not { } area || !Outside(_transparent[i], area, toClip, width, height))
                {
                    DrawRenderer(_transparent[i]);
                }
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

    /// <summary>The draws of this frame's batches and renderers that show a moving renderer, counted up to just past <paramref name="limit"/>.</summary>
    private int MovingDraws(int limit)
    {
        var count = 0;
        var opaque = _batcher.Opaque;
        for (var i = 0; i < opaque.Count && count <= limit; i++)
        {
            count += IsMoving(opaque[i]) ? 1 : 0;
        }

        var transparent = _batcher.Transparent;
        for (var i = 0; i < transparent.Count && count <= limit; i++)
        {
            count += _moving.Contains(transparent[i]) ? 1 : 0;
        }

        return count;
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

    private void DrawBatch(MeshBatch batch, PixelArea? within, Matrix4x4 toClip, int width, int height)
    {
        var meshes = batch.Meshes;
        var placement = batch.Parent.LocalToWorld;
        for (var i = 0; i < meshes.Count; i++)
        {
            if (within is { } area && Outside(meshes[i], placement, area, toClip, width, height))
            {
                continue;
            }

            if (_meshes.Get(meshes[i]) is { } gpu)
            {
                Shader.Draw(gpu, placement, White, batch.Gloss);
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

        Shader.Draw(gpu, r.Transform.LocalToWorld, RaylibColors.ToRaylib(r.Color), r.Gloss);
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

    private static Vector3 ToVector(EngineColor c) => new(c.R, c.G, c.B);
}
