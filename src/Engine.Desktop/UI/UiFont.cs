using System.Text;
using CandyWorks.Engine.Diagnostics;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop.UI;

/// <summary>
/// The game's font on the GPU: the CJK subset shipped in content/Fonts, rasterised once at
/// <see cref="BaseSize"/> pixels for exactly the characters listed beside it. raylib silently
/// substitutes its 10 px ASCII font when it cannot read a file; that is caught by the base size.
/// </summary>
internal sealed class UiFont : IDisposable
{
    public const string FontAddress = "Fonts/CandyWorksSC.otf";
    public const string CharsAddress = "Fonts/CandyWorksSC.chars.txt";
    public const int RequestedSize = 64;

    private readonly Dictionary<int, int> _glyphIndex = [];
    private Font _font;

    private UiFont(Font font, bool real)
    {
        _font = font;
        IsReal = real;
    }

    /// <summary>Whether the CJK font loaded (false: raylib's built-in ASCII font is used).</summary>
    public bool IsReal { get; }

    public Font Font => _font;

    public int BaseSize => _font.BaseSize;

    /// <summary>Loads the font from the content folder; falls back to the built-in font with an error logged.</summary>
    public static UiFont Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FontAddress);
        var charsPath = Path.Combine(contentRoot, CharsAddress);
        if (!File.Exists(path))
        {
            EngineLog.Error($"UI font '{FontAddress}' is missing; text is drawn with the built-in ASCII font.");
            return new UiFont(Raylib.GetFontDefault(), false);
        }

        var text = File.Exists(charsPath) ? File.ReadAllText(charsPath, Encoding.UTF8) : string.Empty;
        var codepoints = new List<int>();
        for (var c = 0x20; c < 0x7F; c++)
        {
            codepoints.Add(c);
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x7F && !codepoints.Contains(rune.Value))
            {
                codepoints.Add(rune.Value);
            }
        }

        var font = Raylib.LoadFontEx(path, RequestedSize, codepoints.ToArray(), codepoints.Count);
        if (font.BaseSize != RequestedSize || font.GlyphCount < codepoints.Count)
        {
            EngineLog.Error($"UI font '{FontAddress}' did not load (base size {font.BaseSize}, {font.GlyphCount} glyphs); text falls back to the built-in ASCII font.");
            return new UiFont(font, false);
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var loaded = new UiFont(font, true);
        for (var i = 0; i < codepoints.Count; i++)
        {
            loaded._glyphIndex[codepoints[i]] = Raylib.GetGlyphIndex(font, codepoints[i]);
        }

        return loaded;
    }

    /// <summary>Advance of a character at the base size, in pixels.</summary>
    public unsafe float Advance(int codepoint)
    {
        var index = GlyphIndex(codepoint);
        var glyph = _font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width;
    }

    public int GlyphIndex(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out var i))
        {
            return i;
        }

        i = Raylib.GetGlyphIndex(_font, codepoint);
        _glyphIndex[codepoint] = i;
        return i;
    }

    public void Dispose()
    {
        if (IsReal)
        {
            Raylib.UnloadFont(_font);
        }
    }
}
