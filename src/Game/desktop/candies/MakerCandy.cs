using System.Text;
using System.Text.Json;
using CandyWorks.LevelDesigns;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The candy a player composes in the maker: its name, its layers (back to front) and decoys as
/// <see cref="CandyPiece"/>s (sizes in hundredths, turns in whole degrees, like the generator's),
/// the mould's shape and colour, the rows and slices of the cut and the reveal. It writes itself as
/// a design text in the documented format (<see cref="DesignText"/>), and is read back from any
/// design (<see cref="FromDesign"/>). <see cref="Version"/> counts its changes, so the preview
/// paints again only when something changed.
/// </summary>
public sealed class MakerCandy
{
    /// <summary>The longest name a player may type.</summary>
    public const int MaxNameLength = 24;

    public const int MinSize = 20;
    public const int MaxSize = 240;
    public const int SizeStep = 10;
    public const int TurnStep = 15;

    /// <summary>The outlines a layer may take in the maker, in the order the arrows go through them (the builder's vocabulary).</summary>
    public static readonly IReadOnlyList<string> Outlines =
        ["Circle", "Flower", "Star", "Heart", "RoundedSquare", "RoundedRectangle", "Triangle", "Drop", "Smile", "Crescent", "Fish", "Berry"];

    /// <summary>The candy colours the arrows go through; any other colour can be typed as #RRGGBB.</summary>
    public static readonly IReadOnlyList<string> Palette =
        ["#FF7EA8", "#FF4F6D", "#FF9F5A", "#FFD75E", "#FFF3D6", "#FFFFFF", "#9BE28C", "#4CB85A", "#7FD8F5", "#5B8CFF", "#B28DFF", "#7A4A3A"];

