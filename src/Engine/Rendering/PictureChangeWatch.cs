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
/// Besides the verdict it says what kind of change it saw, so a host can redraw only part of the
/// picture: <see cref="ViewChanged"/> (nothing of the last 3D picture is reusable),
/// <see cref="MovedRenderers"/> (the same renderers in the same order, some of them placed,
/// coloured or shaped differently), <see cref="ParticlesLive"/> and <see cref="UiChanged"/>.
/// </summary>
public sealed class PictureChangeWatch
{
    private RendererState[] _renderers = new RendererState[64];
    private int _rendererCount;
    private UiState[] _ui = new UiState[64];
    private int _uiCount;
    private SceneState _scene;
    private bool _hasPicture;
    private readonly List<MeshRenderer> _moved = [];
    private readonly List<Matrix4x4> _movedFrom = [];

    /// <summary>
    /// From the last <see cref="Update"/>: the picture's size, the camera, the light, the
    /// background or the list of drawn renderers changed (or there was no recorded picture).
    /// </summary>
    public bool ViewChanged { get; private set; }

    /// <summary>
    /// From the last <see cref="Update"/> when <see cref="ViewChanged"/> is false: the renderers
    /// whose mesh, placement, colour, gloss or order changed. Empty otherwise.
    /// </summary>
    public IReadOnlyList<MeshRenderer> MovedRenderers => _moved;

    /// <summary>
    /// For each of <see cref="MovedRenderers"/>, its world placement in the last picture, or
    /// <see cref="NotBounded"/> when its mesh was another one or another version then (its old
    /// place cannot be bounded from the mesh it has now).
    /// </summary>
    public IReadOnlyList<Matrix4x4> MovedFrom => _movedFrom;

    /// <summary>The placement <see cref="MovedFrom"/> gives for a renderer whose old place is not known (all zeros).</summary>
    public static readonly Matrix4x4 NotBounded;

    /// <summary>From the last <see cref="Update"/>: particles were live (they change every frame).</summary>
    public bool ParticlesLive { get; private set; }

    /// <summary>From the last <see cref="Update"/>: a UI draw item differed.</summary>
    public bool UiChanged { get; private set; }

    /// <summary>
    /// Compares the world with the last recorded picture and records it as it is now. True when
    /// anything visible differs (always true on the first call and after <see cref="Forget"/>).
    /// </summary>
    public bool Update(World world, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        var view = !_hasPicture;
        _hasPicture = true;
        _moved.Clear();
        _movedFrom.Clear();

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
            view = true;
        }

        // Without a camera only the background is drawn; the meshes cannot show.
        if (registry is not null && camera is not null)
        {
            view |= CompareRenderers(registry.Renderers);
        }
        else if (_rendererCount != 0)
        {
            _rendererCount = 0;
            view = true;
        }

        if (view)
        {
            _moved.Clear();
            _movedFrom.Clear();
        }

        var particlesLive = false;
        if (world.FindSystem<ParticleSimulation>() is { } particles)
        {
            var systems = particles.Systems;
            for (var i = 0; i < systems.Count; i++)
            {
                if (systems[i].Particles.Length > 0)
                {
                    particlesLive = true;
                    break;
                }
            }
        }

        var ui = false;
        if (world.FindSystem<UiSystem>() is { } uiSystem)
        {
            ui = CompareUi(uiSystem.DrawList);
        }
        else if (_uiCount != 0)
        {
            _uiCount = 0;
            ui = true;
        }

        // The frame after the last particles died changes too: they must leave the picture.
        var particlesEnded = ParticlesLive && !particlesLive;
        ViewChanged = view;
        ParticlesLive = particlesLive;
        UiChanged = ui;
        return view || _moved.Count > 0 || particlesLive || particlesEnded || ui;
    }

    /// <summary>The next <see cref="Update"/> reports a change (the shown picture was lost or replaced).</summary>
    public void Forget() => _hasPicture = false;

    /// <summary>Records the renderers as they are now; true when the list itself (count or order) changed. Renderers that changed in place go to <see cref="_moved"/>.</summary>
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
            if (changed || !ReferenceEquals(r, _renderers[i].Renderer))
            {
                _renderers[i] = state;
                changed = true;
            }
            else if (!state.Equals(_renderers[i]))
            {
                var before = _renderers[i];
                _movedFrom.Add(ReferenceEquals(before.Mesh, mesh) && before.MeshVersion == state.MeshVersion ? before.Placement : NotBounded);
                _renderers[i] = state;
                _moved.Add(r);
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
