using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace Game.Tests.Support;

/// <summary>
/// A fresh headless game world over either the shipped content folder or a temporary fixture catalogue
/// that the test fills. The game's process-wide state is as a new process has it (the world's end
/// resets it); the save key's variable is cleared before and after.
/// </summary>
public sealed class GameTestWorld : IDisposable
{
    public const string TablesRoot = "Assets/UIKit/Res/JsonText/";

    private readonly TestWorld _world;

    private GameTestWorld(string? contentRoot, PlatformKind platform = PlatformKind.Headless, Func<WorldBuilder, WorldBuilder>? more = null)
    {
        // the world's end resets the game's process-wide state; a test that never built one starts from it too
        GameProcessState.Reset();
        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, null);
        EngineLog.SetConsoleOutput(false);

        _world = new TestWorld(contentRoot, platform, b => more is null ? b.AddGame() : more(b.AddGame()));
        World.SceneLoadRequested += SceneRequests.Add;
        GameStateEvents.Entered += OnEntered;
        PublisherAnalytics.Reported += Reports.Add;
    }

    public DirectoryInfo Root => _world.Root;

    public string ContentRoot => _world.ContentRoot;

    public string DataRoot => _world.DataRoot;

    public string SavePath => DataRoot + "/UserData";

    public HeadlessPlatform Platform => _world.Platform;

    public ContentCatalog Catalog => _world.Catalog;

    public World World => _world.World;

    public HeadlessHost Host => _world.Host;

    /// <summary>Every scene address requested, in order.</summary>
    public List<string> SceneRequests { get; } = [];

    /// <summary>Every state stored by the state machine, in order.</summary>
    public List<GameType> States { get; } = [];

    public List<PublisherReport> Reports { get; } = [];

    /// <summary>
    /// Starts the game at a shipped level with the autoplayer and plays until the cut phase begins;
    /// returns that level's controller.
    /// </summary>
    public LevelBase PlayToCut(int levelNumber)
    {
        File.WriteAllText(SavePath, $$"""{"leveleId": {{levelNumber}}}""");
        Assert.True(GameBoot.Start(World));
        Assert.True(Host.RunUntil(() => GameManager.Instance.mCurrentLevel is not null, maxFrames: 20));
        var level = GameManager.Instance.mCurrentLevel!;
        AutoPlayer.Attach(World, Platform);
        Assert.True(Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameCut, maxFrames: 60 * 60));
        return level;
    }

    /// <summary>A world over the shipped content/ folder.</summary>
    public static GameTestWorld OverShippedContent() => new(RepositoryFolders.Content);

    /// <summary>A world over the shipped content/ folder that reports running on <paramref name="platform"/>.</summary>
    public static GameTestWorld OverShippedContent(PlatformKind platform) => new(RepositoryFolders.Content, platform);

    /// <summary>A world over the shipped content/ folder with the desktop edition on top.</summary>
    public static GameTestWorld WithEdition(EditionOptions? options = null) =>
        new(RepositoryFolders.Content, PlatformKind.Headless, b => b.AddDesktopEdition(options));

    /// <summary>A world over the shipped content/ folder with more added to the builder after the game's part.</summary>
    public static GameTestWorld OverShippedContent(Func<WorldBuilder, WorldBuilder> more) => new(RepositoryFolders.Content, PlatformKind.Headless, more);

    /// <summary>The desktop edition of a world made by <see cref="WithEdition"/>.</summary>
    public EditionParts Edition => World.GetSystem<EditionParts>();

    /// <summary>A world over a content folder the test made (a copy of the shipped one, say).</summary>
    public static GameTestWorld OverContent(string contentRoot) => new(contentRoot);

    /// <summary>The repository's shipped content/ folder.</summary>
    public static string ShippedContent => RepositoryFolders.Content;

    /// <summary>A world over an empty fixture catalogue (fill it with <see cref="WriteContent"/>).</summary>
    public static GameTestWorld OverFixture() => new(null);

    public static string LevelAddress(string name) => AddressPathConfig.LevelPath + name + ".scene";

    public void WriteContent(string address, string text) => _world.WriteContent(address, text);

    /// <summary>A level table of the given scene names, each scene a root carrying <typeparamref name="TLevel"/>, plus a money table.</summary>
    public void WriteLevels<TLevel>(params string[] names) where TLevel : LevelBase
    {
        var rows = names.Select((n, i) => $$"""{"id": {{(i + 1) * 10}}, "name": "{{n}}"}""");
        WriteContent(TablesRoot + "Level.txt", "[" + string.Join(",", rows) + "]");
        WriteContent(TablesRoot + "Money.txt", """[{"id": 1, "name": "a", "Value": 10, "Weight": 1}]""");
        foreach (var n in names)
        {
            WriteContent(LevelAddress(n), $$"""{ "objects": [ { "name": "{{n}}", "components": [ { "type": "{{typeof(TLevel).Name}}" } ] } ] }""");
        }
    }

    /// <summary>Creates the data managers the way start-up does and lets their loads complete.</summary>
    public void StartManagers()
    {
        DataManager.InitAllData();
        Host.Frame();
    }

    public void Dispose()
    {
        World.SceneLoadRequested -= SceneRequests.Add;
        GameStateEvents.Entered -= OnEntered;
        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, null);
        _world.Dispose();
    }

    private void OnEntered(GameType type) => States.Add(type);
}
