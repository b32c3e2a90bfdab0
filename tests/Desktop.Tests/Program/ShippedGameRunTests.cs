/*
 * Plays the shipped levels headless and reads the results from the trace on standard output, the
 * summary line on standard error and the save in the data folder. The generated regexes at the end
 * of the class turn those lines into values: StateLine gives phase names, SoakLine object counts,
 * and CoinsAmount blanks what differs between runs. The validate test works on a copy made by
 * CopyTree, so the planted fault never touches the content the other tests play. Each run gets a
 * data folder of its own, since a save left there decides the level the next run starts with.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>The program over the shipped content: autoplay, the save it leaves and the level checks.</summary>
public sealed partial class ShippedGameRunTests
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Headless_autoplay_finishes_the_first_level_saves_and_loads_the_second()
    {
        using var data = new TempFolder();
        var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--trace", "--data-dir", data.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        var states = run.StdoutLines.Select(l => StateLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        // With --levels 1 the run still goes on into the next level's first phase, so the list
        // closes with a second None and GameCreat.
        Assert.Equal(["None", "GameCreat", "GameChoose", "GameChangeState", "GameCut", "GameShow", "GameEnd", "None", "GameCreat"], states);
        // The 7 is the length of " scene ", so the slice keeps just the path behind it.
        var scenes = run.StdoutLines.Where(l => l.Contains(" scene ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" scene ", StringComparison.Ordinal) + 7)..]).ToList();
        Assert.Equal(["Assets/Scenes/Launcher.scene", "Assets/UIKit/Res/Prefabs/Scenes/Levels/Level1.scene", "Assets/UIKit/Res/Prefabs/Scenes/Levels/Level2.scene"], scenes);

        // The run ends like closing the window: the save is written with the record's compact JSON,
        // and the finished level is behind the player.
        var save = File.ReadAllText(Path.Combine(data.Path, "UserData"));
        Assert.StartsWith("{\"currentVersion\":", save);
        // A new player starts at level 1, so one finished level leaves 2 in the save.
        Assert.Contains("\"leveleId\":2,", save, StringComparison.Ordinal);
        Assert.DoesNotContain(" ", save.Replace("玩家", string.Empty, StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_of_autoplayed_levels_ends_with_one_line_of_what_the_world_held()
    {
        using var data = new TempFolder();
        var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "12", "--data-dir", data.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Without --trace nothing goes to standard output; the summary comes on standard error.
        Assert.Empty(run.Stdout);
        var line = Assert.Single(run.StderrLines, l => l.StartsWith("autoplay: ", StringComparison.Ordinal));
        var m = SoakLine().Match(line);
        Assert.True(m.Success, line);
        // The objects left at the end may not outnumber the highest count seen at any level's end,
        // which would point to objects piling up.
        Assert.True(int.Parse(m.Groups["end"].Value, CultureInfo.InvariantCulture) <= int.Parse(m.Groups["most"].Value, CultureInfo.InvariantCulture), line);
        Assert.Contains("; after 1: ", line);
        Assert.Contains("; after 10: ", line);
    }

    [Fact]
    public void Two_processes_playing_the_same_level_trace_the_same_states_at_the_same_times()
    {
        // Level 12 has the most slices falling onto each other (three rows of six): any step-order
        // difference between processes shows in when the cut phase ends.
        string Play()
        {
            // A fresh folder per call: with a shared one the second run would start from the save
            // the first had left.
            using var data = new TempFolder();
            File.WriteAllText(Path.Combine(data.Path, "UserData"), "{\"leveleId\":12}");
            var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--trace", "--data-dir", data.Path);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains(run.StdoutLines, l => l.EndsWith("scene Assets/UIKit/Res/Prefabs/Scenes/Levels/Level12.scene", StringComparison.Ordinal));
            // The trace is compared up to the return to None that ends level 12.
            var end = Array.FindLastIndex(run.StdoutLines, l => l.EndsWith(" state None", StringComparison.Ordinal));
            // The trace also opens with a None, so the last one has to be found. No match gives -1
            // and a match on the very first line gives 0; both are refused.
            Assert.True(end > 0, run.ToString());
            // The coin reward is drawn at random (unseeded, as the money table's pick is), and so are the
            // result card's coins; their times are not.
            return string.Join('\n', run.StdoutLines.Take(end + 1).Select(l => CoinsAmount().Replace(l, " coins")));
        }

        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void Validate_passes_the_shipped_levels_and_names_a_planted_fault()
    {
        // The untouched content must pass first, so that the failure further down can only come
        // from the planted fault.
        var ok = ProgramRun.Start("validate");
        Assert.True(ok.ExitCode == 0, ok.ToString());
        Assert.Contains("validate: every level scene meets the level contract", ok.StdoutLines);

        using var tmp = new TempFolder();
        var copy = Path.Combine(tmp.Path, "content");
        CopyTree(ShippedContent, copy);
        var level = Path.Combine(copy, "Assets/UIKit/Res/Prefabs/Scenes/Levels/Level1.scene");
        var text = File.ReadAllText(level);
        // The count of 1 changes the first match only, turning one "mIdx": 0 into 7. The NotEqual
        // below stops the test if the scene held no such entry.
        var planted = FirstStep().Replace(text, "\"mIdx\": 7", 1);
        Assert.NotEqual(text, planted);
        File.WriteAllText(level, planted);

        var bad = ProgramRun.Start("validate", "--content", copy);
        Assert.True(bad.ExitCode == 1, bad.ToString());
        Assert.Contains(bad.StdoutLines, l => l.StartsWith("Assets/UIKit/Res/Prefabs/Scenes/Levels/Level1.scene: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes both " coins=25" and " coins 25" at a line's end; Play turns either into " coins", so
    /// the time before it is still compared.
    /// </summary>
    [GeneratedRegex(@" coins[ =]\d+$")]
    private static partial Regex CoinsAmount();

    /// <summary>
    /// Folders come first because File.Copy creates none. It does not overwrite either, so the
    /// target must not hold the same files yet.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    /// <summary>
    /// The 12 must agree with the --levels value of the test. There is no end anchor, so the
    /// samples after "after 1: " may vary in number and content.
    /// </summary>
    [GeneratedRegex(@"^autoplay: 12 levels in \d+ game seconds \(\d+\.\d s\); at the end: (?<end>\d+) objects, \d+ tweens, \d+ timers, \d+ routines, \d+\.\d MB managed heap, \d+\.\d MB resident; most at a level's end: (?<most>\d+) objects, \d+ tweens, \d+ timers, \d+ routines; after 1: ")]
    private static partial Regex SoakLine();

    /// <summary>
    /// For example, "t=12.345 state GameCut" gives GameCut in group 1.
    /// </summary>
    [GeneratedRegex(@"^t=\d+\.\d{3} state (\w+)$")]
    private static partial Regex StateLine();

    /// <summary>
    /// The 0 must follow the colon directly or after white space and end at a word boundary, so
    /// "mIdx": 10 is not matched.
    /// </summary>
    [GeneratedRegex(@"""mIdx""\s*:\s*0\b")]
    private static partial Regex FirstStep();
}
