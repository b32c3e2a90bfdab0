using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Core;

/// <summary>Keeps the named readiness flags down in every frame's hook pass (after load completions, before routines).</summary>
public sealed class FlagHolder : Component
{
    public bool HoldLevel;
    public bool HoldMoney;

    protected override void OnFrame()
    {
        if (HoldLevel)
        {
            LevelManager.Instance.isLoadSuccess = false;
        }

        if (HoldMoney)
        {
            MoneyManager.Instance.isLoadSuccess = false;
        }
    }
}

[Collection("world")]
public sealed class StartupTests
{
    private static GameTestWorld FixtureWithLauncher()
    {
        var t = GameTestWorld.OverFixture();
        t.WriteLevels<RecordingLevel>("L1", "L2");
        t.WriteContent(GameBoot.FirstScene, """{ "objects": [ { "name": "Launcher", "components": [ { "type": "Launcher" } ] } ] }""");
        return t;
    }

    [Fact]
    public void Launcher_creates_the_managers_in_order_and_starts_the_first_level_once_the_tables_are_in()
    {
        using var t = FixtureWithLauncher();
        Assert.True(GameBoot.Start(t.World));
        t.Host.Frame(); // the first scene is swapped in; its launcher creates the managers

        Assert.Equal(
            ["Launcher", "LevelManager", "MoneyManager", "Sheet1Manager", "SDKManager", "UserInfoManager", "GameManager"],
            t.World.Roots.Select(r => r.Name));
        Assert.True(UserInfoManager.Instance.isInit);
        Assert.Empty(t.States);

        t.Host.Frame(); // the table loads complete; the routine goes on in the same frame
        // The level scene swaps in at the end of that frame and its controller starts the intro.
        Assert.Equal([GameType.None, GameType.GameCreat], t.States);
        Assert.Equal(GameTestWorld.LevelAddress("L1"), t.SceneRequests.Last());
        Assert.False(Sheet1Manager.Instance.GetAllData().Count > 0); // no Sheet1 table shipped, and nobody waited for it

        t.Host.Frame(); // the level scene replaces the first scene; the managers stay
        Assert.Null(t.World.FindRoot("Launcher"));
        Assert.NotNull(t.World.FindRoot("L1"));
        Assert.NotNull(t.World.FindRoot("UIManager"));
        var level = Assert.IsType<RecordingLevel>(GameManager.Instance.mCurrentLevel);
        Assert.Equal("L1", level.mLevelBean!.name);
    }

    [Fact]
    public void Launcher_waits_for_the_level_table_before_looking_at_money_and_waits_without_limit()
    {
        using var t = FixtureWithLauncher();
        var holder = new SceneObject("Holder", t.World);
        holder.KeepAcrossSceneLoads();
        var hold = holder.AddComponent<FlagHolder>();
        hold.HoldLevel = true;
        GameBoot.Start(t.World);

        t.Host.RunFrames(200);
        Assert.Empty(t.States);

        hold.HoldLevel = false;
        LevelManager.Instance.isLoadSuccess = true; // the level table "finishes"
        hold.HoldMoney = true;
        t.Host.RunFrames(50);
        Assert.Empty(t.States);
        Assert.DoesNotContain(t.SceneRequests, a => a.Contains("Levels/", StringComparison.Ordinal));

        hold.HoldMoney = false;
        MoneyManager.Instance.isLoadSuccess = true;
        t.Host.Frame();
        // The level scene swaps in at the end of that frame and its controller starts the intro.
        Assert.Equal([GameType.None, GameType.GameCreat], t.States);
    }

    [Fact]
    public void Shipped_content_boots_into_level_one_with_the_shipped_tuning()
    {
        using var t = GameTestWorld.OverShippedContent();
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => t.World.FindRoot("Level1") is not null, maxFrames: 10));

        Assert.Equal(GameTestWorld.LevelAddress("Level1"), t.World.CurrentSceneAddress);
        Assert.Equal(Enumerable.Range(1, 24).Select(i => $"Level{i}"), LevelManager.Instance.GetAllData().Select(l => l.name));
        Assert.NotEmpty(MoneyManager.Instance.GetAllData());
        Assert.Equal("Level1", GameManager.Instance.mCurrentLevel!.mLevelBean!.name);
        Assert.True(GameManager.Instance.IsGameConfigLoaded);
        Assert.Equal(2.5f, GameManager.Instance.GameConfig.WaitForNextLevelTime);
        var level = t.World.FindRoot("Level1")!;
        Assert.NotEmpty(level.GetComponentsInDescendants<CandyWorks.Engine.Rendering.MeshRenderer>());
        Assert.Single(level.GetComponentsInDescendants<CandyWorks.Engine.Rendering.Camera>());
        Assert.Single(level.GetComponentsInDescendants<CandyWorks.Engine.Rendering.DirectionalLight>());
    }
}
