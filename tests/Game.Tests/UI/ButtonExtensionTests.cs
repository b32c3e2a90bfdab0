/*
 * Drives ButtonExtension with simulated touches and checks which of its six events fire, in what
 * order and when. Rig builds a canvas with one button and logs each event by name, except onPress,
 * which it counts. Touches are set on the headless platform and take effect as frames run, so
 * every press, move and release is followed by frames before anything is checked. The last test
 * builds the button from a prefab text instead, with ButtonListener receiving the calls.
 */
using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.UI;

[Collection("world")]
public sealed class ButtonExtensionTests
{
    /// <summary>
    /// The first point hits the rig's button; the second is 230 across and 420 along from it, well
    /// outside a button 100 wide and high.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(500, 900);

    private sealed class Rig : IDisposable
    {
        public Rig(ButtonType type = ButtonType.None, bool once = false)
        {
            Test = GameTestWorld.OverFixture();
            var root = new SceneObject("Root", Test.World, rectTransform: true);
            root.AddComponent<Canvas>();
            root.AddComponent<UiRaycaster>();
            Button = new SceneObject("Btn", Test.World, rectTransform: true);
            Button.Transform.SetParent(root.Transform, false);
            ((RectTransform)Button.Transform).SizeDelta = new Vector2(100, 100);
            Button.AddComponent<Image>();
            Button.AddComponent<Button>();
            Ext = Button.AddComponent<ButtonExtension>();
            // Set before the first frame runs, so the button handles its first touch with these
            // settings.
            Ext.mType = type;
            Ext.responseOnceByPress = once;
            Ext.OnClickDown.Add(new WiredHandler(() => Events.Add("down")));
            Ext.OnClickUp.Add(new WiredHandler(() => Events.Add("up")));
            Ext.onClick.Add(new WiredHandler(() => Events.Add("click")));
            Ext.onDoubleClick.Add(new WiredHandler(() => Events.Add("double")));
            // Counted rather than logged: unless responseOnceByPress is set it fires on every
            // frame of a long hold and would flood Events.
            Ext.onPress.Add(new WiredHandler(() => Presses++));
            Ext.OnPressEnd.Add(new WiredHandler(() => Events.Add("pressEnd")));
        }

        public GameTestWorld Test { get; }

        public SceneObject Button { get; }

        public ButtonExtension Ext { get; }

        public List<string> Events { get; } = [];

        public int Presses { get; set; }

        public void Tap(double holdSeconds = 0)
        {
            Test.Platform.Press(0, OnButton);
            // The press needs a frame of its own; released before one ran, it could pass unseen.
            // With no hold time the touch lasts just this frame.
            Test.Host.Frame();
            if (holdSeconds > 0)
            {
                Test.Host.RunSeconds(holdSeconds);
            }

            Test.Platform.Release(0);
            Test.Host.Frame();
        }

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void One_tap_fires_down_up_then_click_after_the_window()
    {
        using var rig = new Rig();
        rig.Tap();
        Assert.Equal(["down", "up"], rig.Events);
        rig.Test.Host.RunSeconds(0.4);
        // The click is held back while a second tap could still turn it into a double click. It is
        // absent after 0.4 s and present after 0.55 s, so the window closes in between.
        Assert.Equal(["down", "up"], rig.Events);
        rig.Test.Host.RunSeconds(0.15);
        Assert.Equal(["down", "up", "click"], rig.Events);
    }

