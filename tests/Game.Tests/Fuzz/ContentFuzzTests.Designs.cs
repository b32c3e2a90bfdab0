using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Content;
using CandyWorks.LevelDesigns;
using CsCheck;
using Game.Tests.Levels;
using QuillBaseCore;

namespace Game.Tests.Fuzz;

/// <summary>
/// Candy design files, the input a player shares: mutants of shipped and generated designs go
/// through the whole path of a file from anyone (bytes, reader, builder, level checks). Nothing
/// throws or hangs, a refusal is one line, and a design the checks accept plays to its end.
/// </summary>
public sealed partial class ContentFuzzTests
{
    private const string DesignScene = "Own_fuzz";

    public static TheoryData<string> DesignSeeds => ["01-flower.json", "07-strawberry.json", "23-ladybird.json", "generated"];

    private static string DesignSeed(string name) => name == "generated"
        ? CandyGenerator.Compose(5, CandyDifficulty.ForLevel(5), "Generated_L5_S5")
        : File.ReadAllText(Path.Combine(LevelDesignsTests.DesignFolder, name));

    [Theory]
    [MemberData(nameof(DesignSeeds))]
    public void Design_mutants_are_read_built_and_checked_without_an_exception(string seed)
    {
        var catalog = new ContentCatalog(files.Content);
        var read = 0;
        var accepted = 0;
        var gen = Gen.Frequency((3, JsonMutants.Of(DesignSeed(seed))), (1, JsonMutants.NumbersOf(DesignSeed(seed))), (2, Nudged(DesignSeed(seed))));
        // the long run's count is shared by the four seeds
        Run($"design {seed} (read, build, check)", gen, JsonMutants.Inputs(150, divisor: 4), text =>
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var outcome = CandyServing.Make("fuzz.json", bytes, DesignScene);
            OneLine(outcome);
            if (outcome.Candy is { } candy)
            {
                read++;
                var check = Quietly(() => CandyServing.Check(catalog, candy));
                OneLine(check);
                accepted += check.IsPlayable ? 1 : 0;
            }

            // the same file with a byte that is no UTF-8 in it, and cut short
            if (bytes.Length > 2)
            {
                var broken = (byte[])bytes.Clone();
                broken[(text.Length * 7) % broken.Length] = 0xFF;
                OneLine(CandyServing.Make("fuzz.json", broken, DesignScene));
                OneLine(CandyServing.Make("fuzz.json", bytes.AsSpan(0, (text.Length * 13) % bytes.Length), DesignScene));
            }
        }, () => $"{read} read and built, {accepted} accepted by the level checks");
    }

    [Theory]
    [MemberData(nameof(DesignSeeds))]
    public void Design_mutants_the_checks_accept_play_to_their_end(string seed)
    {
        files.Write(Tables + "Level.txt", $$"""[{"id": 1, "name": "{{DesignScene}}"}]""");
        var played = 0;
        var written = new List<string>();
        Run($"design {seed} (check, then play)", Nudged(DesignSeed(seed)), JsonMutants.Inputs(8, divisor: 400), text =>
        {
            // the files of the one played before go first: memory may not hide a file, so they would refuse the check
            Forget(written);
            var outcome = CandyServing.Make("fuzz.json", Encoding.UTF8.GetBytes(text), DesignScene);
            if (outcome.Candy is not { } candy || !Quietly(() => CandyServing.Check(new ContentCatalog(files.Content), candy)).IsPlayable)
            {
                return;
            }

            foreach (var (address, file) in candy.Level.Files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(files.Content, address))!);
                files.Write(address, file);
                written.Add(address);
            }

            played++;
            var end = PlayOneLevel(files.Content);
            Assert.True(end == GameType.GameEnd, $"an accepted design stopped in {end}: {JsonMutants.Shortened(text)}");
        }, () => $"{played} accepted and played to the end");
        Assert.True(played > 0, "no mutant was accepted and played");
        Forget(written);
        files.Restore(Tables + "Level.txt");
    }

    /// <summary>
    /// Designs a player could make: a few of the numbers moved a little (a whole number by one, a
    /// fractional one by up to a third of itself), so most stay in range and reach the level checks.
    /// </summary>
    private static Gen<string> Nudged(string text)
    {
        var seed = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var numbers = new List<JsonValue>();
        Collect(seed, numbers);
        var count = numbers.Count;
        return Gen.Select(Gen.Int[0, count - 1].Array[1, 4], Gen.Double[-1, 1].Array[4], (at, by) =>
        {
            var root = seed.DeepClone();
            var found = new List<JsonValue>();
            Collect(root, found);
            for (var i = 0; i < at.Length; i++)
            {
                var value = found[at[i]];
                var raw = value.ToJsonString();
                JsonNode changed = raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0
                    ? JsonValue.Create(long.Parse(raw, CultureInfo.InvariantCulture) + Math.Sign(by[i]))
                    : JsonValue.Create(Math.Round(double.Parse(raw, CultureInfo.InvariantCulture) * (1 + (by[i] / 3)), 3));
                value.ReplaceWith(changed);
            }

            return root.ToJsonString();
        });
    }

    private static void Collect(JsonNode? node, List<JsonValue> numbers)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o)
                {
                    Collect(v, numbers);
                }

                break;
            case JsonArray a:
                foreach (var v in a)
                {
                    Collect(v, numbers);
                }

                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                numbers.Add(v);
                break;
        }
    }

    private void Forget(List<string> written)
    {
        foreach (var address in written)
        {
            File.Delete(Path.Combine(files.Content, address));
        }

        written.Clear();
    }

    private static void OneLine(CandyOutcome outcome)
    {
        Assert.True(outcome.IsPlayable == (outcome.Problems.Count == 0));
        Assert.DoesNotContain('\n', outcome.Line);
        Assert.True(outcome.IsPlayable || outcome.Line.StartsWith("fuzz.json: ", StringComparison.Ordinal), outcome.Line);
    }
}
