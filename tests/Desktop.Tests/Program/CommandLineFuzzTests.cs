/*
 * Feeds random argument arrays to CommandLine.Parse inside the test process and, for refused
 * lines, to the real program. Static generators build up from Words, Number, Size, Text and Long
 * through Value and Token to CommandLines; they are initialised in textual order, so each must
 * stay below the ones it uses. The in-process test sends an accepted line to AssertSound and a
 * refused one to AssertOneShortLine. The process test filters the same generator, then checks exit
 * code and output. Sampling can run on several threads, so shared counters change only through
 * Interlocked.
 */
using System.Diagnostics;
using System.Globalization;
using CandyWorks;
using CsCheck;
using Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Desktop.Tests.Program;

/// <summary>
/// Random command lines, built from the real option names, numbers near and past every limit, sizes,
/// paths, control and format characters, broken halves of characters and long values: each is either
/// accepted with options a run can start from, or refused with a usage mistake on one short line.
/// Nothing else may come out (any other exception fails the test with the smallest such line).
/// </summary>
public sealed class CommandLineFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] Words = [.. CommandLine.OptionNames, .. CommandLine.Commands.Select(c => c.Name)];

    /// <summary>
    /// The fixed strings sit on the edges: 60000000 and 60000001 straddle the frame limit,
    /// 2147483648 is one past int.MaxValue, and 99999999999999999999 overflows a long too. G6 also
    /// gives exponent forms, as 1500000 becomes 1.5E+06.
    /// </summary>
    private static readonly Gen<string> Number = Gen.OneOf(
        Gen.Int[-3, 70].Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Long.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.Double[-10, 2e6].Select(d => d.ToString("G6", CultureInfo.InvariantCulture)),
        Gen.OneOf("0", "-0", "+5", " 5", "5 ", "1,5", "1_000", "0x10", "1e400", "-1e400", "4.9e-324", "NaN", "Infinity", "-Infinity",
            "\u0663", "60000000", "60000001", "1000000", "1000000.0000001", "2147483647", "2147483648", "99999999999999999999"));

    private static readonly Gen<string> Size = Gen.OneOf(
        Gen.Select(Gen.Int[-5, 17000], Gen.OneOf("x", "X", "*", "xx", ""), Gen.Int[-5, 17000], (w, s, h) => $"{w}{s}{h}"),
        Gen.OneOf("x", "540x", "x960", "540x960x1", "16384x16384", "16385x960", "90x160", "89x160", "0x0", "540\nx960"));

    /// <summary>
    /// The listed characters are drawn one at a time, so the two emoji halves at the end can come
    /// alone or in the wrong order.
    /// </summary>
    private static readonly Gen<string> Text = Gen.OneOf(
        Gen.String[Gen.Char, 0, 24],
        Gen.String[Gen.Char["-=xX0123456789.eE+ \t\n\r\0/\\a\u001b\u202e\u2028\ud83d\ude00"], 0, 16],
        Gen.OneOf("", "-", "--", "---", "=", "--=", "-=x", "/", ".", "..", "~", "/dev/null", "/proc/self/mem", "C:\\CON", "\ud83d", "\ude00"));

    private static readonly Gen<string> Long = Gen.Select(Gen.Int[190, 20_000], Gen.Char, (n, c) => new string(c, n));

    private static readonly Gen<string> Value = Gen.Frequency((3, Number), (2, Size), (3, Text), (1, Long));

    /// <summary>
    /// Weights add up to 12, so 5 in 12 tokens are bare words. The last choice drops 1 to 3
    /// characters from the end to make near misses; Math.Max keeps at least one, since a negative
    /// end index would throw.
    /// </summary>
    private static readonly Gen<string> Token = Gen.Frequency(
        (5, Gen.OneOf(Words)),
        (4, Value),
        (2, Gen.Select(Gen.OneOf(Words), Value, (w, v) => $"{w}={v}")),
        (1, Gen.Select(Gen.OneOf(Words), Gen.Int[1, 3], (w, cut) => w[..Math.Max(1, w.Length - cut)])));

    private static readonly Gen<string[]> CommandLines = Token.Array[0, 10];

    [Fact]
    [Trait("Category", Fuzz.Category)]
    public void Every_command_line_is_either_a_sound_start_or_one_short_usage_line()
    {
        long accepted = 0, refused = 0;
        var iterations = Fuzz.Iterations(20_000);
        var clock = Stopwatch.StartNew();

        CommandLines.Sample(
            args =>
            {
                // Declared outside the try so that AssertSound runs after it: only a
                // UsageException from Parse itself counts as a refusal.
                LaunchOptions options;
                try
                {
                    options = CommandLine.Parse(args);
                }
                catch (UsageException e)
                {
                    AssertOneShortLine(e.Message);
                    Interlocked.Increment(ref refused);
                    return;
                }

                AssertSound(options);
                Interlocked.Increment(ref accepted);
            },
            iter: iterations,
            print: Show);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{iterations:N0} command lines in {clock.Elapsed.TotalSeconds:F1} s: {accepted:N0} accepted, {refused:N0} refused with one line, 0 crashes"));
        // Half-way sensible lines must come up often enough for the accepted path to be tried too.
        Assert.True(accepted > iterations / 1000, $"only {accepted} of {iterations} accepted");
    }

    /// <summary>
    /// Accepted lines are filtered out because they would start a real run. That verdict comes from
    /// Parse in this process, so the program must reach the same one. The surrogate filter drops
    /// whole pairs too.
    /// </summary>
    [Fact]
    [Trait("Category", Fuzz.Category)]
    public void Refused_command_lines_end_the_real_program_with_exit_2_and_one_line()
    {
        // A process can be given neither a NUL nor half a character, so those stay in the test above.
        var refused = CommandLines
            .Where(args => args.All(a => !a.Contains('\0', StringComparison.Ordinal) && !a.Any(char.IsSurrogate)))
            .Where(args => !Accepted(args));
        var runs = Fuzz.Iterations(20_000) / 1000;
        long started = 0;

        refused.Sample(
            args =>
            {
                Interlocked.Increment(ref started);
                var run = ProgramRun.Start(args);
                Assert.True(run.ExitCode == 2, run.ToString());
                Assert.Empty(run.Stdout);
                var line = Assert.Single(run.StderrLines);
                Assert.StartsWith("CandyWorks: ", line, StringComparison.Ordinal);
                AssertOneShortLine(line);
            },
            iter: runs,
            threads: 4,
            print: Show);
        output.WriteLine($"{started} refused command lines run as processes: each exit 2 with one line");
        Assert.Equal(runs, started);
    }

    private static bool Accepted(string[] args)
    {
        try
        {
            _ = CommandLine.Parse(args);
            return true;
        }
        catch (UsageException)
        {
            return false;
        }
    }

    /// <summary>
    /// Length counts UTF-16 units. Control covers line breaks, NUL and escape; Format covers
    /// direction overrides such as U+202E; U+2028 and U+2029 have categories of their own.
    /// </summary>
    private static void AssertOneShortLine(string message)
    {
        Assert.InRange(message.Length, 1, 1500);
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            var category = char.GetUnicodeCategory(c);
            Assert.False(category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator,
                $"character U+{(int)c:X4} at {i} in: {message}");
            // A high half must start a pair at i and a low half must end one that starts at i - 1,
            // so for U+1F600 at 0 and 1 both steps test index 0.
            Assert.False(char.IsSurrogate(c) && !char.IsSurrogatePair(message, char.IsHighSurrogate(c) ? i : i - 1), $"half a character at {i} in: {message}");
        }
    }

    /// <summary>What a run relies on once the command line is accepted.</summary>
    private static void AssertSound(LaunchOptions o)
    {
        // Holds for an empty command line too, so Parse has to fill in a listed command when none
        // is given.
        Assert.Contains(o.Command, CommandLine.Commands.Select(c => c.Name));
        Assert.InRange(o.WindowWidth, CommandLine.MinWindowWidth, CommandLine.MaxWindowSide);
        Assert.InRange(o.WindowHeight, CommandLine.MinWindowHeight, CommandLine.MaxWindowSide);
        Assert.InRange(o.Frames ?? 0, 0, CommandLine.MaxFrames);
        Assert.InRange(o.Levels ?? 0, 0, int.MaxValue);
        foreach (var seconds in new[] { o.Seconds, o.ScreenshotAt })
        {
            Assert.True(seconds is null || (double.IsFinite(seconds.Value) && seconds >= 0 && seconds <= CommandLine.MaxSeconds), $"seconds {seconds}");
        }

        foreach (var path in new[] { o.DataDir, o.ContentDir, o.ScreenshotPath })
        {
            if (path is not null)
            {
                Assert.NotEqual("", path);
                // The result is dropped: the call is the check, as GetFullPath throws on a path
                // with a NUL.
                _ = Path.GetFullPath(path);
            }
        }

        if (o.ShowHelp || o.ShowVersion)
        {
            return; // nothing runs: the other options need not make a run
        }

        // Levels may stand beside frames or seconds, but those two exclude each other.
        if (o.Headless)
        {
            Assert.True(o.Frames is not null || o.Seconds is not null || o.Levels is not null, "headless run without a length");
            Assert.False(o.Frames is not null && o.Seconds is not null, "both frames and seconds");
            Assert.Null(o.ScreenshotPath);
        }
        else
        {
            Assert.Null(o.Frames);
            Assert.Null(o.Seconds);
        }

        // Both lines read as "if the first is set, the second must be". Headless already demands a
        // null ScreenshotPath, so ScreenshotAt must be null there as well.
        Assert.True(o.Levels is null || o.Autoplay, "levels without autoplay");
        Assert.True(o.ScreenshotAt is null || o.ScreenshotPath is not null, "a screenshot time without a screenshot");
    }

    /// <summary>
    /// A 75-character argument prints as its first 60, quoted, then +15, so a failure with a
    /// 20,000-character value stays readable.
    /// </summary>
    private static string Show(string[] args) =>
        "[" + string.Join(", ", args.Select(a => a.Length > 60 ? CommandLine.Quote(a[..60]) + $"+{a.Length - 60}" : CommandLine.Quote(a))) + "]";
}
