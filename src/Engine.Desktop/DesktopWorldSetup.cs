using CandyWorks.Engine;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// Something the desktop renderer draws each frame besides the meshes: particles, the UI, debug
/// overlays. Passes run in ascending <see cref="Order"/>.
/// </summary>
public interface IDesktopDrawPass
{
    int Order { get; }

    /// <summary>Inside the 3D pass, with the main camera's projection set (after the meshes).</summary>
    void DrawInScene(World world, Raylib_cs.Camera3D camera);

    /// <summary>After the 3D pass, in screen pixels of the game picture (origin top-left, as raylib draws).</summary>
    void DrawOverlay(World world, int width, int height);
}

/// <summary>
/// The one place where desktop back-ends of engine modules join a world: the host calls
/// <see cref="Configure"/> once the window is open and the world exists. Each module adds its line.
/// </summary>
public static class DesktopWorldSetup
{
    private static readonly List<IDesktopDrawPass> Passes = [];

    /// <summary>The registered draw passes in drawing order.</summary>
    public static IReadOnlyList<IDesktopDrawPass> DrawPasses => Passes;

    public static void AddDrawPass(IDesktopDrawPass pass)
    {
        Passes.Add(pass);
        Passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Attaches the desktop back-ends (audio, particle drawing, UI drawing ...) to <paramref name="world"/>.</summary>
    public static void Configure(World world)
    {
        _ = world;
        Audio.DesktopAudio.Attach(world);
        AddDrawPass(new Effects.ParticleDrawPass());
    }
}
