using System.Globalization;
using System.Numerics;

namespace CandyWorks.LevelDesigns;

/// <summary>
/// A number of a level design or of a built level file, whole or fractional, as it was written.
/// The kind is kept through arithmetic the way the level files have always been written: whole
/// with whole stays whole for <c>+ - * %</c>, a division is always fractional, and anything with
/// a fractional part is fractional. A whole number is written without a point (<c>0</c>), a
/// fractional one always with one (<c>0.0</c>, <c>1.2</c>), so a file says which kind each value is.
/// </summary>
public readonly struct DesignNumber : IEquatable<DesignNumber>, IComparable<DesignNumber>
{
    private readonly long whole;
    private readonly double fraction;

    private DesignNumber(long whole)
    {
        this.whole = whole;
        IsWhole = true;
        fraction = 0;
    }

    private DesignNumber(double value)
    {
        fraction = value;
        whole = 0;
        IsWhole = false;
    }

    /// <summary>Whether the number is whole (written without a decimal point).</summary>
    public bool IsWhole { get; }

    /// <summary>The value as a double.</summary>
    public double D => IsWhole ? whole : fraction;

    /// <summary>The value of a whole number.</summary>
    public long Whole => IsWhole ? whole : throw new InvalidOperationException("not a whole number");

    public static implicit operator DesignNumber(int value) => new((long)value);

    public static implicit operator DesignNumber(long value) => new(value);

    public static implicit operator DesignNumber(double value) => new(value);

    public static DesignNumber FromInt32(int value) => new((long)value);

    public static DesignNumber FromInt64(long value) => new(value);

    public static DesignNumber FromDouble(double value) => new(value);

    public static DesignNumber operator +(DesignNumber a, DesignNumber b) =>
        a.IsWhole && b.IsWhole ? new DesignNumber(checked(a.whole + b.whole)) : new DesignNumber(a.D + b.D);

    public static DesignNumber operator -(DesignNumber a, DesignNumber b) =>
        a.IsWhole && b.IsWhole ? new DesignNumber(checked(a.whole - b.whole)) : new DesignNumber(a.D - b.D);

    public static DesignNumber operator *(DesignNumber a, DesignNumber b) =>
        a.IsWhole && b.IsWhole ? new DesignNumber(checked(a.whole * b.whole)) : new DesignNumber(a.D * b.D);

    public static DesignNumber operator /(DesignNumber a, DesignNumber b) => new(a.D / b.D);

    /// <summary>The remainder with the sign of the divisor (a turn of -30 degrees modulo 360 is 330).</summary>
    public static DesignNumber operator %(DesignNumber a, DesignNumber b)
    {
        if (a.IsWhole && b.IsWhole)
        {
            var r = a.whole % b.whole;
            return new DesignNumber(r != 0 && (r < 0) != (b.whole < 0) ? r + b.whole : r);
        }

        return new DesignNumber(FloorMod(a.D, b.D));
    }

    public static DesignNumber operator -(DesignNumber a) => a.IsWhole ? new DesignNumber(checked(-a.whole)) : new DesignNumber(-a.fraction);

    public static bool operator <(DesignNumber a, DesignNumber b) => a.D < b.D;

    public static bool operator >(DesignNumber a, DesignNumber b) => a.D > b.D;

    public static bool operator <=(DesignNumber a, DesignNumber b) => a.D <= b.D;

    public static bool operator >=(DesignNumber a, DesignNumber b) => a.D >= b.D;

    public static bool operator ==(DesignNumber a, DesignNumber b) => a.Equals(b);

    public static bool operator !=(DesignNumber a, DesignNumber b) => !a.Equals(b);

    public static DesignNumber Add(DesignNumber a, DesignNumber b) => a + b;

    public static DesignNumber Subtract(DesignNumber a, DesignNumber b) => a - b;

    public static DesignNumber Multiply(DesignNumber a, DesignNumber b) => a * b;

    public static DesignNumber Divide(DesignNumber a, DesignNumber b) => a / b;

    public static DesignNumber Mod(DesignNumber a, DesignNumber b) => a % b;

    public static DesignNumber Negate(DesignNumber a) => -a;

    /// <summary>The larger of two; on a tie the first, as the level files have always chosen.</summary>
    public static DesignNumber Max(DesignNumber a, DesignNumber b) => b > a ? b : a;

    /// <summary>The smaller of two; on a tie the first.</summary>
    public static DesignNumber Min(DesignNumber a, DesignNumber b) => b < a ? b : a;

    /// <summary>
    /// Rounded to <paramref name="digits"/> decimals: a whole number stays as it is; a fractional one
    /// becomes the double nearest to the correctly rounded decimal of its exact binary value (ties to even).
    /// </summary>
    public DesignNumber Round(int digits) => IsWhole ? this : new DesignNumber(RoundDecimal(fraction, digits));

    /// <summary>Rounded to a whole number, ties to even.</summary>
    public long RoundToWhole() => IsWhole ? whole : (long)Math.Round(fraction, MidpointRounding.ToEven);

    public bool Equals(DesignNumber other) => IsWhole == other.IsWhole && D.Equals(other.D);

    public override bool Equals(object? obj) => obj is DesignNumber n && Equals(n);

    public override int GetHashCode() => D.GetHashCode();

    public int CompareTo(DesignNumber other) => D.CompareTo(other.D);

    /// <summary>The number as the level files write it: a whole number in digits, a fractional one shortest and always with a point or an exponent.</summary>
    public override string ToString()
    {
        Span<char> text = stackalloc char[MaxLength];
        TryFormat(text, out var length);
        return new string(text[..length]);
    }

    /// <summary>The most characters <see cref="TryFormat"/> writes for any number.</summary>
    public const int MaxLength = 32;

    /// <summary>
    /// <see cref="ToString"/> into <paramref name="destination"/> without making a string (the level
    /// files write tens of thousands of numbers); false when it is shorter than the text.
    /// </summary>
    public bool TryFormat(Span<char> destination, out int written) =>
        IsWhole ? whole.TryFormat(destination, out written, default, CultureInfo.InvariantCulture) : TryFormatFraction(fraction, destination, out written);

    /// <summary>
    /// The shortest text that reads back as <paramref name="value"/>: plain digits with a point for
    /// decimal exponents from -4 to 16 (<c>0.0001</c>, <c>7.0</c>, <c>1234.5</c>), otherwise a mantissa and
    /// an exponent of at least two digits (<c>1e-05</c>, <c>1.5e+16</c>).
    /// </summary>
    public static string FormatFraction(double value)
    {
        Span<char> text = stackalloc char[MaxLength];
        TryFormatFraction(value, text, out var length);
        return new string(text[..length]);
    }

    /// <summary><see cref="FormatFraction"/> into <paramref name="destination"/>; false when it is shorter than the text.</summary>
    public static bool TryFormatFraction(double value, Span<char> destination, out int written)
    {
        written = 0;
        if (double.IsNaN(value))
        {
            return Put(destination, "NaN", ref written);
        }

        if (double.IsInfinity(value))
        {
            return Put(destination, value > 0 ? "Infinity" : "-Infinity", ref written);
        }

        // the shortest text that reads back, then its digits and decimal point taken apart and laid out again
        Span<char> shortest = stackalloc char[MaxLength];
        value.TryFormat(shortest, out var length, "R", CultureInfo.InvariantCulture);
        ReadOnlySpan<char> text = shortest[..length];
        var negative = text[0] == '-';
        if (negative)
        {
            text = text[1..];
        }

        var exponent = 0;
        var e = text.IndexOfAny('E', 'e');
        if (e >= 0)
        {
            exponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            text = text[..e];
        }

        var point = text.IndexOf('.');
        var intLength = point >= 0 ? point : text.Length;
        Span<char> all = stackalloc char[MaxLength];
        var count = 0;
        foreach (var c in text)
        {
            if (c != '.')
            {
                all[count++] = c;
            }
        }

        var leadingZeros = 0;
        while (leadingZeros < count && all[leadingZeros] == '0')
        {
            leadingZeros++;
        }

        ReadOnlySpan<char> digits = all[leadingZeros..count];
        // value = 0.digits x 10^decimalPoint
        var decimalPoint = intLength + exponent - leadingZeros;
        digits = digits.TrimEnd('0');
        if (digits.Length == 0)
        {
            return Put(destination, negative ? "-0.0" : "0.0", ref written);
        }

        var ok = !negative || Put(destination, "-", ref written);
        if (decimalPoint is > -4 and <= 16)
        {
            if (decimalPoint <= 0)
            {
                ok &= Put(destination, "0.", ref written) && Put(destination, '0', -decimalPoint, ref written) && Put(destination, digits, ref written);
            }
            else if (decimalPoint >= digits.Length)
            {
                ok &= Put(destination, digits, ref written) && Put(destination, '0', decimalPoint - digits.Length, ref written) && Put(destination, ".0", ref written);
            }
            else
            {
                ok &= Put(destination, digits[..decimalPoint], ref written) && Put(destination, ".", ref written) && Put(destination, digits[decimalPoint..], ref written);
            }
        }
        else
        {
            var exp = decimalPoint - 1;
            ok &= Put(destination, digits[..1], ref written)
                && (digits.Length == 1 || (Put(destination, ".", ref written) && Put(destination, digits[1..], ref written)))
                && Put(destination, exp < 0 ? "e-" : "e+", ref written);
            var expLength = 0;
            ok = ok && Math.Abs(exp).TryFormat(destination[written..], out expLength, "00", CultureInfo.InvariantCulture);
            written += expLength;
        }

        return ok;
    }

    private static bool Put(Span<char> destination, ReadOnlySpan<char> text, ref int written)
    {
        if (!text.TryCopyTo(destination[written..]))
        {
            return false;
        }

        written += text.Length;
        return true;
    }

    private static bool Put(Span<char> destination, char c, int count, ref int written)
    {
        if (written + count > destination.Length)
        {
            return false;
        }

        destination.Slice(written, count).Fill(c);
        written += count;
        return true;
    }

    /// <summary>The remainder of a division with the sign of the divisor, as for angles.</summary>
    public static double FloorMod(double a, double b)
    {
        var mod = a % b;
        if (mod != 0)
        {
            if ((b < 0) != (mod < 0))
            {
                mod += b;
            }
        }
        else
        {
            mod = Math.CopySign(0.0, b);
        }

        return mod;
    }

    /// <summary>
    /// <paramref name="value"/> rounded to <paramref name="digits"/> decimals from its exact binary
    /// value (ties to even), then read back as the nearest double.
    /// </summary>
    public static double RoundDecimal(double value, int digits)
    {
        if (!double.IsFinite(value) || value == 0)
        {
            return value;
        }

        // Quick way: when the scaled value is clearly away from a half, rounding it is rounding the exact
        // value, and the whole number divided by the power of ten is the double nearest the decimal.
        if (digits is >= 0 and <= 15)
        {
            var scale = Math.Pow(10, digits);
            var scaled = value * scale;
            if (Math.Abs(scaled) < 1e15)
            {
                var floor = Math.Floor(scaled);
                var frac = scaled - floor;
                if (Math.Abs(frac - 0.5) > (Math.Abs(scaled) * 4e-15) + 1e-300)
                {
                    var whole = frac > 0.5 ? floor + 1 : floor;
                    return whole == 0 ? Math.CopySign(0.0, value) : whole / scale;
                }
            }
        }

        return RoundDecimalExact(value, digits);
    }

    /// <summary><see cref="RoundDecimal"/> the long way: the exact binary value as a fraction of big integers.</summary>
    internal static double RoundDecimalExact(double value, int digits)
    {
        if (!double.IsFinite(value) || value == 0)
        {
            return value;
        }

        var bits = BitConverter.DoubleToInt64Bits(value);
        var negative = bits < 0;
        var exponentBits = (int)((bits >> 52) & 0x7FF);
        var mantissa = bits & 0xFFFFFFFFFFFFFL;
        int binaryExponent;
        if (exponentBits == 0)
        {
            binaryExponent = -1074;
        }
        else
        {
            mantissa |= 1L << 52;
            binaryExponent = exponentBits - 1075;
        }

        // |value| = mantissa * 2^binaryExponent; scaled = |value| * 10^digits as a fraction num / den
        var num = new BigInteger(mantissa) * BigInteger.Pow(10, digits);
        var den = BigInteger.One;
        if (binaryExponent >= 0)
        {
            num <<= binaryExponent;
        }
        else
        {
            den <<= -binaryExponent;
        }

        var q = BigInteger.DivRem(num, den, out var r);
        var twice = r * 2;
        if (twice > den || (twice == den && !q.IsEven))
        {
            q += 1;
        }

        if (q.IsZero)
        {
            return negative ? -0.0 : 0.0;
        }

        var text = q.ToString(CultureInfo.InvariantCulture) + "e-" + digits.ToString(CultureInfo.InvariantCulture);
        var result = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return negative ? -result : result;
    }
}
