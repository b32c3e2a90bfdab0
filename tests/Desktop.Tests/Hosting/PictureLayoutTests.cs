using System.Numerics;
using CandyWorks.Engine.Desktop;

namespace Desktop.Tests.Hosting;

public sealed class PictureLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // the default window is exactly 9:16
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall window: bars above and below
    [InlineData(0, 0, 0, 0, 1, 1)] // a minimised window still yields a usable picture
    public void Picture_is_the_largest_centred_9_by_16_area(int ww, int wh, int x, int y, int w, int h)
    {
        var layout = PictureLayout.Fit(ww, wh);

        Assert.Equal((x, y, w, h), (layout.X, layout.Y, layout.Width, layout.Height));
    }

    [Theory]
    [InlineData(352, 0, 0, 1024)] // window top-left of the picture -> game top-left (y up)
    [InlineData(352, 1024, 0, 0)] // bottom-left corner -> game origin
    [InlineData(928, 512, 576, 512)] // right edge, half way up
    [InlineData(100, 500, -252, 524)] // over the left bar: outside the picture
    public void Window_points_become_game_points_with_origin_bottom_left(float wx, float wy, float gx, float gy)
    {
        var layout = PictureLayout.Fit(1280, 1024);

        var p = layout.WindowToPicture(new Vector2(wx, wy));

        Assert.Equal(new Vector2(gx, gy), p);
        Assert.Equal(gx >= 0 && gx < 576 && gy >= 0 && gy < 1024, layout.Contains(p));
    }
}
