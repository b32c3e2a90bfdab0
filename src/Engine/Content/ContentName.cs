using System.Globalization;
using System.Text;

namespace CandyWorks.Engine.Content;

/// <summary>
/// The name of an entry in a content file as error messages give it ("objects[0] 'Level1'/children[2].position"),
/// kept as a link to the enclosing entry plus this entry's own part, and written out only when a
/// message needs it: building a large scene then makes no name text at all.
/// </summary>
internal sealed class ContentName
{
    private readonly ContentName? _parent;
    private readonly string _text;
    private readonly int _index;
    private readonly string? _after;
    private readonly string? _close;
    private string? _written;

    /// <summary>Writes as <paramref name="parent"/>, <paramref name="text"/>, "[index]" when the index is not negative, then <paramref name="after"/> and <paramref name="close"/>.</summary>
    public ContentName(ContentName? parent, string text, int index = -1, string? after = null, string? close = null)
    {
        _parent = parent;
        _text = text;
        _index = index;
        _after = after;
        _close = close;
    }

    public override string ToString()
    {
        if (_written is null)
        {
            var sb = new StringBuilder();
            AppendTo(sb);
            _written = sb.ToString();
        }

        return _written;
    }

    private void AppendTo(StringBuilder sb)
    {
        if (_written is not null)
        {
            sb.Append(_written);
            return;
        }

        _parent?.AppendTo(sb);
        sb.Append(_text);
        if (_index >= 0)
        {
            sb.Append('[').Append(_index.ToString(CultureInfo.InvariantCulture)).Append(']');
        }

        sb.Append(_after).Append(_close);
    }
}
