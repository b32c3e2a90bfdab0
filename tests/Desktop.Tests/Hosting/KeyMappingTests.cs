using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Input;
using Raylib_cs;

namespace Desktop.Tests.Hosting;

/// <summary>The window's keys as the game reads them.</summary>
public sealed class KeyMappingTests
{
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Right, Key.Right)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.LeftShift, Key.Shift)]
    [InlineData(KeyboardKey.RightShift, Key.Shift)]
    [InlineData(KeyboardKey.Escape, Key.Escape)] // the world may take it (a panel closes); the host quits on one it leaves
    public void A_window_key_reaches_the_game_as_its_key(KeyboardKey window, Key game) =>
        Assert.Equal(game, RaylibPlatform.GameKey(window));

    [Theory]
    [InlineData(KeyboardKey.F9)]
    [InlineData(KeyboardKey.F11)]
    [InlineData(KeyboardKey.One)]
    public void The_hosts_own_keys_and_others_do_not_reach_the_game(KeyboardKey window) =>
        Assert.Null(RaylibPlatform.GameKey(window));

    [Fact]
    public void The_window_quits_on_an_Esc_the_frame_leaves_and_not_on_one_it_takes()
    {
        var input = new InputState();
        input.PressKey(Key.Escape);
        input.Commit();
        Assert.True(DesktopHost.QuitKeyLeft(input));
        Assert.True(input.TakeKeyPress(Key.Escape));
        Assert.False(DesktopHost.QuitKeyLeft(input));
        Assert.False(input.TakeKeyPress(Key.Escape)); // taken once: a second reader sees nothing
    }

    /// <summary>
    /// Key events of one frame, as the window system sent them ('+' down, '-' up, '^' with Shift
    /// held at that moment): the game sees the key pressed, and Shift held only when the key went
    /// down with it, however quickly the chord was let go.
    /// </summary>
    [Theory]
    [InlineData("+LeftShift +Tab^ -Tab^ -LeftShift", true, "a Shift+Tab chord quicker than a frame goes back")]
    [InlineData("+Tab", false, "Tab alone goes forward")]
    [InlineData("+LeftShift -LeftShift +Tab", false, "Shift let go before the Tab does not count")]
    [InlineData("+Tab -Tab +RightShift", false, "Shift pressed after the Tab does not count")]
    public void Shift_is_read_with_the_key_it_came_with(string events, bool shiftHeld, string why)
    {
        var list = new List<WindowEvent>();
        foreach (var e in events.Split(' '))
        {
            var name = e.TrimEnd('^')[1..];
            list.Add(new WindowEvent(true, (int)Enum.Parse<KeyboardKey>(name), e[0] == '+', e.EndsWith('^'), default));
        }

        var platform = new RaylibPlatform(null, false);
        var input = new InputState();
        platform.ReadWindowEvents(list, input);
        input.Commit();
        Assert.True(input.IsKeyPressed(Key.Tab), why);
        Assert.True(shiftHeld == input.IsKeyHeld(Key.Shift), why);
        platform.Dispose();
    }

    [Fact]
    public void A_click_inside_one_frame_becomes_a_touch_that_begins_and_then_ends()
    {
        var platform = new RaylibPlatform(null, false);
        var input = new InputState();
        var middle = new System.Numerics.Vector2(270, 480);
        platform.ReadWindowEvents([new WindowEvent(false, 0, true, false, middle), new WindowEvent(false, 0, false, false, middle)], input);
        var phases = new List<TouchPhase>();
        for (var frame = 0; frame < 3; frame++)
        {
            platform.TakeButtonChange(input, middle);
            input.Commit();
            phases.AddRange(input.Touches.Select(t => t.Phase));
        }

        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
        platform.Dispose();
    }
}