    /// <summary>Where <paramref name="value"/> is in <paramref name="list"/> (−1: not there).</summary>
    public static int IndexOf(IReadOnlyList<string> list, string value)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i], value, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The most decoys the maker suggests.</summary>
    public const int SuggestedDecoys = 3;

    public string Name { get; set; } = "";

    public List<CandyPiece> Layers { get; } = [];

    public List<CandyPiece> Decoys { get; } = [];

    // The decoys as last suggested, while the player has not changed them: they follow the layers.
    private CandyPiece[]? _suggested;

    public MouldShape Mould { get; set; } = MouldShape.Round;

    public string MouldColour { get; set; } = "#9ADFD0";

    /// <summary>Rows of the cut, 1–3.</summary>
    public int Rows { get; set; } = 2;

    /// <summary>Slices in each row, 3–8.</summary>
    public int Slices { get; set; } = 6;

    public RevealStyle Reveal { get; set; } = RevealStyle.Close;

    public string BackdropTop { get; set; } = "#FFE4EE";

    public string BackdropBottom { get; set; } = "#E2F3FF";

    public string Board { get; set; } = "#F1D2AC";

    public string Lid { get; set; } = "#FFB3C7";

    public string Ribbon { get; set; } = "#6CC6A0";

    /// <summary>Rises with every change (the preview and the panel compare it).</summary>
    public int Version { get; private set; }

    /// <summary>Tells that the candy changed.</summary>
    public void Changed() => Version++;

    /// <summary>A pleasant candy to start from: a pink flower, a cream disc and a red heart, two decoys, a round mint mould.</summary>
    public static MakerCandy Default()
    {
        var candy = new MakerCandy { Name = "My candy" };
        candy.Layers.Add(Piece("Petals", "Flower", 190, "#FF7EA8") with { Count = 6, Inner = 56 });
        candy.Layers.Add(Piece("Cream", "Circle", 110, "#FFF3D6"));
        candy.Layers.Add(Piece("Heart", "Heart", 64, "#FF4F6D"));
        candy.SuggestDecoys(2);
        return candy;
    }

    /// <summary>A new layer of <paramref name="outline"/>, <paramref name="size"/> hundredths square, its walls darker than its face.</summary>
    public static CandyPiece Piece(string name, string outline, int size, string colour) => WithOutline(new CandyPiece
    {
        Name = name,
        Outline = outline,
        W = size,
        H = size,
        Colour = colour,
        Side = CandyGenerator.Darker(colour),
    }, outline);

    /// <summary><paramref name="piece"/> with another outline, given that outline's usual petals, points or corners.</summary>
    public static CandyPiece WithOutline(CandyPiece piece, string outline)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return piece with
        {
            Outline = outline,
            Points = [],
            Count = outline switch { "Flower" => piece.Count > 0 ? piece.Count : 6, "Star" => piece.Count > 0 ? piece.Count : 5, _ => 0 },
            Inner = outline switch { "Flower" => piece.Inner > 0 ? piece.Inner : 56, "Star" => piece.Inner > 0 ? piece.Inner : 45, _ => 0 },
            Corner = outline is "RoundedSquare" or "RoundedRectangle" ? (piece.Corner > 0 ? piece.Corner : 30) : 0,
        };
    }

    /// <summary><paramref name="piece"/> in <paramref name="colour"/> (#RRGGBB), its walls darker.</summary>
    public static CandyPiece WithColour(CandyPiece piece, string colour) =>
        (piece ?? throw new ArgumentNullException(nameof(piece))) with { Colour = colour, Side = CandyGenerator.Darker(colour) };

    /// <summary>Whether <paramref name="text"/> is a colour of the form #RRGGBB.</summary>
    public static bool IsColour(string? text)
    {
        if (text is not { Length: 7 } || text[0] != '#')
        {
            return false;
        }

        for (var i = 1; i < 7; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Replaces the decoys with up to <paramref name="count"/> suggestions: each a layer (the front
    /// ones first) with one attribute changed, the generator's way (<see cref="CandyGenerator.Decoy"/>),
    /// the change going round the ones that layer allows.
    /// </summary>
    public void SuggestDecoys(int count = SuggestedDecoys)
    {
        Decoys.Clear();
        for (var i = 0; i < Layers.Count && Decoys.Count < count; i++)
        {
            var layer = Layers[Layers.Count - 1 - i];
            Decoys.Add(SuggestDecoy(layer, i));
        }

        _suggested = [.. Decoys];
        Changed();
    }

    /// <summary>
    /// After the layers changed: decoys that are still exactly the last suggestions are suggested
    /// again from the layers as they are now (as many as there were, as far as the layers go), so a
    /// decoy never keeps the look of a layer that is gone or has become the decoy's look. Decoys the
    /// player added, changed or removed, and those of an opened file, stay as they are.
    /// </summary>
    public void FollowLayers()
    {
        if (_suggested is not { Length: > 0 } suggested || !Decoys.SequenceEqual(suggested))
        {
            _suggested = null;
            return;
        }

        SuggestDecoys(suggested.Length);
    }

    /// <summary>The <paramref name="turn"/>th suggestion for a decoy of <paramref name="layer"/>: one attribute of it changed.</summary>
    public static CandyPiece SuggestDecoy(CandyPiece layer, int turn)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var changes = new List<DecoyChange>(4);
        if (layer.Count > 0)
        {
            changes.Add(DecoyChange.Count);
        }

        if (CandyGenerator.CanSwapOutline(layer))
        {
            changes.Add(DecoyChange.Outline);
        }

        changes.Add(DecoyChange.Shade);
        changes.Add(DecoyChange.Smaller);
        var change = changes[((turn % changes.Count) + changes.Count) % changes.Count];
        return CandyGenerator.Decoy(layer, change, Shade(layer.Colour));
    }

    /// <summary>Another shade of <paramref name="colour"/>: lighter, or darker when it is light already.</summary>
    public static string Shade(string colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        var v = Convert.ToInt32(colour[1..], 16);
        int r = (v >> 16) & 255, g = (v >> 8) & 255, b = v & 255;
        var light = (r * 299) + (g * 587) + (b * 114) > 200_000;
        int Move(int c) => light ? c * 62 / 100 : c + ((255 - c) * 45 / 100);
        return "#" + Hex(Move(r)) + Hex(Move(g)) + Hex(Move(b));
    }

    private static string Hex(int v)
    {
        const string digits = "0123456789ABCDEF";
        return new string([digits[(v >> 4) & 15], digits[v & 15]]);
    }

    /// <summary>
    /// The design text of the candy for a level named <paramref name="scene"/>: layer i has id i + 1
    /// (its slot accepts only it), the decoys ids past every layer's, so no slot accepts them.
    /// </summary>
    public string DesignText(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var picture = Name.Trim().Length > 0 ? Name.Trim() : "my candy";
        var b = new StringBuilder();
        b.Append("{\n \"scene\": \"").Append(scene).Append("\",\n \"picture\": ").Append(JsonSerializer.Serialize(picture, EditionJson.Default.String)).Append(",\n")
            .Append(" \"backdrop\": [\"").Append(BackdropTop).Append("\", \"").Append(BackdropBottom).Append("\"],\n")
            .Append(" \"mould\": {\"shape\": \"").Append(MouldName(Mould)).Append("\", \"colour\": \"").Append(MouldColour).Append("\"},\n")
            .Append(" \"layers\": [\n");
        var pieces = new List<CandyPiece>(Layers.Count);
        for (var i = 0; i < Layers.Count; i++)
        {
            pieces.Add(Layers[i] with { Name = PlainName(Layers[i].Name, "Layer", i), Id = i + 1 });
        }

        var next = Layers.Count + 1L;

        Lines(b, pieces);
        b.Append(" ],\n \"decoys\": [\n");
        pieces.Clear();
        for (var i = 0; i < Decoys.Count; i++)
        {
            pieces.Add(Decoys[i] with { Name = PlainName(Decoys[i].Name, "Decoy", i), Id = next + 10 + i, X = 0, Y = 0, Turn = 0 });
        }

        Lines(b, pieces);
        b.Append(" ],\n \"cut\": {\"rows\": [");
        for (var i = 0; i < Rows; i++)
        {
            b.Append(i == 0 ? "" : ", ").Append(CandyPiece.Whole(Slices));
        }

        var scale = Rows == 1 ? 44 : Rows == 2 ? 38 : 32;
        b.Append("], \"slice_scale\": ").Append(CandyPiece.Hundredths(scale)).Append(", \"board\": \"").Append(Board).Append("\"},\n")
            .Append(" \"reveal\": {\"style\": \"").Append(Reveal == RevealStyle.Lift ? "lift" : "close").Append("\", \"lid\": \"").Append(Lid)
            .Append("\", \"ribbon\": \"").Append(Ribbon).Append("\"}\n}\n");
        return b.ToString();
    }

    /// <summary>
    /// The maker's candy of <paramref name="design"/>: its layers and decoys (sizes to hundredths, turns
    /// to whole degrees, a drawn outline by its name again), the mould, the rows (as many as it has,
    /// each as long as its first) and the reveal. Extra bars, custom accept lists and shared ids are
    /// not kept: in the maker every layer is one step with a bar of its own.
    /// </summary>
    public static MakerCandy FromDesign(LevelDesign design, string name)
    {
        ArgumentNullException.ThrowIfNull(design);
        var candy = new MakerCandy
        {
            Name = name.Length > MaxNameLength ? name[..MaxNameLength] : name,
            Mould = design.Mould,
            MouldColour = design.MouldColour,
            Rows = Math.Clamp(design.Rows.Count, 1, LevelDesignReader.MaxRows),
            Slices = Math.Clamp(design.Rows.Count > 0 ? design.Rows[0] : 6, LevelDesignReader.MinSlices, LevelDesignReader.MaxSlices),
            Reveal = design.Reveal,
            BackdropTop = design.BackdropTop,
            BackdropBottom = design.BackdropBottom,
            Board = design.Board,
            Lid = design.Lid,
            Ribbon = design.Ribbon,
        };
        foreach (var layer in design.Layers)
        {
            candy.Layers.Add(FromLayer(layer));
        }

        foreach (var decoy in design.Decoys)
        {
            candy.Decoys.Add(FromLayer(decoy));
        }

        return candy;
    }

    private static CandyPiece FromLayer(DesignLayer layer)
    {
        var outline = layer.Outline;
        IReadOnlyList<(int X, int Y)> points = [];
        if (outline == "Points")
        {
            outline = DrawnName(layer.Points) ?? "Points";
            if (outline == "Points")
            {
                var list = new List<(int, int)>(layer.Points.Count);
                foreach (var p in layer.Points)
                {
                    list.Add((Round(p.X.D * 10000), Round(p.Y.D * 10000)));
                }

                points = list;
            }
        }

        return new CandyPiece
        {
            Name = layer.Name,
            Id = layer.Id,
            Outline = outline,
            Points = points,
            Count = (int)(layer.Petals?.D ?? layer.StarPoints?.D ?? 0),
            Inner = layer.InnerRatio is { } inner ? Round(inner.D * 100) : 0,
            Corner = layer.CornerRadius is { } corner ? Round(corner.D * 100) : 0,
            W = Round(layer.Width.D * 100),
            H = Round(layer.Height.D * 100),
            X = Round(layer.AtX.D * 100),
            Y = Round(layer.AtY.D * 100),
            Turn = Round(layer.Turn.D),
            Colour = layer.Colour,
            Side = layer.Side,
            Pieces = layer.Pieces,
        };
    }

    /// <summary>The name of the drawn outline whose points are <paramref name="points"/>, or null.</summary>
    private static string? DrawnName(IReadOnlyList<OutlinePoint> points)
    {
        foreach (var name in DesignOutlines.Drawn)
        {
            if (DesignOutlines.Draw(name) is { } drawn && drawn.SequenceEqual(points))
            {
                return name;
            }
        }

        return null;
    }

    private static int Round(double v) => (int)Math.Round(v, MidpointRounding.AwayFromZero);

    private static string MouldName(MouldShape shape) => shape switch
    {
        MouldShape.Round => "round",
        MouldShape.Picture => "picture",
        _ => "square",
    };

    /// <summary>A plain name (letters, digits, _) for the objects of a piece: its own when it is one, else <paramref name="kind"/> and its place.</summary>
    private static string PlainName(string name, string kind, int index)
    {
        var plain = name.Length is > 0 and <= 48;
        foreach (var c in name)
        {
            plain &= char.IsAsciiLetterOrDigit(c) || c == '_';
        }

        return plain ? name : kind + CandyPiece.Whole(index + 1);
    }

    private static void Lines(StringBuilder b, List<CandyPiece> pieces)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            b.Append("  ").Append(pieces[i].Text()).Append(i + 1 < pieces.Count ? ",\n" : "\n");
        }
    }
}
