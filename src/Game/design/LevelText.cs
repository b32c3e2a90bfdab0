using System.Globalization;
using System.Text;

namespace CandyWorks.LevelDesigns;

/// <summary>
/// A value of a built level file (scene, clip, controller) before it is written: text, number,
/// true/false, list or object (keys in the order they were added).
/// </summary>
public abstract class LevelValue
{
    public static implicit operator LevelValue(string text) => new LevelText(text);

    public static implicit operator LevelValue(DesignNumber number) => new LevelNumber(number);

    public static implicit operator LevelValue(int number) => new LevelNumber(number);

    public static implicit operator LevelValue(long number) => new LevelNumber(number);

    public static implicit operator LevelValue(double number) => new LevelNumber(number);

    public static implicit operator LevelValue(bool flag) => new LevelFlag(flag);

    public static implicit operator LevelValue(DesignNumber[] numbers) => new LevelNumbers(numbers);

    public static implicit operator LevelValue(List<LevelValue> items) => new LevelList(items);

    private int length = -1;

    /// <summary>Writes <paramref name="value"/> on one line, as <see cref="LevelWriter"/> does for short values.</summary>
    public static string ToLine(LevelValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var b = new StringBuilder(value.LineLength);
        value.WriteLine(b);
        return b.ToString();
    }

    /// <summary>
    /// The length of the value on one line, worked out once without writing it (the file's writer asks
    /// every enclosing object whether it fits, so writing each to find out would cost the file's size
    /// once per level of nesting).
    /// </summary>
    internal int LineLength => length >= 0 ? length : length = MeasureLine();

    internal abstract int MeasureLine();

    public static LevelValue FromString(string text) => text;

    public static LevelValue FromDesignNumber(DesignNumber number) => number;

    public static LevelValue FromInt32(int number) => number;

    public static LevelValue FromInt64(long number) => number;

    public static LevelValue FromDouble(double number) => number;

    public static LevelValue FromBoolean(bool flag) => flag;

    public static LevelValue ToLevelValue(DesignNumber[] numbers) => numbers;

    public static LevelValue ToLevelValue(List<LevelValue> items) => items;

    internal abstract void WriteLine(StringBuilder b);
}

/// <summary>A text value.</summary>
public sealed class LevelText(string text) : LevelValue
{
    public string Text { get; } = text;

    internal override void WriteLine(StringBuilder b) => WriteQuoted(b, Text);

    internal override int MeasureLine() => QuotedLength(Text);

    /// <summary>The length of <see cref="WriteQuoted"/>'s text for <paramref name="text"/>, worked out without writing it.</summary>
    internal static int QuotedLength(string text)
    {
        var n = 2;
        foreach (var c in text)
        {
            n += c switch
            {
                '"' or '\\' or '\n' or '\r' or '\t' or '\b' or '\f' => 2,
                < ' ' or > '~' => 6,
                _ => 1,
            };
        }

        return n;
    }

    /// <summary>
    /// A quoted string: quote and backslash escaped, the usual control characters as <c>\n</c> and
    /// the like, everything outside printable ASCII as <c>\uXXXX</c> (so every file is plain ASCII).
    /// </summary>
    internal static void WriteQuoted(StringBuilder b, string text)
    {
        b.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    b.Append("\\\"");
                    break;
                case '\\':
                    b.Append("\\\\");
                    break;
                case '\n':
                    b.Append("\\n");
                    break;
                case '\r':
                    b.Append("\\r");
                    break;
                case '\t':
                    b.Append("\\t");
                    break;
                case '\b':
                    b.Append("\\b");
                    break;
                case '\f':
                    b.Append("\\f");
                    break;
                default:
                    if (c < ' ' || c > '~')
                    {
                        b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    }
                    else
                    {
                        b.Append(c);
                    }

                    break;
            }
        }

        b.Append('"');
    }
}

/// <summary>A number value.</summary>
public sealed class LevelNumber(DesignNumber number) : LevelValue
{
    public DesignNumber Number { get; } = number;

    internal override void WriteLine(StringBuilder b) => Write(b, Number);

    internal override int MeasureLine() => Length(Number);

    /// <summary>Appends <paramref name="number"/>'s text without making a string of it.</summary>
    internal static void Write(StringBuilder b, DesignNumber number)
    {
        Span<char> text = stackalloc char[DesignNumber.MaxLength];
        number.TryFormat(text, out var length);
        b.Append(text[..length]);
    }

    /// <summary>The length of <paramref name="number"/>'s text.</summary>
    internal static int Length(DesignNumber number)
    {
        Span<char> text = stackalloc char[DesignNumber.MaxLength];
        number.TryFormat(text, out var length);
        return length;
    }
}

/// <summary>A list of numbers (a vector, a colour, a curve's values): written as a <see cref="LevelList"/> of them, without an object for each.</summary>
public sealed class LevelNumbers(DesignNumber[] numbers) : LevelValue
{
    public IReadOnlyList<DesignNumber> Numbers => numbers;

