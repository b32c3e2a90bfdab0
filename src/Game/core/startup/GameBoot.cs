using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;

namespace QuillBaseCore;

/// <summary>How a host starts the game in a world: register the game's content types, then open the first scene.</summary>
public static class GameBoot
{
    /// <summary>The scene the application opens first; it carries the launcher.</summary>
    public const string FirstScene = "Assets/Scenes/Launcher.scene";

    /// <summary>Registers the game's component classes and reads the layer table.</summary>
    public static void Prepare(World world)
    {
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        world.Content.RegisterLoader(CandyWorks.Engine.Rendering.Texture.Load);
        LayerSettings.Load(world.Content, world.Layers);
        CandyWorks.Engine.UI.UiSystem.Attach(world);
        CheckUtil.PointerOverUIHook = static () => World.Current is { } w && CandyWorks.Engine.UI.UiSystem.Attach(w).IsPointerOverUi();
    }

    /// <summary>Prepares the world and requests the first scene; false when the first scene is missing.</summary>
    public static bool Start(World world)
    {
        Prepare(world);
        if (!world.Content.Exists(FirstScene))
        {
            return false;
        }

        world.RequestSceneLoad(FirstScene);
        return true;
    }
}
