using System.Globalization;
using System.Text;

namespace CandyWorks.Engine.Diagnostics;

/// <summary>
/// How a message shows a value that came from outside (a command-line value, a name from a content
/// file, a path): on one line, escaped and cut, so a hostile or damaged value cannot flood or break
/// the line it is in. The command line's errors and the content's messages use the same rules.
/// </summary>
public static class TextQuote
{
    /// <summary>Characters of a value a message shows; the rest is left out (its length is given).</summary>
    public const int QuotedLength = 200;

    /// <summary>Characters of a whole message line; a longer line is cut.</summary>
    public const int LongestLine = 1000;

    /// <summary>
    /// A value as an error line shows it: in single quotes, on one line (line breaks, other control
    /// and format characters written as escapes), and cut after <see cref="QuotedLength"/> characters
    /// with the full length given.
    /// </summary>
    public static string Quote(string value)
    {
        var shown = Math.Min(value.Length, QuotedLength);
        if (shown < value.Length && char.IsHighSurrogate(value[shown - 1]))
        {
            shown--;
        }

        var b = new StringBuilder(shown + 40);
        b.Append('\'');
        for (var i = 0; i < shown; i++)
        {
            var c = value[i];
            if (char.IsSurrogatePair(value, i))
            {
                b.Append(c).Append(value[++i]);
                continue;
            }

            switch (c)
            {
                case '\n':
                    b.Append("\\n");
                    break;
                case '\r':
                    b.Append("\\r");
                    break;
                case '\t':
                    b.Append("\\t");
                    break;
                default:
                    if (char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
                        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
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

        b.Append(shown < value.Length ? "...'" : "'");
        if (shown < value.Length)
        {
            b.Append(CultureInfo.InvariantCulture, $" ({value.Length:N0} characters)");
        }

        return b.ToString();
    }

    /// <summary>
    /// A whole message as one line of a readable length: control characters become spaces and the
    /// line is cut after <see cref="LongestLine"/> characters (what the system adds, an I/O message
    /// naming a long path, is not quoted by anyone).
    /// </summary>
    public static string OneLine(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var shown = Math.Min(message.Length, LongestLine);
        if (shown < message.Length && char.IsHighSurrogate(message[shown - 1]))
        {
            shown--;
        }

        var line = string.Create(shown, message, static (span, m) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(m[i]) ? ' ' : m[i];
            }
        });
        return shown < message.Length ? line + "..." : line;
    }
}
