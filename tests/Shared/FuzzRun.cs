using System.Diagnostics;
using CsCheck;
using Xunit.Abstractions;

namespace CandyWorks.Tests.Fuzzing;

/// <summary>
/// Runs a generator-based fuzz check: every input through the check, which must not throw, and the whole
/// run within a generous time (an input that hangs stops the run). The number of inputs per parser is 10,000,
/// or CANDYWORKS_FUZZ_INPUTS for a long run.
/// </summary>
public static class FuzzRun
{
    public const string InputsVariable = "CANDYWORKS_FUZZ_INPUTS";

    public static long Inputs => long.TryParse(Environment.GetEnvironmentVariable(InputsVariable), out var n) && n > 0 ? n : 10_000;

    public static void Check<T>(ITestOutputHelper output, string parser, Gen<T> gen, Action<T> check, int threads = -1)
    {
        var count = 0L;
        var clock = Stopwatch.StartNew();
        var run = Task.Run(() => gen.Sample(
            input =>
            {
                check(input);
                Interlocked.Increment(ref count);
            },
            iter: Inputs,
            threads: threads));
        var limit = TimeSpan.FromMinutes(5) + TimeSpan.FromMilliseconds(Inputs * 5);
        if (!run.Wait(limit))
        {
            throw new TimeoutException($"{parser}: the fuzz run did not finish within {limit}: an input hangs the parser ({Interlocked.Read(ref count)} inputs done)");
        }

        run.GetAwaiter().GetResult();
        output.WriteLine($"{parser}: {Interlocked.Read(ref count)} inputs, no unhandled exception, no hang, {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>Any JSON value, nested up to a few levels, with the awkward numbers and strings parsers trip on.</summary>
    public static Gen<string> JsonValue(Gen<string> keys) => Gen.Recursive<string>((depth, self) =>
    {
        var scalar = Gen.OneOf(
            Gen.OneOf(Gen.Const("null"), Gen.Const("true"), Gen.Const("false")),
            Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Long.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Double.Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
            Gen.OneOf("1e400", "-1e400", "-0", "0.5", "2147483648", "-2147483649", "9223372036854775808", "1E+2", "01", ".5", "NaN", "Infinity"),
            JsonString);
        if (depth > 3)
        {
            return scalar;
        }

        var array = self.Array[0, 5].Select(items => "[" + string.Join(",", items) + "]");
        var obj = Gen.Select(keys, self).Array[0, 5].Select(pairs => "{" + string.Join(",", pairs.Select(p => $"\"{p.Item1}\":{p.Item2}")) + "}");
        return Gen.Frequency((4, scalar), (1, array), (1, obj));
    });

    /// <summary>A JSON string literal: plain, Chinese, escapes, lone surrogate escapes, control characters.</summary>
    public static readonly Gen<string> JsonString = Gen.OneOf(
        Gen.String[Gen.Char.AlphaNumeric, 0, 12],
        Gen.OneOf("玩家", "糖果", "\\u0000", "\\ud800", "\\udc00\\ud800", "\\\"", "\\\\", "\\n", "\\t", "\\/", "\\x", "\\u12", "é", "😀"),
        Gen.String[0, 8]).Select(s => "\"" + s + "\"");

    /// <summary>Texts made from a valid one by a truncation, an inserted, deleted or replaced piece.</summary>
    public static Gen<string> Mutated(Gen<string> texts) =>
        Gen.Select(texts, Gen.Int[0, 4], Gen.Double[0, 1], Gen.String[0, 3]).Select((text, op, at, piece) =>
        {
            var i = (int)(at * text.Length);
            return op switch
            {
                0 => text[..i],
                1 => text.Insert(i, piece),
                2 => text.Remove(i, Math.Min(piece.Length + 1, text.Length - i)),
                3 => text[..i] + piece + text[Math.Min(text.Length, i + 1)..],
                _ => text + text,
            };
        });
}
