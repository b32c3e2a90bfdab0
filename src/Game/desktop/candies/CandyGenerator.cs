using System.Text;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// How hard a generated candy is: its steps, decoys, rows of slices and the length of each shaping
/// clip (hundredths of a second), rising with the level number past the book from about the book's
/// middle to its end.
/// </summary>
public readonly record struct CandyDifficulty(int Steps, int Decoys, IReadOnlyList<int> Rows, int Roll)
{
    /// <summary>The difficulty of the <paramref name="level"/>th generated level (1 is the first after the book).</summary>
    public static CandyDifficulty ForLevel(int level)
    {
        var n = Math.Max(level, 1) - 1;
        var steps = Math.Min(5 + (n / 3), 8);
        var decoys = Math.Min(3 + (n / 4), 5);
        int[] rows = n < 3 ? [7, 7] : [6, 6, 6];
        var roll = Math.Min(240 + (10 * n), 340);
        return new CandyDifficulty(steps, decoys, rows, roll);
    }
}

/// <summary>The one attribute a decoy changes from the right piece it copies.</summary>
public enum DecoyChange
{
    /// <summary>A petal or point more (fewer past 8).</summary>
    Count,

    /// <summary>78 % of the size.</summary>
    Smaller,

    /// <summary>Another shade of its colour.</summary>
    Shade,

    /// <summary>A look-alike outline: a circle for a rounded square or a heart, a rounded square for a circle.</summary>
    Outline,
}

/// <summary>
/// Composes a level design from a seed: one of a few candy families (flower, star, heart, swirl,
/// face, berry), whose layers are concentric or mirror-symmetric, coloured from one harmonious
/// palette with light and dark layers taking turns; decoys that differ from a right piece in one
/// attribute (a petal or point more or fewer, a size smaller, another shade, another outline);
/// the cut and the reveal. Only whole-number arithmetic decides anything, so a seed gives the
/// same design text everywhere.
/// </summary>
public static class CandyGenerator
{
    private static readonly string[] Boards = ["#F7D9A8", "#F1D2AC", "#EFD3AE", "#F3D9B1", "#EDD0A8", "#F5D7B0", "#EBCBA5"];

    /// <summary>The families of candy the generator knows, by the name the picture line gives.</summary>
    public static readonly IReadOnlyList<string> Families = ["flower", "star", "heart", "swirl", "face", "berry"];

    /// <summary>The design text (one JSON object) of seed <paramref name="seed"/> at <paramref name="difficulty"/>, for a scene named <paramref name="scene"/>.</summary>
    public static string Compose(ulong seed, CandyDifficulty difficulty, string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var dice = new CandyDice(seed);
        var palette = Palette.Throw(dice);
        var candidates = new List<int>();
        for (var i = 0; i < Families.Count; i++)
        {
            if (MaxSteps(i) >= difficulty.Steps)
            {
                candidates.Add(i);
            }
        }

        var family = candidates.Count > 0 ? dice.Pick(candidates) : 0;
        var options = Options(family, dice, palette);
        var layers = Choose(options, difficulty.Steps);
        var id = 1L;
        var numbered = new List<CandyPiece>();
        var ids = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (piece, group) in layers)
        {
            if (!ids.TryGetValue(group, out var given))
            {
                given = id++;
                ids[group] = given;
            }

            numbered.Add(piece with { Id = given });
        }

