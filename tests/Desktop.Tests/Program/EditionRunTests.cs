using System.Text.RegularExpressions;
using Desktop.Tests.Support;

namespace Desktop.Tests.Program;

/// <summary>
/// The program with and without the desktop edition: the trace shows what a player would hear and
/// see, and the plain game (<c>--plain</c>, or the setting) is the same game, silent and unpaid.
/// </summary>
public sealed partial class EditionRunTests
{
    private static readonly long[] Rewards = [50, 100, 200, 500];

    [Fact]
    public void A_played_level_traces_its_sounds_effects_and_reward_and_saves_the_coins()
    {
        using var data = new TempFolder();
        var run = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--trace", "--data-dir", data.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.StdoutLines.Select(l => TraceLine().Match(l)).Where(m => m.Success).Select(m => (Time: double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), What: m.Groups[2].Value)).ToList();
        Assert.Equal(run.StdoutLines.Length, lines.Count);

        int Count(string prefix) => lines.Count(l => l.What.StartsWith(prefix, StringComparison.Ordinal));
        double FirstTime(string prefix) => lines.First(l => l.What.StartsWith(prefix, StringComparison.Ordinal)).Time;

        // right tap, then (a flight later) the landing and its sparkle at the same moment
        Assert.True(Count("sound tap") >= 3);
        Assert.Equal(Count("sound tap"), Count("sound land"));
        foreach (var land in lines.Where(l => l.What.StartsWith("sound land", StringComparison.Ordinal)))
        {
            Assert.Contains(lines, l => l.What == "effect sparkle" && l.Time == land.Time);
        }

        Assert.True(FirstTime("sound land") > FirstTime("sound tap"));
        // a cut splits and crumbs at once; each slice then drops
        Assert.True(Count("sound split") >= 4);
        Assert.Equal(Count("sound split"), Count("effect crumbs"));
        Assert.Equal(Count("sound split"), Count("sound drop"));
        Assert.True(FirstTime("sound drop") > FirstTime("sound split"));
        Assert.True(FirstTime("sound split") > FirstTime("state GameCut"));
        // the end pays a table reward, and the save keeps it
        var coins = Assert.Single(lines, l => l.What.StartsWith("coins ", StringComparison.Ordinal));
        Assert.True(coins.Time >= FirstTime("state GameEnd"));
        var amount = long.Parse(coins.What[6..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(amount, Rewards);
        var save = File.ReadAllText(Path.Combine(data.Path, "UserData"));
        Assert.Contains($"\"money\":{amount},", save, StringComparison.Ordinal);
        Assert.Contains("\"leveleId\":2,", save, StringComparison.Ordinal);

        // a first player is shown each gesture once, as its phase begins, and a card ends the level:
        // the autoplayer's one wrong tap leaves two stars, the coins are the reward
        string[] guides = ["guide choose", "guide updown", "guide leftright", "guide cut"];
        Assert.Equal(guides, lines.Where(l => l.What.StartsWith("guide ", StringComparison.Ordinal)).Select(l => l.What));
        Assert.True(FirstTime("guide choose") >= FirstTime("state GameChoose") && FirstTime("guide cut") >= FirstTime("state GameCut"));
        var result = Assert.Single(lines, l => l.What.StartsWith("result ", StringComparison.Ordinal));
        Assert.Equal($"result level=1 stars=2 coins={amount}", result.What);
        Assert.Equal(FirstTime("state GameEnd"), result.Time);
        Assert.Contains("\"Level1\": 2", File.ReadAllText(Path.Combine(data.Path, "EditionProgress.json")), StringComparison.Ordinal);
    }

    public static TheoryData<string> PlainWays => new() { "switch", "setting" };

    [Theory]
    [MemberData(nameof(PlainWays))]
    public void The_plain_game_requests_nothing_pays_nothing_and_plays_the_same_level_at_the_same_times(string way)
    {
        using var edition = new TempFolder();
        var full = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--trace", "--data-dir", edition.Path);
        Assert.True(full.ExitCode == 0, full.ToString());

        using var data = new TempFolder();
        var args = new List<string> { "--headless", "--autoplay", "--levels", "1", "--trace", "--data-dir", data.Path };
        if (way == "switch")
        {
            args.Add("--plain");
        }
        else
        {
            File.WriteAllText(Path.Combine(data.Path, "Settings.json"), "{\"Key_Plain\":1}");
        }

        var plain = ProgramRun.Start(args.ToArray());
        Assert.True(plain.ExitCode == 0, plain.ToString());
        Assert.DoesNotContain(plain.StdoutLines, l => l.Contains(" sound ", StringComparison.Ordinal) || l.Contains(" effect ", StringComparison.Ordinal) || l.Contains(" coins ", StringComparison.Ordinal) ||
            l.Contains(" guide ", StringComparison.Ordinal) || l.Contains(" result ", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(data.Path, "EditionProgress.json")), "the plain game keeps no edition progress");
        Assert.Contains("\"money\":0,", File.ReadAllText(Path.Combine(data.Path, "UserData")), StringComparison.Ordinal);
        // the layer only listens: the states and scene loads are the same, at the same game times
        var gameLines = full.StdoutLines.Where(l => l.Contains(" state ", StringComparison.Ordinal) || l.Contains(" scene ", StringComparison.Ordinal));
        Assert.Equal(gameLines, plain.StdoutLines);
    }

    /// <summary>
    /// The program runs without culture data: a save whose gift days are in an old culture's short
    /// form is still read there (the day counts, no gift is offered again) and no frame fails on it.
    /// </summary>
    [Theory]
    [InlineData("M/d/yyyy")]
    [InlineData("dd.MM.yyyy")]
    [InlineData("yyyy/M/d")]
    public void Old_gift_days_are_read_by_the_program_without_culture_data(string form)
    {
        using var data = new TempFolder();
        var today = DateTime.Now.ToString(form, System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(data.Path, "UserData"), $$"""{"leveleId": 2, "money": 10, "listSignUpTime": ["{{today}}"]}""");
        var run = ProgramRun.Start("--headless", "--seconds", "3", "--data-dir", data.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.StderrLines, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("Culture", StringComparison.Ordinal));
        Assert.Contains("\"money\":10,", File.ReadAllText(Path.Combine(data.Path, "UserData")), StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^t=(\d+\.\d{3}) ((?:state|scene|sound|effect|coins|guide) \S+|result level=\d+ stars=[123] coins=\d+)$")]
    private static partial Regex TraceLine();
}
