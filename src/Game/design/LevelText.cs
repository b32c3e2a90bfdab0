using System.Globalization;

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
        return string.Create(value.LineLength, value, static (text, v) =>
        {
            var b = new LevelTextWriter(text);
            v.WriteLine(ref b);
        });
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

    internal abstract void WriteLine(ref LevelTextWriter b);
}

/// <summary>
/// Writes a level file's text into the characters of the string that will hold it (its length is
/// worked out first), so a file is one string and nothing else.
/// </summary>
internal ref struct LevelTextWriter(Span<char> text)
{
    private readonly Span<char> text = text;
    private int at;

    /// <summary>How many characters are written.</summary>
    public readonly int Written => at;

    public void Append(char c) => text[at++] = c;

    public void Append(char c, int count)
    {
        text.Slice(at, count).Fill(c);
        at += count;
    }

    public void Append(scoped ReadOnlySpan<char> chars)
    {
        chars.CopyTo(text[at..]);
        at += chars.Length;
    }

    public void Append(DesignNumber number)
    {
        number.TryFormat(text[at..], out var written);
        at += written;
    }

    /// <summary>A character as <c>\uXXXX</c> (four lower-case hex digits).</summary>
    public void AppendEscaped(char c)
    {
        Append("\\u");
        ((int)c).TryFormat(text[at..], out var written, "x4", CultureInfo.InvariantCulture);
        at += written;
    }
}

/// <summary>A text value.</summary>
public sealed class LevelText(string text) : LevelValue
{
    public string Text { get; } = text;

    internal override void WriteLine(ref LevelTextWriter b) => WriteQuoted(ref b, Text);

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
    internal static void WriteQuoted(ref LevelTextWriter b, string text)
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
                        b.AppendEscaped(c);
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

    internal override void WriteLine(ref LevelTextWriter b) => b.Append(Number);

    internal override int MeasureLine() => Length(Number);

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

    internal override void WriteLine(ref LevelTextWriter b)
    {
        b.Append('[');
        for (var i = 0; i < numbers.Length; i++)
        {
            if (i > 0)
            {
                b.Append(", ");
            }

            b.Append(numbers[i]);
        }

        b.Append(']');
    }
}

/// <summary>A true/false value.</summary>
public sealed class LevelFlag(bool flag) : LevelValue
{
    public bool Flag { get; } = flag;

    internal override void WriteLine(ref LevelTextWriter b) => b.Append(Flag ? "true" : "false");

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

    internal override void WriteLine(ref LevelTextWriter b)
    {
        b.Append('[');
        for (var i = 0; i < Items.Count; i++)
        {
            if (i > 0)
            {
                b.Append(", ");
            }

            Items[i].WriteLine(ref b);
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

    internal override void WriteLine(ref LevelTextWriter b)
    {
        b.Append('{');
        for (var i = 0; i < Fields.Count; i++)
        {
            if (i > 0)
            {
                b.Append(", ");
            }

            LevelText.WriteQuoted(ref b, Fields[i].Key);
            b.Append(": ");
            Fields[i].Value.WriteLine(ref b);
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
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(header);
        // measured first, then written straight into the file's string
        return string.Create(header.Length + Length(value, 0) + 1, (value, header), static (text, file) =>
        {
            var b = new LevelTextWriter(text);
            b.Append(file.header);
            Write(ref b, file.value, 0);
            b.Append('\n');
        });
    }

    private static bool OnOneLine(LevelValue value, int indent) =>
        indent + value.LineLength <= LineWidth || value switch
        {
            LevelList l => l.Items.Count == 0,
            LevelNumbers l => l.Count == 0,
            LevelObject o => o.Fields.Count == 0,
            _ => true,
        };

    /// <summary>The length of what <see cref="Write(ref LevelTextWriter, LevelValue, int)"/> writes.</summary>
    private static int Length(LevelValue value, int indent)
    {
        if (OnOneLine(value, indent))
        {
            return value.LineLength;
        }

        // "{\n" or "[\n", each entry indented and ended by ",\n" (the last by "\n"), then the indent and the bracket
        var n = 2 + indent + 1;
        switch (value)
        {
            case LevelObject obj:
                foreach (var (key, field) in obj.Fields)
                {
                    n += indent + 1 + LevelText.QuotedLength(key) + 2 + Length(field, indent + 1) + 2;
                }

                return n - 1;
            case LevelNumbers numbers:
                for (var i = 0; i < numbers.Count; i++)
                {
                    n += indent + 1 + LevelNumber.Length(numbers[i]) + 2;
                }

                return n - 1;
            default:
                foreach (var item in ((LevelList)value).Items)
                {
                    n += indent + 1 + Length(item, indent + 1) + 2;
                }

                return n - 1;
        }
    }

    private static void Write(ref LevelTextWriter b, LevelValue value, int indent)
    {
        if (OnOneLine(value, indent))
        {
            value.WriteLine(ref b);
            return;
        }

        if (value is LevelObject obj)
        {
            b.Append("{\n");
            for (var i = 0; i < obj.Fields.Count; i++)
            {
                b.Append(' ', indent + 1);
                LevelText.WriteQuoted(ref b, obj.Fields[i].Key);
                b.Append(": ");
                Write(ref b, obj.Fields[i].Value, indent + 1);
                b.Append(i + 1 < obj.Fields.Count ? ",\n" : "\n");
            }

            b.Append(' ', indent);
            b.Append('}');
            return;
        }

        if (value is LevelNumbers numbers)
        {
            // a number always fits on its line
            b.Append("[\n");
            for (var i = 0; i < numbers.Count; i++)
            {
                b.Append(' ', indent + 1);
                b.Append(numbers[i]);
                b.Append(i + 1 < numbers.Count ? ",\n" : "\n");
            }

            b.Append(' ', indent);
            b.Append(']');
            return;
        }

        var list = (LevelList)value;
        b.Append("[\n");
        for (var i = 0; i < list.Items.Count; i++)
        {
            b.Append(' ', indent + 1);
            Write(ref b, list.Items[i], indent + 1);
            b.Append(i + 1 < list.Items.Count ? ",\n" : "\n");
        }

        b.Append(' ', indent);
        b.Append(']');
    }
}
