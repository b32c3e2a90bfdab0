using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests.Hosting;

/// <summary>
/// The real program in a real window: the fixture scene's picture must show the camera's background
/// gradient and lit, shaded meshes — not a blank, single-colour or unlit frame.
/// </summary>
public sealed class WindowScreenshotTests
{
    [NeedsDisplayFact]
    public void Screenshot_shows_the_background_gradient_and_lit_meshes()
    {
        using var tmp = new TempFolder();
        var png = Path.Combine(tmp.Path, "shots", "fixture.png");
        var run = ProgramRun.Start("--content", ProgramRun.FixtureContent, "--screenshot", png, "--at", "0.5", "--data-dir", Path.Combine(tmp.Path, "data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(png), run.ToString());

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        // The default window is 540 x 960, exactly the 9:16 picture.
        Assert.Equal((540, 960), (image.Width, image.Height));
        (int R, int G, int B) At(int x, int y)
        {
            var i = ((y * image.Width) + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // Background: the camera's top colour #FFE3EC fading to #C9B8F0 at the bottom.
        AssertNear((0xFF, 0xE3, 0xEC), At(4, 2), "top of the background");
        AssertNear((0xC9, 0xB8, 0xF0), At(4, 957), "bottom of the background");
        var middle = At(4, 480);
        Assert.InRange(middle.R, 0xC9 + 10, 0xFF - 10);

        // Many colours, not a flat fill.
        var distinct = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = At(x, y);
                distinct.Add(((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3));
            }
        }

        Assert.True(distinct.Count > 40, $"only {distinct.Count} distinct colours");

        // The cherry sphere (upper left): red, and shaded from a highlight to a dark side.
        var luminances = new List<double>();
        var red = 0;
        for (var y = 230; y <= 310; y += 2)
        {
            for (var x = 100; x <= 180; x += 2)
            {
                var (r, g, b) = At(x, y);
                red += r > g + 60 && r > b + 40 ? 1 : 0; // all but the white highlight
                luminances.Add((0.299 * r) + (0.587 * g) + (0.114 * b));
            }
        }

        Assert.True(red > luminances.Count * 0.9, $"only {red} of {luminances.Count} pixels show the red sphere");
        var mean = luminances.Average();
        var spread = Math.Sqrt(luminances.Sum(l => (l - mean) * (l - mean)) / luminances.Count);
        Assert.True(spread > 8, $"the sphere looks flat: brightness spread {spread:F1}");
        Assert.True(luminances.Max() - luminances.Min() > 50, "the sphere has no lit-to-shadow range");
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string where)
    {
        var close = Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8;
        Assert.True(close, $"{where}: expected about {expected}, got {actual}");
    }
}
