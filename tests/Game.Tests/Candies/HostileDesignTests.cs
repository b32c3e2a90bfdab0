/*
 * Feeds damaged candy files to CandyServing.Make and checks that each comes back as one short line
 * with the right kind of fault. Cases pairs a recipe with the fault and a part of the message
 * expected; Make in this class turns the recipe into bytes, mostly by changing one thing in the
 * good strawberry design, and the theory passes them on under a time limit. The recipes search for
 * exact text in that design, so an edit to the shipped file can mean editing them too. A last test
 * covers input that must be accepted.
 */
using System.Diagnostics;
using System.Text;
using CandyWorks.DesktopEdition;
using CandyWorks.LevelDesigns;
using Game.Tests.Levels;

namespace Game.Tests.Candies;

/// <summary>
/// A candy file from anyone is hostile: whatever is in it (too big, not UTF-8, half a character,
/// nested without end, numbers without end, too many of anything, the wrong type, a key twice or
/// unknown) gives one line naming the mistake and its kind, never an exception and never a wait.
/// </summary>
public sealed class HostileDesignTests
{
    /// <summary>
    /// Read once and shared by the tests. Strings cannot change, so each recipe starts from the
    /// same text.
    /// </summary>
    private static readonly string Good = File.ReadAllText(Path.Combine(LevelDesignsTests.DesignFolder, "07-strawberry.json"));

    /// <summary>
    /// A sound layer for filling lists. Many exchanges the name "N" and the number 77 in each copy,
    /// so neither may appear elsewhere in this text.
    /// </summary>
    private const string Layer = "{\"name\": \"N\", \"id\": 77, \"outline\": \"Circle\", \"size\": [1, 1], \"colour\": \"#FFFFFF\"}";

