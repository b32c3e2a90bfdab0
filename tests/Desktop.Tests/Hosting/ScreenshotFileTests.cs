using CandyWorks.Engine.Desktop;
using Desktop.Tests.Support;

namespace Desktop.Tests.Hosting;

/// <summary>A screenshot is written like every data file: never through a link planted where it goes.</summary>
public sealed class ScreenshotFileTests
{
    private static readonly byte[] PngMagic = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    /// <summary>A link at the picture's name, or at the temporary name the write uses, leads to a file outside.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_planted_link_is_replaced_not_written_through(bool atTemporaryName)
    {
        using var tmp = new TempFolder();
        var outside = Path.Combine(tmp.Folder("elsewhere"), "precious.txt");
        File.WriteAllText(outside, "keep me");
        var shot = Path.Combine(tmp.Folder("data"), "CandyWorks-20261226-101010-000.png");
        var planted = atTemporaryName
            ? Path.Combine(Path.GetDirectoryName(shot)!, "." + Path.GetFileName(shot) + "." + Environment.ProcessId + ".tmp")
            : shot;
        File.CreateSymbolicLink(planted, outside);

        PictureFile.Write(new byte[2 * 2 * 3], 2, 2, shot);

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Null(new FileInfo(shot).LinkTarget);
        Assert.Equal(PngMagic, File.ReadAllBytes(shot)[..4]);
        Assert.False(Path.Exists(Path.Combine(Path.GetDirectoryName(shot)!, "." + Path.GetFileName(shot) + "." + Environment.ProcessId + ".tmp")));
    }

    [NeedsDisplayFact]
    public void A_screenshot_run_replaces_a_link_at_its_file()
    {
        using var tmp = new TempFolder();
        var outside = Path.Combine(tmp.Folder("elsewhere"), "precious.txt");
        File.WriteAllText(outside, "keep me");
        var shot = Path.Combine(tmp.Path, "shot.png");
        File.CreateSymbolicLink(shot, outside);
        var run = ProgramRun.Start("--content", ProgramRun.FixtureContent, "--screenshot", shot, "--data-dir", Path.Combine(tmp.Path, "data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Null(new FileInfo(shot).LinkTarget);
        Assert.Equal(PngMagic, File.ReadAllBytes(shot)[..4]);
    }

    /// <summary>
    /// A picture at a late game second is reached on the fixed step without waiting for real time: a
    /// run to second 150 ends well inside the two minutes a child run is given (before, it took 151 s).
    /// </summary>
    [NeedsDisplayFact]
    public void A_late_screenshot_second_is_reached_without_waiting_for_real_time()
    {
        using var tmp = new TempFolder();
        var shot = Path.Combine(tmp.Path, "late.png");
        var run = ProgramRun.Start("--content", ProgramRun.FixtureContent, "--screenshot", shot, "--at", "150", "--data-dir", Path.Combine(tmp.Path, "data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(PngMagic, File.ReadAllBytes(shot)[..4]);
    }
}
