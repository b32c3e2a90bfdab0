using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests.Hosting;

/// <summary>
/// The shipped game, not the fixture: 0.8 s in, the first level's intro must show the lit scene —
/// the backdrop gradient, the mould with the empty flower picture, and the HUD bar over the top.
/// </summary>
public sealed class ShippedContentScreenshotTests
{
    [NeedsDisplayFact]
    public void First_level_intro_shows_the_lit_mould_under_the_hud_bar()
    {
        using var tmp = new TempFolder();
        var png = Path.Combine(tmp.Path, "intro.png");
        var run = ProgramRun.Start("--screenshot", png, "--at", "0.8", "--data-dir", Path.Combine(tmp.Path, "data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        AssertFirstLevelIntro(png);
    }

    /// <summary>The checks on a 540x960 picture of the first level's intro (the packaged build's test uses them too).</summary>
    public static void AssertFirstLevelIntro(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (image.Width, image.Height));
        (int R, int G, int B) At(int x, int y)
        {
            var i = ((y * image.Width) + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        static double Luma((int R, int G, int B) c) => (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);
        int Distinct(int x0, int y0, int x1, int y1)
        {
            var set = new HashSet<int>();
            for (var y = y0; y < y1; y += 2)
            {
                for (var x = x0; x < x1; x += 2)
                {
                    var (r, g, b) = At(x, y);
                    set.Add(((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3));
                }
            }

            return set.Count;
        }

        Assert.True(Distinct(0, 0, 540, 960) > 40, "the frame has hardly any colours");

        // The HUD bar: a busy strip (button, title, coin counter) over a plain backdrop just below it.
        Assert.True(Distinct(0, 0, 540, 80) > 20, "no HUD bar at the top");
        Assert.True(Distinct(0, 100, 540, 130) < Distinct(0, 0, 540, 80) / 2, "the strip under the HUD is as busy as the HUD");

        // The backdrop is a vertical gradient, not a flat fill.
        var top = At(500, 120);
        var bottom = At(500, 940);
        Assert.True(Math.Abs(top.R - bottom.R) + Math.Abs(top.G - bottom.G) + Math.Abs(top.B - bottom.B) > 20, $"flat backdrop {top} / {bottom}");

        // The mould in the upper middle: lit and shaded, with the candy picture's warm colours on it.
        var lumas = new List<double>();
        var warm = 0;
        var cool = 0;
        for (var y = 190; y < 420; y += 2)
        {
            for (var x = 150; x < 390; x += 2)
            {
                var c = At(x, y);
                lumas.Add(Luma(c));
                warm += c.R > c.B + 30 ? 1 : 0;
                cool += c.B > c.R + 10 ? 1 : 0;
            }
        }

        Assert.True(warm > lumas.Count / 5, $"only {warm} of {lumas.Count} mould pixels show candy colours");
        Assert.True(cool > lumas.Count / 10, $"only {cool} of {lumas.Count} mould pixels show the mould itself");
        var mean = lumas.Average();
        var spread = Math.Sqrt(lumas.Sum(l => (l - mean) * (l - mean)) / lumas.Count);
        Assert.True(spread > 8, $"the mould looks flat: brightness spread {spread:F1}");
        Assert.True(lumas.Max() - lumas.Min() > 40, "the mould has no light-to-shade range");
        Assert.True(lumas.Max() < 250, "the mould is washed out to white");
    }
}