    internal int Count => numbers.Length;

    internal DesignNumber this[int index] => numbers[index];

    internal override int MeasureLine()
    {
        var n = 2 + (2 * Math.Max(numbers.Length - 1, 0));
        foreach (var number in numbers)
        {
            n += LevelNumber.Length(number);
        }

        return n;
    }

    internal override void WriteLine(StringBuilder b)
    {
        b.Append('[');
        for (var i = 0; i < numbers.Length; i++)
        {
            if (i > 0)
            {
                b.Append(", ");
            }

            LevelNumber.Write(b, numbers[i]);
        }

        b.Append(']');
    }
}

/// <summary>A true/false value.</summary>
public sealed class LevelFlag(bool flag) : LevelValue
{
    public bool Flag { get; } = flag;

    internal override void WriteLine(StringBuilder b) => b.Append(Flag ? "true" : "false");

    internal override int MeasureLine() => Flag ? 4 : 5;
}

/// <summary>A list value.</summary>
public sealed class LevelList(IEnumerable<LevelValue> items) : LevelValue
{
    public List<LevelValue> Items { get; } = [.. items];

    internal override int MeasureLine()
    {
        var n = 2 + (2 * Math.Max(Items.Count - 1, 0));
        foreach (var item in Items)
        {
            n += item.LineLength;
        }

        return n;
    }

    internal override void WriteLine(StringBuilder b)
    {
        b.Append('[');
        for (var i = 0; i < Items.Count; i++)
        {
            if (i > 0)
            {
                b.Append(", ");
            }

            Items[i].WriteLine(b);
        }

        b.Append(']');
    }
}

/// <summary>An object value: keys in the order they were added.</summary>
public sealed class LevelObject : LevelValue
{
    public List<KeyValuePair<string, LevelValue>> Fields { get; } = [];

    internal override int MeasureLine()
    {
        var n = 2 + (2 * Math.Max(Fields.Count - 1, 0));
        foreach (var (key, value) in Fields)
        {
            n += LevelText.QuotedLength(key) + 2 + value.LineLength;
        }

        return n;
    }

    public LevelObject Add(string key, LevelValue value)
    {
        Fields.Add(new(key, value));
        return this;
    }

    internal override void WriteLine(StringBuilder b)
    {
        b.Append('{');
        for (var i = 0; i < Fields.Count; i++)
        {
            if (i > 0)
            {
                b.Append(", ");
            }

            LevelText.WriteQuoted(b, Fields[i].Key);
            b.Append(": ");
            Fields[i].Value.WriteLine(b);
        }

        b.Append('}');
    }
}

/// <summary>
/// Writes a built level file: every object or list that fits in a line of 100 characters (with its
/// indent) on one line (vectors, colours, small components), the rest one entry per line, indented
/// by one space a level. Easy to read, and a third less to parse than one number per line.
/// </summary>
public static class LevelWriter
{
    private const int LineWidth = 100;

    /// <summary>The whole file's text: <paramref name="header"/>, the value, a final line break.</summary>
    public static string Write(LevelValue value, string header = "")
    {
        var b = new StringBuilder(header);
        Write(b, value, 0);
        b.Append('\n');
        return b.ToString();
    }

    private static void Write(StringBuilder b, LevelValue value, int indent)
    {
        var empty = value switch
        {
            LevelList l => l.Items.Count == 0,
            LevelNumbers l => l.Count == 0,
            LevelObject o => o.Fields.Count == 0,
            _ => true,
        };
        if (indent + value.LineLength <= LineWidth || empty)
        {
            value.WriteLine(b);
            return;
        }

        if (value is LevelObject obj)
        {
            b.Append("{\n");
            for (var i = 0; i < obj.Fields.Count; i++)
            {
                b.Append(' ', indent + 1);
                LevelText.WriteQuoted(b, obj.Fields[i].Key);
                b.Append(": ");
                Write(b, obj.Fields[i].Value, indent + 1);
                b.Append(i + 1 < obj.Fields.Count ? ",\n" : "\n");
            }

            b.Append(' ', indent).Append('}');
            return;
        }

        if (value is LevelNumbers numbers)
        {
            // a number always fits on its line
            b.Append("[\n");
            for (var i = 0; i < numbers.Count; i++)
            {
                b.Append(' ', indent + 1);
                LevelNumber.Write(b, numbers[i]);
                b.Append(i + 1 < numbers.Count ? ",\n" : "\n");
            }

            b.Append(' ', indent).Append(']');
            return;
        }

        var list = (LevelList)value;
        b.Append("[\n");
        for (var i = 0; i < list.Items.Count; i++)
        {
            b.Append(' ', indent + 1);
            Write(b, list.Items[i], indent + 1);
            b.Append(i + 1 < list.Items.Count ? ",\n" : "\n");
        }

        b.Append(' ', indent).Append(']');
    }
}
