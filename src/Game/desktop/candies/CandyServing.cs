using CandyWorks.Engine.Content;
using CandyWorks.LevelDesigns;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>A design made into a level: its scene name, the design's text, the design as read and the level's files (not served yet, or served).</summary>
public sealed record MadeCandy(string Scene, string DesignText, LevelDesign Design, BuiltLevel Level)
{
    /// <summary>The level table row that plays it.</summary>
    public LevelBean Row(long id) => new() { id = id, name = Scene };
}

/// <summary>
/// What the level checks said of <paramref name="Candy"/> in a catalogue of its own over the content
/// root <paramref name="Root"/> (<see cref="CandyServing.CheckAhead"/>, on a worker); serving the very
/// candy from a catalogue over that root takes it instead of checking again.
/// </summary>
public sealed record CheckedCandy(MadeCandy Candy, string Root, CandyOutcome Outcome);

/// <summary>
/// What came of making or serving a design: the candy, or the problems that refuse it (the reader's
/// first mistake, or every problem the level checks found). Exactly one of the two is there.
/// </summary>
public sealed class CandyOutcome
{
    private CandyOutcome(MadeCandy? candy, IReadOnlyList<CandyProblem> problems)
    {
        Candy = candy;
        Problems = problems;
    }

    /// <summary>The candy (made, or served when it came from <see cref="CandyServing.Serve(ContentCatalog, MadeCandy, CheckedCandy?)"/>); null when refused.</summary>
    public MadeCandy? Candy { get; }

    /// <summary>Why it is refused (empty when it is not).</summary>
    public IReadOnlyList<CandyProblem> Problems { get; }

    /// <summary>Whether it can be played.</summary>
    public bool IsPlayable => Candy is not null;

    /// <summary>The refusal as one technical line (the first problem, and how many more), for the command line and the log; "" when playable.</summary>
    public string Line => Problems.Count == 0 ? ""
        : Problems[0].Line + (Problems.Count > 1 ? $" (and {Problems.Count - 1} more)" : "");

    internal static CandyOutcome Made(MadeCandy candy) => new(candy, []);

    internal static CandyOutcome Refused(IReadOnlyList<CandyProblem> problems) => new(null, problems);
}

/// <summary>
/// The one way a design becomes a playable level of the desktop edition, for the generated levels,
/// a player's own candies and the maker: <see cref="Make(string, string, string?, string?, CancellationToken)"/>
/// reads a design text (or <see cref="Make(LevelDesign, string?, string?)"/> takes a design) and builds
/// its files in memory; <see cref="Serve(ContentCatalog, MadeCandy, CheckedCandy?)"/> adds them to the content
/// catalogue's memory and runs the level checks on the scene the game will load, and lets them go
/// again when the checks refuse it; <see cref="Check"/> runs the checks in a catalogue of its own
/// (nothing served); <see cref="Forget"/> lets a served candy's files go. Nothing throws for a bad
/// design: every refusal is a <see cref="CandyProblem"/>, with a technical line and, through
/// <see cref="CandyProblem.Explain"/>, the player's words.
/// </summary>
public static class CandyServing
{
    /// <summary>
    /// Makes the candy of a design text: read (<see cref="LevelDesignReader"/>), its scene renamed to
    /// <paramref name="sceneAs"/> when given (a player's candy never keeps the scene its file names), and
    /// built. <paramref name="file"/> is the name the technical lines give it; <paramref name="cancel"/>
    /// stops the build between its steps (an <see cref="OperationCanceledException"/>, for work made ahead).
    /// </summary>
    public static CandyOutcome Make(string file, string text, string? sceneAs = null, string? header = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(text);
        LevelDesign design;
        try
        {
            design = LevelDesignReader.Read(file, text);
        }
        catch (LevelDesignException e)
        {
            return CandyOutcome.Refused([CandyProblem.Of(e)]);
        }

        return Build(design, text, sceneAs, header, cancel);
    }

    /// <summary>Makes the candy of a design file's bytes from anyone (at most <see cref="LevelDesignReader.MaxFileBytes"/>, UTF-8): as <see cref="Make(string, string, string?, string?, CancellationToken)"/>.</summary>
    public static CandyOutcome Make(string file, ReadOnlySpan<byte> bytes, string? sceneAs = null, string? header = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        string text;
        try
        {
            text = LevelDesignReader.Decode(file, bytes);
        }
        catch (LevelDesignException e)
        {
            return CandyOutcome.Refused([CandyProblem.Of(e)]);
        }

        return Make(file, text, sceneAs, header);
    }

    /// <summary>
    /// Makes the candy of a design held in memory (the maker's): written as a design text
    /// (<see cref="DesignText.Write"/>) and read back, so it meets every rule a file meets.
    /// </summary>
    public static CandyOutcome Make(LevelDesign design, string? sceneAs = null, string? header = null)
    {
        ArgumentNullException.ThrowIfNull(design);
        return Make(design.File, DesignText.Write(design), sceneAs, header);
    }

