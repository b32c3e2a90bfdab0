using System.Globalization;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.LevelDesigns;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>A generated candy the level checks accepted: its seed, its design text and the level built from it.</summary>
public sealed record GeneratedCandy(ulong Seed, string Scene, string DesignText, LevelDesign Design, BuiltLevel Level)
{
    /// <summary>The level table row that plays it.</summary>
    public LevelBean Row(long id) => new() { id = id, name = Scene };
}

/// <summary>
/// Makes generated levels: the <see cref="CandyGenerator"/> composes a design from a seed, the
/// level builder makes its files, and the level checks (<see cref="LevelValidator.ValidateScene"/>)
/// must accept the scene before it is served. A refused seed is logged and the next one tried. The
/// files of an accepted level are added to the catalogue's memory, so the level loads by its
/// address like a shipped one; nothing is written to the content folder.
/// </summary>
public static class GeneratedCandies
{
    /// <summary>How many seeds a level tries before it gives up (a refusal is rare; each is logged).</summary>
    public const int Tries = 8;

    /// <summary>The seed a later try of <paramref name="seed"/> uses (far from the seeds levels start from).</summary>
    public static ulong Retry(ulong seed, int attempt) => attempt == 0 ? seed : seed + (1_000_000_007UL * (ulong)attempt);

    /// <summary>The scene name of the <paramref name="level"/>th generated level made from <paramref name="seed"/>.</summary>
    public static string SceneOf(int level, ulong seed) => "Generated_L" + CandyPiece.Whole(level) + "_S" + Digits(seed);

    /// <summary>The machine's calendar date (the player's day).</summary>
    public static DateOnly LocalToday() => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>The seed of the candy of the day: the calendar date as the number YYYYMMDD (no time zone, no culture).</summary>
    public static ulong DaySeed(DateOnly day) => (ulong)((day.Year * 10000) + (day.Month * 100) + day.Day);

    /// <summary>The scene name of the candy of <paramref name="day"/> (its seed in the name).</summary>
    public static string DayScene(DateOnly day, ulong seed) => "Daily_" + Digits(DaySeed(day)) + (seed == DaySeed(day) ? "" : "_S" + Digits(seed));

    /// <summary>How hard the candy of the day is: the middle of the generated curve.</summary>
    public static CandyDifficulty DayDifficulty => CandyDifficulty.ForLevel(10);

    /// <summary>Composes, reads and builds the design of <paramref name="seed"/> (not checked yet, not served).</summary>
    public static GeneratedCandy Make(ulong seed, CandyDifficulty difficulty, string scene)
    {
        var text = CandyGenerator.Compose(seed, difficulty, scene);
        var design = LevelDesignReader.Read(scene + ".json", text);
        var header = "// Generated from seed " + Digits(seed) + " by the desktop edition's candy generator.";
        return new GeneratedCandy(seed, scene, text, design, LevelBuilder.Build(design, header));
    }

    /// <summary>
    /// The <paramref name="level"/>th level past the book (seed = level, then the retries), checked
    /// and added to <paramref name="catalog"/>'s memory; null when every try was refused.
    /// </summary>
    public static GeneratedCandy? ForLevel(ContentCatalog catalog, int level) =>
        Accept(catalog, (ulong)Math.Max(level, 1), CandyDifficulty.ForLevel(level), seed => SceneOf(level, seed));

    /// <summary>The candy of <paramref name="day"/>, checked and added to <paramref name="catalog"/>'s memory; null when every try was refused.</summary>
    public static GeneratedCandy? OfTheDay(ContentCatalog catalog, DateOnly day) =>
        Accept(catalog, DaySeed(day), DayDifficulty, seed => DayScene(day, seed));

    /// <summary>The level checks' problems with a made candy (empty: it may be played), checked in a catalogue of its own.</summary>
    public static IReadOnlyList<LevelProblem> Check(ContentCatalog catalog, GeneratedCandy candy)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(candy);
        var trial = new ContentCatalog(catalog.Root);
        trial.AddInMemory(candy.Level.Files);
        return LevelValidator.ValidateScene(trial, candy.Level.SceneAddress);
    }

    private static GeneratedCandy? Accept(ContentCatalog catalog, ulong first, CandyDifficulty difficulty, Func<ulong, string> scene)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            var seed = Retry(first, attempt);
            var name = scene(seed);
            var address = LevelBuilder.SceneFolder + "/" + name + ".scene";
            if (catalog.IsInMemory(address))
            {
                // Made and accepted before in this run: the same seed gives the same files.
                var again = Make(seed, difficulty, name);
                return again;
            }

            string refusal;
            try
            {
                var candy = Make(seed, difficulty, name);
                var problems = Check(catalog, candy);
                if (problems.Count == 0)
                {
                    catalog.AddInMemory(candy.Level.Files);
                    return candy;
                }

                refusal = problems[0].ToString() + (problems.Count > 1 ? $" (and {problems.Count - 1} more)" : "");
            }
            catch (LevelDesignException e)
            {
                refusal = e.Message;
            }

            EngineLog.Warning($"generated candy {name} (seed {Digits(seed)}) refused by the level checks, trying the next seed: {refusal}");
        }

        return null;
    }

    private static string Digits(ulong value) => value.ToString(CultureInfo.InvariantCulture);
}
