using System.Text;
using CandyWorks.Engine.Diagnostics;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop.UI;

/// <summary>The UI font's file in the content folder, and whether it can be read safely.</summary>
public static class UiFontFile
{
    /// <summary>The font's address in the content folder.</summary>
    public const string Address = "Fonts/CandyWorksSC.otf";

    /// <summary>Why the font in <paramref name="contentRoot"/> would not load (missing, unreadable, damaged), or null.</summary>
    public static string? Problem(string contentRoot)
    {
        var path = Path.Combine(contentRoot, Address);
        if (!File.Exists(path))
        {
            return "the UI font is missing";
        }

        try
        {
            return Engine.UI.FontFile.Problem(File.ReadAllBytes(path)) is { } damage ? $"the UI font is damaged: {damage}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the UI font cannot be read: {e.Message}";
        }
    }
}

/// <summary>
/// The game's font on the GPU: the CJK subset shipped in content/Fonts, rasterised once at
/// <see cref="BaseSize"/> pixels for exactly the characters listed beside it. raylib silently
/// substitutes its 10 px ASCII font when it cannot read a file; that is caught by the base size.
/// </summary>
internal sealed class UiFont : IDisposable
{
    public const string FontAddress = UiFontFile.Address;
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

    /// <summary>
    /// Starts the CPU half of <see cref="Load"/> (reading the file, rasterising the glyphs, packing the
    /// atlas and its mipmaps) on another core, so it runs while the window opens. Needs no window.
    /// </summary>
    public static void BeginPreparing(string contentRoot)
    {
        lock (PrefetchGate)
        {
#pragma warning disable RS0030 // start-up only: an unused prepared font is awaited so its memory is released
            Prefetch?.Work.GetAwaiter().GetResult().Release();
#pragma warning restore RS0030
            Prefetch = (contentRoot, Hosting.StartupWork.Start("UI font", () => Prepare(contentRoot)));
        }
    }

    private static readonly object PrefetchGate = new();
    private static (string Root, Task<PreparedFont> Work)? Prefetch;

    /// <summary>Loads the font from the content folder; falls back to the built-in font with an error logged.</summary>
    public static unsafe UiFont Load(string contentRoot)
    {
        PreparedFont prepared;
        lock (PrefetchGate)
        {
            if (Prefetch is { } p && p.Root == contentRoot)
            {
#pragma warning disable RS0030 // start-up, before the first frame: the font prepared while the window opened
                prepared = p.Work.GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            else
            {
                // Prepared for another folder (or not at all): that one is not needed.
#pragma warning disable RS0030 // start-up only: an unused prepared font is awaited so its memory is released
                Prefetch?.Work.GetAwaiter().GetResult().Release();
#pragma warning restore RS0030
                prepared = Prepare(contentRoot);
            }

            Prefetch = null;
        }

        if (prepared.Problem is { } problem)
        {
            EngineLog.Error(problem);
            return new UiFont(Raylib.GetFontDefault(), false);
        }

        var texture = prepared.Atlas.Format == PixelFormat.UncompressedGrayscale
            ? CoverageTexture.Upload(prepared.Atlas)
            : Raylib.LoadTextureFromImage(prepared.Atlas);
        Raylib.UnloadImage(prepared.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = RequestedSize,
            GlyphCount = prepared.Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = prepared.Recs,
            Glyphs = prepared.Glyphs,
        };
        var loaded = new UiFont(font, true);
        for (var i = 0; i < prepared.Codepoints.Length; i++)
        {
            loaded._glyphIndex[prepared.Codepoints[i]] = Raylib.GetGlyphIndex(font, prepared.Codepoints[i]);
        }

        return loaded;
    }

    // raylib's own padding between glyphs in the atlas.
    private const int GlyphPadding = 4;

    /// <summary>The CPU half of loading: glyphs and the packed atlas with its mipmaps, or the reason it failed.</summary>
    private static unsafe PreparedFont Prepare(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FontAddress);
        var charsPath = Path.Combine(contentRoot, CharsAddress);
        if (!File.Exists(path))
        {
            return PreparedFont.Failed($"UI font '{FontAddress}' is missing; text is drawn with the built-in ASCII font.");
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

        var list = codepoints.ToArray();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PreparedFont.Failed($"UI font '{FontAddress}' cannot be read ({e.Message}); text is drawn with the built-in ASCII font.");
        }

        // The rasteriser trusts the file: a damaged one would crash the process instead of failing.
        if (Engine.UI.FontFile.Problem(file) is { } damage)
        {
            return PreparedFont.Failed($"UI font '{FontAddress}' is damaged ({damage}); text is drawn with the built-in ASCII font.");
        }

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = list)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, RequestedSize, cps, list.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return PreparedFont.Failed($"UI font '{FontAddress}' did not load (no glyphs could be read); text falls back to the built-in ASCII font.");
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, list.Length, RequestedSize, GlyphPadding, 0);
        // The atlas is white with the glyphs' coverage in its alpha: kept as the alpha alone, one byte a
        // texel (2048 x 1024: 2.7 MiB on the GPU with its mipmaps instead of 5.3), when GL can be told to
        // read it so.
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha && CoverageTexture.Available)
        {
            CoverageTexture.KeepAlphaOnly(ref atlas);
        }

        // Mipmaps made here on the CPU: Mesa's software renderer takes about 180 ms to make them for this
        // 2048 x 1024 atlas, which held the first frame back.
        Raylib.ImageMipmaps(ref atlas);
        return new PreparedFont(list, glyphs, recs, atlas, null);
    }

    private sealed unsafe class PreparedFont(int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, Image atlas, string? problem)
    {
        public int[] Codepoints { get; } = codepoints;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public string? Problem { get; } = problem;

        public static PreparedFont Failed(string problem) => new([], null, null, default, problem);

        /// <summary>Frees a prepared font that will not be used.</summary>
        public void Release()
        {
            if (Problem is not null)
            {
                return;
            }

            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            Raylib.MemFree(Recs);
        }
    }

    /// <summary>The height of a capital "H" as a share of the font's size (about half for this font).</summary>
    public unsafe float CapHeightRatio
    {
        get
        {
            if (BaseSize <= 0)
            {
                return 0f;
            }

            var index = GlyphIndex('H');
            return index < 0 || _font.Recs == null ? 0.5f : _font.Recs[index].Height / BaseSize;
        }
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