    /// <summary>
    /// Serves <paramref name="candy"/> from <paramref name="catalog"/>'s memory when the level checks
    /// accept it there (the scene checked is the one the game loads); refused, nothing stays added.
    /// A candy served before with the same files is served again as it is; one of the same scene with
    /// other files (an edited candy) is let go first.
    /// </summary>
    /// <param name="catalog">The catalogue to serve it from.</param>
    /// <param name="candy">The candy.</param>
    /// <param name="checkedAhead">
    /// The checks of this candy made ahead over <paramref name="catalog"/>'s root (<see cref="CheckAhead"/>),
    /// if they were: they stand for the checks in <paramref name="catalog"/>, which holds the same
    /// files at the same addresses. Checks of another candy or root are not used.
    /// </param>
    public static CandyOutcome Serve(ContentCatalog catalog, MadeCandy candy, CheckedCandy? checkedAhead = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(candy);
        if (IsServed(catalog, candy))
        {
            return CandyOutcome.Made(candy);
        }

        if (catalog.IsInMemory(candy.Level.SceneAddress))
        {
            // an earlier version of the same candy (the maker plays an edited candy again): it goes first
            ForgetScene(catalog, candy.Scene);
        }

        try
        {
            catalog.AddInMemory(candy.Level.Files);
        }
        catch (ArgumentException e)
        {
            // an address names a shipped file
            return CandyOutcome.Refused([CandyProblem.Served(candy.Design.File, e.Message)]);
        }

        if (checkedAhead is { } ahead && ahead.Candy == candy && ahead.Root == catalog.Root)
        {
            if (!ahead.Outcome.IsPlayable)
            {
                Forget(catalog, candy);
            }

            return ahead.Outcome.IsPlayable ? CandyOutcome.Made(candy) : ahead.Outcome;
        }

        var problems = LevelValidator.ValidateScene(catalog, candy.Level.SceneAddress);
        if (problems.Count == 0)
        {
            return CandyOutcome.Made(candy);
        }

        Forget(catalog, candy);
        return CandyOutcome.Refused([.. problems.Select(p => CandyProblem.Of(candy.Design, p))]);
    }

    /// <summary>Makes and serves a design text in one step (see <see cref="Make(string, string, string?, string?, CancellationToken)"/> and <see cref="Serve(ContentCatalog, MadeCandy, CheckedCandy?)"/>).</summary>
    public static CandyOutcome Serve(ContentCatalog catalog, string file, string text, string? sceneAs = null, string? header = null)
    {
        var made = Make(file, text, sceneAs, header);
        return made.Candy is { } candy ? Serve(catalog, candy) : made;
    }

    /// <summary>The level checks' problems with <paramref name="candy"/>, checked in a catalogue of its own beside <paramref name="catalog"/> (nothing is served; empty: it may be played); <paramref name="cancel"/> stops them between their steps.</summary>
    public static CandyOutcome Check(ContentCatalog catalog, MadeCandy candy, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(candy);
        var trial = new ContentCatalog(catalog.Root);
        try
        {
            trial.AddInMemory(candy.Level.Files);
        }
        catch (ArgumentException e)
        {
            return CandyOutcome.Refused([CandyProblem.Served(candy.Design.File, e.Message)]);
        }

        var problems = LevelValidator.ValidateScene(trial, candy.Level.SceneAddress, cancel);
        return problems.Count == 0 ? CandyOutcome.Made(candy) : CandyOutcome.Refused([.. problems.Select(p => CandyProblem.Of(candy.Design, p))]);
    }

    /// <summary>
    /// <see cref="Check"/> in a catalogue of its own over <paramref name="root"/>, kept with the candy for
    /// <see cref="Serve(ContentCatalog, MadeCandy, CheckedCandy?)"/>: work for any thread (it shares no
    /// catalogue, and the checks gather only their own thread's log lines).
    /// </summary>
    public static CheckedCandy CheckAhead(string root, MadeCandy candy, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(candy);
        var catalog = new ContentCatalog(root);
        return new CheckedCandy(candy, catalog.Root, Check(catalog, candy, cancel));
    }

    /// <summary>Whether <paramref name="candy"/>'s scene is served from <paramref name="catalog"/>'s memory with the same text.</summary>
    public static bool IsServed(ContentCatalog catalog, MadeCandy candy)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(candy);
        return catalog.IsInMemory(candy.Level.SceneAddress) && catalog.MemoryText(candy.Level.SceneAddress) == candy.Level.Files[0].Value;
    }

    /// <summary>Lets go of a served candy's files in <paramref name="catalog"/>'s memory (it will not be played again).</summary>
    public static void Forget(ContentCatalog catalog, MadeCandy candy)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(candy);
        catalog.RemoveInMemory(candy.Level.Files.Select(f => f.Key));
    }

    /// <summary>Lets go of every file of the scene <paramref name="scene"/> held in <paramref name="catalog"/>'s memory (its scene and its clips and controllers).</summary>
    public static void ForgetScene(ContentCatalog catalog, string scene)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(scene);
        var files = new List<string>(catalog.InMemoryUnder(LevelBuilder.AnimationFolder + "/" + scene + "/"))
        {
            LevelBuilder.SceneFolder + "/" + scene + ".scene",
        };
        catalog.RemoveInMemory(files);
    }

    /// <summary>A refusal for a reason of the file itself (it is missing, a link, too large), as one problem.</summary>
    internal static CandyOutcome Refused(string file, string message, DesignFault fault = DesignFault.Other) =>
        CandyOutcome.Refused([CandyProblem.Served(file, message) with
        {
            Fault = fault,
            High = fault == DesignFault.TooLarge ? LevelDesignReader.MaxFileBytes : null,
        }]);

    private static CandyOutcome Build(LevelDesign design, string text, string? sceneAs, string? header, CancellationToken cancel)
    {
        if (sceneAs is not null)
        {
            design = design with { Scene = sceneAs };
        }

        try
        {
            return CandyOutcome.Made(new MadeCandy(design.Scene, text, design, LevelBuilder.Build(design, header, cancel)));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException or ArithmeticException)
        {
            // the builder met a design the reader let through; it is refused like a reader's mistake
            return CandyOutcome.Refused([CandyProblem.Served(design.File, "cannot be built: " + e.Message)]);
        }
    }
}
