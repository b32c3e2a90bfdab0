using System.Numerics;
using Raylib_cs;
using EngineCamera = CandyWorks.Engine.Rendering.Camera;

namespace CandyWorks.Engine.Desktop;

/// <summary>The scene renderer's layered drawing: the still layer, the area that moves, and the render targets.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>The layers are out of date: the next <see cref="PresentChanges"/> starts them again.</summary>
    private void ForgetLayers()
    {
        _moving.Clear();
        _stillValid = false;
        _layeredValid = false;
        _lastArea = null;
        _particlesShown = false;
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

            if (mesh.Version != 0 || !AddBounds(mesh, r.Transform.LocalToWorld * toClip, ref min, ref max))
            {
                return false;
            }
        }

        area = ToPixels(min, max, width, height);
        return true;
    }

    /// <summary>
    /// The picture's pixels (from the bottom-left) where this frame's newcomers to the moving
    /// renderers were drawn in the still layer and are now, and the whole of every batch they were
    /// drawn in, a few pixels wider; false when one of them cannot be bounded.
    /// </summary>
    private bool NewcomersArea(EngineCamera camera, int width, int height, out PixelArea area)
    {
        area = default;
        var toClip = camera.ViewMatrix * camera.ProjectionMatrix((float)width / height);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < _newcomers.Count; i++)
        {
            var r = _newcomers[i];
            if (!r.IsAlive || r.Mesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            if (mesh.Version != 0 ||
                !AddBounds(mesh, _newcomersFrom[i] * toClip, ref min, ref max) ||
                !AddBounds(mesh, r.Transform.LocalToWorld * toClip, ref min, ref max))
            {
                return false;
            }
        }

        // A batch with a newcomer among its members is no longer drawn in the still layer.
        var opaque = _batcher.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            if (opaque[i].Batch is not { } batch || !HasNewcomer(batch))
            {
                continue;
            }

            var members = batch.Renderers;
            for (var m = 0; m < members.Count; m++)
            {
                if (members[m].IsAlive && members[m].Mesh is { VertexCount: > 0 } mesh &&
                    (mesh.Version != 0 || !AddBounds(mesh, members[m].Transform.LocalToWorld * toClip, ref min, ref max)))
                {
                    return false;
                }
            }
        }

        area = ToPixels(min, max, width, height);
        return true;
    }

    private bool HasNewcomer(Rendering.MeshBatch batch)
    {
        var members = batch.Renderers;
        for (var m = 0; m < members.Count; m++)
        {
            if (_newcomers.Contains(members[m]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The picture's pixels (from the bottom-left) the live particles cover (each a square facing
    /// the view, bounded by a cube of its size around its centre), a few pixels wider; false when
    /// one reaches behind the eye.
    /// </summary>
    private static bool ParticlesArea(World world, EngineCamera camera, int width, int height, out PixelArea area)
    {
        area = default;
        if (world.FindSystem<global::CandyWorks.Engine.Effects.ParticleSimulation>() is not { } simulation)
        {
            return true;
        }

        var toClip = camera.ViewMatrix * camera.ProjectionMatrix((float)width / height);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var systems = simulation.Systems;
        for (var s = 0; s < systems.Count; s++)
        {
            var particles = systems[s].Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var half = new Vector3(MathF.Abs(p.Size));
                if (!AddBox(p.Position - half, p.Position + half, toClip, ref min, ref max))
                {
                    return false;
                }
            }
        }

        area = ToPixels(min, max, width, height);
        return true;
    }

    /// <summary>Whether a renderer's mesh, placed as it is now, lies wholly outside <paramref name="area"/> (false when that cannot be told).</summary>
    private static bool Outside(Rendering.MeshRenderer renderer, PixelArea area, Matrix4x4 toClip, int width, int height) =>
        renderer.Mesh is { } mesh && Outside(mesh, renderer.Transform.LocalToWorld, area, toClip, width, height);

    /// <summary>
    /// Whether a mesh placed by <paramref name="placement"/> lies wholly outside <paramref name="area"/>
    /// (pixels from the bottom-left); false when that cannot be told: a mesh changed in place (its
    /// bounds may be stale) or reaching behind the eye.
    /// </summary>
    private static bool Outside(Rendering.Mesh mesh, Matrix4x4 placement, PixelArea area, Matrix4x4 toClip, int width, int height)
    {
        if (mesh.Version != 0 || mesh.VertexCount == 0)
        {
            return false;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        return AddBounds(mesh, placement * toClip, ref min, ref max) && !ToPixels(min, max, width, height).Overlaps(area);
    }

    /// <summary>Widens the box (normalised device coordinates) by the corners of a mesh's bounds; false when one lies behind the eye.</summary>
    private static bool AddBounds(Rendering.Mesh mesh, Matrix4x4 toClip, ref Vector2 min, ref Vector2 max)
    {
        var (lo, hi) = mesh.Bounds;
        return AddBox(lo, hi, toClip, ref min, ref max);
    }

    /// <summary>Widens the box (normalised device coordinates) by the corners of a box; false when one lies behind the eye.</summary>
    private static bool AddBox(Vector3 lo, Vector3 hi, Matrix4x4 toClip, ref Vector2 min, ref Vector2 max)
    {
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), toClip);
            if (clip.W <= 1e-4f)
            {
                return false;
            }

            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }

        return true;
    }

    /// <summary>The pixels of a box in normalised device coordinates, a few wider each way, within the picture; empty for an empty box.</summary>
    private static PixelArea ToPixels(Vector2 min, Vector2 max, int width, int height)
    {
        if (min.X > max.X)
        {
            return default;
        }

        const int Margin = 3;
        var x0 = (int)MathF.Floor((min.X + 1f) * 0.5f * width) - Margin;
        var y0 = (int)MathF.Floor((min.Y + 1f) * 0.5f * height) - Margin;
        var x1 = (int)MathF.Ceiling((max.X + 1f) * 0.5f * width) + Margin;
        var y1 = (int)MathF.Ceiling((max.Y + 1f) * 0.5f * height) + Margin;
        return new PixelArea(x0, y0, x1 - x0, y1 - y0).ClampTo(width, height);
    }

    /// <summary>A rectangle of the picture's pixels, from the bottom-left.</summary>
    private readonly record struct PixelArea(int X, int Y, int Width, int Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;

        /// <summary>Whether the two share a pixel.</summary>
        public bool Overlaps(PixelArea other) =>
            !IsEmpty && !other.IsEmpty && X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;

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
}
