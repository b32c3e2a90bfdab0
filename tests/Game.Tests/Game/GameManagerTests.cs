/*
 * Drives GameManager through its game states in a test world and checks which level row loads,
 * what each state starts on the level, what is reported, and how long the end and failure states
 * wait. Tests build the world through WithLevels or straight from GameTestWorld, call
 * SetGameState, step time with t.Host, then read the recorded States, SceneRequests and Reports.
 * The managers are reached through static Instance properties, so these tests belong to the
 * "world" collection, whose tests xUnit runs one after another, and each disposes its world at the
 * end.
 */
using CandyWorks.Engine.Diagnostics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Game;

[Collection("world")]
public sealed class GameManagerTests
{
    private static readonly string[] FiveLevels = ["L1", "L2", "L3", "L4", "L5"];

    /// <summary>A world with five level scenes, the managers created, and (optionally) a level loaded.</summary>
    private static GameTestWorld WithLevels(int savedLevel = 1, bool loadLevel = true)
    {
        // The saved number has to be set before the None state is entered, because that state
        // picks the row from it. With loadLevel false the caller makes that first change itself
        // and sees the request it causes.
        var t = GameTestWorld.OverFixture();
        t.WriteLevels<RecordingLevel>(FiveLevels);
        t.StartManagers();
        UserInfoManager.Instance._data.leveleId = savedLevel;
        if (loadLevel)
        {
            GameManager.Instance.SetGameState(GameType.None, true);
            // Entering None only requests the scene; the level object exists after the next frame,
            // so mCurrentLevel cannot be read before this.
            t.Host.Frame();
            // The new level's controller has started its intro on creation.
            ((RecordingLevel)GameManager.Instance.mCurrentLevel!).Calls.Clear();
            // Loading has already recorded a None and a GameCreat state and a scene request.
            // Clearing them lets a test compare the whole lists with just what its own calls
            // caused.
            t.States.Clear();
            t.SceneRequests.Clear();
            t.Reports.Clear();
        }

        return t;
    }

    [Theory]
    [InlineData(1, "L1")]
    [InlineData(3, "L3")]
    [InlineData(5, "L5")]
    [InlineData(0, "L1")]
    [InlineData(-4, "L1")]
    public void Saved_level_number_picks_its_row_and_numbers_below_one_play_the_first(int savedLevel, string expected)
    {
        using var t = WithLevels(savedLevel, loadLevel: false);
        // Saved numbers count rows from one: 3 picks L3 and 5 the last row, while 0 and -4 are
        // raised to the first. The request is recorded inside this call, before a frame runs.
        GameManager.Instance.SetGameState(GameType.None, true);

        Assert.Equal(GameTestWorld.LevelAddress(expected), Assert.Single(t.SceneRequests));
        t.Host.Frame();
        Assert.Equal(expected, GameManager.Instance.mCurrentLevel!.mLevelBean!.name);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(40)]
    public void A_number_beyond_the_table_picks_rows_at_random_from_the_whole_table(int savedLevel)
    {
        using var t = WithLevels(savedLevel, loadLevel: false);
        // No frame runs between the calls, so only requests pile up. If the five rows are equally
        // likely, the chance that 200 picks miss a given one is 0.8 to the power 200, about 4e-20,
        // so the random choice does not make the test flaky.
        for (var i = 0; i < 200; i++)
        {
            GameManager.Instance.SetGameState(GameType.None, true);
        }

        var picked = t.SceneRequests.Distinct().Order().ToArray();
        Assert.Equal(FiveLevels.Select(GameTestWorld.LevelAddress).Order(), picked);
    }

    [Fact]
    public void An_empty_level_table_loads_nothing_and_stays_in_none()
    {
        using var t = GameTestWorld.OverFixture();
        t.StartManagers();
        GameManager.Instance.SetGameState(GameType.None, true);
        t.Host.RunFrames(3);

        Assert.Equal([GameType.None], t.States);
        Assert.Empty(t.SceneRequests);
    }

    [Theory]
    [InlineData(GameType.GameCreat, "BeginCreat")]
    [InlineData(GameType.GameChoose, "BeginChoose")]
    [InlineData(GameType.GameChangeState, "BeginChangeState")]
    [InlineData(GameType.GameCut, "BeginCut")]
    public void Each_phase_state_starts_its_phase_on_the_level_inside_the_call(GameType state, string call)
    {
        using var t = WithLevels();
        var level = (RecordingLevel)GameManager.Instance.mCurrentLevel!;

        // No frame is run before the checks, so a phase that started later, in an update, would
        // leave Calls empty here.
        GameManager.Instance.SetGameState(state, false);

        Assert.Equal(state, GameManager.Instance.currentGameType);
        Assert.Equal([call], level.Calls);
        Assert.Equal([state], t.States);
        var started = t.Reports.Where(r => r.Kind == PublisherAnalytics.GameStartedKind).ToList();
        // Only GameCreat counts as the start of a level. Its report carries a null LevelComplete
        // because there is no outcome yet.
        Assert.Equal(state == GameType.GameCreat ? 1 : 0, started.Count);
        Assert.All(started, r => Assert.Null(r.LevelComplete));
    }

