/*
 * Checks how UIManager loads, stacks, closes and reports on panels, with small templates written
 * by the tests in place of the shipped ones. Fixture clears the shared log, builds a world and
 * writes a template for each panel asked for; these templates carry RecordingPanel, which notes
 * the calls it gets from the manager. A first ShowUI starts a load and the panel arrives in a
 * later frame, so tests run a frame before they look at it, or act before that frame to check what
 * happens meanwhile. The last tests cover a manager placed in a scene and the date helpers.
 */
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.UI;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.UI;

/// <summary>A panel that records what the framework tells it.</summary>
public sealed class RecordingPanel : UIBase
{
    /// <summary>
    /// Static, so that calls to different panels land in one list in the order they came. It
    /// outlives a test, which is why Fixture clears it.
    /// </summary>
    public static List<string> Log { get; } = [];

    public List<object?> OpenedWith { get; } = [];

    public override void OnShow(bool show) => Log.Add(SceneObject.Name + (show ? "+" : "-"));

    /// <summary>
    /// Adds one entry per opening, so the list shows how often the panel was opened as well as with
    /// what.
    /// </summary>
    public override void OnOpen(UIType _type, object? userData)
    {
        OpenedWith.Add(userData);
        base.OnOpen(_type, userData);
    }
}

/// <summary>
/// UIManager.Instance, UIManager.IsModal and RecordingPanel.Log are static, so these tests must not
/// run beside others that use them; the shared collection keeps them in sequence.
/// </summary>
[Collection("world")]
public sealed class UiFrameworkTests
{
    /// <summary>
    /// The manager finds a panel's template under this path by its UIType name, so the files
    /// written here must follow the same pattern.
    /// </summary>
    private const string Prefix = "Assets/UIKit/Res/Prefabs/UI/";

    /// <summary>
    /// With Content set, the template gets a child named "content" that fills the panel, and
    /// closing then takes time to slide it out instead of ending at once. Called with no panels, it
    /// gives a world without templates of its own.
    /// </summary>
    private static GameTestWorld Fixture(params (UIType Type, bool Content)[] panels)
    {
        RecordingPanel.Log.Clear();
        var t = GameTestWorld.OverFixture();
        foreach (var (type, content) in panels)
        {
            var children = content ? """, "children": [ { "name": "content", "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] } } ]""" : string.Empty;
            // The two dollar signs make double braces the interpolation marks, so the single
            // braces stay as JSON.
            t.WriteContent(Prefix + type + ".prefab", $$"""{ "objects": [ { "name": "{{type}}", "rect": true, "components": [ { "type": "RecordingPanel" } ]{{children}} } ] }""");
        }

        return t;
    }

    [Fact]
    public void Panels_learn_when_they_become_and_stop_being_the_top_one()
    {
        using var t = Fixture((UIType.Gaming, false), (UIType.GameEnd, false), (UIType.GameCoinFly, false));
        var ui = UIManager.Instance;
        ui.ShowUI<RecordingPanel>(UIType.Gaming);
        t.Host.Frame();
        ui.ShowUI<RecordingPanel>(UIType.GameEnd);
        t.Host.Frame();
        Assert.Equal(["Gaming+", "Gaming-", "GameEnd+"], RecordingPanel.Log);

        RecordingPanel.Log.Clear();
        ui.ShowUI<RecordingPanel>(UIType.GameCoinFly);
        t.Host.Frame();
        // Gaming is already loaded, so showing it again needs no frame: GameCoinFly gets "-" and
        // Gaming "+". Closing it at once reverses that, and GameEnd hears nothing because
        // GameCoinFly lies above it.
        ui.ShowUI<RecordingPanel>(UIType.Gaming); // back to the top
        ui.CloseUI(UIType.Gaming);
        Assert.Equal(["GameEnd-", "GameCoinFly+", "GameCoinFly-", "Gaming+", "Gaming-", "GameCoinFly+"], RecordingPanel.Log);
    }

