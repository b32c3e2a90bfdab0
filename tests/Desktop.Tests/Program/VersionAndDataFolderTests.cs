/*
 * Starts the program with a changed environment or with --version alone, and checks the folder it
 * creates and the exact text it prints.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>What a packaged build relies on: the version line, and the data folder a run without --data-dir uses.</summary>
public sealed class VersionAndDataFolderTests
{
    [Fact]
    public void Default_data_folder_is_under_home_even_when_home_does_not_exist_yet()
    {
        using var tmp = new TempFolder();
        // Only the path is built; the program has to create new-home and the folders below it.
        // XDG_DATA_HOME is null because a set value would take precedence over HOME.
        var home = Path.Combine(tmp.Path, "new-home");
        var run = ProgramRun.StartWith(
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null },
            "--headless", "--frames", "2", "--content", ProgramRun.FixtureContent);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "CandyWorks")), "the data folder was not made under the new home");
    }

    [Fact]
    public void Version_prints_the_program_name_and_version_and_exits()
    {
        var run = ProgramRun.Start("--version");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Carriage returns are dropped first, so one pattern fits both kinds of line ending.
        Assert.Matches(@"^CandyWorks \d+\.\d+\.\d+\n$", run.Stdout.Replace("\r", "", StringComparison.Ordinal));
        Assert.Empty(run.Stderr);
    }
}
