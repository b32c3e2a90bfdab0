/*
 * Turns one JSON text into generators of altered texts. Of and NumbersOf parse the text once and
 * share that tree between inputs, so Apply and ApplyNumbers work on a clone of it. Both address a
 * place in the tree as a slot, its parent plus a key or an index, which Collect gathers and Get,
 * Set and Remove resolve; the root has no parent, so it is never replaced. Generated numbers pick
 * the kind of change, slot and value by remainder, so the same list of numbers gives the same
 * mutant.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Game.Tests.Fuzz;

/// <summary>
/// Mutants of a shipped content file for the fuzz tests: the file's JSON tree with a few changes
/// driven by a list of generated numbers (so that a failing input shrinks to fewer, smaller
/// changes). Changes replace numbers with hostile ones (1e400, 0, −1, huge, tiny, fractions where
/// whole numbers go), replace values with other kinds, delete, duplicate and copy entries, rename
/// keys, and now and then break the text itself (cut it short, insert a character).
/// </summary>
public static class JsonMutants
{
    /// <summary>
    /// Kept as JSON text because a double cannot hold 1e400. Entries are picked by position, so
    /// inserting or reordering them changes the mutant that a given list of numbers stands for.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "-0", "1", "-1", "0.5", "-0.5", "2", "3", "7", "180", "360", "599", "601", "1000", "1001", "10000", "10001",
        "1e6", "1000001", "1e7", "-1e7", "1e30", "-1e30", "1e38", "3.5e38", "1e39", "1e300", "1e400", "-1e400",
        "1e-45", "1e-30", "0.0001", "0.001", "0.01", "2147483647", "2147483648", "-2147483649", "9223372036854775808",
        "31", "32", "255", "256", "257", "65536",
    ];

    private static readonly string[] Values =
    [
        "null", "true", "false", "\"\"", "\"x\"", "\"@Nowhere/At/All\"", "\"#zzzzzz\"", "\"Assets/Missing.anim\"", "[]", "{}",
        "[1e400, 0, 0]", "[0, 0]", "[0, 0, 0, 0, 0]", "[[[[[[[[1]]]]]]]]", "{\"type\": \"Camera\"}", "\"../../etc/passwd\"",
        "[null]", "{\"\": 1}", "\"Sphere\"", "99",
    ];

    /// <summary>Mutants of <paramref name="text"/> (JSON with comments allowed).</summary>
    public static Gen<string> Of(string text, int maxChanges = 6)
    {
        var seed = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // One change takes three numbers, so the default of 6 gives lists of 1 to 18 numbers.
        return Gen.Int[0, int.MaxValue].Array[1, maxChanges * 3].Select(changes => Apply(seed, changes));
    }

    /// <summary>Mutants that change only numbers (so more of them pass the checks and get played).</summary>
    public static Gen<string> NumbersOf(string text, int maxChanges = 3)
    {
        var seed = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // One change takes a pair of numbers; a list of a single number therefore gives the seed's
        // data unchanged.
        return Gen.Int[0, int.MaxValue].Array[1, maxChanges * 2].Select(changes => ApplyNumbers(seed, changes));
    }

    /// <summary>
    /// Reads the list in threes: kind, a (the slot) and b (the value or a second slot), with 0 for
    /// what a short last group lacks. For example 0, 3, 7 puts Numbers[7], "3", into the fourth
    /// slot, given at least four slots. The numbers must not be negative, since a remainder keeps
    /// the sign and is used as an index.
    /// </summary>
    public static string Apply(JsonNode seed, int[] changes)
    {
        var root = seed.DeepClone();
        var slots = new List<(JsonNode Parent, string? Key, int Index)>();
        string? textChange = null;
        for (var i = 0; i < changes.Length; i += 3)
        {
            var kind = changes[i] % 11;
            var a = i + 1 < changes.Length ? changes[i + 1] : 0;
            var b = i + 2 < changes.Length ? changes[i + 2] : 0;
            if (kind >= 9)
            {
                // Kinds 9 and 10 act on the finished text, so they wait until the tree is written
                // out. The first one is kept and later ones are dropped.
                textChange ??= $"{kind}:{a}:{b}";
                continue;
            }

            // Gathered anew for each change, because the one before may have shifted array
            // indexes, renamed keys or detached whole branches.
            slots.Clear();
            Collect(root, slots);
            if (slots.Count == 0)
            {
                break;
            }

            var (parent, key, index) = slots[a % slots.Count];
            var current = Get(parent, key, index);
            switch (kind)
            {
                // Two of the eleven kinds lead here, which makes a listed number twice as likely
                // as any other single change.
                case 0:
                case 1:
                    Set(parent, key, index, JsonNode.Parse(Numbers[b % Numbers.Length]));
                    break;
                case 2:
                    Set(parent, key, index, JsonNode.Parse(Values[b % Values.Length]));
                    break;
                case 3:
                    Remove(parent, key, index);
                    break;
                case 4:
                    if (parent is JsonArray arr)
                    {
                        // Puts the copy before the entry itself. It has to be a clone, as a node
                        // can have only one parent; objects are passed over because their keys are
                        // unique.
                        arr.Insert(index, current?.DeepClone());
                    }

                    break;
                case 5:
                    if (current is JsonValue n && n.GetValueKind() == JsonValueKind.Number)
                    {
                        var x = NumberOf(n) * (new[] { 10.0, 1000.0, -1.0, 1e30, 1e-30, 0.0, 1.5 }[b % 7]);
                        Set(parent, key, index, JsonNode.Parse(Literal(x)));
                    }

                    break;
                case 6:
                    if (current is JsonValue bits && bits.GetValueKind() == JsonValueKind.Number)
                    {
                        // Reads b as the bits of a float, so 1065353216 gives 1. Bit patterns for
                        // infinity or NaN become 1e400, as JSON cannot write them.
                        var f = BitConverter.Int32BitsToSingle(b);
                        Set(parent, key, index, JsonNode.Parse(float.IsFinite(f) ? Literal(f) : "1e400"));
                    }

                    break;
                case 7:
                    if (parent is JsonObject obj && key is not null)
                    {
                        var other = slots[b % slots.Count];
                        if (other.Key is { } newKey && !obj.ContainsKey(newKey))
                        {
                            // Removal comes first, to free the value from its parent before it is
                            // attached under the new key. A key borrowed from an array slot is
                            // null, and one the object already has would overwrite a neighbour;
                            // both leave the tree alone.
                            obj.Remove(key);
                            obj[newKey] = current;
                        }
                    }

                    break;
                case 8:
                    {
                        var source = slots[b % slots.Count];
                        var copy = Get(source.Parent, source.Key, source.Index)?.DeepClone();
                        // Skips replacing a value by a part of itself. The reverse, an ancestor
                        // copied into its own descendant, goes ahead and makes the tree deeper;
                        // the clone keeps it free of cycles.
                        if (!Contains(current, source.Parent))
                        {
                            Set(parent, key, index, copy);
                        }

                        break;
                    }
            }
        }

        var text = root.ToJsonString();
        if (textChange is not null)
        {
            var parts = textChange.Split(':');
            var at = int.Parse(parts[1], CultureInfo.InvariantCulture) % Math.Max(1, text.Length);
            // Kind 9 keeps the text before the position: position 100 in a text of 40 characters
            // keeps the first 20. Kind 10 inserts a character with a code from 32 to 126.
            text = parts[0] == "9"
                ? text[..at]
                : text.Insert(at, ((char)(32 + (int.Parse(parts[2], CultureInfo.InvariantCulture) % 95))).ToString());
        }

        return text;
    }

    private static string ApplyNumbers(JsonNode seed, int[] changes)
    {
        var root = seed.DeepClone();
        var numbers = new List<(JsonNode Parent, string? Key, int Index)>();
        // Gathering once is enough here: numbers only give way to numbers in place, so each slot
        // stays valid, and a slot hit twice scales its newer value.
        Collect(root, numbers);
        numbers.RemoveAll(s => Get(s.Parent, s.Key, s.Index) is not JsonValue v || v.GetValueKind() != JsonValueKind.Number);
        if (numbers.Count == 0)
        {
            return root.ToJsonString();
        }

        for (var i = 0; i + 1 < changes.Length; i += 2)
        {
            var (parent, key, index) = numbers[changes[i] % numbers.Count];
            var pick = changes[i + 1];
            string literal;
            // A third of the picks take a listed number, the others scale the old one. Pick 9
            // gives Numbers[3], "-1"; pick 7 gives the factor 2.0, turning 180 into 360.
            if (pick % 3 == 0)
            {
                literal = Numbers[pick / 3 % Numbers.Length];
            }
            else
            {
                var old = NumberOf((JsonValue)Get(parent, key, index)!);
                var factor = new[] { 0.0, 0.5, 2.0, -1.0, 10.0, 100.0, 1e6, 1e-6, 1.01 }[pick / 3 % 9];
                literal = Literal(old * factor);
            }

            Set(parent, key, index, JsonNode.Parse(literal));
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// Goes through the text, where 1e400 parses to infinity; Literal turns that back into 1e400.
    /// </summary>
    private static double NumberOf(JsonValue v) => double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);

    /// <summary>
    /// NaN, such as infinity times 0, fails the comparison and comes out as -1e400.
    /// </summary>
    private static string Literal(double x) =>
        double.IsFinite(x) ? x.ToString("R", CultureInfo.InvariantCulture) : (x > 0 ? "1e400" : "-1e400");

    /// <summary>
    /// Lists a container's slot before those inside it: {"a": [5]} gives key "a" with index -1,
    /// then a null key with index 0. Null entries get a slot too.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, string?, int)> slots)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    slots.Add((obj, key, -1));
                    if (value is not null)
                    {
                        Collect(value, slots);
                    }
                }

                break;
            case JsonArray arr:
                for (var i = 0; i < arr.Count; i++)
                {
                    slots.Add((arr, null, i));
                    if (arr[i] is { } item)
                    {
                        Collect(item, slots);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Climbs from the node to the root, comparing by reference; a node contains itself, and a null
    /// tree contains nothing.
    /// </summary>
    private static bool Contains(JsonNode? tree, JsonNode node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == tree)
            {
                return true;
            }
        }

        return false;
    }

    private static JsonNode? Get(JsonNode parent, string? key, int index) =>
        parent is JsonObject o ? o[key!] : ((JsonArray)parent)[index];

    /// <summary>
    /// The value must have no parent yet, so callers pass a clone or a freshly parsed node. Null is
    /// stored as a JSON null.
    /// </summary>
    private static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (parent is JsonObject o)
        {
            o[key!] = value;
        }
        else
        {
            ((JsonArray)parent)[index] = value;
        }
    }

    private static void Remove(JsonNode parent, string? key, int index)
    {
        if (parent is JsonObject o)
        {
            o.Remove(key!);
        }
        else
        {
            ((JsonArray)parent).RemoveAt(index);
        }
    }

    /// <summary>How many inputs a fuzz test runs: its CI-sized default, or CANDYWORKS_FUZZ_INPUTS for a long run.</summary>
    public static long Inputs(long ciDefault, long divisor = 1)
    {
        var text = Environment.GetEnvironmentVariable("CANDYWORKS_FUZZ_INPUTS");
        // The divisor applies only to the variable: 10000 with divisor 400 gives 25, and a small
        // count still gives 1. Unset, unreadable, zero or negative values fall back to the
        // default.
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? Math.Max(1, n / divisor) : ciDefault;
    }

    /// <summary>The text shortened for a failure message.</summary>
    public static string Shortened(string text) => text.Length > 400 ? text[..400] + "…" : text;
}
