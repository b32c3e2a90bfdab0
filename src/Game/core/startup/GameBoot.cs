using CandyWorks.Engine;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>How a host starts the game in a world: the game's part of the world builder, then the first scene.</summary>
public static class GameBoot
{
    /// <summary>The scene the application opens first; it carries the launcher.</summary>
    public const string FirstScene = "Assets/Scenes/Launcher.scene";

    /// <summary>
    /// The game's part of a world: its component classes, the reset of its process-wide state at the
    /// world's end, and once built, the layer table and the pointer check.
    /// </summary>
    public static WorldBuilder AddGame(this WorldBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder
            .AddComponentTypes(typeof(GameBoot).Assembly)
            .AddSystem<GameWorldEnd>(WorldStage.Application)
            .WhenBuilt(Prepare);
    }

    /// <summary>
    /// Reads the layer table and points the "is the pointer over UI" check at <paramref name="world"/>.
    /// The builder does it; a test that writes a fixture catalogue afterwards does it again.
    /// </summary>
    public static void Prepare(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        LayerSettings.Load(world.Content, world.Layers);
        CheckUtil.PointerOverUIHook = () => world.FindSystem<UiSystem>()?.IsPointerOverUi() == true;
    }

    /// <summary>Requests the first scene; false when it is missing.</summary>
    public static bool Start(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Content.Exists(FirstScene))
        {
            return false;
        }

        world.RequestSceneLoad(FirstScene);
        return true;
    }
}
