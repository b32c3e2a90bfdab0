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
    public void A_window_key_reaches_the_game_as_its_key(KeyboardKey window, Key game) =>
        Assert.Equal(game, RaylibPlatform.GameKey(window));

    [Theory]
    [InlineData(KeyboardKey.F9)]
    [InlineData(KeyboardKey.F11)]
    [InlineData(KeyboardKey.Escape)]
    [InlineData(KeyboardKey.One)]
    public void The_hosts_own_keys_and_others_do_not_reach_the_game(KeyboardKey window) =>
        Assert.Null(RaylibPlatform.GameKey(window));
}
