using System.Diagnostics;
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

        output.WriteLine($"seed {seed}: {summary}");
        Assert.True(summary.Clean, $"seed {seed}: {summary}\n{string.Join('\n', summary.Problems)}");
    }

    [EnvironmentFact]
    public void A_data_folder_that_cannot_be_written_stops_the_start_with_one_line()
    {
        using var tmp = new TempFolder();
        var data = Path.Combine(tmp.Path, "data");
        Directory.CreateDirectory(data);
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
            ReadOnlyFolder.MakeWritable(data);
        }
    }

    [Fact]
    public void A_damaged_save_is_said_once_on_standard_error_and_the_backup_is_played()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(Path.Combine(tmp.Path, "UserData"), "{\"leveleId\":");
        File.WriteAllText(Path.Combine(tmp.Path, "UserData.bak"), "{\"leveleId\":2}");

        var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--content", ShippedContent, "--data-dir", tmp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.StderrLines, l => l.Contains("UserData", StringComparison.Ordinal));
        Assert.Contains("progress was restored from the backup", line, StringComparison.Ordinal);
        Assert.Contains("\"leveleId\":3", File.ReadAllText(Path.Combine(tmp.Path, "UserData")), StringComparison.Ordinal);
    }
}
