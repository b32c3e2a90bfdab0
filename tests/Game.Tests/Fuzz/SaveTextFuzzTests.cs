using System.Text;
using CsCheck;
using CandyWorks.Tests.Fuzzing;
using Game.Tests.Support;
using QuillBaseCore;
using Xunit.Abstractions;

namespace Game.Tests.Fuzz;

/// <summary>
/// The save text reader against generated texts, plain and enciphered: it never throws or hangs, and a
/// text it reads gives a record that the game can use and that saves and reads back the same.
/// </summary>
[Collection("world")]
public sealed class SaveTextFuzzTests(ITestOutputHelper output)
{
    private const string Key = "0123456789abcdefghijklmnopqrstuv";

    private static readonly string[] RecordKeys =
        ["currentVersion", "isFirstLoad", "money", "skinId", "leveleId", "UserName", "unlockSkinList", "timeForTestUse", "listSignUpTime", "listSkinWatchAdInfo", "listSkinUIWatchAdInfo", "id", "watchAdCount"];

    private static readonly Gen<string> Keys = Gen.Frequency((4, Gen.OneOf(RecordKeys)), (1, Gen.String[Gen.Char.AlphaNumeric, 0, 6]));

    /// <summary>Record-shaped texts: the record's keys, mostly with values of their own type, sometimes of any type.</summary>
    private static readonly Gen<string> RecordTexts = Keys
        .SelectMany(key => Gen.Frequency((9, ValueFor(key)), (1, FuzzRun.JsonValue(Keys))).Select(value => $"\"{key}\":{value}"))
        .Array[0, 12]
        .Select(pairs => "{" + string.Join(",", pairs) + "}");

    private static readonly Gen<string> PlainTexts = Gen.Frequency(
        (4, RecordTexts),
        (3, FuzzRun.Mutated(RecordTexts)),
        (1, FuzzRun.JsonValue(Keys)),
        (1, Gen.String[0, 60]),
        (1, Gen.Byte.Array[0, 80].Select(b => Encoding.UTF8.GetString(b))));

    private static long _records;

    [Fact]
    public void Plain_save_texts_never_break_the_reader()
    {
        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, null);
        Interlocked.Exchange(ref _records, 0);
        FuzzRun.Check(output, "save text (plain)", PlainTexts, text => CheckRead(text));
        // The generators must reach the reader's deeper paths: a fair share of the texts are records.
        output.WriteLine($"save text (plain): {Interlocked.Read(ref _records)} of the inputs read as records");
        Assert.InRange(Interlocked.Read(ref _records), FuzzRun.Inputs / 20, FuzzRun.Inputs);
    }

    [Fact]
    public void Enciphered_save_texts_read_as_their_plain_text_and_damaged_ones_never_break_the_reader()
    {
        try
        {
            Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, Key);
            var cases = Gen.Select(PlainTexts, Gen.Int[0, 3], Gen.Double[0, 1], Gen.Char);
            FuzzRun.Check(output, "save text (enciphered)", cases, c =>
            {
                var (text, damage, at, ch) = c;
                var cipher = EncryptManager.Encrypt(text, Key);
                if (damage == 0)
                {
                    // Compared with the plain text as a file would hold it: UTF-8 has no half character pairs.
                    var plain = SaveText.Read(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)));
                    var read = CheckRead(cipher);
                    Assert.Equal(plain.Record is null ? null : JsonUtil.ToJson(plain.Record), read.Record is null ? null : JsonUtil.ToJson(read.Record));
                    return;
                }

                var i = (int)(at * cipher.Length);
                CheckRead(damage switch
                {
                    1 => cipher[..i],
                    2 => cipher[..i] + ch + cipher[Math.Min(cipher.Length, i + 1)..],
                    _ => cipher.Insert(i, ch.ToString()),
                });
            });

            // The same cipher texts without the key, and under another key: kept as locked, never thrown.
            foreach (var setting in new string?[] { null, "vutsrqponmlkjihgfedcba9876543210" })
            {
                Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, setting);
                FuzzRun.Check(output, $"save text (enciphered, {(setting is null ? "no key" : "another key")})", RecordTexts.Select(t => EncryptManager.Encrypt(t, Key)), cipher =>
                {
                    var read = CheckRead(cipher);
                    Assert.Null(read.Record);
                    Assert.Equal(SaveTextProblem.Locked, read.Problem);
                });
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, null);
        }
    }

    private static SaveTextRead CheckRead(string text)
    {
        var read = SaveText.Read(text);
        if (read.Record is not { } record)
        {
            Assert.NotEqual(SaveTextProblem.None, read.Problem);
            Assert.False(string.IsNullOrEmpty(read.Reason));
            return read;
        }

        Interlocked.Increment(ref _records);

        // Usable: nothing null, a level the game can play.
        Assert.InRange(record.leveleId, 1, int.MaxValue);
        Assert.NotNull(record.currentVersion);
        Assert.NotNull(record.UserName);
        Assert.All(record.listSignUpTime, Assert.NotNull);
        Assert.All(record.listSkinWatchAdInfo, Assert.NotNull);
        Assert.All(record.listSkinUIWatchAdInfo, Assert.NotNull);
        Assert.NotNull(record.unlockSkinList);

        // And it saves and reads back the same.
        var json = JsonUtil.ToJson(record);
        var again = SaveText.Read(json);
        Assert.NotNull(again.Record);
        Assert.Equal(json, JsonUtil.ToJson(again.Record));
        return read;
    }

    private static Gen<string> ValueFor(string key)
    {
        var ints = Gen.Frequency((3, Gen.Int[-10, 1000]), (1, Gen.Int)).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return key switch
        {
            "currentVersion" or "UserName" => FuzzRun.JsonString,
            "money" => Gen.Long.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "unlockSkinList" => ints.Array[0, 6].Select(a => "[" + string.Join(",", a) + "]"),
            "listSignUpTime" => Gen.Frequency((4, FuzzRun.JsonString), (1, Gen.Const("null"))).Array[0, 4].Select(a => "[" + string.Join(",", a) + "]"),
            "listSkinWatchAdInfo" or "listSkinUIWatchAdInfo" => Gen.Frequency(
                    (4, Gen.Select(ints, ints).Select(p => $"{{\"id\":{p.Item1},\"watchAdCount\":{p.Item2}}}")),
                    (1, Gen.Const("null")))
                .Array[0, 3].Select(a => "[" + string.Join(",", a) + "]"),
            _ => Gen.Frequency((6, ints), (1, Gen.Const("null"))),
        };
    }
}
