using System.Text;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// One layer, extra or decoy of a generated design, with its sizes in hundredths and its turn in
/// whole degrees, so its text is the same everywhere (no fractional arithmetic, no culture).
/// </summary>
public sealed record CandyPiece
{
    public required string Name { get; init; }

    public required string Outline { get; init; }

    /// <summary>A flower's petals or a star's points (0: the outline has none).</summary>
    public int Count { get; init; }

    /// <summary>A flower's or a star's inner radius in hundredths (0: none written).</summary>
    public int Inner { get; init; }

    /// <summary>A rounded square's corners in hundredths (0: none written).</summary>
    public int Corner { get; init; }

    public required int W { get; init; }

    public required int H { get; init; }

    public int X { get; init; }

    public int Y { get; init; }

    public int Turn { get; init; }

    public required string Colour { get; init; }

    public required string Side { get; init; }

    public long Id { get; init; }

    /// <summary>How many bars of it lie in the tray (1–4; 1 is not written).</summary>
    public int Pieces { get; init; } = 1;

    /// <summary>A <c>Points</c> outline's corners in ten-thousandths of the box (−5000…5000), written as given; empty for a named outline.</summary>
    public IReadOnlyList<(int X, int Y)> Points { get; init; } = [];

    /// <summary>The piece's mirror image about the vertical axis, under another name (same id).</summary>
    public CandyPiece Mirrored(string name) => this with { Name = name, X = -X, Turn = -Turn };

    /// <summary>The design text of the piece: one JSON object on one line.</summary>
    public string Text()
    {
        var b = new StringBuilder();
        b.Append("{\"name\": \"").Append(Name).Append("\", \"id\": ").Append(Whole(Id))
            .Append(", \"outline\": \"").Append(Outline).Append('"');
        if (Points.Count > 0)
        {
            b.Append(", \"points\": [");
            for (var i = 0; i < Points.Count; i++)
            {
                b.Append(i == 0 ? "[" : ", [").Append(TenThousandths(Points[i].X)).Append(", ").Append(TenThousandths(Points[i].Y)).Append(']');
            }

            b.Append(']');
        }

        if (Pieces > 1)
        {
            b.Append(", \"pieces\": ").Append(Whole(Pieces));
        }
        if (Count > 0)
        {
            b.Append(Outline == "Star" ? ", \"StarPoints\": " : ", \"Petals\": ").Append(Whole(Count));
        }

        if (Inner > 0)
        {
            b.Append(", \"InnerRatio\": ").Append(Hundredths(Inner));
        }

        if (Corner > 0)
        {
            b.Append(", \"CornerRadius\": ").Append(Hundredths(Corner));
        }

        b.Append(", \"size\": [").Append(Hundredths(W)).Append(", ").Append(Hundredths(H)).Append(']');
        if (X != 0 || Y != 0)
        {
            b.Append(", \"at\": [").Append(Hundredths(X)).Append(", ").Append(Hundredths(Y)).Append(']');
        }

        if (Turn != 0)
        {
            b.Append(", \"turn\": ").Append(Whole(Turn));
        }

        b.Append(", \"colour\": \"").Append(Colour).Append("\", \"side\": \"").Append(Side).Append("\"}");
        return b.ToString();
    }

    /// <summary>A whole number in digits, without the culture's signs.</summary>
    public static string Whole(long value)
    {
        if (value == 0)
        {
            return "0";
        }

        var digits = new StringBuilder();
        var v = value < 0 ? -value : value;
        while (v > 0)
        {
            digits.Insert(0, (char)('0' + (int)(v % 10)));
            v /= 10;
        }

        return value < 0 ? "-" + digits : digits.ToString();
    }

    /// <summary>Ten-thousandths written as a fraction with a point, shortest: 5000 is "0.5", −1250 is "-0.125".</summary>
    public static string TenThousandths(int value)
    {
        var v = Math.Abs(value);
        var sign = value < 0 ? "-" : "";
        var tail = Whole(10000 + (v % 10000))[1..].TrimEnd('0');
        return sign + Whole(v / 10000) + "." + (tail.Length == 0 ? "0" : tail);
    }

    /// <summary>Hundredths written as a fraction with a point, shortest: 120 is "1.2", 100 is "1.0", −5 is "-0.05".</summary>
    public static string Hundredths(int value)
    {
        var v = Math.Abs(value);
        var sign = value < 0 ? "-" : "";
        var whole = Whole(v / 100);
        var rest = v % 100;
        var tail = rest == 0 ? "0" : rest % 10 == 0 ? Whole(rest / 10) : (rest < 10 ? "0" : "") + Whole(rest);
        return sign + whole + "." + tail;
    }
}