    /// <summary>
    /// A gap of 0.3 s stays inside the window and gives one double. Three quick taps also give one
    /// double, with no click left over. After 0.6 s the window has closed, so each tap is a click
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.3 }, new[] { "double" })]
    [InlineData(new[] { 0.1, 0.1 }, new[] { "double" })]
    [InlineData(new[] { 0.6 }, new[] { "click", "click" })]
    public void Taps_in_one_window_make_a_double_click(double[] gaps, string[] expected)
    {
        using var rig = new Rig();
        rig.Tap();
        foreach (var gap in gaps)
        {
            rig.Test.Host.RunSeconds(gap);
            rig.Tap();
        }

        // Long enough for the last window to close, otherwise a pending click would be missed.
        rig.Test.Host.RunSeconds(1.2);
        Assert.Equal(expected, rig.Events.Where(e => e is "click" or "double"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Long_press_fires_press_then_press_end_and_counts_no_click(bool once)
    {
        using var rig = new Rig(once: once);
        // A hold counts as long after about 1 s, which leaves half a second, some 30 frames, in
        // which onPress can fire.
        rig.Tap(holdSeconds: 1.5);
        rig.Test.Host.RunSeconds(1);
        if (once)
        {
            Assert.Equal(1, rig.Presses);
        }
        else
        {
            Assert.InRange(rig.Presses, 25, 32); // every frame of the last half second
        }

        // The end of the press is reported before the up, and the further second that has passed
        // shows no late click.
        Assert.Equal(["down", "pressEnd", "up"], rig.Events);
    }

    [Fact]
    public void Sliding_off_ends_the_hold_without_press_end_or_click_and_up_still_fires()
    {
        using var rig = new Rig();
        rig.Test.Platform.Press(0, OnButton);
        // Past the long-press time, so a release on the button would have fired pressEnd.
        rig.Test.Host.RunSeconds(1.2);
        // Same pointer, no release in between: the held touch moves off the button. The frame
        // after it lets the move be seen before the release.
        rig.Test.Platform.Press(0, OffButton);
        rig.Test.Host.Frame();
        rig.Test.Platform.Release(0);
        rig.Test.Host.Frame();
        rig.Test.Host.RunSeconds(1);
        Assert.Equal(["down", "up"], rig.Events);
    }

    [Fact]
    public void Held_style_shrinks_in_real_time_and_springs_back_and_grey_material_is_set_and_cleared()
    {
        using var rig = new Rig(ButtonType.TouchUpSideDownAnimated);
        // Game time stands still, so the shrinking and springing back below can only run on real
        // time, as on a paused screen.
        rig.Test.World.Clock.TimeScale = 0;
        rig.Test.Platform.Press(0, OnButton);
        rig.Test.Host.RunFrames(20);
        Assert.Equal(0.9f, rig.Button.Transform.LocalScale.X, 3);
        rig.Test.Platform.Release(0);
        rig.Test.Host.RunFrames(40);
        Assert.Equal(1f, rig.Button.Transform.LocalScale.X, 3);

        var btn = rig.Button.GetComponent<Button>()!;
        // Greying also disables the Button component, and clearing undoes both: the button is
        // enabled and the image is back to no material.
        ButtonExtension.GrayButtonAndSubImages(btn);
        Assert.False(btn.Enabled);
        Assert.Same(UiMaterial.Gray, rig.Button.GetComponent<Image>()!.Material);
        ButtonExtension.ClearButtonGary(btn);
        Assert.True(btn.Enabled);
        Assert.Null(rig.Button.GetComponent<Image>()!.Material);
    }

    [Fact]
    public void A_template_wires_the_settings_and_the_listeners_of_the_six_events()
    {
        using var t = GameTestWorld.OverFixture();
        // The list is static and outlives a world, so entries from an earlier run have to go
        // first.
        ButtonListener.Heard.Clear();
        // Each event passes its own number, 1 to 6, so the order of the calls can be read from one
        // list. The press time is shortened to 0.5 s, and onClick has a second handler whose
        // method does not exist.
        t.WriteContent("Assets/Panel.prefab", """
            { "objects": [ { "name": "Panel", "rect": true, "components": [ { "type": "Canvas" }, { "type": "UiRaycaster" } ], "children": [
              { "name": "Listener", "components": [ { "type": "ButtonListener" } ] },
              { "name": "Btn", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "Image" }, { "type": "Button" },
                { "type": "ButtonExtension", "pressDurationTime": 0.5, "responseOnceByPress": true,
                  "OnClickDown": [ { "target": "@Panel/Listener", "method": "Hear", "argument": 1 } ],
                  "OnClickUp": [ { "target": "@Panel/Listener", "method": "Hear", "argument": 2 } ],
                  "onClick": [ { "target": "@Panel/Listener", "method": "Hear", "argument": 3 },
                               { "target": "@Panel/Listener", "method": "Nothing" } ],
                  "onDoubleClick": [ { "target": "@Panel/Listener", "method": "Hear", "argument": 4 } ],
                  "onPress": [ { "target": "@Panel/Listener", "method": "Hear", "argument": 5 } ],
                  "OnPressEnd": [ { "target": "@Panel/Listener", "method": "Hear", "argument": 6 } ] } ] } ] } ] }
            """);
        using var log = new CandyWorks.Engine.Diagnostics.LogCapture();
        AddressableManager.LoadSceneObjectAndInit("Assets/Panel.prefab", null);
        t.Host.Frame();
        var ext = t.World.FindRoot("Panel")!.GetComponentInDescendants<ButtonExtension>()!;
        Assert.Equal((0.5f, true), (ext.pressDurationTime, ext.responseOnceByPress));

        // Same steps as Rig.Tap, on the button loaded from the prefab.
        void Tap(double hold)
        {
            t.Platform.Press(0, OnButton);
            t.Host.Frame();
            t.Host.RunSeconds(hold);
            t.Platform.Release(0);
            t.Host.Frame();
        }

        Tap(0);
        t.Host.RunSeconds(0.6); // one click: the series ends after 0.5 s
        Tap(0);
        t.Host.RunSeconds(0.1);
        Tap(0);
        t.Host.RunSeconds(0.6); // two clicks in one series
        Tap(0.8); // a long press, reported once

        // Tap by tap: 1, 2, 3 is down, up, click; 1, 2, 1, 2, 4 is two taps and their double; 1,
        // 5, 6, 2 is down, one press, press end, up. The 3 arrives although the handler beside it
        // has no method.
        Assert.Equal([1, 2, 3, 1, 2, 1, 2, 4, 1, 5, 6, 2], ButtonListener.Heard);
        // The handler without a method logs once, the first time its event fires.
        Assert.Single(log.Errors, e => e.Contains("an onClick handler 'Nothing' is not a method", StringComparison.Ordinal));
    }
}

/// <summary>Records the arguments of the calls a button's wired handlers make.</summary>
public sealed class ButtonListener : Component
{
    /// <summary>
    /// Static because the prefab creates the listener; the test reads the calls without looking the
    /// object up.
    /// </summary>
    public static List<int> Heard { get; } = [];

    /// <summary>
    /// Found through the "method": "Hear" entries of the prefab text, so a rename here has to be
    /// made there too.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The button's event lists call it on the listener object by name.")]
    private void Hear(int what) => Heard.Add(what);
}