    [Fact]
    public void Black_mask_stays_off_for_the_shipped_members_and_sits_beneath_a_modal_panel()
    {
        using var t = Fixture((UIType.Gaming, false), (UIType.GameEnd, false));
        var ui = UIManager.Instance;
        ui.ShowUI<RecordingPanel>(UIType.Gaming);
        ui.ShowUI<RecordingPanel>(UIType.GameEnd);
        t.Host.Frame();
        Assert.False(ui.mBlackMask!.Enabled);

        // The rule is static and would carry over into later tests, so the finally block puts it
        // back even when an assertion fails.
        var original = UIManager.IsModal;
        try
        {
            // Gaming is modal here although GameEnd was shown after it, so the mask must go to the
            // modal panel and not simply to the newest one. Changing the rule does not move the
            // mask; UpdateBlackMask applies it.
            UIManager.IsModal = type => type == UIType.Gaming;
            ui.UpdateBlackMask();
            Assert.True(ui.mBlackMask.Enabled);
            Assert.Same(ui.GetUI(UIType.Gaming)!.UI!.Transform, ui.mBlackMask.Transform.Parent);
            Assert.Equal(0, ui.mBlackMask.Transform.SiblingIndex);

            // Closing refreshes the mask without a further call to UpdateBlackMask.
            ui.CloseUI(UIType.Gaming);
            Assert.False(ui.mBlackMask.Enabled);
        }
        finally
        {
            UIManager.IsModal = original;
        }
    }

    [Fact]
    public void Closing_with_and_without_content_and_closing_while_loading()
    {
        using var t = Fixture((UIType.Gaming, true), (UIType.GameEnd, false));
        using var log = new LogCapture();
        var ui = UIManager.Instance;
        Assert.False(ui.TryCloseUI(UIType.Gaming)); // not open

        ui.ShowUI<RecordingPanel>(UIType.Gaming);
        // With no panel object to close yet, the call logs an error and leaves the record open, so
        // the load still ends in a shown panel.
        ui.CloseUI(UIType.Gaming); // still loading
        Assert.Contains("uibase data missing !!!", log.Errors);
        Assert.True(ui.IsOpen(UIType.Gaming));
        t.Host.Frame();
        var gaming = ui.GetUI(UIType.Gaming)!.UI!;
        Assert.True(gaming.SceneObject.ActiveSelf); // opened on arrival all the same

        // True means that closing has begun; the panel counts as open until the slide ends, within
        // the 0.25 s run below.
        Assert.True(ui.TryCloseUI(UIType.Gaming));
        Assert.True(ui.IsOpen(UIType.Gaming)); // the content slides out first
        t.Host.RunSeconds(0.25);
        Assert.False(ui.IsOpen(UIType.Gaming));
        Assert.False(gaming.SceneObject.ActiveSelf);

        ui.ShowUI<RecordingPanel>(UIType.GameEnd);
        t.Host.Frame();
        Assert.True(ui.TryCloseUI(UIType.GameEnd));
        Assert.False(ui.IsOpen(UIType.GameEnd)); // no content: at once
    }

    [Fact]
    public void A_second_showing_before_arrival_passes_its_user_data_and_drops_its_callback()
    {
        using var t = Fixture((UIType.Gaming, false));
        var ui = UIManager.Instance;
        var callbacks = new List<string>();
        ui.ShowUI<RecordingPanel>(UIType.Gaming, "first", _ => callbacks.Add("first"));
        // The panel opens once, with the latest data, while the callback stays the one given with
        // the first call.
        ui.ShowUI<RecordingPanel>(UIType.Gaming, "second", _ => callbacks.Add("second"));
        t.Host.Frame();
        var panel = (RecordingPanel)ui.GetUI(UIType.Gaming)!.UI!;
        Assert.Equal(["second"], panel.OpenedWith);
        Assert.Equal(["first"], callbacks);
    }

