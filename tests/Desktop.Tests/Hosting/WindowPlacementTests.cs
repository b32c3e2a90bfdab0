/*
 * Checks the remembered window place at three levels: the clamping arithmetic on made-up screens,
 * the round trip through a settings file, and a child run of the game that reads the file at start
 * and may write it at close. Tests that start the game seed Settings.json in a temporary folder,
 * pass that folder as the data folder, and read the file again only once the run has ended. A
 * fresh Settings object is used for that reading, so the values compared come from disk and not
 * from the object that wrote them.
 */
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Storage;
using Desktop.Tests.Program;
using Desktop.Tests.Support;

namespace Desktop.Tests.Hosting;

/// <summary>The window's place kept in the settings file: clamping to the screens present, and the real window coming back where it was.</summary>
[Collection("world")] // alone on the display: it moves the pointer and the focus
public sealed class WindowPlacementTests
{
    private static readonly ScreenArea[] OneScreen = [new(0, 0, 1920, 1080)];
    /// <summary>
    /// The second screen begins where the first ends, so it covers x from 1920 to 3200 and is only
    /// 1024 high.
    /// </summary>
    private static readonly ScreenArea[] TwoScreens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// Pulling in keeps the size and moves the corner: 1700 + 540 passes 1920, so x becomes 1920 -
    /// 540 = 1380. Centring halves the space left: (1920 - 540) / 2 = 690 and (1080 - 960) / 2 =
    /// 60. A window too tall is first cut to 1080, which leaves 0 as the only y that fits.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)] // fits: unchanged
    [InlineData(1700, 50, 540, 960, 1380, 50, 540, 960)] // hanging off the right edge: pulled in
    [InlineData(2500, 100, 540, 960, 690, 60, 540, 960)] // on a screen that is gone: centred on the first
    [InlineData(10, 10, 900, 1600, 10, 0, 900, 1080)] // taller than the screen: as tall as it
    [InlineData(10, 10, 20, 20, 10, 10, 90, 160)] // below the smallest window: the smallest
    [InlineData(int.MinValue, int.MinValue, 540, 960, 690, 60, 540, 960)] // no position stored: centred
    public void A_placement_is_kept_on_a_screen_present(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var place = new WindowPlacement(x, y, w, h, false).ClampTo(OneScreen);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), place);
    }

    [Fact]
    public void A_window_on_the_second_screen_stays_there()
    {
        // The window spans 2000 to 2540 across and 40 to 1000 down, wholly inside the second
        // screen, so neither the position nor the full-screen flag may change.
        var place = new WindowPlacement(2000, 40, 540, 960, true).ClampTo(TwoScreens);
        Assert.Equal(new WindowPlacement(2000, 40, 540, 960, true), place);
    }

    [Fact]
    public void The_settings_keep_a_placement_beside_the_other_settings()
    {
        using var tmp = new TempFolder();
        var path = Path.Combine(tmp.Path, "Settings.json");
        var settings = new Settings(path);
        settings.SetInt("Key_Sound", 0);
        // A file with other settings but no placement reads as null, which a caller can tell apart
        // from a stored place.
        Assert.Null(WindowPlacement.Read(settings));
        // The negative x must come back as it is: Read knows nothing of the screens, and only
        // ClampTo moves a window.
        new WindowPlacement(-30, 12, 600, 1000, true).Write(settings);
        settings.Flush();
        var again = new Settings(path);
        Assert.Equal(new WindowPlacement(-30, 12, 600, 1000, true), WindowPlacement.Read(again));
        // The fallback is 1, so a 0 here proves that the value was stored.
        Assert.Equal(0, again.GetInt("Key_Sound", 1));
    }

    /// <summary>
    /// Each side is limited on its own, width to 90..16384 and height to 160..16384: 40000 x 960
    /// becomes 16384 x 960, with the good height untouched.
    /// </summary>
    [Theory]
    [InlineData(32767, 32767, 16384, 16384)]
    [InlineData(40000, 960, 16384, 960)]
    [InlineData(1000000000, 1000000000, 16384, 16384)]
    [InlineData(int.MaxValue, int.MaxValue, 16384, 16384)]
    [InlineData(-5, 0, 90, 160)]
    [InlineData(540, int.MinValue, 540, 160)]
    public void A_stored_size_out_of_range_is_brought_inside_and_the_file_mended(int w, int h, int ew, int eh)
    {
        using var tmp = new TempFolder();
        var path = Path.Combine(tmp.Path, "Settings.json");
        // Written as raw text so that the bad numbers reach Read without passing through Write.
        File.WriteAllText(path, $"{{\"Key_WindowX\":0,\"Key_WindowY\":0,\"Key_WindowWidth\":{w},\"Key_WindowHeight\":{h},\"Key_Music\":0}}");
        using var log = new CandyWorks.Engine.Diagnostics.LogCapture();
        var read = WindowPlacement.Read(new Settings(path));
        Assert.Equal((ew, eh), (read!.Value.Width, read.Value.Height));
        Assert.Contains(log.Lines, l => l.Level == CandyWorks.Engine.Diagnostics.LogLevel.Warning && l.Message.Contains("window size", StringComparison.Ordinal));
        // The test never calls Flush, so Read itself must have put the mended size on disk, and
        // without losing Key_Music.
        var again = new Settings(path);
        Assert.Equal((ew, eh, 0), (again.GetInt(WindowPlacement.WindowWidthKey), again.GetInt(WindowPlacement.WindowHeightKey), again.GetInt("Key_Music", 1)));
    }

    [NeedsDisplayTheory]
    [InlineData(32767)]
    [InlineData(40000)]
    [InlineData(int.MaxValue)]
    public void A_huge_stored_size_opens_a_window_that_fits_the_screen(int side)
    {
        using var tmp = new TempFolder();
        var path = Path.Combine(tmp.Path, "Settings.json");
        var settings = new Settings(path);
        new WindowPlacement(0, 0, side, side, false).Write(settings);
        settings.Flush();
        var run = ProgramRun.Start("--data-dir", tmp.Path, "--autoplay", "--levels", "0");
        Assert.True(run.ExitCode == 0, run.ToString());
        var stored = WindowPlacement.Read(new Settings(path))!.Value;
        // 4096 is far below the 16384 that Read allows, so a size merely brought into range would
        // fail; it must also have been fitted to the screen and stored again at the close.
        Assert.InRange(stored.Width, WindowPlacement.MinWidth, 4096);
        Assert.InRange(stored.Height, WindowPlacement.MinHeight, 4096);
    }

    [NeedsDisplayTheory]
    [InlineData("--window", "400x711")]
    [InlineData("--fullscreen", null)]
    public void A_run_given_a_size_or_full_screen_leaves_the_remembered_place_alone(string option, string? value)
    {
        using var tmp = new TempFolder();
        var path = Path.Combine(tmp.Path, "Settings.json");
        var settings = new Settings(path);
        new WindowPlacement(10, 20, 450, 800, false).Write(settings);
        settings.Flush();
        // The whole text is compared, so any changed value or layout in the file fails, not just a
        // changed placement.
        var before = File.ReadAllText(path);
        string[] args = value is null ? [option] : [option, value];
        var run = ProgramRun.Start([.. args, "--data-dir", tmp.Path, "--autoplay", "--levels", "0"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(before, File.ReadAllText(path));
    }

    [NeedsPointerRobotFact]
    public void The_window_comes_back_where_it_was_and_remembers_a_move()
    {
        using var tmp = new TempFolder();
        var settingsPath = Path.Combine(tmp.Path, "Settings.json");
        var settings = new Settings(settingsPath);
        new WindowPlacement(200, 40, 450, 800, false).Write(settings);
        settings.Flush();
        var firstGeometry = default((int X, int Y)?);
        using (var game = new RunningGame("--trace", "--data-dir", tmp.Path))
        {
            Assert.True(game.WaitForLine("state GameCreat", TimeSpan.FromSeconds(40)), game.Report());
            // The window is looked up by its stored size, so finding it proves the size and the
            // returned corner proves the position.
            firstGeometry = PointerRobot.WaitForWindow(game.Id, 450, 800, TimeSpan.FromSeconds(20));
            Assert.NotNull(firstGeometry);
            Assert.Equal((200, 40), firstGeometry!.Value);

            var id = PointerRobot.WindowOf(game.Id);
            // 360 x 900 is not 9:16, so the size must be kept as the player left it. The pause
            // gives the game time to notice the change before Escape closes it.
            PointerRobot.Run("windowsize", "--sync", id, "360", "900", "windowmove", "--sync", id, "300", "60", "sleep", "0.5");
            PointerRobot.Run("key", "--window", id, "Escape");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Esc did not close the window\n" + game.Report());
        }

        var stored = WindowPlacement.Read(new Settings(settingsPath));
        Assert.NotNull(stored);
        Assert.Equal((360, 900, false), (stored!.Value.Width, stored.Value.Height, stored.Value.Fullscreen));
        // The size must match exactly, but the position has some leeway around the requested 300,
        // 60.
        Assert.InRange(stored.Value.X, 290, 310);
        Assert.InRange(stored.Value.Y, 50, 90);
    }

    [NeedsPointerRobotFact]
    public void Quitting_writes_the_settings_once_with_a_setting_changed_and_the_window_moved()
    {
        using var tmp = new TempFolder();
        var settingsPath = Path.Combine(tmp.Path, "Settings.json");
        // Watching starts before the game does, so a write during start-up is counted too.
        using var watcher = new FileSystemWatcher(tmp.Path, "Settings.json") { EnableRaisingEvents = true };
        var writes = 0;
        // every write of the settings file ends with the rename of its temporary file onto it
        watcher.Renamed += (_, _) => Interlocked.Increment(ref writes);
        using (var game = new RunningGame("--trace", "--data-dir", tmp.Path))
        {
            Assert.True(game.WaitForLine("state GameCreat", TimeSpan.FromSeconds(40)), game.Report());
            var id = PointerRobot.WindowOf(game.Id);
            // M turns the sound off (a setting), and the window moves (its place is kept at the close);
            // Esc quits the way the window's close button does (both end the run in the same place)
            PointerRobot.Run("key", "--window", id, "m", "sleep", "0.3", "windowmove", "--sync", id, "120", "70", "sleep", "0.5");
            // Neither the changed setting nor the move may reach the disk while the game runs;
            // both wait for the single write at the close.
            Assert.Equal(0, Volatile.Read(ref writes));
            PointerRobot.Run("key", "--window", id, "Escape");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Esc did not close the window\n" + game.Report());
        }

        Thread.Sleep(300); // the watcher's last events
        Assert.Equal(1, writes);
        var stored = new Settings(settingsPath);
        Assert.Equal(0, stored.GetInt("Key_Sound", 1));
        Assert.InRange(WindowPlacement.Read(stored)!.Value.X, 110, 130);
    }
}
