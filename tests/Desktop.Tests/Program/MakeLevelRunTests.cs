/*
 * Runs the program's make-level command and judges it by its exit code, its standard error and the
 * files left under --out. The success case feeds it all designs and compares each written file
 * with its counterpart in the content folder. The two refusal cases derive a faulty design from
 * 01-flower.json by a text replacement, then expect exit code 1, a single error line and no output
 * folder. Each test works in its own TempFolder and only reads the repository's designs.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>
/// <c>make-level</c> as a player's machine runs it: the designs make the shipped level files at the
/// paths they have under content/, the table included; a design with a mistake writes nothing.
/// </summary>
public sealed class MakeLevelRunTests
{
    private static string Designs => Path.Combine(RepositoryFolders.Root, "tools", "levels", "designs");

    [Fact]
    public void The_designs_make_the_shipped_files_at_their_content_paths()
    {
        using var tmp = new TempFolder();
        // Directory.GetFiles promises no order, so the ordinal sort hands the designs over in the
        // same order on each machine.
        var designs = Directory.GetFiles(Designs, "*.json").Order(StringComparer.Ordinal).ToArray();
        var run = ProgramRun.Start(["make-level", .. designs, "--out", tmp.Path]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var written = Directory.EnumerateFiles(tmp.Path, "*", SearchOption.AllDirectories).ToList();
        Assert.Contains(written, f => f.EndsWith("Level.txt", StringComparison.Ordinal));
        // More than ten files per design are required, so the loop below cannot pass on a nearly
        // empty output.
        Assert.True(written.Count > designs.Length * 10, run.ToString());
        foreach (var file in written)
        {
            var shipped = Path.Combine(RepositoryFolders.Content, Path.GetRelativePath(tmp.Path, file));
            Assert.True(File.Exists(shipped) && File.ReadAllText(shipped) == File.ReadAllText(file), $"{file} is not the shipped file");
        }
    }

    [Fact]
    public void A_design_with_a_mistake_is_named_in_one_line_and_nothing_is_written()
    {
        using var tmp = new TempFolder();
        var bad = Path.Combine(tmp.Path, "13-bad.json");
        // Replace changes nothing when the text is absent, so the pattern must match
        // 01-flower.json to the character, spaces included.
        File.WriteAllText(bad, File.ReadAllText(Path.Combine(Designs, "01-flower.json")).Replace("\"rows\": [6]", "\"rows\": [12]", StringComparison.Ordinal));
        var output = Path.Combine(tmp.Path, "out");
        // The good design comes first: a command that wrote each level as soon as it was read
        // would leave its files behind.
        var run = ProgramRun.Start("make-level", Path.Combine(Designs, "01-flower.json"), bad, "--out", output);

        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith("CandyWorks: design error: 13-bad.json: cut: 'rows'", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(output), "a level was written although a design was refused");
    }

    [Fact]
    public void A_design_may_not_take_a_scene_name_kept_for_the_players_own_candies()
    {
        using var tmp = new TempFolder();
        var own = Path.Combine(tmp.Path, "13-own.json");
        File.WriteAllText(own, File.ReadAllText(Path.Combine(Designs, "01-flower.json")).Replace("\"scene\": \"Level1\"", "\"scene\": \"Own_moon\"", StringComparison.Ordinal));
        var output = Path.Combine(tmp.Path, "out");
        var run = ProgramRun.Start("make-level", own, "--out", output);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("'Own_moon' begins with Own_, which is kept for the players' own candies", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        Assert.False(Directory.Exists(output));
    }
}
