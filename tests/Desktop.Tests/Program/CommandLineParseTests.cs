/*
 * Calls CommandLine.Parse and CommandLine.Quote directly, with no process, and pins their wording
 * and limits. Rows from Refused feed one theory that matches a fragment of each UsageException
 * message. The limits test parses the outermost accepted values, while rows such as 60000001 and
 * 89x160 sit just outside them, so moving a limit means changing both places and the help text
 * they quote.
 */
using CandyWorks;

namespace Desktop.Tests.Program;

/// <summary>The command-line reader on its own: what it refuses, with which words, and its limits.</summary>
public sealed class CommandLineParseTests
{
    /// <summary>
    /// 10 * 1024 * 1024 is 10,485,760, the count printed in the row that uses it as a value.
    /// </summary>
    private static readonly string TenMegabytes = new('7', 10 * 1024 * 1024);

    /// <summary>
    /// Each row is a label for failure output, the arguments and a fragment of the message,
    /// sometimes only its telling part. In the last row the dash counts too: 1 + 10,485,760
    /// characters in all, and the 200 kept are the dash and 199 sevens.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "empty data folder", ["--data-dir", ""], "--data-dir needs a path, not an empty value" },
        { "empty data folder, inline", ["--data-dir=", "--headless", "--frames", "1"], "--data-dir needs a path, not an empty value" },
        { "empty content folder", ["--content", ""], "--content needs a path, not an empty value" },
        { "empty screenshot file", ["--screenshot="], "--screenshot needs a path, not an empty value" },
        { "NUL in a path", ["--data-dir", "a\0b"], "--data-dir cannot be a path with a NUL character, like 'a\\u0000b'" },
        { "repeated option with a value", ["--headless", "--frames", "1", "--frames", "2"], "option '--frames' is given more than once" },
        { "repeated option, inline and not", ["--content=a", "--content", "b"], "option '--content' is given more than once" },
        { "repeated switch", ["--headless", "--headless", "--frames", "1"], "option '--headless' is given more than once" },
        { "frames over the limit", ["--headless", "--frames", "60000001"], "--frames expects a whole number from 0 to 60,000,000, not '60000001'" },
        { "frames negative", ["--headless", "--frames=-1"], "--frames expects a whole number from 0 to 60,000,000, not '-1'" },
        { "seconds over the limit", ["--headless", "--seconds", "1000000.5"], "--seconds expects seconds from 0 to 1,000,000, like 2.5, not '1000000.5'" },
        { "seconds not finite", ["--headless", "--seconds", "1e400"], "--seconds expects seconds from 0 to 1,000,000, like 2.5, not '1e400'" },
        { "seconds not a number", ["--headless", "--seconds", "NaN"], "--seconds expects seconds from 0 to 1,000,000" },
        { "screenshot time over the limit", ["--screenshot", "a.png", "--at", "2e6"], "--at expects seconds from 0 to 1,000,000" },
        { "window too small", ["--window", "89x160"], "--window expects WIDTHxHEIGHT from 90x160 to 16384x16384, like 540x960, not '89x160'" },
        { "window too big", ["--window", "540x16385"], "--window expects WIDTHxHEIGHT from 90x160 to 16384x16384, like 540x960, not '540x16385'" },
        { "line break in a value", ["--window", "540\nx960"], "not '540\\nx960'" },
        { "terminal escape in an option", ["--\u001b[2J"], "unknown option '--\\u001b[2J' (see --help)" },
        { "text direction override", ["play\u202e"], "unknown command 'play\\u202e' (see --help)" },
        { "ten megabytes", ["--window", TenMegabytes], $"not '{new string('7', 200)}...' (10,485,760 characters)" },
        { "ten megabyte option", ["-" + TenMegabytes], $"unknown option '-{new string('7', 199)}...' (10,485,761 characters)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Mistakes_are_refused_with_a_short_line_that_says_what_is_wrong(string name, string[] args, string message)
    {
        // Assert.Throws accepts exactly UsageException, so another exception type, even a derived
        // one, fails the row.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));

        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
        // Holds for the ten-megabyte rows only because the quoted value is cut at 200 characters.
        Assert.True(e.Message.Length < 400, $"{name}: {e.Message.Length} characters");
    }

    [Fact]
    public void A_cut_never_splits_a_character_made_of_two_halves()
    {
        // A face emoji is two UTF-16 units; the 200th unit is the first half of one.
        var value = new string('a', 199) + "\U0001F600" + "tail";

        var quoted = CommandLine.Quote(value);

        // 199 + 2 + 4 makes 205 units. Cutting at 200 would keep half the emoji, so the cut steps
        // back to 199, while the count still gives the full length.
        Assert.Equal($"'{new string('a', 199)}...' (205 characters)", quoted);
        Assert.Equal("'a\U0001F600b'", CommandLine.Quote("a\U0001F600b"));
        // A half with no partner is shown as its escape, six plain characters; the whole pair
        // above is left as it is.
        Assert.Equal("'\\ud83d'", CommandLine.Quote("\ud83d"));
    }

    [Fact]
    public void The_limits_themselves_are_accepted_and_the_help_states_them()
    {
        // Both ways of passing a value appear here, separate and after an equals sign, and a
        // capital X must split a size as a small one does.
        var frames = CommandLine.Parse(["--headless", "--frames", "60000000", "--data-dir", "d"]);
        var seconds = CommandLine.Parse(["--headless", "--seconds=1000000"]);
        var window = CommandLine.Parse(["--window", "16384x16384"]);
        var small = CommandLine.Parse(["--window", "90X160"]);

        Assert.Equal(60_000_000, frames.Frames);
        Assert.Equal(1_000_000, seconds.Seconds);
        Assert.Equal((16384, 16384), (window.WindowWidth, window.WindowHeight));
        Assert.Equal((90, 160), (small.WindowWidth, small.WindowHeight));
        var help = CommandLine.Help();
        // The match includes the column padding, so realigning the help breaks it.
        Assert.Contains("--frames N                  with --headless: run N frames (at most 60,000,000)", help);
        Assert.Contains("--seconds S                 with --headless: run S game seconds (at most 1,000,000)", help);
        Assert.Contains("90x160 to 16384x16384", help);
    }
}
