using System.Globalization;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.LevelDesigns;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Why a design cannot be played: the technical <see cref="Line"/> (for the command line and the
/// log) and where it is and what is wrong, from which <see cref="Explain"/> says it in the player's
/// words: which layer (by its place and name), what is wrong and what to change.
/// </summary>
public sealed record CandyProblem
{
    /// <summary>The designer's one line (file, entry, key, rule).</summary>
    public required string Line { get; init; }

    /// <summary>What kind of mistake it is (<see cref="DesignFault.Other"/> for a refusal of the level checks).</summary>
    public DesignFault Fault { get; init; }

    /// <summary>Whether the level checks refused the built level (the design itself was read).</summary>
    public bool FromChecks { get; init; }

    /// <summary>The part of the design: "" (the design itself), "mould", "cut", "reveal", "layers", "extras" or "decoys".</summary>
    public string Section { get; init; } = "";

    /// <summary>The entry's place in its list (0 is the first), or -1.</summary>
    public int Index { get; init; } = -1;

    /// <summary>The entry's name, or null.</summary>
    public string? Entry { get; init; }

    /// <summary>The key that is wrong, or "".</summary>
    public string Key { get; init; } = "";

    /// <summary>The smallest value or count allowed, when there is one.</summary>
    public double? Low { get; init; }

    /// <summary>The largest value or count allowed, when there is one.</summary>
    public double? High { get; init; }

    /// <summary>The technical line.</summary>
    public override string ToString() => Line;

    /// <summary>The reader's refusal.</summary>
    public static CandyProblem Of(LevelDesignException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return new CandyProblem
        {
            Line = TextQuote.OneLine(e.Message),
            Fault = e.Fault,
            Section = e.Section,
            Index = e.Index,
            Entry = e.Entry,
            Key = e.Key,
            Low = e.Low,
            High = e.High,
        };
    }

    /// <summary>A refusal of the level checks, tied to the layer whose objects it names (a bar, a slot, a slice's part), when it names one.</summary>
    public static CandyProblem Of(LevelDesign design, LevelProblem problem)
    {
        ArgumentNullException.ThrowIfNull(design);
        ArgumentNullException.ThrowIfNull(problem);
        var (section, index, entry) = LayerOf(design, problem.ObjectPath + " " + problem.Message);
        var pieces = problem.Message.Contains("dead end", StringComparison.Ordinal) || problem.Message.Contains("of their own", StringComparison.Ordinal)
            || problem.Message.Contains("no slot has step", StringComparison.Ordinal);
        return new CandyProblem
        {
            Line = TextQuote.OneLine(design.File + ": the level checks refuse it: " + problem),
            FromChecks = true,
            Key = pieces ? "accept" : "",
            Section = section,
            Index = index,
            Entry = entry,
        };
    }

    /// <summary>A candy that could not be made or served for another reason (one line).</summary>
    internal static CandyProblem Served(string file, string message) =>
        new() { Line = TextQuote.OneLine(file + ": " + message) };

    /// <summary>
    /// The problem in the player's words and language: where (the candy, the mould, the cut, the
    /// reveal, or "Layer 2 (Moon)"), what is wrong and what to change.
    /// </summary>
    public string Explain(EditionTexts texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var where = Section switch
        {
            "layers" or "extras" or "decoys" when Index >= 0 => string.Format(CultureInfo.InvariantCulture,
                texts["candy_where_" + Section], Index + 1, Entry ?? "?"),
            "mould" or "cut" or "reveal" => texts["candy_where_" + Section],
            _ when Fault is DesignFault.Syntax or DesignFault.TooLarge or DesignFault.Encoding => texts["candy_where_file"],
            _ => texts["candy_where_design"],
        };
        // an unknown key is shown as the file wrote it: it has no name in the player's words
        var key = Key.Length == 0 ? "" : Fault != DesignFault.Unknown && texts.Has("candy_key_" + Key) ? texts["candy_key_" + Key] : TextQuote.OneLine(Key.Length <= 40 ? Key : Key[..40] + "...");
        var what = FromChecks ? texts[Key == "accept" ? "candy_fault_checks_pieces" : "candy_fault_checks"] : texts["candy_fault_" + Fault.ToString().ToLowerInvariant()];
        if (Fault is DesignFault.Range or DesignFault.Count && (Low is null || High is null))
        {
            what = texts["candy_fault_range_open"];
        }

        return string.Format(CultureInfo.InvariantCulture, texts["candy_problem"], where,
            string.Format(CultureInfo.InvariantCulture, what, key, Number(Low), Number(High)));
    }

    private static string Number(double? value) => value is { } v ? v.ToString("0.##", CultureInfo.InvariantCulture) : "";

    /// <summary>The layer (or extra, or decoy) whose object a problem names: a bar (Moon, Moon2), a slot (Slot2_Moon), a slice's part (FMoon, BMoon).</summary>
    private static (string Section, int Index, string? Entry) LayerOf(LevelDesign design, string said)
    {
        var words = said.Split(['/', ' ', '\'', '"', ':', ',', '(', ')'], StringSplitOptions.RemoveEmptyEntries);
        // a name as it is first (L12 is the layer L12 when there is one), then with a bar's number (L1's second bar)
        foreach (var numbered in (ReadOnlySpan<bool>)[false, true])
        {
            foreach (var (section, list) in (ReadOnlySpan<(string, IReadOnlyList<DesignLayer>)>)[("layers", design.Layers), ("extras", design.Extras), ("decoys", design.Decoys)])
            {
                for (var i = 0; i < list.Count; i++)
                {
                    var name = list[i].Name;
                    foreach (var word in words)
                    {
                        if (Names(word, name, numbered))
                        {
                            return (section, i, name);
                        }
                    }
                }
            }
        }

        return ("", -1, null);
    }

    private static bool Names(string word, string name, bool numbered)
    {
        var rest = word;
        if (rest.StartsWith("Slot", StringComparison.Ordinal) && rest.IndexOf('_', StringComparison.Ordinal) is var u and > 4)
        {
            rest = rest[(u + 1)..];
        }
        else if (rest.Length > name.Length && rest[0] is 'F' or 'B' && rest.AsSpan(1).StartsWith(name, StringComparison.Ordinal))
        {
            rest = rest[1..];
        }

        return numbered
            ? rest.StartsWith(name, StringComparison.Ordinal) && rest.AsSpan(name.Length).IndexOfAnyExceptInRange('0', '9') < 0
            : rest == name;
    }
}
