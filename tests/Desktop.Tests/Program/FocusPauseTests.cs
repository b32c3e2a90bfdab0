using System.Diagnostics;
using System.Globalization;
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>
/// An autoplayed level in the window while another window takes the focus and gives it back (as a
/// player's desktop does), and while P is pressed twice: the game always goes on to the level's end.
/// </summary>
[Collection("world")] // alone on the display: it moves the focus
public sealed class FocusPauseTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [NeedsPointerRobotTheory]
    [InlineData("state GameChangeState")]
    [InlineData("state GameCut")]
    public void P_twice_while_autoplaying_goes_on_to_the_level_end(string during) => PlayThrough("P twice", during);

    [NeedsPointerRobotTheory(needsOtherWindow: true)]
    [InlineData("state GameChoose")]
    [InlineData("state GameChangeState")]
    [InlineData("state GameCut")]
    public void Another_window_taking_the_focus_while_autoplaying_and_P_go_on_to_the_level_end(string during) => PlayThrough("another window takes the focus", during);

    private static void PlayThrough(string what, string during)
    {
        using var tmp = new TempFolder();
        using var game = new RunningGame("--trace", "--autoplay", "--levels", "1", "--data-dir", tmp.Path);
        var window = WaitForWindow(game);
        // The game's window has the focus first (without a window manager nothing gives it).
        PointerRobot.Run("windowfocus", "--sync", window);
        Assert.True(game.WaitForLine(during, Timeout), $"the level did not reach {during}\n" + game.Report());
        if (what == "P twice")
        {
            PointerRobot.Run("key", "--window", window, "p", "sleep", "0.5", "key", "--window", window, "p");
        }
        else
        {
            using var other = Process.Start(new ProcessStartInfo("xmessage", "-geometry 200x100+10+10 other window") { UseShellExecute = false })!;
            try
            {
                var otherWindow = WaitFor(() => PointerRobot.Run("search", "--classname", "xmessage").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault());
                PointerRobot.Run("windowfocus", "--sync", otherWindow.Trim(), "sleep", "0.5");
            }
            finally
            {
                other.Kill();
                other.WaitForExit();
            }

            PointerRobot.Run("windowfocus", "--sync", window, "sleep", "0.3");
            // Coming back stays paused until a click or P (autoplay's own finger is no player's click).
            PointerRobot.Run("key", "--window", window, "p");
        }

        Assert.True(game.WaitForLine("state GameEnd", Timeout), $"after {what} during {during} the level stood still\n" + game.Report());
    }

    private static string WaitForWindow(RunningGame game) =>
        WaitFor(() => PointerRobot.FindWindow(game.Id, 540, 960) is null
            ? null
            : PointerRobot.Run("search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());

    private static string WaitFor(Func<string?> probe)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < end)
        {
            if (probe() is { Length: > 0 } found)
            {
                return found;
            }

            Thread.Sleep(100);
        }

        throw new Xunit.Sdk.XunitException("the window did not appear");
    }
}

/// <summary>A theory that needs an X display and the xdotool program; skipped with the reason otherwise.</summary>
public sealed class NeedsPointerRobotTheoryAttribute : TheoryAttribute
{
    public NeedsPointerRobotTheoryAttribute(bool needsOtherWindow = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display: DISPLAY is not set. Run under a desktop session or `xvfb-run -a` (.ci/run does).";
        }
        else if (PointerRobot.Tool is null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool); it moves the focus and presses keys for this test.";
        }
        else if (needsOtherWindow && !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xmessage"))))
        {
            Skip = "xmessage is not installed (apt-get install x11-utils); it is the other window that takes the focus.";
        }
    }
}
