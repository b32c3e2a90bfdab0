using System.Numerics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.UI;
using Raylib_cs;
using EngineColor = CandyWorks.Engine.Mathematics.Color;
using EngineTexture = CandyWorks.Engine.Rendering.Texture;
using Image = CandyWorks.Engine.UI.Image;

namespace CandyWorks.Engine.Desktop.UI;

/// <summary>
/// Draws the UI over the 3D picture: every screen-space canvas in sorting order, images and raw
/// images as textured quads (tinted, grey for the grey material), labels with the game's CJK font,
/// each faded by its canvas groups. Positions come from the UI module's draw list, so the picture
/// scales with the window. Textures go to the GPU on first use and stay for the run.
/// </summary>
public sealed class UiDrawPass : IDesktopDrawPass
{
    private const int Quads = 0x0007; // rlgl's quad primitive

    private readonly Dictionary<long, (Texture2D Texture, int Revision)> _gpu = [];
    private readonly Dictionary<Label, TextLayout> _layouts = [];
    private readonly List<Label> _deadLabels = [];
    private UiFont? _font;
    private string _contentRoot = "";
    private int _frames;
    private long _overlays;

    /// <summary>Whether the CJK font is in use (false before the first label is drawn or after a fallback).</summary>
    public bool HasCjkFont => _font?.IsReal == true;

    /// <summary>
    /// The height of a capital letter of <paramref name="label"/> as the last overlay drew it, in window
    /// pixels, after any shrinking to fit its rectangle (the font's own "H" at that size); false when the
    /// label was not drawn in the last overlay. Tests read it to check that texts stay readable.
    /// </summary>
    public bool TryGetCapHeight(Label label, out float pixels)
    {
        pixels = 0f;
        if (_font is null || !_layouts.TryGetValue(label, out var layout) || layout.DrawnInOverlay != _overlays)
        {
            return false;
        }

        pixels = layout.DrawnSize * _font.CapHeightRatio;
        return true;
    }

    /// <summary>Time the last overlay took, in milliseconds (measured around the drawing calls).</summary>
    public double LastDrawMilliseconds { get; private set; }

    public void DrawInScene(World world, Camera3D camera)
    {
    }

    public void DrawOverlay(World world, int width, int height)
    {
        var ui = world.FindSystem<UiSystem>();
        if (ui is null)
        {
            return;
        }

        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _overlays++;
        _contentRoot = world.Content.Root;
        var sx = world.Platform.ScreenWidth > 0 ? (float)width / world.Platform.ScreenWidth : 1f;
        var sy = world.Platform.ScreenHeight > 0 ? (float)height / world.Platform.ScreenHeight : 1f;
        var list = ui.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!item.Graphic.IsAlive || item.Alpha <= 0f)
            {
                continue;
            }

