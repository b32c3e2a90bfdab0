/*
 * Follows game events from SDKManager through AnalyticsSdkManager to three providers. A send
 * passes only when the _starkMiniAnalytics slot holds an initialised provider; it then reaches the
 * two plain providers and last the one in _fbAnalytics, which the tests replace to record or to
 * fail. InitData fills the provider slots but leaves the mini-game slot alone, so each test sets
 * that one itself. The manager is process-wide, hence FreshAnalytics at the start of each test.
 */
using CandyWorks.Engine.Diagnostics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Services;

[Collection("world")]
public sealed class AnalyticsTests
{
    private sealed class Recording : AnalyticsBase
    {
        public List<(string Name, Dictionary<string, string>? Info)> Events { get; } = [];

        public override void LogEvent(string EventName, Dictionary<string, string>? info = null) => Events.Add((EventName, info));
    }

    /// <summary>
    /// Stands in the third slot to show what a throwing provider does to the sends before it and to
    /// the caller.
    /// </summary>
    private sealed class Failing : AnalyticsBase
    {
        public override void LogEvent(string EventName, Dictionary<string, string>? info = null) => throw new InvalidOperationException("provider down");
    }

    /// <summary>
    /// Depose drops the manager an earlier test may have filled; the one returned has an empty
    /// _fbAnalytics until InitData runs.
    /// </summary>
    private static AnalyticsSdkManager FreshAnalytics()
    {
        AnalyticsSdkManager.Depose();
        return AnalyticsSdkManager.instance;
    }

    /// <summary>
    /// Keeps the providers' event lines only: failure lines carry the same prefix but are logged as
    /// errors, so they are not counted here.
    /// </summary>
    private static List<string> Infos(LogCapture log) =>
        log.Lines.Where(l => l.Level == LogLevel.Info && l.Message.StartsWith("[APP]:", StringComparison.Ordinal)).Select(l => l.Message).ToList();

    [Fact]
    public void Events_are_dropped_silently_while_the_mini_game_slot_is_empty_or_uninitialised()
    {
        using var t = GameTestWorld.OverFixture();
        UtilsLog.isDebug = true;
        var analytics = FreshAnalytics();
        analytics.InitData();
        using var log = new LogCapture();
        var sdk = SDKManager.Instance;

        sdk.LogEventLevel_Sucess(3);
        analytics._starkMiniAnalytics = new AnalyticsBase();
        sdk.LogEventLevel_Sucess(3);
        // Covers both sends above: the empty slot and the provider that has not had Init yet leave
        // no line, not even an error.
        Assert.Empty(log.Lines);

        analytics._starkMiniAnalytics.Init();
        sdk.LogEventLevel_Sucess(3);
        // One event, one line from each of the three providers.
        Assert.Equal(3, Infos(log).Count);
    }

    [Fact]
    public void An_initialised_gate_fans_out_to_the_three_providers_in_order_with_one_line_each()
    {
        using var t = GameTestWorld.OverFixture();
        UtilsLog.isDebug = true;
        var analytics = FreshAnalytics();
        analytics.InitData();
        var recording = new Recording();
        // The recording provider writes no log line, so each event leaves two lines below instead
        // of three.
        analytics._fbAnalytics = recording;
        analytics._starkMiniAnalytics = new AnalyticsBase();
        analytics._starkMiniAnalytics.Init();
        using var log = new LogCapture();

        SDKManager.Instance.LogEventMain_BtnClick_Skins(3);
        SDKManager.Instance.LogEventMain_BtnClick_ToDesk();

        // The first two (plain) providers print; the third receives the same events afterwards.
        Assert.Equal(
            [
                "[APP]:打点事件：Main_BtnClick_EnterGame --- 打点参数：{Level:3, id:}",
                "[APP]:打点事件：Main_BtnClick_EnterGame --- 打点参数：{Level:3, id:}",
                "[APP]:打点事件：Main_BtnClick_EnterGame --- 打点参数：{}",
                "[APP]:打点事件：Main_BtnClick_EnterGame --- 打点参数：{}",
            ],
            Infos(log));
        Assert.Equal(2, recording.Events.Count);
        // The id was left out of the first call and still travels, as an empty string after Level.
        Assert.Equal(["Level", "id"], recording.Events[0].Info!.Keys);
        Assert.Equal(["3", ""], recording.Events[0].Info!.Values);
        // An event without parameters arrives with an empty dictionary, not null, so a provider
        // can enumerate it.
        Assert.NotNull(recording.Events[1].Info);
        Assert.Empty(recording.Events[1].Info!);
    }

    [Theory]
    [InlineData(-12, "-12")]
    [InlineData(0, "0")]
    [InlineData(2147483647, "2147483647")]
    public void Levels_and_ids_travel_as_decimal_text(int level, string text)
    {
        using var t = GameTestWorld.OverFixture();
        var analytics = FreshAnalytics();
        analytics.InitData();
        var recording = new Recording();
        analytics._fbAnalytics = recording;
        analytics._starkMiniAnalytics = new AnalyticsBase();
        analytics._starkMiniAnalytics.Init();

        SDKManager.Instance.LogEventMain_BtnClick_Set(level, level);
        SDKManager.Instance.LogEventSkinTry_BtnClick_Close(level);

        Assert.All(recording.Events, e => Assert.Equal("Main_BtnClick_EnterGame", e.Name));
        // The first event carries the number twice, as level and as id; the second carries it
        // once.
        Assert.Equal([text, text], recording.Events[0].Info!.Values);
        Assert.Equal([text], recording.Events[1].Info!.Values);
    }

    [Fact]
    public void A_failing_provider_ends_the_fan_out_with_the_failure_line()
    {
        using var t = GameTestWorld.OverFixture();
        UtilsLog.isDebug = true;
        var analytics = FreshAnalytics();
        // The gate is opened without InitData, so the send gets past it and runs into the empty
        // provider slots.
        analytics._starkMiniAnalytics = new AnalyticsBase();
        analytics._starkMiniAnalytics.Init();
        using var log = new LogCapture();

        // Before InitData the first slot is empty: nothing is sent, the failure is logged.
        SDKManager.Instance.LogEventCollect_Get(1);
        // The exception is caught inside the send: the caller goes on, and the log holds one error
        // and no event line.
        Assert.Empty(Infos(log));
        var first = Assert.Single(log.Errors);
        Assert.StartsWith("[APP]:埋点统计失败", first);

        analytics.InitData();
        analytics._fbAnalytics = new Failing();
        SDKManager.Instance.LogEventCollect_Get(1);
        // The two providers ahead of the failing one have already printed, and their lines stay.
        Assert.Equal(2, Infos(log).Count);
        Assert.Equal("[APP]:埋点统计失败provider down", log.Errors.Last());
    }

    [Fact]
    public void The_first_frame_initialises_analytics_once_and_the_ads_provider()
    {
        using var t = GameTestWorld.OverFixture();
        var analytics = FreshAnalytics();
        // Read for its effect: the manager has to exist before the frame that lets it initialise
        // analytics.
        _ = SDKManager.Instance;
        Assert.Null(analytics._fbAnalytics);
        t.Host.Frame();
        var fb = analytics._fbAnalytics;
        Assert.NotNull(fb);
        Assert.True(fb.isInit);
        Assert.NotNull(t.World.FindRoot("adSDK"));

        // A second InitData keeps the provider objects; replacing them would lose their
        // initialised state.
        analytics.InitData();
        Assert.Same(fb, analytics._fbAnalytics);
    }
}
