using System.Globalization;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.LevelDesigns;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>A generated candy the level checks accepted: its seed, its design text and the level built from it.</summary>
public sealed record GeneratedCandy(ulong Seed, string Scene, string DesignText, LevelDesign Design, BuiltLevel Level)
{
    /// <summary>Its number past the book (1 is the first level after the table's last row); 0 for a candy of the day.</summary>
    public int Past { get; init; }

    /// <summary>The level table row that plays it.</summary>
    public LevelBean Row(long id) => new() { id = id, name = Scene };

    /// <summary>The candy as <see cref="CandyServing"/> serves it.</summary>
    public MadeCandy Candy => new(Scene, DesignText, Design, Level);

    /// <summary>The level checks made of it ahead, off the main thread (<see cref="GeneratedCandies.MakeChecked"/>); null when they were not.</summary>
    public CheckedCandy? Checked { get; init; }
}

/// <summary>
/// Makes generated levels: the <see cref="CandyGenerator"/> composes a design from a seed and
/// <see cref="CandyServing"/> makes and serves it (the level builder makes its files, the level checks
/// must accept the scene before it is served). A refused seed is logged and the next one tried. The
/// files of an accepted level are held in the catalogue's memory, so the level loads by its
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

    /// <summary>Composes, reads and builds the design of <paramref name="seed"/> (not checked yet, not served); <paramref name="cancel"/> stops it between its steps.</summary>
    public static GeneratedCandy Make(ulong seed, CandyDifficulty difficulty, string scene, CancellationToken cancel = default)
    {
        var text = CandyGenerator.Compose(seed, difficulty, scene);
        var header = "// Generated from seed " + Digits(seed) + " by the desktop edition's candy generator.";
        var made = CandyServing.Make(scene + ".json", text, header: header, cancel: cancel);
        var candy = made.Candy ?? throw new LevelDesignException(made.Line);
        return new GeneratedCandy(seed, scene, text, candy.Design, candy.Level);
    }

    /// <summary>
    /// <see cref="Make"/>, then the level checks in a catalogue of its own over the content root
    /// <paramref name="root"/>, kept with the candy (<see cref="GeneratedCandy.Checked"/>) so serving it
    /// does not check again: work for any thread, the main thread's catalogue is not touched.
    /// <paramref name="cancel"/> stops it between its steps (an <see cref="OperationCanceledException"/>).
    /// </summary>
    public static GeneratedCandy MakeChecked(string root, ulong seed, CandyDifficulty difficulty, string scene, CancellationToken cancel = default)
    {
        var candy = Make(seed, difficulty, scene, cancel);
        cancel.ThrowIfCancellationRequested();
        return candy with { Checked = CandyServing.CheckAhead(root, candy.Candy, cancel) };
    }

    /// <summary>
    /// The <paramref name="level"/>th level past the book (seed = level, then the retries), checked
    /// and added to <paramref name="catalog"/>'s memory; null when every try was refused.
    /// </summary>
    /// <param name="catalog">The catalogue to serve it from.</param>
    /// <param name="level">The level's number past the book (1 is the first).</param>
    /// <param name="made">The first seed's candy made (and checked) ahead off the main thread, if it was (its result is used; a cancelled one is made again here).</param>
    public static GeneratedCandy? ForLevel(ContentCatalog catalog, int level, Task<GeneratedCandy>? made = null)
    {
        var first = (ulong)Math.Max(level, 1);
        made = made is { IsCanceled: true } ? null : made;
        var candy = Accept(catalog, first, seed => made is not null && seed == first
            ? made.GetAwaiter().GetResult()
            : Make(seed, CandyDifficulty.ForLevel(level), SceneOf(level, seed)));
        return candy is null ? null : candy with { Past = Math.Max(level, 1) };
    }

    /// <summary>
    /// The <paramref name="level"/>th level past the book made again from the <paramref name="seed"/>
    /// it was accepted with (the same files as then), checked and added to <paramref name="catalog"/>'s
    /// memory; null when it is refused now.
    /// </summary>
    /// <param name="catalog">The catalogue to serve it from.</param>
    /// <param name="level">The level's number past the book.</param>
    /// <param name="seed">The seed it was accepted with.</param>
    /// <param name="madeAhead">That seed's candy made (and checked) before off the main thread (<see cref="MakeChecked"/>), if it was: it is served as it is.</param>
    public static GeneratedCandy? Again(ContentCatalog catalog, int level, ulong seed, GeneratedCandy? madeAhead = null)
    {
        level = Math.Max(level, 1);
        var candy = Accept(catalog, seed, s => madeAhead is not null && s == seed && madeAhead.Seed == seed
            ? madeAhead
            : Make(s, CandyDifficulty.ForLevel(level), SceneOf(level, s)));
        return candy is null ? null : candy with { Past = level };
    }

    /// <summary>Lets go of a served candy's files in <paramref name="catalog"/>'s memory (it will not be played again).</summary>
    public static void Forget(ContentCatalog catalog, GeneratedCandy candy)
    {
        ArgumentNullException.ThrowIfNull(candy);
        CandyServing.Forget(catalog, candy.Candy);
    }

    /// <summary>The candy of <paramref name="day"/>, checked and added to <paramref name="catalog"/>'s memory; null when every try was refused.</summary>
    /// <param name="catalog">The catalogue to serve it from.</param>
    /// <param name="day">The calendar day.</param>
    /// <param name="made">The first seed's candy made (and checked) ahead off the main thread (<see cref="MakeDay"/>), if it was (its result is used).</param>
    public static GeneratedCandy? OfTheDay(ContentCatalog catalog, DateOnly day, Task<GeneratedCandy>? made = null) =>
        made is { IsCanceled: true } ? OfTheDay(catalog, day) : Accept(catalog, DaySeed(day), seed => made is not null && seed == DaySeed(day)
            ? made.GetAwaiter().GetResult()
            : Make(seed, DayDifficulty, DayScene(day, seed)));

    /// <summary>Composes, reads, builds and checks (over the content root <paramref name="root"/>) the candy of <paramref name="day"/>'s first seed: work for any thread.</summary>
    public static GeneratedCandy MakeDay(string root, DateOnly day, CancellationToken cancel = default) =>
        MakeChecked(root, DaySeed(day), DayDifficulty, DayScene(day, DaySeed(day)), cancel);

    /// <summary>The level checks' problems with a made candy (empty: it may be played), checked in a catalogue of its own.</summary>
    public static IReadOnlyList<CandyProblem> Check(ContentCatalog catalog, GeneratedCandy candy)
    {
        ArgumentNullException.ThrowIfNull(candy);
        return CandyServing.Check(catalog, candy.Candy).Problems;
    }

    /// <summary>The first of the seeds <paramref name="first"/>, its retries, … whose candy (made by <paramref name="make"/>) the level checks accept.</summary>
    internal static GeneratedCandy? Accept(ContentCatalog catalog, ulong first, Func<ulong, GeneratedCandy> make)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            var seed = Retry(first, attempt);
            var name = "seed " + Digits(seed);
            string refusal;
            try
            {
                var candy = make(seed);
                name = candy.Scene;
                // Checked where it will be played, or ahead over the same root with the same files: the scene
                // read for the check is the one the game loads (made and accepted before in this run, it is
                // served as it is: the same seed gives the same files).
                var served = CandyServing.Serve(catalog, candy.Candy, candy.Checked);
                if (served.IsPlayable)
                {
                    return candy;
                }

                refusal = served.Line;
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
