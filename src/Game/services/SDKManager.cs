/*
 * Turns game moments, such as button clicks and level results, into analytics events. Each public
 * event method packs its arguments into a string dictionary, directly or through LevelEvent, and
 * hands it to BaseLogEvent, which passes it to AnalyticsSdkManager if the gate there is open. An
 * event that meets a closed gate is dropped, not queued, so a caller gets no sign that it was
 * lost. OnFirstFrame starts the analytics and ads managers.
 */
using System.Globalization;

namespace QuillBaseCore;

/// <summary>
/// The game's analytics entry points: one method per event of the catalogue, all sent under the
/// name "Main_BtnClick_EnterGame" with text parameters. On its first frame it initialises the
/// analytics providers and the ads provider. Events pass only while the mini-game platform's
/// provider is present and initialised.
/// </summary>
public class SDKManager : SingleBehaviour<SDKManager>
{
    private const string EventName = "Main_BtnClick_EnterGame";

    /// <summary>Sends an event through the analytics providers; an error there is logged and swallowed.</summary>
    public void BaseLogEvent(string EventName, Dictionary<string, string>? info = null)
    {
        // Inside this method EventName is the parameter, which hides the class constant, so a
        // direct caller can send another name.
        var analytics = AnalyticsSdkManager.instance;
        // The gate looks at this one provider only, yet it decides for the whole LogEvent call:
        // while it is closed, no other provider behind the manager gets the event from here
        // either.
        if (analytics._starkMiniAnalytics is null || !analytics._starkMiniAnalytics.isInit)
        {
            return;
        }

        // A throwing provider must not break the click or level code that raised the event, so
        // only the message is logged and the caller carries on.
        try
        {
            analytics.LogEvent(EventName, info);
        }
        catch (Exception e)
        {
            UtilsLog.LogError("埋点统计失败" + e.Message);
        }
    }

    public void LogEventMain_BtnClick_EnterGame(int Level) => LevelEvent(Level);

    public void LogEventMain_BtnClick_Set(int Level, int id) =>
        BaseLogEvent(EventName, new Dictionary<string, string> { ["Level"] = Text(Level), ["id"] = Text(id) });

    /// <summary>
    /// A null id is sent as empty text, so the "id" key is present in every such event.
    /// </summary>
    public void LogEventMain_BtnClick_Skins(int Level, string? id = null) =>
        BaseLogEvent(EventName, new Dictionary<string, string> { ["Level"] = Text(Level), ["id"] = id ?? string.Empty });

    public void LogEventMain_BtnClick_Quest(int Level) => LevelEvent(Level);

    /// <summary>
    /// Passes an empty dictionary rather than leaving info at its null default.
    /// </summary>
    public void LogEventMan_AD_BtnClick_Get500() => BaseLogEvent(EventName, []);

    public void LogEventMain_BtnClick_Signin(int Level) => LevelEvent(Level);

    public void LogEventMain_BtnClick_Turntable(int Level) => LevelEvent(Level);

    public void LogEventMain_BtnClick_ToDesk() => BaseLogEvent(EventName, []);

    public void LogEventGame_AD_BtnClick_SkipLevel(int Level) => LevelEvent(Level);

    public void LogEventQuest_BtnClick_Collect(int Level) => LevelEvent(Level);

    public void LogEventQuest_AD_BtnClick_Get(int Level) => LevelEvent(Level);

    public void LogEventLevel_Sucess(int Level) => LevelEvent(Level);

    public void LogEventLevel_Failed(int Level) => LevelEvent(Level);

    public void LogEventSucess_AD_BtnClick_Get(int Level) => LevelEvent(Level);

    public void LogEventSucess_BtnClick_Next(int Level) => LevelEvent(Level);

    public void LogEventFailed_AD_BtnClick_Skip(int Level) => LevelEvent(Level);

    public void LogEventFailed_BtnClick_Retry(int Level) => LevelEvent(Level);

    public void LogEventSkinUnlock_AD_BtnClick_Keep(int Level) => LevelEvent(Level);

    public void LogEventSkinUnlock_BtnClick_Lose(int Level) => LevelEvent(Level);

    public void LogEventCollect_Get(int Level) => LevelEvent(Level);

    public void LogEventCollect_BtnClick_Retry(int Level) => LevelEvent(Level);

    public void LogEventSkin_Unlock(int Level) => LevelEvent(Level);

    public void LogEventHKSkin_Unlock(int Level) => LevelEvent(Level);

    public void LogEventSkin_AD_Get500(int Level) => LevelEvent(Level);

    public void LogEventIronMan_Show(int Level) => LevelEvent(Level);

    public void LogEventIronMan_AD_BtnClick_Get(int Level) => LevelEvent(Level);

    public void LogEventIronMan_BtnClick_Loseit(int Level) => LevelEvent(Level);

    public void LogEventSignin_BtnClick_Collect(int Level) => LevelEvent(Level);

    public void LogEventSignin_AD_BtnClick_CollectX3(int Level) => LevelEvent(Level);

    public void LogEventSignin_BtnClick_Close(int Level) => LevelEvent(Level);

    public void LogEventTurntable_AD_BtnClick_Spin(int Level) => LevelEvent(Level);

    public void LogEventTurntable_BtnClick_Close(int Level) => LevelEvent(Level);

    public void LogEventSkinTry_AD_BtnClick_Try(int Level) => LevelEvent(Level);

    public void LogEventSkinTry_BtnClick_Close(int Level) => LevelEvent(Level);

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        AnalyticsSdkManager.instance.InitData();
        // Reached only if InitData returns without throwing.
        AdSdkManager.instance.Init();
    }

    /// <summary>
    /// The invariant culture keeps the text the same on every device, including the minus sign of a
    /// negative number.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Level 7 becomes the single pair "Level" = "7"; the number is not range-checked.
    /// </summary>
    private void LevelEvent(int level) => BaseLogEvent(EventName, new Dictionary<string, string> { ["Level"] = Text(level) });
}
