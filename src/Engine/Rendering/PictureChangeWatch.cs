using System.Numerics;
using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.UI;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// Tells a host whether the picture of a world could differ from the one it drew last: it keeps
/// what the last drawn picture was made of (picture size, the main camera's view and background,
/// the key light, every drawn renderer's mesh, placement, colour, gloss and order, every UI draw
/// item's graphic, placement, rectangle, colour, fade, texture and text) and compares it with the
/// world as it is now. Live particles always count as a change. A host that is told nothing
/// changed may show the last picture again instead of drawing it. The comparison is exact (no
/// tolerance) and allocates nothing once its lists have grown to the scene's size.
/// </summary>
public sealed class PictureChangeWatch
{
    private RendererState[] _renderers = new RendererState[64];
    private int _rendererCount;
    private UiState[] _ui = new UiState[64];
    private int _uiCount;
    private SceneState _scene;
    private bool _hasPicture;

    /// <summary>
    /// Compares the world with the last recorded picture and records it as it is now. True when
    /// anything visible differs (always true on the first call and after <see cref="Forget"/>).
    /// </summary>
    public bool Update(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        var changed = !_hasPicture;
        _hasPicture = true;

        var registry = world.FindSystem<RenderRegistry>();
        var camera = registry?.MainCamera;
        var light = registry?.KeyLight;
        var scene = new SceneState(width, height, camera is not null, camera?.ViewPosition ?? default,
            camera?.ViewRotation ?? default, camera?.ViewFieldOfView ?? 0f, camera?.Near ?? 0f, camera?.Far ?? 0f,
            camera?.Background ?? default, camera?.BackgroundBottom ?? default, light is not null,
            light?.Direction ?? default, light?.Color ?? default, light?.Intensity ?? 0f, light?.Ambient ?? default);
        if (!scene.Equals(_scene))
        {
            _scene = scene;
            changed = true;
        }

        // Without a camera only the background is drawn; the meshes cannot show.
        if (registry is not null && camera is not null)
        {
            changed |= CompareRenderers(registry.Renderers);
        }
        else if (_rendererCount != 0)
        {
            _rendererCount = 0;
            changed = true;
        }

        if (world.FindSystem<ParticleSimulation>() is { } particles)
        {
            var systems = particles.Systems;
            for (var i = 0; i < systems.Count; i++)
            {
                if (systems[i].Particles.Length > 0)
                {
                    changed = true;
                    break;
                }
            }
        }

        if (world.FindSystem<UiSystem>() is { } ui)
        {
            changed |= CompareUi(ui.DrawList);
        }
        else if (_uiCount != 0)
        {
            _uiCount = 0;
            changed = true;
        }

        return changed;
    }

    /// <summary>The next <see cref="Update"/> reports a change (the shown picture was lost or replaced).</summary>
    public void Forget() => _hasPicture = false;

    private bool CompareRenderers(IReadOnlyList<MeshRenderer> renderers)
    {
        var changed = renderers.Count != _rendererCount;
        if (_renderers.Length < renderers.Count)
        {
            Array.Resize(ref _renderers, Math.Max(renderers.Count, _renderers.Length * 2));
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var state = new RendererState(r, mesh, mesh?.Version ?? 0, r.Transform.LocalToWorld, r.Color, r.Gloss, r.SortingOrder);
            if (changed || !state.Equals(_renderers[i]))
            {
                _renderers[i] = state;
                changed = true;
            }
        }

        // Drop references to renderers that left, so the watch keeps nothing alive.
        Array.Clear(_renderers, renderers.Count, Math.Max(_rendererCount - renderers.Count, 0));
        _rendererCount = renderers.Count;
        return changed;
    }

    private bool CompareUi(IReadOnlyList<UiDrawItem> list)
    {
        var changed = list.Count != _uiCount;
        if (_ui.Length < list.Count)
        {
            Array.Resize(ref _ui, Math.Max(list.Count, _ui.Length * 2));
        }

        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var g = item.Graphic;
            object? look = g switch
            {
                Image image => image.Sprite,
                RawImage raw => raw.Texture,
                _ => null,
            };
            var label = g as Label;
            var rect = g.Transform is RectTransform rt ? rt.Rect : default;
            var state = new UiState(g, g.IsAlive, item.ToScreen, item.Alpha, rect, g.Color, g.Material, look,
                label?.TextVersion ?? 0, label?.FontSize ?? 0f, label?.Alignment ?? default, label?.ShrinkToFit ?? false);
            if (changed || !state.Equals(_ui[i]))
            {
                _ui[i] = state;
                changed = true;
            }
        }

        Array.Clear(_ui, list.Count, Math.Max(_uiCount - list.Count, 0));
        _uiCount = list.Count;
        return changed;
    }

    private readonly record struct SceneState(
        int Width, int Height, bool HasCamera, Vector3 Eye, Quaternion Rotation, float FieldOfView, float Near, float Far,
        Color Top, Color Bottom, bool HasLight, Vector3 LightDirection, Color LightColor, float Intensity, Color Ambient);

    private readonly record struct RendererState(
        MeshRenderer Renderer, Mesh? Mesh, int MeshVersion, Matrix4x4 Placement, Color Color, float Gloss, int SortingOrder);

    private readonly record struct UiState(
        UiGraphic Graphic, bool Alive, Matrix4x4 ToScreen, float Alpha, UiRect Rect, Color Color, UiMaterial? Material,
        object? Look, int TextVersion, float FontSize, TextAlign Alignment, bool Shrink);
}