    [Fact]
    public void Missing_template_template_without_panel_and_a_value_without_record()
    {
        using var t = Fixture();
        // Two different failures: Gaming has no template at all, and GameEnd has one whose object
        // carries no panel script.
        t.WriteContent(Prefix + "GameEnd.prefab", """{ "objects": [ { "name": "Bare", "rect": true } ] }""");
        using var log = new LogCapture();
        UtilsLog.isDebug = true;
        var ui = UIManager.Instance;
        ui.ShowUI<UIBase>(UIType.Gaming);
        ui.ShowUI<UIBase>(UIType.GameEnd);
        t.Host.Frame();
        Assert.Contains(log.Errors, e => e.Contains("没有找到指定UI：ui/ui Gaming", StringComparison.Ordinal));
        Assert.Contains("ui:Baredid not find uibase script!", log.Errors);
        Assert.Null(ui.GetUI(UIType.GameEnd)!.UI);
        Assert.True(ui.IsOpen(UIType.GameEnd)); // failed: active without a panel
        Assert.False(ui.TryCloseUI(UIType.GameEnd));

        // The value 9 has no record in the manager: ShowUI logs and then throws, whereas CloseUI
        // just logs.
        Assert.Throws<KeyNotFoundException>(() => ui.ShowUI<UIBase>((UIType)9));
        Assert.Contains("ui show exception!!!", log.Errors);
        ui.CloseUI((UIType)9);
        Assert.Contains("close ui:9false !!!", log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_manager_placed_in_the_start_scene_takes_its_camera_and_splash_from_the_scene(bool withUiCamera)
    {
        using var t = GameTestWorld.OverFixture();
        // Both cases have the same objects in the scene; what differs is whether the manager's
        // fields refer to them.
        var fields = withUiCamera ? """, "mUICamera": "@UICamera", "splashImg": "@Splash" """ : string.Empty;
        t.WriteContent("Assets/Start.scene", $$"""
            { "objects": [
              { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
              { "name": "UICamera", "components": [ { "type": "Camera", "Main": false } ] },
              { "name": "Splash", "rect": true },
              { "name": "UI", "components": [ { "type": "UIManager"{{fields}} } ] } ] }
            """);
        t.World.RequestSceneLoad("Assets/Start.scene");
        t.Host.Frame();
        var manager = UIManager.Instance;
        Assert.Equal("UI", manager.SceneObject.Name); // adopted, not created

        manager.ChangeUIRenderMode(CanvasRenderMode.ScreenCamera);

        var canvas = manager.canvas!;
        var uiCamera = t.World.FindRoot("UICamera")!.GetComponent<CandyWorks.Engine.Rendering.Camera>();
        var mainCamera = t.World.FindRoot("Main Camera")!.GetComponent<CandyWorks.Engine.Rendering.Camera>();
        // Without a UI camera of its own the manager leaves the field null, and the canvas falls
        // back to the main camera with a plane distance of 1 instead of 100.
        Assert.Same(withUiCamera ? uiCamera : null, manager.mUICamera);
        Assert.Equal(withUiCamera ? 100f : 1f, canvas.PlaneDistance);
        Assert.Same(withUiCamera ? uiCamera : mainCamera, canvas.Camera);
        if (withUiCamera)
        {
            Assert.Equal(31, canvas.AdditionalVertexChannels);
        }

        // The splash is hidden by an animation event calling the private hideSplash.
        var splash = t.World.FindRoot("Splash")!;
        // Found by name, so renaming the method breaks this lookup at run time and not at compile
        // time. With no splash set the call must do nothing and not throw.
        typeof(UIManager).GetMethod("hideSplash", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(manager, null);
        Assert.Equal(!withUiCamera, splash.ActiveSelf);
    }

    [Fact]
    public void Dates_round_trip_and_today_is_by_calendar_day()
    {
        using var t = Fixture();
        var ui = UIManager.Instance;
        Assert.Equal("2019:3:5:7:8:9", ui.DateTimeToStr(new DateTime(2019, 3, 5, 7, 8, 9)));
        var now = DateTime.Now;
        // The text form stops at whole seconds, so the fraction is dropped first; otherwise the
        // round trip could not give an equal value.
        var stamp = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        Assert.Equal(stamp, ui.StrToDateTime(ui.DateTimeToStr(stamp)));
        Assert.True(ui.IsToday(now.Date));
        // One second before midnight is yesterday, though less than a day away. A month ahead
        // usually has the same day number, so comparing the day alone would not do.
        Assert.False(ui.IsToday(now.Date.AddSeconds(-1)));
        Assert.False(ui.IsToday(now.Date.AddMonths(1)));
        Assert.True(ui.IsToday(ui.DateTimeToStr(now)));
        // A seventh part is ignored, while fewer than six parts or a part that is no number is a
        // format error. Month 13 parses as a number and fails as out of range.
        Assert.Equal(new DateTime(2020, 1, 2, 3, 4, 5), ui.StrToDateTime("2020:1:2:3:4:5:99"));

        Assert.ThrowsAny<FormatException>(() => ui.StrToDateTime("2020:1:2"));
        Assert.ThrowsAny<FormatException>(() => ui.StrToDateTime("2020:x:2:3:4:5"));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => ui.StrToDateTime("2020:13:2:3:4:5"));
    }
}
