/*
 * Starts the program as a separate process with a candy file and checks its exit code, its output
 * and what it leaves in the data folder. Good and broken files are made in a temporary folder,
 * mostly from a shipped design that is copied whole, cut short or altered by the Text helper.
 * Headless runs cover playing and refusal, and a window run covers the message shown to a player
 * without a terminal. Whether the data folder exists beforehand matters: a bad file must be
 * refused before the folder is made, while a refusal that comes from the settings needs the folder
 * to be there.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>
/// <c>--candy FILE</c> from outside: a candy file plays headless to its end as its own scene and the
/// saved level stays; a file the game cannot play is one line on standard error, exit 2, and the
/// data folder is not touched (not even made).
/// </summary>
public sealed class CandyRunTests
{
    /// <summary>
    /// The content copied beside the test assembly, given to each run through --content.
    /// </summary>
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Reads the design from the repository's sources, not from the copied content, so the tests
    /// need the checkout to run.
    /// </summary>
    private static string Design(string file) => File.ReadAllText(Path.Combine(RepositoryFolders.Root, "tools", "levels", "designs", file));

    [Fact]
    public void A_candy_file_plays_headless_to_its_end_as_its_own_scene_and_the_saved_level_stays()
    {
        using var tmp = new TempFolder();
        // The space is deliberate: the scene's name is made from the file's name, and "Sweet
        // Berry" must come out as Own_Sweet_Berry.
        var candy = Path.Combine(tmp.Path, "Sweet Berry.json");
        // the file names the scene of the book's Level7: it plays as the candy's own scene all the same
        File.WriteAllText(candy, Design("07-strawberry.json"));
        var data = Path.Combine(tmp.Path, "data");
        var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--candy", candy, "--trace", "--content", ShippedContent, "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.StdoutLines, l => l.EndsWith(" scene Assets/UIKit/Res/Prefabs/Scenes/Levels/Own_Sweet_Berry.scene", StringComparison.Ordinal));
        Assert.Contains(run.StdoutLines, l => l.EndsWith(" state GameEnd", StringComparison.Ordinal));
        Assert.DoesNotContain(run.StdoutLines, l => l.EndsWith("Levels/Level7.scene", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", run.Stderr, StringComparison.Ordinal);
        // played out of turn: the saved level is still the first; the stars are the own candy's
        Assert.DoesNotContain("\"leveleId\": 2", File.ReadAllText(Path.Combine(data, "UserData")), StringComparison.Ordinal);
        // One to three stars must be recorded under the candy's own name, which keeps them apart
        // from the book's levels.
        Assert.Matches("\"own\": \\{\\s*\"Own_Sweet_Berry\": [123]", File.ReadAllText(Path.Combine(data, "EditionProgress.json")));
        // Playing must leave the player's file exactly as it was.
        Assert.Equal(Design("07-strawberry.json"), File.ReadAllText(candy));
    }

    /// <summary>
    /// Each row is a case name, a content recipe and a part of the expected error. The name picks
    /// how the path is prepared; the content is used only by cases without a branch of their own in
    /// the switch, where Text expands it. "too big" comes to 70,013 bytes, over the limit of
    /// 65,536.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "missing", "", "there is no such file" },
        { "folder", "", "it is a folder" },
        { "empty", "", "it is empty (or not a plain file)" },
        { "pipe", "", "it is empty (or not a plain file)" },
        { "too big", "{\"scene\": \"" + new string('a', 70_000) + "\"}", "a candy file may have at most 65536" },
        { "not UTF-8", "{\"scene\": \"\xff\"}", "not UTF-8 text" },
        { "truncated", "07-strawberry.json:300", "not valid JSON" },
        { "out of range", "07-strawberry.json|\"size\": [1.7, 1.86]|\"size\": [1.7, 1e999]", "'size' is out of range: 1e999" },
        { "unknown key", "07-strawberry.json|\"picture\":|\"rm\": 1, \"picture\":", "unknown key 'rm'" },
        { "refused by the checks", "07-strawberry.json|\"outline\":|\"outline\":", "the level checks refuse it" },
    };

    [EnvironmentTheory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_candy_file_is_one_line_exit_2_and_the_data_folder_is_not_touched(string name, string content, string message)
    {
        using var tmp = new TempFolder();
        var candy = Path.Combine(tmp.Path, "shared.json");
        switch (name)
        {
            // Nothing is created, so the path given to the program does not exist.
            case "missing":
                break;
            case "folder":
                Directory.CreateDirectory(candy);
                break;
            case "empty":
                File.WriteAllBytes(candy, []);
                break;
            case "pipe":
                // a pipe nobody writes to: opening it would wait for ever
                if (OperatingSystem.IsWindows() || !ChildProcess.Succeeds("mkfifo", candy))
                {
                    MissingEnvironment.Skip("mkfifo is not there to make a named pipe");
                }

                break;
            case "not UTF-8":
                // Written as raw bytes because WriteAllText would encode the character U+00FF as
                // two valid UTF-8 bytes, and the file would no longer be broken. A lone 0xFF never
                // occurs in UTF-8.
                File.WriteAllBytes(candy, [.. "{\"scene\": \""u8, 0xFF, .. "\"}"u8]);
                break;
            default:
                File.WriteAllText(candy, Text(content));
                break;
        }

        // Only named here, not created, so finding it after the run would mean that the program
        // made it.
        var data = Path.Combine(tmp.Path, "data");
        var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--candy", candy, "--content", ShippedContent, "--data-dir", data);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Single fails on a second line as well as on none, so a stack trace or an extra warning
        // would break the test.
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith("CandyWorks: --candy", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "the data folder was made for a bad candy file");
    }

    /// <summary>
    /// The two rows are refused at different moments: the empty file by its own content, the other,
    /// a good design, only because of the setting found in the data folder.
    /// </summary>
    [NeedsPointerRobotTheory]
    [InlineData("empty", "it is empty")]
    [InlineData("plain setting", "the setting Key_Plain = 1 asks for the plain game")]
    public void A_refused_candy_file_in_a_window_run_shows_why_until_a_key_is_pressed(string fault, string message)
    {
        // opened from a file manager: no terminal shows the error line, so a small window says it
        using var tmp = new TempFolder();
        var candy = Path.Combine(tmp.Path, "Sweet Berry.json");
        var data = Path.Combine(tmp.Path, "data");
        if (fault == "empty")
        {
            File.WriteAllBytes(candy, []);
        }
        else
        {
            // refused only once the settings are read, while the game's window is being opened
            File.WriteAllText(candy, Design("07-strawberry.json"));
            // The settings must be in place before the start, so here the folder exists in any
            // case and the last check looks for UserData instead.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "Settings.json"), "{\"Key_Plain\": 1}");
        }

        // Started without --headless, so the refusal has a display to appear on.
        using var game = new RunningGame("--candy", candy, "--content", ShippedContent, "--data-dir", data);

        var window = PointerRobot.WaitForWindow(game.Id, 520, 200, TimeSpan.FromSeconds(20));
        Assert.True(window is not null, "no message window\n" + game.Report());
        // The wait above comes first because a key sent before the window exists would reach
        // nothing. The process must then end by itself with the same code 2 as a headless refusal.
        PointerRobot.Run("key", "--window", PointerRobot.WindowOf(game.Id), "space");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the message window did not close on a key\n" + game.Report());
        Assert.True(game.ExitCode == 2, game.Report());
        Assert.Contains("CandyWorks: --candy", game.Report(), StringComparison.Ordinal);
        Assert.Contains(message, game.Report(), StringComparison.Ordinal);
        if (fault == "empty")
        {
            Assert.False(Directory.Exists(data), "the data folder was made for a bad candy file");
        }
        else
        {
            Assert.False(File.Exists(Path.Combine(data, "UserData")), "progress was written for a refused candy");
        }
    }

    [Fact]
    public void A_refused_candy_file_without_a_display_is_the_one_line_only()
    {
        using var tmp = new TempFolder();
        var candy = Path.Combine(tmp.Path, "c.json");
        File.WriteAllText(candy, "not a candy");
        var data = Path.Combine(tmp.Path, "data");
        // Both the X and the Wayland variable are given as null, so that neither kind of display
        // is offered to the run.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var run = ProgramRun.StartWith(noDisplay, "--candy", candy, "--content", ShippedContent, "--data-dir", data);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("CandyWorks: --candy", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "the data folder was made for a bad candy file");
    }

    /// <summary>A file's text: as given, a design cut after N characters ("file:N"), or a design with a text replaced ("file|find|replace").</summary>
    private static string Text(string content)
    {
        // Only text that names a .json design is treated as a recipe; other content, such as the
        // oversized one, is returned unchanged at the end.
        if (content.EndsWith(".json", StringComparison.Ordinal) || content.Contains(".json:", StringComparison.Ordinal) || content.Contains(".json|", StringComparison.Ordinal))
        {
            // Split at '|' first, then only the first part at ':', so colons inside the find and
            // replace texts do no harm. "07-strawberry.json:300" gives one part, whose head is the
            // file name and 300.
            var parts = content.Split('|');
            var head = parts[0].Split(':');
            var text = Design(head[0]);
            if (head.Length > 1)
            {
                // Keeps the first N characters, which breaks the JSON off in the middle. A design
                // shorter than N would throw here.
                text = text[..int.Parse(head[1], System.Globalization.CultureInfo.InvariantCulture)];
            }

            if (parts.Length == 3)
            {
                // Guards the test data: if the design no longer held the text, Replace would
                // change nothing and the case would test a good file.
                Assert.Contains(parts[1], text, StringComparison.Ordinal);
                // Equal find and replace texts would change nothing, so that pair is used as the
                // sign for Crowded. The "refused by the checks" row uses it with "outline".
                text = parts[1] == parts[2] ? Crowded(text) : text.Replace(parts[1], parts[2], StringComparison.Ordinal);
            }

            return text;
        }

        return content;
    }

    /// <summary>The design with four bars of every layer: they no longer fit the tray.</summary>
    private static string Crowded(string text) => text.Replace("\"outline\":", "\"pieces\": 4, \"outline\":", StringComparison.Ordinal);

    [Fact]
    public void A_candy_with_the_plain_game_is_refused_by_the_switch_and_by_the_setting()
    {
        using var tmp = new TempFolder();
        var candy = Path.Combine(tmp.Path, "c.json");
        File.WriteAllText(candy, Design("07-strawberry.json"));
        // The switch is known from the command line alone, so this refusal must come before folder
        // "a" is made.
        var run = ProgramRun.Start("--headless", "--frames", "1", "--plain", "--candy", candy, "--content", ShippedContent, "--data-dir", Path.Combine(tmp.Path, "a"));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--candy needs the desktop edition; it cannot be combined with --plain", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(tmp.Path, "a")));

        // The setting can be learned only from a data folder, so "b" is made first with
        // Settings.json in it. Separate folders keep the two runs from affecting each other.
        var data = Directory.CreateDirectory(Path.Combine(tmp.Path, "b")).FullName;
        File.WriteAllText(Path.Combine(data, "Settings.json"), "{\"Key_Plain\": 1}");
        run = ProgramRun.Start("--headless", "--frames", "1", "--candy", candy, "--content", ShippedContent, "--data-dir", data);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("the setting Key_Plain = 1 asks for the plain game", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        // The folder was there already, so the proof that no play was recorded is the absent save.
        Assert.False(File.Exists(Path.Combine(data, "UserData")));
    }
}
