using System.Globalization;
using System.Text.Json;
using Desktop.Tests.Support;
using static Desktop.Tests.Support.WindowDriving;

namespace Desktop.Tests.UI;

/// <summary>
/// A design file dropped onto the real window the way a file manager drops it (the XDND protocol,
/// spoken by <c>xdnd_drop.py</c> beside the tests): a truncated file is a toast and a log line and
/// leaves the data folder as it was; a good one opens in the maker, whose Save then keeps exactly
/// that candy.
/// </summary>
[Collection("world")] // alone on the display: the clicks go to the window under the pointer
public sealed class DropWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    // the maker panel's Save button in a 540 x 960 window (as in MakerWindowTests)
    private static readonly (int X, int Y) Save = (208, 847);

    [EnvironmentFact]
    public void A_dropped_truncated_design_is_refused_with_a_toast_and_a_good_one_opens_in_the_maker()
    {
        var python = DropTool();
        using var tmp = new TempFolder();
        using var files = new TempFolder();
        var today = DateTime.Now.Date.ToString("d", CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(tmp.Path, "UserData"),
            $$"""{"currentVersion":"1.0.0","isFirstLoad":0,"money":130,"skinId":1,"leveleId":1,"UserName":"玩家","unlockSkinList":[1],"timeForTestUse":0,"listSignUpTime":["{{today}}"],"listSkinWatchAdInfo":[],"listSkinUIWatchAdInfo":[]}""");
        // every guide seen: the game has nothing of its own to write while the drops are watched
        File.WriteAllText(Path.Combine(tmp.Path, "EditionProgress.json"), """{"version":1,"guides":["choose","cut","leftright","updown"]}""");
        var design = File.ReadAllText(Path.Combine(RepositoryFolders.Root, "tools", "levels", "designs", "01-flower.json"))
            .Replace("\"picture\": \"flower\"", "\"picture\": \"Tangerine\"", StringComparison.Ordinal);
        Assert.Contains("Tangerine", design, StringComparison.Ordinal);
        // a name with a space and a non-ASCII letter: the file:// address carries them percent-encoded
        var good = Path.Combine(files.Path, "Tangerine ä.json");
        File.WriteAllText(good, design);
        var bad = Path.Combine(files.Path, "Broken.json");
        File.WriteAllText(bad, design[..(design.Length / 2)]);

        using var game = new RunningGame("--trace", "--lang", "en", "--data-dir", tmp.Path);
        Assert.True(game.WaitForLine("state GameCreat", Timeout), game.Report());
        var corner = PointerRobot.WaitForWindow(game.Id, Width, Height, TimeSpan.FromSeconds(20));
        Assert.True(corner is not null, "no game window was found\n" + game.Report());
        var id = PointerRobot.WindowOf(game.Id);
        Thread.Sleep(1000);
        var before = Snapshot(tmp.Path);

        Drop(python, id, corner.Value, bad, game);
        Assert.True(WaitFor(() => game.Errors.Contains("candy refused: ", StringComparison.Ordinal), Timeout), "the truncated file was not refused\n" + game.Report());
        Screenshot(id, tmp.Path, "drop-refused.png");
        Assert.Contains("Broken.json", game.Errors, StringComparison.Ordinal);
        Thread.Sleep(1000);
        Assert.Equal(before, Snapshot(tmp.Path));
        Assert.False(Directory.Exists(Path.Combine(tmp.Path, "Candies")));
        Assert.False(game.HasLine("Own_"), "the refused file was played\n" + game.Report());

        Drop(python, id, corner.Value, good, game);
        Thread.Sleep(700);
        Assert.DoesNotContain("candy refused: " + good, game.Errors, StringComparison.Ordinal);
        Screenshot(id, tmp.Path, "drop-maker.png");
        // the maker holds the dropped candy: Save keeps it under its picture's name, layer for layer
        Click(corner.Value, Save);
        var kept = Path.Combine(tmp.Path, "Candies", "Tangerine.json");
        Assert.True(WaitFor(() => File.Exists(kept), Timeout), "the dropped candy was not in the maker (Save wrote no Candies/Tangerine.json)\n" + game.Report());
        Thread.Sleep(300);
        using var source = Parse(design);
        using var saved = Parse(File.ReadAllText(kept));
        Assert.Equal("Tangerine", saved.RootElement.GetProperty("picture").GetString());
        var want = source.RootElement.GetProperty("layers");
        var got = saved.RootElement.GetProperty("layers");
        Assert.Equal(want.GetArrayLength(), got.GetArrayLength());
        for (var i = 0; i < want.GetArrayLength(); i++)
        {
            Assert.Equal(want[i].GetProperty("outline").GetString(), got[i].GetProperty("outline").GetString());
            Assert.Equal(want[i].GetProperty("colour").GetString(), got[i].GetProperty("colour").GetString(), ignoreCase: true);
        }

        Assert.False(game.HasLine("Own_"), "a dropped file opens in the maker, it is not played at once\n" + game.Report());
    }

    /// <summary>The python3 that has the X library for the drag source; the test is skipped without one.</summary>
    private static string DropTool()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            MissingEnvironment.Skip("No X display: DISPLAY is not set. Run under `xvfb-run -a` (.ci/run does).");
        }

        if (PointerRobot.Tool is null)
        {
            MissingEnvironment.Skip("xdotool is not installed (apt-get install xdotool); it finds the game's window and clicks Save.");
        }

        // Debian's python3 first: python3-xlib installs for it, another python3 on PATH may lack it
        foreach (var python in new[] { "/usr/bin/python3", "python3" })
        {
            if (ChildProcess.Succeeds(python, "-c", "import Xlib"))
            {
                return python;
            }
        }

        MissingEnvironment.Skip("No python3 with the X library (apt-get install python3-xlib); it is the drag source that drops the file.");
        return "";
    }

    private static void Drop(string python, string id, (int X, int Y) corner, string file, RunningGame game)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "xdnd_drop.py");
        var x = (corner.X + (Width / 2)).ToString(CultureInfo.InvariantCulture);
        var y = (corner.Y + (Height / 2)).ToString(CultureInfo.InvariantCulture);
        var run = ChildProcess.Run(python, TimeSpan.FromSeconds(60), script, id, x, y, file);
        Assert.True(run.ExitCode == 0, $"the drop did not finish ({run.ExitCode}): {run.Stderr}\n" + game.Report());
    }

    /// <summary>Every file of the data folder and its bytes (F9's pictures and the running game's lock left out).</summary>
    private static string Snapshot(string folder) =>
        string.Join('\n', Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("CandyWorks-", StringComparison.Ordinal) && Path.GetFileName(f) != "CandyWorks.lock")
            .Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(folder, f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    private static JsonDocument Parse(string text) =>
        JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });


    private static void Screenshot(string id, string folder, string keep) => WindowDriving.Screenshot(id, folder, keep, Timeout);

}
