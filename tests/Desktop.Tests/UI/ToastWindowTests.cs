using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests.UI;

/// <summary>
/// The real program over the shipped content with <c>--toast</c>: the toast's Chinese text must be
/// drawn with the CJK font (real glyphs, not the fallback font's '?' boxes) over the HUD and coin counter.
/// </summary>
public sealed class ToastWindowTests
{
    // The toast box is centred; its text line sits in this band of the 540 × 960 picture.
    private const int X0 = 150, X1 = 390, Y0 = 455, Y1 = 500;

    [NeedsDisplayFact]
    public void Toast_text_is_drawn_in_chinese_glyphs_over_the_hud_and_the_coin_counter()
    {
        using var tmp = new TempFolder();
        var (chinese, stderr) = Shot(tmp, "cn", "金币不足！");
        var (question, _) = Shot(tmp, "q", "?????");
        Assert.DoesNotContain("did not load", stderr, StringComparison.Ordinal);

        // HUD top bar (candy pink) and the coin counter's coin (gold) are on screen.
        var bar = chinese.At(270, 12);
        Assert.True(bar.R > 235 && bar.G is > 150 and < 225 && bar.B > 180, $"top bar {bar}");
        var gold = 0;
        for (var y = 25; y < 70; y++)
        {
            for (var x = 352; x < 400; x++)
            {
                var (r, g, b) = chinese.At(x, y);
                gold += r > 220 && g is > 150 and < 225 && b < 120 ? 1 : 0;
            }
        }

        Assert.True(gold > 200, $"only {gold} gold pixels where the counter's coin is");

        // Ink of the text: dark plum pixels inside the toast's text band.
        var cn = chinese.InkMask();
        var q = question.InkMask();
        var cnInk = cn.Count(b => b);
        Assert.True(cnInk > 150, $"only {cnInk} ink pixels: the toast text is missing");
        var differing = 0;
        for (var i = 0; i < cn.Length; i++)
        {
            differing += cn[i] != q[i] ? 1 : 0;
        }

        // Real glyphs for five Chinese characters differ clearly from five '?' marks.
        Assert.True(differing > cnInk / 3, $"the Chinese text looks like question marks ({differing} of {cnInk} pixels differ)");

        // Around the strokes the toast shows through: the atlas is kept as coverage alone and must be
        // read as white with that coverage as alpha, not as opaque grey boxes behind every glyph.
        var black = chinese.Count((r, g, b) => r < 40 && g < 40 && b < 40);
        Assert.True(black == 0, $"{black} near-black pixels in the text band: the glyphs' boxes are drawn opaque");
    }

    private static (Picture Picture, string Stderr) Shot(TempFolder tmp, string name, string text)
    {
        var png = Path.Combine(tmp.Path, name + ".png");
        var run = ProgramRun.Start("--toast", text, "--screenshot", png, "--at", "1.15", "--data-dir", Path.Combine(tmp.Path, "data-" + name));
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.ToString());
        return (new Picture(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue)), run.Stderr);
    }

    private sealed class Picture(ImageResult image)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            var i = ((y * image.Width) + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        /// <summary>Pixels of the text band that match <paramref name="test"/>.</summary>
        public int Count(Func<int, int, int, bool> test)
        {
            var count = 0;
            for (var y = Y0; y < Y1; y++)
            {
                for (var x = X0; x < X1; x++)
                {
                    var (r, g, b) = At(x, y);
                    count += test(r, g, b) ? 1 : 0;
                }
            }

            return count;
        }

        public bool[] InkMask()
        {
            var mask = new bool[(X1 - X0) * (Y1 - Y0)];
            for (var y = Y0; y < Y1; y++)
            {
                for (var x = X0; x < X1; x++)
                {
                    var (r, g, b) = At(x, y);
                    mask[((y - Y0) * (X1 - X0)) + (x - X0)] = (0.299 * r) + (0.587 * g) + (0.114 * b) < 160 && r > g;
                }
            }

            return mask;
        }
    }
}
