/*
 * Checks how the program treats its data folder when runs are killed, when the folder is already
 * held or read-only, and when the save is cut short. Most tests prepare a TempFolder, run the
 * program on it to its end through ProgramRun, then look at the exit code, the error lines and the
 * files left. The window test uses RunningGame instead, because it must press a key while the
 * program is still up. The lock tests take DataFolderLock in the test process, so that process
 * plays the part of the first copy.
 */
using System.Diagnostics;
using CandyWorks.Engine.Storage;
using CandyWorks.Tools;
using Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Desktop.Tests.Program;

/// <summary>The save seen from outside the program: kills, an unwritable data folder, damaged files.</summary>
public sealed class SaveRunTests(ITestOutputHelper output)
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    // The suite's kills fall at the same moments every run; the long run of the harness picks a new
    // seed each time and prints it.
    private const int KillSeed = 20261226;

    [Fact]
    public void Thirty_kills_at_random_moments_lose_no_finished_level_and_leave_every_file_readable()
    {
        const int seed = KillSeed;
        var summary = KillRun.Run(new KillOptions
        {
            Kills = 30,
            LargeRecordMegabytes = 5,
            MaxDelaySeconds = 1.2,
            Seed = seed,
            Program = Path.Combine(AppContext.BaseDirectory, "CandyWorks.dll"),
            Content = ShippedContent,
        });

        // Written on success too, so the seed and the summary stand in the test output of each
        // run.
        output.WriteLine($"seed {seed}: {summary}");
        Assert.True(summary.Clean, $"seed {seed}: {summary}\n{string.Join('\n', summary.Problems)}");
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_in_one_line_and_touches_nothing()
    {
        using var tmp = new TempFolder();
        // The lock must be held before the program starts and until the test ends, hence the
        // using. The holder is this test process, which is why the expected message carries
        // Environment.ProcessId.
        using var held = DataFolderLock.TryTake(tmp.Path, out _, out _);
        Assert.NotNull(held);
        // The running copy's files, a save being written among them.
        var live = Path.Combine(tmp.Path, $".UserData.{Environment.ProcessId}.tmp");
        File.WriteAllText(live, "being written");
        File.WriteAllText(Path.Combine(tmp.Path, "UserData"), "{\"leveleId\":5}");

        var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--content", ShippedContent, "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.StderrLines);
        Assert.Equal($"CandyWorks: data folder '{tmp.Path}' is in use by another copy of the game (process {Environment.ProcessId}); close it first, or start this one with another --data-dir", line);
        Assert.Equal("being written", File.ReadAllText(live));
        Assert.Equal("{\"leveleId\":5}", File.ReadAllText(Path.Combine(tmp.Path, "UserData")));
        // No backup was put there, so finding one would mean that the second copy had written to
        // the folder.
        Assert.False(File.Exists(Path.Combine(tmp.Path, "UserData.bak")));
    }

    [NeedsPointerRobotFact]
    public void A_second_copy_in_a_window_shows_why_it_does_not_start_until_a_key_is_pressed()
    {
        using var tmp = new TempFolder();
        using var held = DataFolderLock.TryTake(tmp.Path, out _, out _);
        using var game = new RunningGame("--data-dir", tmp.Path);

        // The message window is told from the game's by its size, 520 x 200 instead of 540 x 960.
        var window = PointerRobot.WaitForWindow(game.Id, 520, 200, TimeSpan.FromSeconds(20));
        Assert.True(window is not null, "no message window\n" + game.Report());
        PointerRobot.Run("key", "--window", PointerRobot.WindowOf(game.Id), "space");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the message window did not close on a key\n" + game.Report());
        Assert.Contains("is in use by another copy of the game", game.Report(), StringComparison.Ordinal);
    }

    [EnvironmentFact]
    public void A_data_folder_that_cannot_be_written_stops_the_start_with_one_line()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "data");
        Directory.CreateDirectory(data);
        // Where the folder cannot be made read-only the test has nothing to show, so it is skipped
        // with the reason.
        if (!ReadOnlyFolder.Make(data))
        {
            MissingEnvironment.Skip(ReadOnlyFolder.CannotMake);
        }

        try
        {
            var run = ProgramRun.Start("--headless", "--frames", "5", "--content", ProgramRun.FixtureContent, "--data-dir", data);

            Assert.True(run.ExitCode == 1, run.ToString());
            var line = Assert.Single(run.StderrLines);
            Assert.StartsWith($"CandyWorks: data folder '{data}' is not writable", line, StringComparison.Ordinal);
            Assert.Empty(run.Stdout);
        }
        finally
        {
            // This runs before tmp is disposed, so the temporary folder is cleaned up with its
            // data folder writable again.
            ReadOnlyFolder.MakeWritable(data);
        }
    }

    [Fact]
    public void A_damaged_save_is_said_once_on_standard_error_and_the_backup_is_played()
    {
        using var tmp = new TempFolder();
        // The JSON breaks off after the colon, as a half-written save would, while the backup is
        // whole and stands at level 2.
        File.WriteAllText(Path.Combine(tmp.Path, "UserData"), "{\"leveleId\":");
        File.WriteAllText(Path.Combine(tmp.Path, "UserData.bak"), "{\"leveleId\":2}");

        var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--content", ShippedContent, "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Only lines that name UserData are counted, so other lines on standard error do not fail
        // the test.
        var line = Assert.Single(run.StderrLines, l => l.Contains("UserData", StringComparison.Ordinal));
        Assert.Contains("progress was restored from the backup", line, StringComparison.Ordinal);
        // The backup's level 2 plus the one autoplayed level gives 3; a fresh start would have
        // ended at 2.
        Assert.Contains("\"leveleId\":3", File.ReadAllText(Path.Combine(tmp.Path, "UserData")), StringComparison.Ordinal);
    }
}
