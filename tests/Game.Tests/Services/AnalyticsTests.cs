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

        /// <summary>Runs as each event arrives (to see what the earlier providers had done by then).</summary>
        public Action? Arrived { get; set; }

        public override void LogEvent(string EventName, Dictionary<string, string>? info = null)
        {
            Arrived?.Invoke();
            Events.Add((EventName, info));
        }
    }

    private sealed class Failing : AnalyticsBase
    {
        public override void LogEvent(string EventName, Dictionary<string, string>? info = null) => throw new InvalidOperationException("provider down");
    }

    private static AnalyticsSdkManager FreshAnalytics()
    {
        AnalyticsSdkManager.Depose();
        return AnalyticsSdkManager.instance;
    }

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
        Assert.Empty(log.Lines);

        analytics._starkMiniAnalytics.Init();
        sdk.LogEventLevel_Sucess(3);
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
        analytics._fbAnalytics = recording;
        analytics._starkMiniAnalytics = new AnalyticsBase();
        analytics._starkMiniAnalytics.Init();
        using var log = new LogCapture();
        var printedBefore = new List<int>();
        recording.Arrived = () => printedBefore.Add(Infos(log).Count);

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
        Assert.Equal([2, 4], printedBefore); // the third slot hears each event after the first two
        Assert.Equal(["Level", "id"], recording.Events[0].Info!.Keys);
        Assert.Equal(["3", ""], recording.Events[0].Info!.Values);
        Assert.NotNull(recording.Events[1].Info);
        Assert.Empty(recording.Events[1].Info!);
    }

    // Every method of the catalogue: the one shared event name, and its entries in order.
    public static readonly TheoryData<string, Action<SDKManager>, string[]> Catalogue = new()
    {
        { "Main_BtnClick_Set", s => s.LogEventMain_BtnClick_Set(7, 12), ["Level=7", "id=12"] },
        { "Main_BtnClick_Skins", s => s.LogEventMain_BtnClick_Skins(7, "bear"), ["Level=7", "id=bear"] },
        { "Man_AD_BtnClick_Get500", s => s.LogEventMan_AD_BtnClick_Get500(), [] },
        { "Main_BtnClick_ToDesk", s => s.LogEventMain_BtnClick_ToDesk(), [] },
        { "Main_BtnClick_EnterGame", s => s.LogEventMain_BtnClick_EnterGame(7), ["Level=7"] },
        { "Main_BtnClick_Quest", s => s.LogEventMain_BtnClick_Quest(7), ["Level=7"] },
        { "Main_BtnClick_Signin", s => s.LogEventMain_BtnClick_Signin(7), ["Level=7"] },
        { "Main_BtnClick_Turntable", s => s.LogEventMain_BtnClick_Turntable(7), ["Level=7"] },
        { "Game_AD_BtnClick_SkipLevel", s => s.LogEventGame_AD_BtnClick_SkipLevel(7), ["Level=7"] },
        { "Quest_BtnClick_Collect", s => s.LogEventQuest_BtnClick_Collect(7), ["Level=7"] },
        { "Quest_AD_BtnClick_Get", s => s.LogEventQuest_AD_BtnClick_Get(7), ["Level=7"] },
        { "Level_Sucess", s => s.LogEventLevel_Sucess(7), ["Level=7"] },
        { "Level_Failed", s => s.LogEventLevel_Failed(7), ["Level=7"] },
        { "Sucess_AD_BtnClick_Get", s => s.LogEventSucess_AD_BtnClick_Get(7), ["Level=7"] },
        { "Sucess_BtnClick_Next", s => s.LogEventSucess_BtnClick_Next(7), ["Level=7"] },
        { "Failed_AD_BtnClick_Skip", s => s.LogEventFailed_AD_BtnClick_Skip(7), ["Level=7"] },
        { "Failed_BtnClick_Retry", s => s.LogEventFailed_BtnClick_Retry(7), ["Level=7"] },
        { "SkinUnlock_AD_BtnClick_Keep", s => s.LogEventSkinUnlock_AD_BtnClick_Keep(7), ["Level=7"] },
        { "SkinUnlock_BtnClick_Lose", s => s.LogEventSkinUnlock_BtnClick_Lose(7), ["Level=7"] },
        { "Collect_Get", s => s.LogEventCollect_Get(7), ["Level=7"] },
        { "Collect_BtnClick_Retry", s => s.LogEventCollect_BtnClick_Retry(7), ["Level=7"] },
        { "Skin_Unlock", s => s.LogEventSkin_Unlock(7), ["Level=7"] },
        { "HKSkin_Unlock", s => s.LogEventHKSkin_Unlock(7), ["Level=7"] },
        { "Skin_AD_Get500", s => s.LogEventSkin_AD_Get500(7), ["Level=7"] },
        { "IronMan_Show", s => s.LogEventIronMan_Show(7), ["Level=7"] },
        { "IronMan_AD_BtnClick_Get", s => s.LogEventIronMan_AD_BtnClick_Get(7), ["Level=7"] },
        { "IronMan_BtnClick_Loseit", s => s.LogEventIronMan_BtnClick_Loseit(7), ["Level=7"] },
        { "Signin_BtnClick_Collect", s => s.LogEventSignin_BtnClick_Collect(7), ["Level=7"] },
        { "Signin_AD_BtnClick_CollectX3", s => s.LogEventSignin_AD_BtnClick_CollectX3(7), ["Level=7"] },
        { "Signin_BtnClick_Close", s => s.LogEventSignin_BtnClick_Close(7), ["Level=7"] },
        { "Turntable_AD_BtnClick_Spin", s => s.LogEventTurntable_AD_BtnClick_Spin(7), ["Level=7"] },
        { "Turntable_BtnClick_Close", s => s.LogEventTurntable_BtnClick_Close(7), ["Level=7"] },
        { "SkinTry_AD_BtnClick_Try", s => s.LogEventSkinTry_AD_BtnClick_Try(7), ["Level=7"] },
        { "SkinTry_BtnClick_Close", s => s.LogEventSkinTry_BtnClick_Close(7), ["Level=7"] },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_catalogue_method_sends_its_entries_under_the_shared_event_name(string method, Action<SDKManager> send, string[] entries)
    {
        using var t = GameTestWorld.OverFixture();
        var analytics = FreshAnalytics();
        analytics.InitData();
        var recording = new Recording();
        analytics._fbAnalytics = recording;
        analytics._starkMiniAnalytics = new AnalyticsBase();
        analytics._starkMiniAnalytics.Init();

        send(SDKManager.Instance);

        var (name, info) = Assert.Single(recording.Events);
        Assert.Equal("Main_BtnClick_EnterGame", name);
        Assert.NotNull(info);
        Assert.Equal(entries, info.Select(e => e.Key + "=" + e.Value));
        _ = method; // names the row in the test list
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
        Assert.Equal([text, text], recording.Events[0].Info!.Values);
        Assert.Equal([text], recording.Events[1].Info!.Values);
    }

    [Fact]
    public void A_failing_provider_ends_the_fan_out_with_the_failure_line()
    {
        using var t = GameTestWorld.OverFixture();
        UtilsLog.isDebug = true;
        var analytics = FreshAnalytics();
        analytics._starkMiniAnalytics = new AnalyticsBase();
        analytics._starkMiniAnalytics.Init();
        using var log = new LogCapture();

        // Before InitData the first slot is empty: nothing is sent, the failure is logged.
        SDKManager.Instance.LogEventCollect_Get(1);
        Assert.Empty(Infos(log));
        var first = Assert.Single(log.Errors);
        Assert.StartsWith("[APP]:埋点统计失败", first);

        analytics.InitData();
        analytics._fbAnalytics = new Failing();
        SDKManager.Instance.LogEventCollect_Get(1);
        Assert.Equal(2, Infos(log).Count);
        Assert.Equal("[APP]:埋点统计失败provider down", log.Errors.Last());
    }

    [Fact]
    public void The_first_frame_initialises_analytics_once_and_the_ads_provider()
    {
        using var t = GameTestWorld.OverFixture();
        var analytics = FreshAnalytics();
        _ = SDKManager.Instance;
        Assert.Null(analytics._fbAnalytics);
        t.Host.Frame();
        var fb = analytics._fbAnalytics;
        Assert.NotNull(fb);
        Assert.True(fb.isInit);
        Assert.NotNull(t.World.FindRoot("adSDK"));

        analytics.InitData();
        Assert.Same(fb, analytics._fbAnalytics);
    }
}