    public static TheoryData<string, DesignFault, string> Cases => new()
    {
        { "size:70000", DesignFault.TooLarge, "a design may have at most 65536" },
        { "utf16", DesignFault.Encoding, "UTF-16" },
        { "bad-utf8", DesignFault.Encoding, "not UTF-8 text (byte" },
        { "overlong-utf8", DesignFault.Encoding, "not UTF-8 text" },
        { "half-character|\"strawberry\"|\"straw\\ud800berry\"", DesignFault.Encoding, "not valid Unicode" },
        { "half-character-key|\"picture\":|\"pic\\udc00ture\":", DesignFault.Encoding, "not valid Unicode" },
        { "nested", DesignFault.Syntax, "not valid JSON" },
        { "truncated", DesignFault.Syntax, "not valid JSON" },
        { "empty", DesignFault.Syntax, "not valid JSON" },
        { "|{|[", DesignFault.Syntax, "not valid JSON" },
        { "|\"turn\": 40|\"turn\": NaN", DesignFault.Syntax, "not valid JSON" },
        { "|\"turn\": 40|\"turn\": 1e999", DesignFault.Range, "'turn' is out of range: 1e999" },
        { "|\"turn\": 40|\"turn\": -1e999", DesignFault.Range, "'turn' is out of range" },
        { "|\"id\": 1,|\"id\": 123456789012345678901234567890,", DesignFault.Range, "'id' is out of range: 1234567890" },
        { "|\"id\": 1,|\"id\": 1000001,", DesignFault.Range, "'id' must be a whole number" },
        { "|\"id\": 1,|\"id\": 1.5,", DesignFault.Whole, "'id' must be a whole number" },
        { "|\"turn\": 40|\"turn\": 0.00000000000000000000000000000000000000000000000000000000000000000000000000000000001", DesignFault.Other, "" },
        { "|\"turn\": 40|\"turn\": \"40\"", DesignFault.Type, "'turn' must be a number" },
        { "|\"turn\": 40|\"turn\": [40,\n40]", DesignFault.Type, "'turn' must be a number, not [40, 40]" },
        { "|\"layers\": [|\"layers\": 5, \"extras\": [", DesignFault.Type, "'layers' is a list of one to 10 layers" },
        { "re|\"cut\": \\{[^}]*\\}|\"cut\": []", DesignFault.Type, "'cut' is an object" },
        { "|\"picture\": \"strawberry\"|\"picture\": 1", DesignFault.Type, "'picture' must be a text" },
        { "|\"picture\":|\"picture\": \"a\", \"picture\":", DesignFault.Twice, "'picture' is given twice" },
        { "|\"picture\":|\"Picture\": 1, \"picture\":", DesignFault.Unknown, "unknown key 'Picture'" },
        { "|\"strawberry\"|\"two\\nlines\"", DesignFault.Name, "'picture' must be a short name on one line" },
        { "|\"name\": \"Berry\"|\"name\": \"Be\\u0007rry\"", DesignFault.Name, "'name' must be a plain name such as InnerPetals, not 'Be\\u0007rry'" },
        { "layers:11", DesignFault.Count, "'layers' is a list of one to 10 layers" },
        { "decoys:11", DesignFault.Count, "'decoys' is a list of at most 10 layers" },
        { "extras:11", DesignFault.Count, "'extras' is a list of at most 10 layers" },
        { "accept:17", DesignFault.Count, "'accept' is a list of 1 to 16 piece ids" },
        { "points:257", DesignFault.Count, "a Points outline needs 'points'" },
        { "|\"rows\": [6, 6]|\"rows\": [6, 6, 6, 6]", DesignFault.Count, "'rows' is a list of one to 3 rows" },
        { "|\"rows\": [6, 6]|\"rows\": [6, 9]", DesignFault.Range, "each row has 3 to 8 slices, not 9" },
        { "|\"colour\": \"#F23B4F\"|\"colour\": \"#F23B4\"", DesignFault.Colour, "'colour' must be a #RRGGBB colour" },
        { "|\"style\": \"lift\"|\"style\": \"drop\"", DesignFault.Choice, "'style' must be one of close, lift" },
        { "|\"id\": 8,|\"id\": 1,", DesignFault.DecoyAccepted, "a decoy must be refused by every slot" },
        { "|\"id\": 5,|\"id\": 5, \"accept\": [999],", DesignFault.NoBarFits, "no bar has an id its 'accept' takes" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_is_one_line_of_its_kind_and_no_exception(string recipe, DesignFault fault, string message)
    {
        // Made before the clock starts, so the time measured is that of reading alone.
        var bytes = Make(recipe);
        var clock = Stopwatch.StartNew();
        var outcome = CandyServing.Make("shared.json", bytes, "Own_shared");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{recipe} took {clock.Elapsed}");
        // The fault given with an empty message is not looked at, as there is no problem to
        // compare it with.
        if (message.Length == 0)
        {
            // a number with many digits that is in range is simply a number
            Assert.True(outcome.IsPlayable, outcome.Line);
            return;
        }

        Assert.False(outcome.IsPlayable);
        // One mistake gives one problem, even where it also spoils what follows it.
        var problem = Assert.Single(outcome.Problems);
        Assert.Equal(fault, problem.Fault);
        Assert.StartsWith("shared.json: ", outcome.Line, StringComparison.Ordinal);
        Assert.Contains(message, outcome.Line, StringComparison.Ordinal);
        // Values quoted from the file may hold line breaks: the turn given as a list over two
        // lines has to appear as [40, 40].
        Assert.DoesNotContain('\n', outcome.Line);
        Assert.DoesNotContain('\r', outcome.Line);
        // A file may hold tens of thousands of characters, so what the message quotes from it must
        // be cut short.
        Assert.True(outcome.Line.Length < 1100, $"a line of {outcome.Line.Length} characters");
    }

    [Fact]
    public void A_byte_order_mark_of_UTF8_is_allowed_and_the_shipped_design_reads_as_it_did()
    {
        // The mark is three bytes before the text, which a strict JSON reader would refuse unless
        // they are taken off first.
        var bom = CandyServing.Make("shared.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)], "Own_shared");
        Assert.True(bom.IsPlayable, bom.Line);
        var plain = CandyServing.Make("07-strawberry.json", Encoding.UTF8.GetBytes(Good));
        // No scene name is passed for this one, so the design keeps its own and the files can be
        // compared one by one with a direct build.
        Assert.Equal(LevelBuilder.Build(LevelDesignReader.Read("07-strawberry.json", Good)).Files, plain.Candy!.Level.Files);
        // The marked copy was built as Own_shared, so its files carry other names; the number of
        // layers can still be compared.
        Assert.Equal(bom.Candy!.Design.Layers.Count, plain.Candy.Design.Layers.Count);
    }

    /// <summary>The bytes of a recipe: a named hostile file, "group:N" (N entries in a list), or "|find|replace" in the good design.</summary>
    private static byte[] Make(string recipe)
    {
        // Must come before the general test for a bar, which would take the pattern for literal
        // text. The recipe is split at each bar, so a pattern cannot contain one.
        if (recipe.StartsWith("re|", StringComparison.Ordinal))
        {
            var parts = recipe.Split('|');
            var replaced = System.Text.RegularExpressions.Regex.Replace(Good, parts[1], parts[2]);
            // A pattern that matches nothing would leave the good design, which plays, so the
            // recipe itself is checked here.
            Assert.NotEqual(Good, replaced);
            return Encoding.UTF8.GetBytes(replaced);
        }

        // The part before the first bar is empty here, so the text to find is part 1 and its
        // replacement part 2.
        if (recipe.StartsWith('|'))
        {
            var parts = recipe.Split('|');
            Assert.Contains(parts[1], Good, StringComparison.Ordinal);
            return Encoding.UTF8.GetBytes(ReplaceFirst(Good, parts[1], parts[2]));
        }

        // The labelled form. It has to be handled before the search for a colon, since texts such
        // as "picture": contain one.
        if (recipe.Contains('|', StringComparison.Ordinal))
        {
            var parts = recipe.Split('|');
            Assert.Contains(parts[1], Good, StringComparison.Ordinal);
            return Encoding.UTF8.GetBytes(ReplaceFirst(Good, parts[1], parts[2]));
        }

        // "layers:11" gives the group "layers" and 11. Without a colon the whole recipe is the
        // name and n stays 0.
        var colon = recipe.IndexOf(':', StringComparison.Ordinal);
        var n = colon > 0 ? int.Parse(recipe[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture) : 0;
        // The 70,000 spaces after the design leave it valid JSON, so its size is the one thing
        // wrong. The nested case is 60,000 brackets, below the limit of 65,536, so that it gets
        // past the size check and meets the parser. New layers and decoys go before the design's
        // own, which makes the list longer still. Their numbers start at 100, 500 and 900, so that
        // eleven entries in one group cannot share a number with another group.
        return (colon > 0 ? recipe[..colon] : recipe) switch
        {
            "size" => Encoding.UTF8.GetBytes(Good + new string(' ', n)),
            "utf16" => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(Good)).ToArray(),
            "bad-utf8" => [.. Encoding.UTF8.GetBytes(Good[..20]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(Good[20..])],
            "overlong-utf8" => [.. Encoding.UTF8.GetBytes(Good[..20]), 0xC0, 0xAF, .. Encoding.UTF8.GetBytes(Good[20..])],
            "nested" => Encoding.UTF8.GetBytes(new string('[', 30_000) + new string(']', 30_000)),
            "truncated" => Encoding.UTF8.GetBytes(Good[..(Good.Length / 2)]),
            "empty" => [],
            "layers" => Encoding.UTF8.GetBytes(ReplaceFirst(Good, "\"layers\": [", "\"layers\": [" + Many(n, 100) + ",")),
            "decoys" => Encoding.UTF8.GetBytes(ReplaceFirst(Good, "\"decoys\": [", "\"decoys\": [" + Many(n, 500) + ",")),
            "extras" => Encoding.UTF8.GetBytes(ReplaceFirst(Good, "\"decoys\": [", "\"extras\": [" + Many(n, 900) + "], \"decoys\": [")),
            "accept" => Encoding.UTF8.GetBytes(ReplaceFirst(Good, "\"id\": 1,", "\"id\": 1, \"accept\": [" + string.Join(", ", Enumerable.Range(1, n)) + "],")),
            "points" => Encoding.UTF8.GetBytes(ReplaceFirst(Good, "\"outline\": \"Circle\"", "\"outline\": \"Points\", \"points\": [" + string.Join(", ", Enumerable.Repeat("[0.1, 0.2]", n)) + "]")),
            _ => throw new ArgumentException(recipe),
        };
    }

    /// <summary>
    /// Many(2, 100) gives N0 with id 100 and N1 with id 101. The number is exchanged after the
    /// name, so a name containing 77 would be altered as well; eleven entries stay far below that.
    /// </summary>
    private static string Many(int n, int firstId) =>
        string.Join(", ", Enumerable.Range(0, n).Select(i => Layer.Replace("\"N\"", "\"N" + i + "\"", StringComparison.Ordinal).Replace("77", (firstId + i).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)));

    private static string ReplaceFirst(string text, string find, string replace)
    {
        // The text must be present: a result of -1 would make the range below throw. Recipes with
        // bars check this beforehand, while for the named groups the exception is the sign that
        // the design has changed.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
