using System.Globalization;
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>
/// A new player's first level, played in the real window with the mouse only: the bars are found
/// where the scene file and the camera put them on the screen, tapped in picture order, then the
/// log is rubbed up and down, then left and right, and the button is held while the knife cuts.
/// </summary>
[Collection("world")] // alone on the display: another test's window must not lie over this one
public sealed class MousePlayTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan PhaseTimeout = TimeSpan.FromSeconds(40);

    [NeedsPointerRobotFact]
    public void Level1_played_with_the_mouse_reaches_the_end_and_asks_for_level2()
    {
        var layout = LevelSceneLayout.Read(Path.Combine(AppContext.BaseDirectory, "content", "Assets", "UIKit", "Res", "Prefabs", "Scenes", "Levels", "Level1.scene"));
        Assert.NotEmpty(layout.Steps);

        using var tmp = new TempFolder();
        using var game = new RunningGame("--trace", "--data-dir", tmp.Path);
        Assert.True(game.WaitForLine("state GameChoose", PhaseTimeout), "the intro did not hand over to the choose phase\n" + game.Report());
        var corner = PointerRobot.WaitForWindow(game.Id, Width, Height, TimeSpan.FromSeconds(20))
            ?? throw new Xunit.Sdk.XunitException("no 540 x 960 window of the game was found\n" + game.Report());

        // Choose: for every step one bar that its slot accepts, as a player reads the picture.
        var used = new HashSet<string>();
        foreach (var accepts in layout.Steps)
        {
            var bar = layout.Bars.First(b => accepts.Contains(b.Id) && !used.Contains(b.Path));
            used.Add(bar.Path);
            var at = layout.ToScreen(bar.Centre, Width, Height);
            Assert.InRange(at.X, 0, Width);
            Assert.InRange(at.Y, 0, Height);
            var (x, y) = ToDesktop(corner, at.X, at.Y);
            // Held for a tenth of a second: several frames, as a real click is.
            PointerRobot.Run("mousemove", "--sync", x, y, "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.6");
        }

        Assert.True(game.WaitForLine("state GameChangeState", PhaseTimeout), "the taps did not fill the mould\n" + game.Report());

        // Shaping: rub up and down, then left and right, around the middle of the window.
        Rub(corner, vertical: true, seconds: 5);
        var deadline = DateTime.UtcNow + PhaseTimeout;
        while (!game.HasLine("state GameCut") && DateTime.UtcNow < deadline && !game.HasExited)
        {
            Rub(corner, vertical: false, seconds: 1.5);
        }

        Assert.True(game.HasLine("state GameCut"), "rubbing did not finish the shaping phase\n" + game.Report());

        // Cut: a new press (the button has been up for a moment since the rubbing), held until the
        // last slice is down and the reveal starts.
        var (cx, cy) = ToDesktop(corner, Width / 2f, Height / 2f);
        PointerRobot.Run("mousemove", "--sync", cx, cy, "sleep", "0.2", "mousedown", "1");
        var cut = game.WaitForLine("state GameShow", PhaseTimeout);
        PointerRobot.Run("mouseup", "1");
        Assert.True(cut, "holding the button did not cut every slice\n" + game.Report());

        Assert.True(game.WaitForLine("state GameEnd", PhaseTimeout), "the reveal did not end the level\n" + game.Report());

        // The result card waits for Next: a click on its button (at the card's lower right).
        Assert.True(game.WaitForLine("result level=1 ", PhaseTimeout), "no result card\n" + game.Report());
        PointerRobot.Run("sleep", "3");
        Assert.False(game.HasLine("scene Assets/UIKit/Res/Prefabs/Scenes/Levels/Level2.scene"), "the next level came without Next\n" + game.Report());
        var (nx, ny) = ToDesktop(corner, (Width / 2f) + (215f * Width / 1080f), (Height / 2f) + (510f * Width / 1080f));
        PointerRobot.Run("mousemove", "--sync", nx, ny, "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        Assert.True(game.WaitForLine("scene Assets/UIKit/Res/Prefabs/Scenes/Levels/Level2.scene", PhaseTimeout),
            "the next level was not asked for\n" + game.Report());

        // The trace shows the phases in order, each once, before the next level.
        var states = game.Lines.Where(l => l.Contains(" state Game", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" state ", StringComparison.Ordinal) + 7)..]).ToList();
        Assert.Equal(["GameCreat", "GameChoose", "GameChangeState", "GameCut", "GameShow", "GameEnd"], states.Take(6));
    }

    private static (string X, string Y) ToDesktop((int X, int Y) corner, float x, float y) =>
        ((corner.X + (int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture), (corner.Y + (int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture));

    /// <summary>Button down in the middle, then back and forth ±48 px along one axis in 12 px moves, then up.</summary>
    private static void Rub((int X, int Y) corner, bool vertical, double seconds)
    {
        const float Step = 12f;
        var args = new List<string>();
        var (sx, sy) = ToDesktop(corner, Width / 2f, Height / 2f);
        args.AddRange(["mousemove", "--sync", sx, sy, "mousedown", "1"]);
        var offset = 0f;
        var direction = 1f;
        var moves = (int)(seconds / 0.01);
        for (var i = 0; i < moves; i++)
        {
            offset += Step * direction;
            if (Math.Abs(offset) >= 48f)
            {
                direction = -direction;
            }

            var (x, y) = vertical ? ToDesktop(corner, Width / 2f, (Height / 2f) + offset) : ToDesktop(corner, (Width / 2f) + offset, Height / 2f);
            args.AddRange(["mousemove", x, y, "sleep", "0.01"]);
        }

        args.AddRange(["mouseup", "1"]);
        PointerRobot.Run([.. args]);
    }
}

/// <summary>A fact that needs an X display and the xdotool program; skipped with the reason otherwise.</summary>
public sealed class NeedsPointerRobotFactAttribute : FactAttribute
{
    public NeedsPointerRobotFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display: DISPLAY is not set. Run under a desktop session or `xvfb-run -a` (.ci/run does).";
        }
        else if (PointerRobot.Tool is null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool); it moves and clicks the mouse for this test.";
        }
    }
}
