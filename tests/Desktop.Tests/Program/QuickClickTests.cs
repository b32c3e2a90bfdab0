using System.Globalization;
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>
/// Clicks as short as a touchpad's tap (xdotool's bare click: down and up at once, well inside one
/// frame) on the tray of level 1: every one reaches the game, right pieces fly in, wrong ones wiggle.
/// </summary>
[Collection("world")] // alone on the display: another test's window must not lie over this one
public sealed class QuickClickTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(40);

    [NeedsPointerRobotFact]
    public void Every_bare_click_on_a_tray_piece_counts()
    {
        var layout = LevelSceneLayout.Read(Path.Combine(AppContext.BaseDirectory, "content", "Assets", "UIKit", "Res", "Prefabs", "Scenes", "Levels", "Level1.scene"));
        using var tmp = new TempFolder();
        using var game = new RunningGame("--trace", "--data-dir", tmp.Path);
        Assert.True(game.WaitForLine("state GameChoose", Timeout), "the intro did not hand over to the choose phase\n" + game.Report());
        var corner = WaitForWindow(game);

        // Before each right piece one whose turn has not come: eight clicks, each must be heard.
        var used = new HashSet<string>();
        var clicks = 0;
        foreach (var accepts in layout.Steps)
        {
            var wrong = layout.Bars.First(b => !accepts.Contains(b.Id) && !used.Contains(b.Path));
            var right = layout.Bars.First(b => accepts.Contains(b.Id) && !used.Contains(b.Path));
            used.Add(right.Path);
            foreach (var bar in new[] { wrong, right })
            {
                var at = layout.ToScreen(bar.Centre, Width, Height);
                var x = (corner.X + (int)MathF.Round(at.X)).ToString(CultureInfo.InvariantCulture);
                var y = (corner.Y + (int)MathF.Round(at.Y)).ToString(CultureInfo.InvariantCulture);
                PointerRobot.Run("mousemove", "--sync", x, y, "sleep", "0.1", "click", "1", "sleep", "0.7");
                clicks++;
            }
        }

        Assert.True(game.WaitForLine("state GameChangeState", Timeout), "the right pieces did not all fly in\n" + game.Report());
        var sounds = game.Lines.Where(l => l.Contains(" sound ", StringComparison.Ordinal)).ToList();
        var wrongs = sounds.Count(l => l.EndsWith(" sound wrong", StringComparison.Ordinal));
        var taps = sounds.Count(l => l.Contains(" sound tap", StringComparison.Ordinal));
        Assert.True(wrongs + taps == clicks, $"{wrongs + taps} of {clicks} clicks were heard ({taps} right, {wrongs} wrong)\n" + game.Report());
    }

    private static (int X, int Y) WaitForWindow(RunningGame game)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < end)
        {
            if (PointerRobot.FindWindow(game.Id, Width, Height) is { } corner)
            {
                return corner;
            }

            Thread.Sleep(200);
        }

        throw new Xunit.Sdk.XunitException("no 540 x 960 window of the game was found\n" + game.Report());
    }
}