        var decoys = Decoys(dice, numbered, difficulty.Decoys, palette);
        var corners = layers.Any(l => Math.Abs(l.Piece.X) + (l.Piece.W / 2) > 95 || Math.Abs(l.Piece.Y) + (l.Piece.H / 2) > 95);
        var mould = corners || family == 4 ? (family == 4 ? "round" : "square") : dice.Pick(["square", "round", "picture"]);
        var rows = difficulty.Rows;
        var scale = rows.Count == 1 ? 44 : rows.Count == 2 ? 38 : 32;
        var b = new StringBuilder();
        b.Append("{\n \"scene\": \"").Append(scene).Append("\",\n \"picture\": \"generated ").Append(Families[family]).Append("\",\n")
            .Append(" \"backdrop\": [\"").Append(palette.BackTop).Append("\", \"").Append(palette.BackBottom).Append("\"],\n")
            .Append(" \"mould\": {\"shape\": \"").Append(mould).Append("\", \"colour\": \"").Append(palette.Mould).Append("\"},\n")
            .Append(" \"layers\": [\n");
        Lines(b, numbered);
        b.Append(" ],\n \"decoys\": [\n");
        Lines(b, decoys);
        b.Append(" ],\n \"roll\": ").Append(CandyPiece.Hundredths(difficulty.Roll)).Append(",\n \"cut\": {\"rows\": [").Append(string.Join(", ", rows.Select(r => CandyPiece.Whole(r)))).Append("], \"slice_scale\": ")
            .Append(CandyPiece.Hundredths(scale)).Append(", \"board\": \"").Append(dice.Pick(Boards)).Append("\", \"yaw\": ")
            .Append(CandyPiece.Whole(dice.Between(-12, 12))).Append(", \"knife\": \"").Append(dice.OneIn(2) ? "right" : "left").Append("\"},\n")
            .Append(" \"reveal\": {\"style\": \"").Append(dice.OneIn(2) ? "close" : "lift").Append("\", \"lid\": \"").Append(palette.Lid)
            .Append("\", \"ribbon\": \"").Append(palette.Ribbon).Append("\"}\n}\n");
        return b.ToString();
    }

    private static void Lines(StringBuilder b, List<CandyPiece> pieces)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            b.Append("  ").Append(pieces[i].Text()).Append(i + 1 < pieces.Count ? ",\n" : "\n");
        }
    }

    /// <summary>The steps a family can give at most.</summary>
    private static int MaxSteps(int family)
    {
        var options = Options(family, new CandyDice(0), Palette.Throw(new CandyDice(0)));
        return options.Sum(o => o.Pieces.Length);
    }

    /// <summary>One choice of the family: one piece or a mirrored pair (one id), and how early it is taken (0 first).</summary>
    private sealed record Option(int Priority, CandyPiece[] Pieces);

    /// <summary>The options in picture order (back to front), taken by priority up to the steps asked for.</summary>
    private static List<(CandyPiece Piece, string Group)> Choose(List<Option> options, int steps)
    {
        var taken = new HashSet<Option>();
        var count = 0;
        foreach (var option in options.OrderBy(o => o.Priority).ThenBy(options.IndexOf))
        {
            if (count + option.Pieces.Length <= steps)
            {
                taken.Add(option);
                count += option.Pieces.Length;
            }
        }

        var layers = new List<(CandyPiece, string)>();
        foreach (var option in options.Where(taken.Contains))
        {
            foreach (var piece in option.Pieces)
            {
                layers.Add((piece, option.Pieces[0].Name));
            }
        }

        return layers;
    }

    private static CandyPiece P(string name, string outline, int w, int h, string colour, int x = 0, int y = 0, int turn = 0,
        int count = 0, int inner = 0, int corner = 0) =>
        new()
        {
            Name = name,
            Outline = outline,
            W = w,
            H = h,
            X = x,
            Y = y,
            Turn = turn,
            Count = count,
            Inner = inner,
            Corner = corner,
            Colour = colour,
            Side = Palette.Darker(colour),
        };

    private static Option One(int priority, CandyPiece piece) => new(priority, [piece]);

    private static Option Pair(int priority, string left, string right, CandyPiece piece) =>
        new(priority, [piece with { Name = left }, piece.Mirrored(right)]);

    private static List<Option> Options(int family, CandyDice dice, Palette c) => family switch
    {
        0 => Flower(dice, c),
        1 => Star(dice, c),
        2 => Heart(dice, c),
        3 => Swirl(dice, c),
        4 => Face(dice, c),
        _ => Berry(dice, c),
    };

    private static List<Option> Flower(CandyDice dice, Palette c)
    {
        var petals = dice.Pick([5, 6, 8]);
        var inner = dice.Between(50, 62);
        return
        [
            One(0, P("Petals", "Flower", 190, 190, c.Main, count: petals, inner: inner)),
            One(1, P("InnerPetals", "Flower", 124, 124, c.Light, turn: 180 / petals, count: petals, inner: inner + 4)),
            One(4, P("Ring", "Circle", 86, 86, c.Deep)),
            One(0, P("Centre", "Circle", 64, 64, c.Accent)),
            One(3, P("Dot", "Circle", 46, 46, c.Cream)),
            Pair(5, "LeftLeaf", "RightLeaf", P("Leaf", "Drop", 46, 66, c.Leaf, x: -72, y: -70, turn: -40)),
            One(2, P("Sparkle", "Star", 46, 46, c.Cream, x: 68, y: 68, count: 4, inner: 36)),
        ];
    }

    private static List<Option> Star(CandyDice dice, Palette c)
    {
        var points = dice.Pick([5, 5, 6]);
        var inner = dice.Between(46, 54);
        return
        [
            One(5, P("Glow", "Circle", 194, 194, c.Cream)),
            One(0, P("Star", "Star", 180, 180, c.Main, count: points, inner: inner)),
            One(1, P("InnerStar", "Star", 104, 104, c.Light, y: 2, count: points, inner: inner)),
            One(0, P("Centre", "Circle", 50, 50, c.Accent, y: 2)),
            One(2, P("Shine", "Circle", 46, 28, c.Cream, x: -34, y: 30, turn: 30)),
            Pair(3, "LeftTwinkle", "RightTwinkle", P("Twinkle", "Star", 46, 46, c.Deep, x: -74, y: -66, count: 4, inner: 36)),
        ];
    }

    private static List<Option> Heart(CandyDice dice, Palette c)
    {
        var corner = dice.Between(26, 36);
        return
        [
            One(3, P("Frame", "RoundedSquare", 184, 184, c.Cream, corner: corner)),
            One(5, P("Filling", "RoundedSquare", 152, 152, c.Light, corner: corner - 8)),
            One(0, P("Heart", "Heart", 132, 132, c.Main, y: -2)),
            One(0, P("InnerHeart", "Heart", 84, 84, c.Light)),
            One(1, P("Core", "Heart", 46, 46, c.Deep, y: 2)),
            One(2, P("Shine", "Circle", 46, 28, c.Cream, x: -30, y: 22, turn: 30)),
            Pair(4, "LeftSparkle", "RightSparkle", P("Sparkle", "Star", 46, 46, c.Deep, x: -68, y: -68, count: 4, inner: 36)),
        ];
    }

    private static List<Option> Swirl(CandyDice dice, Palette c)
    {
        var outline = dice.OneIn(3) ? "RoundedSquare" : "Circle";
        var corner = outline == "Circle" ? 0 : 40;
        var drift = dice.Between(2, 5);
        string[] colours = [c.Main, c.Light, c.Accent, c.Cream, c.Deep, c.Light];
        int[] sizes = [190, 156, 124, 94, 66, 46];
        var options = new List<Option>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var x = i == 0 ? 0 : (i % 2 == 0 ? drift : -drift);
            var y = i == 0 ? 0 : drift * (i % 3) / 2;
            options.Add(One(i < 3 ? 0 : i, P("Ring" + CandyPiece.Whole(i + 1), outline, sizes[i], sizes[i], colours[i], x: x, y: y, corner: corner)));
        }

        options.Add(One(3, P("Sparkle", "Star", 46, 46, c.Cream, x: 44, y: -52, turn: 45, count: 4, inner: 36)));
        options.Add(One(7, P("Shine", "Circle", 46, 28, c.Cream, x: -44, y: 44, turn: 35)));
        return options;
    }

    private static List<Option> Face(CandyDice dice, Palette c)
    {
        var pointed = dice.OneIn(2);
        var ear = pointed
            ? P("Ear", "Triangle", 62, 66, c.Main, x: -56, y: 62, turn: 14)
            : P("Ear", "Circle", 60, 60, c.Main, x: -60, y: 62);
        return
        [
            Pair(1, "LeftEar", "RightEar", ear),
            One(0, P("Head", "Circle", 180, 156, c.Light, y: -12)),
            Pair(4, "LeftCheek", "RightCheek", P("Cheek", "Circle", 46, 32, c.Accent, x: -58, y: -40)),
            Pair(0, "LeftEye", "RightEye", P("Eye", "Circle", 46, 56, c.Deep, x: -36, y: 10)),
            One(2, P("Nose", "Heart", 46, 38, c.Accent, y: -20, turn: 180)),
            One(3, P("Mouth", "Smile", 96, 44, c.Deep, y: -58)),
        ];
    }

    private static List<Option> Berry(CandyDice dice, Palette c)
    {
        var points = dice.Pick([5, 6, 7]);
        return
        [
            One(0, P("Berry", "Berry", 170, 186, c.Main)),
            One(1, P("InnerBerry", "Berry", 110, 120, c.Light, y: -14)),
            One(3, P("Core", "Berry", 56, 64, c.Cream, y: -10)),
            One(4, P("Shine", "Circle", 46, 28, c.Cream, x: -42, y: 28, turn: 40)),
            One(0, P("Calyx", "Star", 100, 56, c.Leaf, y: 74, count: points, inner: 38)),
            Pair(2, "LeftSeed", "RightSeed", P("Seed", "Drop", 46, 58, c.Cream, x: -46, y: 6, turn: 24)),
        ];
    }

    /// <summary>Decoys: each a right piece (a distinct one) with one attribute changed.</summary>
    private static List<CandyPiece> Decoys(CandyDice dice, List<CandyPiece> right, int count, Palette c)
    {
        var originals = right.GroupBy(p => p.Id).Select(g => g.First()).ToList();
        var decoys = new List<CandyPiece>();
        var names = new HashSet<string>(right.Select(p => p.Name), StringComparer.Ordinal);
        var id = 11L;
        while (decoys.Count < count && originals.Count > 0)
        {
            var source = originals[dice.Below(originals.Count)];
            originals.Remove(source);
            var kinds = new List<DecoyChange> { DecoyChange.Smaller, DecoyChange.Shade };
            if (source.Count > 0)
            {
                kinds.Add(DecoyChange.Count);
                kinds.Add(DecoyChange.Count);
            }

            if (CanSwapOutline(source))
            {
                kinds.Add(DecoyChange.Outline);
            }

            var kind = dice.Pick(kinds);
            var decoy = Decoy(source, kind, c.Shade(source.Colour));
            decoy = decoy with { Id = id++, X = 0, Y = 0, Turn = 0 };
            if (names.Add(decoy.Name))
            {
                decoys.Add(decoy);
            }
        }

        return decoys;
    }

    /// <summary>Whether <paramref name="source"/>'s outline has a look-alike a decoy may take (a circle, a heart, a rounded square).</summary>
    internal static bool CanSwapOutline(CandyPiece source) => source.Outline is "Circle" or "Heart" or "RoundedSquare";

    /// <summary>
    /// A decoy of <paramref name="source"/>: the same piece with the one attribute <paramref name="change"/>
    /// changed (a petal or point more, or fewer past 8; 78 % of the size; the colour <paramref name="shade"/>
    /// with its darker wall; a circle for a rounded square or a heart, a rounded square for a circle),
    /// named after the change. Its id and place are the caller's to set.
    /// </summary>
    internal static CandyPiece Decoy(CandyPiece source, DecoyChange change, string shade)
    {
        ArgumentNullException.ThrowIfNull(source);
        var baseName = source.Name;
        return change switch
        {
            DecoyChange.Count => source with
            {
                Name = CountName(source.Count >= 8 ? source.Count - 1 : source.Count + 1, source.Outline) + baseName,
                Count = source.Count + (source.Count >= 8 ? -1 : 1),
            },
            DecoyChange.Smaller => source with { Name = "Small" + baseName, W = Math.Max(source.W * 78 / 100, 40), H = Math.Max(source.H * 78 / 100, 26) },
            DecoyChange.Shade => source with { Name = "Other" + baseName, Colour = shade, Side = Palette.Darker(shade) },
            _ => source with
            {
                Name = "Odd" + baseName,
                Outline = source.Outline == "Circle" ? "RoundedSquare" : "Circle",
                Corner = source.Outline == "Circle" ? 30 : 0,
            },
        };
    }

    /// <summary>The wall colour of a face colour: the same hue, darker.</summary>
    internal static string Darker(string colour) => Palette.Darker(colour);

    private static string CountName(int count, string outline) => (count switch
    {
        3 => "Three",
        4 => "Four",
        5 => "Five",
        6 => "Six",
        7 => "Seven",
        8 => "Eight",
        _ => "Nine",
    }) + (outline == "Star" ? "Point" : "Petal");

    /// <summary>One candy's colours: a base hue and its harmonious partners, each role at its own lightness so neighbours contrast.</summary>
    private sealed record Palette(int Hue, int Second, int Third)
    {
        public string Main => CandyColours.Hsl(Hue, 82, 58);

        public string Light => CandyColours.Hsl(Second, 86, 80);

        public string Accent => CandyColours.Hsl(Third, 88, 56);

        public string Deep => CandyColours.Hsl(Hue + 10, 55, 30);

        public string Cream => CandyColours.Hsl(Second, 90, 95);

        public string Leaf => CandyColours.Hsl(125 + ((Hue % 30) - 15), 55, 45);

        public string BackTop => CandyColours.Hsl(Second, 85, 89);

        public string BackBottom => CandyColours.Hsl(Third, 80, 90);

        public string Mould => CandyColours.Hsl(Hue + 180, 60, 76);

        public string Lid => CandyColours.Hsl(Hue + 180, 65, 74);

        public string Ribbon => CandyColours.Hsl(Third, 85, 62);

        /// <summary>Another shade of a colour of this palette: the same role a neighbour hue away, lighter or darker.</summary>
        public string Shade(string colour)
        {
            if (colour == Main)
            {
                return CandyColours.Hsl(Hue + 40, 82, 70);
            }

            if (colour == Light)
            {
                return CandyColours.Hsl(Second + 50, 70, 84);
            }

            if (colour == Accent)
            {
                return CandyColours.Hsl(Third - 45, 88, 70);
            }

            if (colour == Deep)
            {
                return CandyColours.Hsl(Hue + 200, 50, 42);
            }

            if (colour == Leaf)
            {
                return CandyColours.Hsl(70, 60, 60);
            }

            return CandyColours.Hsl(Third + 30, 70, 82);
        }

        /// <summary>The wall colour of a face colour: the same hue, darker.</summary>
        public static string Darker(string colour)
        {
            var v = Convert.ToInt32(colour[1..], 16);
            int Dim(int channel) => channel * 82 / 100;
            var r = Dim((v >> 16) & 255);
            var g = Dim((v >> 8) & 255);
            var b = Dim(v & 255);
            const string digits = "0123456789ABCDEF";
            return new string(['#', digits[r >> 4], digits[r & 15], digits[g >> 4], digits[g & 15], digits[b >> 4], digits[b & 15]]);
        }

        public static Palette Throw(CandyDice dice)
        {
            var hue = dice.Below(36) * 10;
            return dice.Below(3) switch
            {
                0 => new Palette(hue, hue + 30, hue - 30),
                1 => new Palette(hue, hue + 120, hue + 240),
                _ => new Palette(hue, hue + 180, hue + 30),
            };
        }
    }
}