    [Fact]
    public void Show_without_a_reveal_passes_to_end_in_the_same_call_and_reports_once()
    {
        using var t = WithLevels();
        GameManager.Instance.SetGameState(GameType.GameShow, true);

        // GameEnd is entered from within the GameShow call, so both states are recorded without a
        // frame. The single finish report shows that passing through both does not report twice.
        Assert.Equal([GameType.GameShow, GameType.GameEnd], t.States);
        Assert.Equal(GameType.GameEnd, GameManager.Instance.currentGameType);
        Assert.Equal([new PublisherReport(PublisherAnalytics.GameFinishedKind, true, 0)], t.Reports);
    }

    [Fact]
    public void End_reports_waits_the_tuned_time_then_raises_the_level_and_loads_the_next_even_when_called_with_false()
    {
        using var t = WithLevels(savedLevel: 2);
        UtilsLog.isDebug = true;
        using var log = new LogCapture();
        var wait = GameManager.Instance.GameConfig.WaitForNextLevelTime;

        GameManager.Instance.SetGameState(GameType.GameEnd, false);
        Assert.Equal([new PublisherReport(PublisherAnalytics.GameFinishedKind, true, 0)], t.Reports);
        Assert.Contains("[APP]:过关成功", log.Errors);

        // Checks just before and just after the wait: with a wait of 2 seconds they fall at 1.9
        // and 2.1. The level number must not rise early, since it decides which row loads next.
        t.Host.RunSeconds(wait - 0.1);
        Assert.Equal(2, UserInfoManager.Instance.levelId);
        Assert.Empty(t.SceneRequests);

        t.Host.RunSeconds(0.2);
        Assert.Equal(3, UserInfoManager.Instance.levelId);
        // None is entered when the wait ends and requests the scene; GameCreat follows once the
        // new level is created and starts its intro.
        Assert.Equal([GameType.GameEnd, GameType.None, GameType.GameCreat], t.States);
        Assert.Equal([GameTestWorld.LevelAddress("L3")], t.SceneRequests);
    }

    [Fact]
    public void Failure_waits_keeps_the_level_number_and_reloads_the_row_chosen_for_this_scene()
    {
        using var t = WithLevels(savedLevel: 2);
        UtilsLog.isDebug = true;
        using var log = new LogCapture();
        UserInfoManager.Instance._data.leveleId = 77; // would pick a random row if the level were chosen afresh

        GameManager.Instance.SetGameState(GameType.GameFailure, true);
        Assert.Equal([new PublisherReport(PublisherAnalytics.GameFinishedKind, false, 0)], t.Reports);
        Assert.Contains("[APP]:过关失败", log.Errors);
        t.Host.RunSeconds(GameManager.Instance.GameConfig.WaitForNextLevelTime + 0.1);

        Assert.Equal(77, UserInfoManager.Instance.levelId);
        Assert.Equal([GameTestWorld.LevelAddress("L2")], t.SceneRequests);
        t.Host.Frame();
        Assert.Equal("L2", GameManager.Instance.mCurrentLevel!.mLevelBean!.name);
    }

    [Fact]
    public void A_second_end_during_the_wait_restarts_it_and_the_next_level_runs_once_with_the_last_flag()
    {
        using var t = WithLevels(savedLevel: 1);
        var wait = GameManager.Instance.GameConfig.WaitForNextLevelTime;
        GameManager.Instance.SetGameState(GameType.GameEnd, true);
        t.Host.RunSeconds(wait * 0.6);
        // The later call decides the outcome: a failure after an end leaves the level number at 1,
        // where the end alone would have raised it to 2.
        GameManager.Instance.SetGameState(GameType.GameFailure, false);

        t.Host.RunSeconds(wait * 0.6); // past the first wait's end: it was cancelled
        Assert.Empty(t.SceneRequests);

        // In units of the wait, the first would have ended at 1.0 and the second ends at 1.6. The
        // earlier check stood at 1.2 and this one reaches 2.2, far enough to show a single load
        // but not a further one.
        t.Host.RunSeconds(wait);
        Assert.Equal(1, UserInfoManager.Instance.levelId);
        // The reloaded level starts its intro as soon as it is created.
        Assert.Equal([GameType.GameEnd, GameType.GameFailure, GameType.None, GameType.GameCreat], t.States);
        Assert.Equal([GameTestWorld.LevelAddress("L1")], t.SceneRequests);
        // Cancelling the first wait does not take back its report, so both calls are counted
        // although one load follows.
        Assert.Equal(2, t.Reports.Count(r => r.Kind == PublisherAnalytics.GameFinishedKind));
    }

    [Fact]
    public void Tuning_reads_as_a_fresh_record_until_the_asset_arrives()
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent(AddressPathConfig.GlobaleConfig, """{ "WaitForNextLevelTime": 4, "numberForMoneyFly": 3 }""");
        var manager = GameManager.Instance;

        Assert.False(manager.IsGameConfigLoaded);
        Assert.Equal(2f, manager.GameConfig.WaitForNextLevelTime);
        Assert.Equal(0.2f, manager.GameConfig.ToastShowBetween);

        // The asset arrives during a frame. Before it, GameConfig already answers with default
        // values, so callers need no null check; after it, fields the asset leaves out keep their
        // defaults, as ItemFlyToDesAnimationTime does with 0.5.
        t.Host.Frame();
        Assert.True(manager.IsGameConfigLoaded);
        Assert.Equal(4f, manager.GameConfig.WaitForNextLevelTime);
        Assert.Equal(3, manager.GameConfig.numberForMoneyFly);
        Assert.Equal(0.5f, manager.GameConfig.ItemFlyToDesAnimationTime);
    }
}
