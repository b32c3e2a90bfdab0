using System.Globalization;
using System.Text.Json;
using Desktop.Tests.Program;
using Desktop.Tests.Support;
using StbImageSharp;
using static Desktop.Tests.Support.WindowDriving;

namespace Desktop.Tests.UI;

/// <summary>
/// The candy maker in the real window, driven with real keys and clicks (xdotool): K opens it, the
/// name is typed, a layer is removed with Delete, one is added and shaped with clicks on the panel's
/// buttons and coloured with a typed hex colour; Save keeps the file, Play plays it as a level; after
/// a restart the album has the candy and plays it again.
/// </summary>
[Collection("world")] // alone on the display: the keys go to the window that has the focus
public sealed class MakerWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    // Where the panel's controls are in a 540 x 960 window (canvas units halved; the card fills the
    // picture from 10 px at the top): row n of the fields has its middle at 277 + 42n px.
    private static readonly (int X, int Y) AddLayer = (83, 319);
    private static readonly (int X, int Y) OutlineMore = (491, 361);
    private static readonly (int X, int Y) Save = (208, 847);
    private static readonly (int X, int Y) Play = (83, 847);

    [NeedsPointerRobotFact]
    public void A_three_layer_candy_is_made_with_keys_and_clicks_played_saved_and_found_in_the_album_after_a_restart()
    {
        using var tmp = new TempFolder();
        // The program runs without culture data: its day is written in the invariant form.
        var today = DateTime.Now.Date.ToString("d", CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(tmp.Path, "UserData"),
            $$"""{"currentVersion":"1.0.0","isFirstLoad":0,"money":130,"skinId":1,"leveleId":1,"UserName":"玩家","unlockSkinList":[1],"timeForTestUse":0,"listSignUpTime":["{{today}}"],"listSkinWatchAdInfo":[],"listSkinUIWatchAdInfo":[]}""");
        var kept = Path.Combine(tmp.Path, "Candies", "Sapphire.json");

        using (var game = new RunningGame("--trace", "--lang", "en", "--data-dir", tmp.Path))
        {
            var (id, corner) = Window(game);
            Keys(id, "k");
            // Shift+Tab from the piece being edited to the name: erase "My candy", type another
            Keys(id, "shift+Tab", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
            PointerRobot.Run("type", "--window", id, "--delay", "60", "Sapphire");
            // Tab to the piece chooser, on to the third layer (the heart) and Delete it
            Keys(id, "Tab", "Right", "Right", "Delete");
            // + Layer adds a circle in front; two clicks on the shape's arrow make it a star
            Click(corner, AddLayer);
            Click(corner, OutlineMore);
            Click(corner, OutlineMore);
            // down to the colour, and a colour typed in hex
            Keys(id, "Down");
            PointerRobot.Run("type", "--window", id, "--delay", "60", "#5b8cff");
            Thread.Sleep(500);
            Click(corner, Save);
            Assert.True(WaitFor(() => File.Exists(kept), Timeout), "Save wrote no Candies/Sapphire.json\n" + game.Report());

            using (var design = JsonDocument.Parse(File.ReadAllText(kept), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                var layers = design.RootElement.GetProperty("layers");
                Assert.Equal(3, layers.GetArrayLength());
                Assert.Equal("Flower", layers[0].GetProperty("outline").GetString());
                Assert.Equal("Star", layers[2].GetProperty("outline").GetString());
                Assert.Equal("#5B8CFF", layers[2].GetProperty("colour").GetString());
                Assert.Equal("Sapphire", design.RootElement.GetProperty("picture").GetString());
            }

            // the preview shows the blue star in the flower
            var shot = Screenshot(id, tmp.Path, "maker-window.png");
            var blue = Count(shot, 30, 60, 210, 240, (r, g, b) => b > 200 && r < 130 && g > 110 && g < 170);
            Assert.True(blue > 300, $"only {blue} pixels of the blue star in the preview");

            Click(corner, Play);
            Assert.True(game.WaitForLine("Own_Sapphire.scene", Timeout), "Play did not load the candy's level\n" + game.Report());
            Assert.True(game.WaitForLine("state GameChoose", Timeout), game.Report());
            PointerRobot.Run("key", "--window", id, "Escape");
            Assert.True(game.WaitForExit(Timeout), "Esc did not end the game\n" + game.Report());
        }

        // a new run: the album has the candy, and Enter on its card plays it again
        using (var game = new RunningGame("--trace", "--lang", "en", "--data-dir", tmp.Path))
        {
            var (id, _) = Window(game);
            var before = game.Lines.Count(l => l.Contains("Own_Sapphire.scene", StringComparison.Ordinal));
            Assert.Equal(0, before);
            Keys(id, "a");
            Thread.Sleep(1000);
            OpenOwnCard(id);
            Assert.True(game.WaitForLine("Own_Sapphire.scene", Timeout), "the album did not play the kept candy\n" + game.Report());
        }
    }

    /// <summary>In the album: the kept candies' cards come last, and Left from the first card goes round to the last.</summary>
    private static void OpenOwnCard(string id) => Keys(id, "Left", "Return");

    private static (string Id, (int X, int Y) Corner) Window(RunningGame game)
    {
        Assert.True(game.WaitForLine("state GameCreat", Timeout), game.Report());
        var corner = PointerRobot.WaitForWindow(game.Id, Width, Height, TimeSpan.FromSeconds(20));
        Assert.True(corner is not null, "no game window was found\n" + game.Report());
        // the keys are sent to the window itself (no window manager under Xvfb hands the focus about)
        var id = PointerRobot.WindowOf(game.Id);
        Thread.Sleep(1000);
        return (id, corner.Value);
    }

    private static void Keys(string id, params string[] keys)
    {
        foreach (var key in keys)
        {
            PointerRobot.Run("key", "--window", id, key, "sleep", "0.25");
        }

        Thread.Sleep(400);
    }


    /// <summary>F9's picture of the window, kept beside the tests as <paramref name="keep"/>.</summary>
    private static ImageResult Screenshot(string id, string folder, string keep) =>
        ImageResult.FromMemory(File.ReadAllBytes(WindowDriving.Screenshot(id, folder, keep, Timeout)), ColorComponents.RedGreenBlue);

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                n += match(image.Data[i], image.Data[i + 1], image.Data[i + 2]) ? 1 : 0;
            }
        }

        return n;
    }

}
