/*
 * Pins how an ad provider is obtained and which of its callbacks run. AdSdkManager.instance keeps
 * the provider on a root object named adSDK, so the tests that read it build a fixture world
 * first. The desktop provider answers before the show call returns, while BaseAdSdk runs no
 * callback. The platform operations are static and are called without a world.
 */
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Services;

[Collection("world")]
public sealed class AdsTests
{
    [Fact]
    public void One_provider_on_one_surviving_adSDK_object_and_a_new_one_after_it_is_destroyed()
    {
        using var t = GameTestWorld.OverFixture();
        var a = AdSdkManager.instance;
        var b = AdSdkManager.instance;
        Assert.Same(a, b);
        Assert.IsType<EditorAdSDK>(a);
        Assert.Single(t.World.Roots, r => r.Name == "adSDK");
        Assert.True(AdSdkManager.rootObj!.SurvivesSceneLoads);

        // The provider goes with its root object, so the next read of instance has to build
        // another one instead of returning a.
        AdSdkManager.rootObj.Destroy();
        var c = AdSdkManager.instance;
        Assert.NotSame(a, c);
    }

    [Fact]
    public void The_desktop_provider_succeeds_at_once_and_closes_with_true()
    {
        using var t = GameTestWorld.OverFixture();
        var ads = AdSdkManager.instance;
        var calls = new List<string>();

        ads.ShowRewardedVideo(() => calls.Add("na"), () => calls.Add("ok"), () => calls.Add("fail"), r => calls.Add($"close {r}"));
        ads.ShowRewardedVideo(null, null, null, r => calls.Add($"only close {r}"));
        ads.ShowInterstitial(null, null, null);
        ads.ShowInterstitial(null, () => calls.Add("i ok"), null, r => calls.Add($"i close {r}"));

        // Success comes before close and null callbacks are skipped: the four calls add 2, 1, 0
        // and 2 entries, with no "na" or "fail" among them.
        Assert.Equal(["ok", "close True", "only close True", "i ok", "i close True"], calls);
        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.True(ads.IsInterstitialReady());
    }

    [Fact]
    public void The_base_provider_has_neutral_defaults()
    {
        using var t = GameTestWorld.OverFixture();
        var ads = new CandyWorks.Engine.Scene.SceneObject("base", t.World).AddComponent<BaseAdSdk>();
        var calls = 0;
        ads.ShowRewardedVideo(() => calls++, () => calls++, () => calls++, _ => calls++);
        ads.ShowInterstitial(() => calls++, () => calls++, () => calls++, _ => calls++);
        ads.LoadInterstitial(() => calls++);
        // Nine callbacks went in and none ran, so code that waits for a close gets no answer from
        // this provider.
        Assert.Equal(0, calls);
        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsInterstitialReady());
        Assert.Equal("", ads.adsId);
    }

    [Fact]
    public void Platform_operations_report_no_recording_and_never_answer()
    {
        var calls = new List<string>();
        Assert.False(AdSdkManager.StartRecordWindow());
        Assert.False(AdSdkManager.StartRecordWindow(true, 600, () => calls.Add("start"), (code, msg) => calls.Add($"{code} {msg}")));
        AdSdkManager.EndRecordWindow(out var duration, s => calls.Add(s), (c, m) => calls.Add(m));
        AdSdkManager.ShareRecord(() => calls.Add("shared"), s => calls.Add(s), () => calls.Add("cancel"));
        AdSdkManager.SetAppInDesktop(r => calls.Add("desk"));
        AdSdkManager.CheckIsShortcutExit(r => calls.Add("exit"));
        AdSdkManager.Follow(() => calls.Add("follow"), (c, m) => calls.Add(m));

        Assert.Equal(0, duration);
        // StartRecordWindow's failure callback alone joins code and message, so the single entry
        // is its answer: code 0 with the text "null".
        Assert.Equal(["0 null"], calls);
    }
}
