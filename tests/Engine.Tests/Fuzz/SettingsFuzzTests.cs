/*
 * Feeds Settings.TryParse a weighted mix of well-formed, damaged and random input. Accepted input
 * is serialized and parsed again to compare the values; refused input must come with a reason.
 */
using System.Text;
using CandyWorks.Engine.Storage;
using CandyWorks.Tests.Fuzzing;
using CsCheck;
using Xunit.Abstractions;

namespace Engine.Tests.Fuzz;

/// <summary>The settings file reader against generated texts: it never throws or hangs, and what it reads it writes back the same.</summary>
public sealed class SettingsFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Three in four keys come from a short list, so the same key often turns up twice in one text.
    /// </summary>
    private static readonly Gen<string> Keys = Gen.Frequency((3, Gen.OneOf("Key_Music", "Key_Sound", "Key_Shake")), (1, Gen.String[0, 8]));

    /// <summary>
    /// Backslashes are escaped before quotes. The other way round, the backslash added for a quote
    /// would be doubled and the quote would end the key early.
    /// </summary>
    private static readonly Gen<string> SettingsTexts = Gen.Select(Keys, Gen.Frequency(
            (4, Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            (1, FuzzRun.JsonValue(Keys))))
        .Array[0, 6]
        .Select(pairs => "{" + string.Join(",", pairs.Select(p => $"\"{p.Item1.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)}\":{p.Item2}")) + "}");

    /// <summary>
    /// Out of nine parts, four are settings texts, three are mutated ones, one is any JSON value
    /// and one is raw bytes that need not be UTF-8.
    /// </summary>
    private static readonly Gen<byte[]> Inputs = Gen.Frequency(
        (4, SettingsTexts.Select(Encoding.UTF8.GetBytes)),
        (3, FuzzRun.Mutated(SettingsTexts).Select(Encoding.UTF8.GetBytes)),
        (1, FuzzRun.JsonValue(Keys).Select(Encoding.UTF8.GetBytes)),
        (1, Gen.Byte.Array[0, 80]));

    [Fact]
    public void Settings_texts_never_break_the_reader_and_what_it_reads_writes_back_the_same()
    {
        var read = 0L;
        FuzzRun.Check(output, "settings file", Inputs, bytes =>
        {
            if (!Settings.TryParse(bytes, out var values, out var problem))
            {
                Assert.False(string.IsNullOrEmpty(problem));
                return;
            }

            // Interlocked keeps the count right if inputs are checked on several threads.
            Interlocked.Increment(ref read);
            var written = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(values);
            Assert.True(Settings.TryParse(written, out var again, out _));
            Assert.Equal(values, again);
        });
        output.WriteLine($"settings file: {read} of the inputs read as settings");
        // Guards against a hollow pass: if nearly everything were refused, the round trip would
        // hardly be tested. Of 1,000 inputs, at least 50 must be read.
        Assert.InRange(read, FuzzRun.Inputs / 20, FuzzRun.Inputs);
    }
}
