/*
 * Starts the program through ProgramRun and checks only what a caller sees: exit code, standard
 * output and standard error. Code 0 means a finished run, 1 a run that could not go on (content,
 * first scene, display) and 2 a command-line mistake. Game runs get a TempFolder as data folder,
 * held by using until the test ends. Failures drives the headless and usage cases through one
 * theory; the NeedsDisplayFact tests repeat the scene problems and check the output of a run that
 * opens a window.
 */
using System.Text.RegularExpressions;
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>The program's command line seen from outside: exit codes, standard output and error.</summary>
public sealed class CommandLineRunTests
{
    [Fact]
    public void Headless_run_traces_the_first_scene_request_and_exits_cleanly()
    {
        using var data = new TempFolder();
        var run = ProgramRun.Start("--headless", "--frames", "5", "--trace", "--content", ProgramRun.FixtureContent, "--data-dir", data.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Time 0.000 ties the request to the very start of the run, before game time has moved.
        Assert.Contains("t=0.000 scene Assets/Scenes/Launcher.scene", run.StdoutLines);
        // Standard output carries only trace lines, so tools can parse it.
        Assert.All(run.StdoutLines, line => Assert.Matches(new Regex(@"^t=\d+\.\d{3} (state|scene) \S+$"), line));
    }

    [Fact]
    public void Headless_seconds_run_the_game_time_asked_for()
    {
        using var data = new TempFolder();
        var run = ProgramRun.Start("--headless", "--seconds", "0.5", "--content", ProgramRun.FixtureContent, "--data-dir", data.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        // No --trace here, so a normal run has to leave standard output empty.
        Assert.Empty(run.Stdout);
    }

    /// <summary>
    /// Rows are built before the test has a folder, so {tmp} holds the place of its path until the
    /// test body swaps it. Code 1 rows get past the parser and fail on content; code 2 rows fail on
    /// the command line itself.
    /// </summary>
    public static TheoryData<string, string[], int, string> Failures => new()
    {
        { "missing content folder", ["--headless", "--frames", "1", "--content", "{tmp}/nowhere"], 1, "content folder" },
        { "no first scene", ["--headless", "--frames", "1", "--content", "{tmp}/empty"], 1, "first scene 'Assets/Scenes/Launcher.scene' is missing" },
        { "broken first scene", ["--headless", "--frames", "1", "--content", "{tmp}/broken"], 1, "cannot be read: Assets/Scenes/Launcher.scene: not valid JSON" },
        { "unknown option", ["--frobnicate"], 2, "unknown option '--frobnicate'" },
        { "unknown command", ["launch"], 2, "unknown command 'launch'" },
        { "headless without a length", ["--headless"], 2, "--headless needs --frames N, --seconds S or --autoplay --levels N" },
        { "levels without autoplay", ["--headless", "--levels", "1"], 2, "--levels only applies with --autoplay" },
        { "bad window size", ["--window", "big"], 2, "--window expects WIDTHxHEIGHT" },
        { "value missing", ["--content"], 2, "option '--content' needs a value DIR" },
        { "empty data folder", ["--headless", "--frames", "1", "--data-dir", ""], 2, "--data-dir needs a path, not an empty value" },
        { "repeated option", ["--headless", "--frames", "1", "--frames", "2"], 2, "option '--frames' is given more than once" },
        { "long bad value", ["--window", new string('9', 100_000)], 2, $"not '{new string('9', 200)}...' (100,000 characters)" },
        { "line break in a value", ["--headless", "--seconds", "1\n2"], 2, "not '1\\n2'" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Mistakes_and_fatal_problems_print_one_line_and_exit_non_zero(string name, string[] args, int exitCode, string message)
    {
        using var tmp = new TempFolder();
        // This folder exists but holds no scene, so the run passes the folder check and fails at
        // the first scene.
        Directory.CreateDirectory(Path.Combine(tmp.Path, "empty"));
        var broken = Path.Combine(tmp.Path, "broken", "Assets", "Scenes");
        Directory.CreateDirectory(broken);
        File.WriteAllText(Path.Combine(broken, "Launcher.scene"), "{ \"objects\": [ { \"name\": ");
        // The added --data-dir matters to two rows. "value missing" ends in --content, so the
        // parser must not take --data-dir as its value; "empty data folder" now names the option
        // twice, and the empty value must be reported before the repeat.
        var finalArgs = args.Select(a => a.Replace("{tmp}", tmp.Path, StringComparison.Ordinal))
            .Concat(["--data-dir", Path.Combine(tmp.Path, "data")]).ToArray();

        var run = ProgramRun.Start(finalArgs);

        Assert.True(run.ExitCode == exitCode, $"{name}: {run}");
        var line = Assert.Single(run.StderrLines);
        Assert.True(line.Length < 400, $"{name}: {line.Length} characters");
        Assert.StartsWith("CandyWorks: ", line);
        Assert.Contains(message, line);
        Assert.Empty(run.Stdout);
    }

    [NeedsDisplayFact]
    public void Window_run_with_a_missing_or_broken_first_scene_exits_with_one_line()
    {
        // The window run reads the first scene on another core while the window opens; a problem
        // found there must end the run the same way as headless.
        using var tmp = new TempFolder();
        Directory.CreateDirectory(Path.Combine(tmp.Path, "empty"));
        var broken = Path.Combine(tmp.Path, "broken", "Assets", "Scenes");
        Directory.CreateDirectory(broken);
        File.WriteAllText(Path.Combine(broken, "Launcher.scene"), "{ \"objects\": [ { \"name\": ");
        var cases = new[]
        {
            ("empty", "first scene 'Assets/Scenes/Launcher.scene' is missing"),
            ("broken", "cannot be read: Assets/Scenes/Launcher.scene: not valid JSON"),
        };

        foreach (var (folder, message) in cases)
        {
            // The exit switch ends the run by itself should the scene load after all, so the test
            // does not wait on an open window.
            var run = ProgramRun.Start("--exit-after-first-frame", "--content", Path.Combine(tmp.Path, folder), "--data-dir", Path.Combine(tmp.Path, "data"));

            Assert.True(run.ExitCode == 1, $"{folder}: {run}");
            // Only lines with the program's prefix are counted, so other output on standard error
            // is allowed here, unlike in the headless theory.
            Assert.Contains(message, Assert.Single(run.StderrLines, l => l.StartsWith("CandyWorks: ", StringComparison.Ordinal)));
            Assert.Empty(run.Stdout);
        }
    }

    [Fact]
    public void Window_run_without_a_display_says_so_instead_of_crashing()
    {
        using var data = new TempFolder();
        // Both variables have to go: X11 programs find their display through the first, Wayland
        // ones through the second.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var run = ProgramRun.StartWith(noDisplay, "--content", ProgramRun.FixtureContent, "--data-dir", data.Path);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("no display", Assert.Single(run.StderrLines));
    }

    [NeedsDisplayFact]
    public void Window_run_prints_only_its_own_lines_whatever_the_sound_set_up()
    {
        // The machine's own sound set-up (no silent ALSA device from .ci/run): on a build machine, no
        // sound card at all, where raylib and ALSA used to print three dozen lines, one on standard output.
        // The fixture content holds only the plain game (none of the desktop edition's tables).
        using var data = new TempFolder();
        var run = ProgramRun.StartWith(new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = null },
            "--plain", "--exit-after-first-frame", "--content", ProgramRun.FixtureContent, "--data-dir", data.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(new Regex(@"^first-frame \d+\.\d{3}$"), Assert.Single(run.StdoutLines));
        // No line at all and the single notice are both accepted; Assert.All passes on an empty
        // list, so a machine with a working sound card fits too.
        Assert.True(run.StderrLines.Length <= 1, run.ToString());
        Assert.All(run.StderrLines, l => Assert.Equal("[info] no sound device; playing silently", l));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var run = ProgramRun.Start("--help");

        Assert.Equal(0, run.ExitCode);
        // Written out by hand, not read from the parser, so an option dropped from parser and help
        // alike still fails. A new flag is checked only once it is added here.
        foreach (var flag in new[] { "--data-dir", "--content", "--window", "--fullscreen", "--debug-log", "--headless", "--frames", "--seconds", "--screenshot", "--at", "--trace" })
        {
            Assert.Contains(flag, run.Stdout);
        }
    }
}
