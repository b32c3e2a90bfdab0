using CandyWorks.Engine.Hosting;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// Something the desktop renderer draws each frame besides the meshes: particles, the UI, debug
/// overlays. Passes run in the order <see cref="DesktopWorld.AddTo"/> lists them.
/// </summary>
public interface IDesktopDrawPass
{
    /// <summary>Inside the 3D pass, with the main camera's projection set (after the meshes).</summary>
    void DrawInScene(World world, Raylib_cs.Camera3D camera);

    /// <summary>After the 3D pass, in screen pixels of the game picture (origin top-left, as raylib draws).</summary>
    void DrawOverlay(World world, int width, int height);
}

/// <summary>The desktop's draw passes of one world, in drawing order.</summary>
public sealed class DesktopDrawPasses : WorldSystem
{
    private readonly List<IDesktopDrawPass> _passes = [];

    public IReadOnlyList<IDesktopDrawPass> Passes => _passes;

    /// <summary>The UI pass (fonts, textures on the GPU).</summary>
    public UI.UiDrawPass Ui { get; } = new();

    protected override void OnAttached()
    {
        _passes.Add(new Effects.ParticleDrawPass());
        _passes.Add(Ui);
    }
}

/// <summary>The desktop backend's part of a world: one call on the builder.</summary>
public static class DesktopWorld
{
    /// <summary>
    /// Adds the desktop's systems (the draw passes: particles inside the 3D pass, then the UI over
    /// it). The sound device joins the world when a <see cref="DesktopHost"/> starts running it.
    /// </summary>
    public static WorldBuilder AddDesktop(this WorldBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder.AddSystem<DesktopDrawPasses>(WorldStage.Backend);
    }
}
