namespace CandyWorks.DesktopEdition;

/// <summary>
/// The generator's dice: a 64-bit mixing sequence of its own, so the same seed throws the same
/// numbers on every machine and every version of the runtime (whole-number arithmetic only).
/// </summary>
public sealed class CandyDice(ulong seed)
{
    private ulong _state = seed;

    /// <summary>The next 64 bits of the sequence.</summary>
    public ulong Next()
    {
        _state += 0x9E3779B97F4A7C15UL;
        var z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from 0 to <paramref name="count"/> − 1.</summary>
    public int Below(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return (int)(Next() % (ulong)count);
    }

    /// <summary>A whole number from <paramref name="low"/> to <paramref name="high"/>, both included.</summary>
    public int Between(int low, int high) => low + Below(high - low + 1);

    /// <summary>True once in <paramref name="count"/> throws.</summary>
    public bool OneIn(int count) => Below(count) == 0;

    /// <summary>One of the items.</summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];
}

/// <summary>Colours from hue, saturation and lightness in whole numbers, written <c>#RRGGBB</c> the same everywhere.</summary>
public static class CandyColours
{
    /// <summary>The colour of hue <paramref name="hue"/> (degrees, any whole number), saturation and lightness 0–100.</summary>
    public static string Hsl(int hue, int saturation, int lightness)
    {
        var h = ((hue % 360) + 360) % 360;
        var s = Math.Clamp(saturation, 0, 100);
        var l = Math.Clamp(lightness, 0, 100);
        // In ten-thousandths: chroma, the second component and the lift.
        long c = (100 - Math.Abs((2 * l) - 100)) * s;
        long x = c * (60 - Math.Abs((h % 120) - 60)) / 60;
        long m = (l * 100) - (c / 2);
        var (r, g, b) = (h / 60) switch
        {
            0 => (c, x, 0L),
            1 => (x, c, 0L),
            2 => (0L, c, x),
            3 => (0L, x, c),
            4 => (x, 0L, c),
            _ => (c, 0L, x),
        };
        return "#" + Hex(r + m) + Hex(g + m) + Hex(b + m);
    }

    private static string Hex(long tenThousandths)
    {
        var v = (int)Math.Clamp(((tenThousandths * 255) + 5000) / 10000, 0, 255);
        const string digits = "0123456789ABCDEF";
        return new string([digits[v >> 4], digits[v & 15]]);
    }
}
