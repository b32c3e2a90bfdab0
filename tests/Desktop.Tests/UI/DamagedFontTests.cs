/*
 * Runs the real program against a private copy of the shipped content whose UI font has been
 * spoiled in one of four ways. ContentWithFont makes that copy inside the test's temporary folder
 * and overwrites the font there, so the content beside the tests stays whole for the other tests.
 * One theory starts the game itself and expects it to carry on, the other starts the validate
 * command and expects it to fail.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests.UI;

/// <summary>A damaged UI font: the game falls back to the built-in font with one message, and validate names it.</summary>
public sealed class DamagedFontTests
{
    /// <summary>
    /// These strings are also the switch labels in ContentWithFont. A label added here without its
    /// own case there falls into the default and silently tests an empty file.
    /// </summary>
    public static TheoryData<string> Damages => ["random bytes", "cut to 10 %", "cut to 50 %", "empty"];

    private static string ContentWithFont(TempFolder tmp, string damage)
    {
        var content = Path.Combine(tmp.Path, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var font = Path.Combine(content, "Fonts", "CandyWorksSC.otf");
        var bytes = File.ReadAllBytes(font);
        switch (damage)
        {
            case "random bytes":
                // The fixed seed gives the same bytes on every run, and the file keeps its full
                // length, so only the content is wrong.
                new Random(18).NextBytes(bytes);
                break;
            case "cut to 10 %":
                bytes = bytes[..(bytes.Length / 10)];
                break;
            case "cut to 50 %":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            default:
                bytes = [];
                break;
        }

        File.WriteAllBytes(font, bytes);
        return content;
    }

    [NeedsDisplayTheory]
    [MemberData(nameof(Damages))]
    public void The_game_falls_back_to_the_built_in_font_with_one_message(string damage)
    {
        using var tmp = new TempFolder();
        var content = ContentWithFont(tmp, damage);
        var run = ProgramRun.Start("--content", content, "--data-dir", tmp.Folder("data"), "--screenshot", Path.Combine(tmp.Path, "shot.png"), "--at", "1.5", "--toast", "Hello");
        Assert.True(run.ExitCode == 0, run.ToString());
        // Single fails on no match as well as on two, so both a silent fallback and a repeated
        // message are caught.
        Assert.Single(run.StderrLines, l => l.Contains("UI font", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Validate_names_a_damaged_font(string damage)
    {
        using var tmp = new TempFolder();
        var content = ContentWithFont(tmp, damage);
        var run = ProgramRun.Start("validate", "--content", content);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(run.StdoutLines, l => l.StartsWith("Fonts/CandyWorksSC.otf: the UI font is damaged", StringComparison.Ordinal));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // Needed for a source without subfolders, since the loop above would then have created
        // nothing and the copies below need the folder.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