            switch (item.Graphic)
            {
                case Image image:
                    DrawQuad(item, image.Sprite?.Texture, image.Color, image.Material, height, sx, sy);
                    break;
                case RawImage raw:
                    DrawQuad(item, raw.Texture, raw.Color, raw.Material, height, sx, sy);
                    break;
                case Label label:
                    DrawLabel(item, label, height, sx, sy);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        if (++_frames % 600 == 0)
        {
            PruneLayouts();
        }

        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static Raylib_cs.Color ToColor(EngineColor c, float alpha) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    private static Vector2 ToWindow(UiDrawItem item, Vector2 local, int height, float sx, float sy)
    {
        var p = item.LocalToScreen(local);
        return new Vector2(p.X * sx, height - (p.Y * sy));
    }

    private void DrawQuad(UiDrawItem item, EngineTexture? texture, EngineColor color, UiMaterial? material, int height, float sx, float sy)
    {
        if (item.Graphic.Transform is not RectTransform rt)
        {
            return;
        }

        var r = rt.Rect;
        var grey = material is { Effect: UiMaterialEffect.Grayscale };
        var id = texture is null ? Rlgl.GetTextureIdDefault() : Upload(texture, grey).Id;
        var tint = ToColor(color, item.Alpha);
        if (grey && texture is null)
        {
            var l = (byte)((0.299f * tint.R) + (0.587f * tint.G) + (0.114f * tint.B));
            tint = new Raylib_cs.Color(l, l, l, tint.A);
        }

        var tl = ToWindow(item, new Vector2(r.X, r.Y + r.Height), height, sx, sy);
        var bl = ToWindow(item, new Vector2(r.X, r.Y), height, sx, sy);
        var br = ToWindow(item, new Vector2(r.X + r.Width, r.Y), height, sx, sy);
        var tr = ToWindow(item, new Vector2(r.X + r.Width, r.Y + r.Height), height, sx, sy);
        Rlgl.SetTexture(id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe Texture2D Upload(EngineTexture texture, bool grey)
    {
        var key = ((long)texture.Id << 1) | (grey ? 1L : 0L);
        if (_gpu.TryGetValue(key, out var held))
        {
            if (held.Revision == texture.Revision)
            {
                return held.Texture;
            }

            // painted anew: the old copy goes
            Raylib.UnloadTexture(held.Texture);
        }

        Texture2D t;

        var pixels = texture.Pixels;
        if (grey)
        {
            // The grey material: brightness by Rec. 601 weights, alpha kept.
            pixels = (byte[])pixels.Clone();
            for (var i = 0; i < pixels.Length; i += 4)
            {
                var l = (byte)((0.299f * pixels[i]) + (0.587f * pixels[i + 1]) + (0.114f * pixels[i + 2]) + 0.5f);
                pixels[i] = l;
                pixels[i + 1] = l;
                pixels[i + 2] = l;
            }
        }

        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = MipmappedUpload.Upload(image);
        }

        // The GPU has the picture now; a loaded one decodes its file again if anything reads it later.
        texture.ReleasePixels();

        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        _gpu[key] = (t, texture.Revision);
        return t;
    }

    private void DrawLabel(UiDrawItem item, Label label, int height, float sx, float sy)
    {
        if (item.Graphic.Transform is not RectTransform rt)
        {
            return;
        }

        // The atlas goes to the GPU when the first text shows, not in a first frame that has none.
        _font ??= UiFont.Load(_contentRoot);

        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts[label] = layout;
        }

        layout.Update(label, _font);
        if (layout.Count == 0)
        {
            return;
        }

        var r = rt.Rect;
        var min = ToWindow(item, new Vector2(r.X, r.Y + r.Height), height, sx, sy);
        var max = ToWindow(item, new Vector2(r.X + r.Width, r.Y), height, sx, sy);
        var boxW = MathF.Abs(max.X - min.X);
        var boxH = MathF.Abs(max.Y - min.Y);
        var left = MathF.Min(min.X, max.X);
        var top = MathF.Min(min.Y, max.Y);

        // Pixels per canvas unit along y gives the glyph height on screen.
        var pixelsPerUnit = (ToWindow(item, new Vector2(0f, 1f), height, sx, sy) - ToWindow(item, Vector2.Zero, height, sx, sy)).Length();
        var size = label.FontSize * pixelsPerUnit;
        var scale = size / _font.BaseSize;
        var widest = layout.WidestLine * scale;
        if (label.ShrinkToFit && widest > boxW && boxW > 0)
        {
            scale *= boxW / widest;
            size = scale * _font.BaseSize;
        }

        layout.DrawnSize = size;
        layout.DrawnInOverlay = _overlays;
        var lineHeight = size * 1.2f;
        var blockH = lineHeight * layout.LineCount;
        var col = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        var y = row switch
        {
            0 => top,
            1 => top + ((boxH - blockH) / 2f),
            _ => top + boxH - blockH,
        };
        y += (lineHeight - size) / 2f;
        var tint = ToColor(label.Color, item.Alpha);
        var font = _font.Font;
        for (var line = 0; line < layout.LineCount; line++)
        {
            var (first, end, lineWidth) = layout.Line(line);
            var w = lineWidth * scale;
            var x = col switch
            {
                0 => left,
                1 => left + ((boxW - w) / 2f),
                _ => left + boxW - w,
            };
            for (var k = first; k < end; k++)
            {
                var cp = layout.Codepoint(k);
                if (cp != ' ')
                {
                    Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), size, tint);
                }

                x += layout.Advance(k) * scale;
            }

            y += lineHeight;
        }
    }

    private void PruneLayouts()
    {
        foreach (var label in _layouts.Keys)
        {
            if (!label.IsAlive)
            {
                _deadLabels.Add(label);
            }
        }

        foreach (var label in _deadLabels)
        {
            _layouts.Remove(label);
        }

        _deadLabels.Clear();
    }

    /// <summary>A label's characters and line breaks at the font's base size; rebuilt only when the text changes.</summary>
    private sealed class TextLayout
    {
        private int[] _codepoints = new int[32];
        private float[] _advances = new float[32];
        private readonly List<(int First, int End, float Width)> _lines = [];
        private int _version = -1;

        public int Count { get; private set; }

        public int LineCount => _lines.Count;

        public float WidestLine { get; private set; }

        /// <summary>The glyph size of the last drawing, in window pixels.</summary>
        public float DrawnSize { get; set; }

        /// <summary>The overlay that drew it last.</summary>
        public long DrawnInOverlay { get; set; }

        public int Codepoint(int i) => _codepoints[i];

        public float Advance(int i) => _advances[i];

        public (int First, int End, float Width) Line(int i) => _lines[i];

        public void Update(Label label, UiFont font)
        {
            if (label.TextVersion == _version)
            {
                return;
            }

            _version = label.TextVersion;
            var text = label.Text;
            Count = 0;
            _lines.Clear();
            WidestLine = 0;
            var lineStart = 0;
            var width = 0f;
            foreach (var rune in text.EnumerateRunes())
            {
                if (Count == _codepoints.Length)
                {
                    Array.Resize(ref _codepoints, Count * 2);
                    Array.Resize(ref _advances, Count * 2);
                }

                if (rune.Value == '\n')
                {
                    _lines.Add((lineStart, Count, width));
                    WidestLine = MathF.Max(WidestLine, width);
                    lineStart = Count;
                    width = 0f;
                    continue;
                }

                var advance = font.Advance(rune.Value);
                _codepoints[Count] = rune.Value;
                _advances[Count] = advance;
                width += advance;
                Count++;
            }

            _lines.Add((lineStart, Count, width));
            WidestLine = MathF.Max(WidestLine, width);
        }
    }
}
