namespace CandyWorks.LevelDesigns;

/// <summary>The mould's outline: a box, a ring around the whole picture, or the picture's first layer grown by a margin.</summary>
public enum MouldShape
{
    Square,
    Round,
    Picture,
}

/// <summary>How the reveal shows the slices.</summary>
public enum RevealStyle
{
    /// <summary>A gift-box lid with a ribbon comes down over the fallen slices and its bow pops (2 s).</summary>
    Close,

    /// <summary>The lid closes, a padded insert rises inside it, and the lid lifts off to show a fan of slices (2.4 s).</summary>
    Lift,
}

/// <summary>Which side of the blade the knife's handle is on.</summary>
public enum KnifeSide
{
    Right,
    Left,
}

/// <summary>A point of a drawn outline, in the box -0.5 … 0.5.</summary>
public readonly record struct OutlinePoint(DesignNumber X, DesignNumber Y);

/// <summary>
/// One layer of the picture (one choose step), or an extra right bar, or a decoy: its bar, its
/// slot's hint and its part of every slice are drawn from these fields.
/// </summary>
public sealed class DesignLayer
{
    public required string Name { get; init; }

    /// <summary>The bar's piece id.</summary>
    public required long Id { get; init; }

    /// <summary>The ids the slot accepts (by default the layer's own).</summary>
    public required IReadOnlyList<long> Accept { get; init; }

    /// <summary>The engine outline the renderer draws (an outline drawn here is written as <c>Points</c>).</summary>
    public required string Outline { get; init; }

    /// <summary>The name of an outline the builder draws (<c>Berry</c>, <c>Fish</c> ...) the design gave, whose points <see cref="Points"/> holds; null otherwise.</summary>
    public string? Drawn { get; init; }

    /// <summary>The outline's points for a <c>Points</c> outline; empty otherwise.</summary>
    public IReadOnlyList<OutlinePoint> Points { get; init; } = [];

    public DesignNumber? Petals { get; init; }

    public DesignNumber? StarPoints { get; init; }

    public DesignNumber? InnerRatio { get; init; }

    public DesignNumber? CornerRadius { get; init; }

    public required DesignNumber Width { get; init; }

    public required DesignNumber Height { get; init; }

    public DesignNumber AtX { get; init; } = 0;

    public DesignNumber AtY { get; init; } = 0;

    /// <summary>Degrees about the face normal (the slot's orientation).</summary>
    public DesignNumber Turn { get; init; } = 0;

    public required string Colour { get; init; }

    public required string Side { get; init; }

    /// <summary>How many bars of this layer lie in the tray.</summary>
    public int Pieces { get; init; } = 1;
}

/// <summary>A level design: the picture's layers, the decoys, the mould, the cut and the reveal, checked.</summary>
public sealed record LevelDesign
{
    /// <summary>The design's file name, as error lines and the scene's header name it.</summary>
    public required string File { get; init; }

    /// <summary>The level's place in the game taken from a file name <c>NN-picture.json</c>, or null.</summary>
    public long? Place { get; init; }

    public required string Scene { get; init; }

    public required string Picture { get; init; }

    public required string BackdropTop { get; init; }

    public required string BackdropBottom { get; init; }

    public required string MouldColour { get; init; }

    public MouldShape Mould { get; init; } = MouldShape.Square;

    public required IReadOnlyList<DesignLayer> Layers { get; init; }

    public IReadOnlyList<DesignLayer> Extras { get; init; } = [];

    public required IReadOnlyList<DesignLayer> Decoys { get; init; }

    /// <summary>Slices per row.</summary>
    public required IReadOnlyList<int> Rows { get; init; }

    public DesignNumber SliceScale { get; init; } = 0.4;

    public required string Board { get; init; }

    /// <summary>Degrees the whole cut set is turned about the vertical.</summary>
    public DesignNumber Yaw { get; init; } = 0;

    public KnifeSide Knife { get; init; } = KnifeSide.Right;

    /// <summary>Where the first slice of a row lands (distance in front of the knife).</summary>
    public DesignNumber LandFar { get; init; } = 3.1;

    /// <summary>Where the last slice of a row lands.</summary>
    public DesignNumber LandNear { get; init; } = 0.6;

    /// <summary>Seconds of rubbing each shaping clip takes (rolling, then stretching).</summary>
    public DesignNumber Roll { get; init; } = 2.0;

    public RevealStyle Reveal { get; init; } = RevealStyle.Close;

    public required string Lid { get; init; }

    public required string Ribbon { get; init; }
}

/// <summary>What kind of mistake a design has (for a player's explanation; the message says it for a designer).</summary>
public enum DesignFault
{
    /// <summary>Anything not told apart below.</summary>
    Other,

    /// <summary>The text is not JSON (or nested too deep).</summary>
    Syntax,

    /// <summary>The file is larger than a shared design may be.</summary>
    TooLarge,

    /// <summary>The bytes are not UTF-8 text (or a text in it is not valid Unicode).</summary>
    Encoding,

    /// <summary>A required key is not there.</summary>
    Missing,

    /// <summary>A key the entry does not take.</summary>
    Unknown,

    /// <summary>A key given twice.</summary>
    Twice,

    /// <summary>A value of the wrong type (a text where a number goes, a number where a list goes ...).</summary>
    Type,

    /// <summary>A number outside its range (<see cref="LevelDesignException.Low"/> to <see cref="LevelDesignException.High"/>).</summary>
    Range,

    /// <summary>A fractional number where a whole one goes.</summary>
    Whole,

    /// <summary>A list with too few or too many entries (<see cref="LevelDesignException.Low"/> to <see cref="LevelDesignException.High"/>).</summary>
    Count,

    /// <summary>A name that is not a plain name (letters, digits, _), or a picture text that is not one short line.</summary>
    Name,

    /// <summary>A colour that is not #RRGGBB.</summary>
    Colour,

    /// <summary>A word that is not one of the choices.</summary>
    Choice,

    /// <summary>A decoy whose id a slot accepts.</summary>
    DecoyAccepted,

    /// <summary>A layer whose slot accepts no bar's id.</summary>
    NoBarFits,
}

/// <summary>A design that cannot be used; the message is one line naming the file, the entry and the key.</summary>
public sealed class LevelDesignException : Exception
{
    public LevelDesignException()
    {
    }

    public LevelDesignException(string message)
        : base(message)
    {
    }

    public LevelDesignException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>What kind of mistake it is.</summary>
    public DesignFault Fault { get; init; }

    /// <summary>The part of the design: "" (the design itself), "mould", "cut", "reveal", "layers", "extras" or "decoys".</summary>
    public string Section { get; init; } = "";

    /// <summary>The entry's place in its list (0 is the first) for a layer, an extra or a decoy; -1 otherwise.</summary>
    public int Index { get; init; } = -1;

    /// <summary>The entry's name for a layer, an extra or a decoy that has one; null otherwise.</summary>
    public string? Entry { get; init; }

    /// <summary>The key that is wrong ("" when it is the whole entry or file).</summary>
    public string Key { get; init; } = "";

    /// <summary>The smallest value (or count) allowed, for <see cref="DesignFault.Range"/> and <see cref="DesignFault.Count"/>.</summary>
    public double? Low { get; init; }

    /// <summary>The largest value (or count) allowed.</summary>
    public double? High { get; init; }
}
