using System.Globalization;

namespace Desktop.Tests.Support;

/// <summary>What the window tests do to a running game's window: click a place on it, keep its F9 picture, wait for a condition.</summary>
internal static class WindowDriving
{
    /// <summary>A real click at <paramref name="at"/> in window pixels, the window's top-left corner on the screen at <paramref name="corner"/>.</summary>
    public static void Click((int X, int Y) corner, (int X, int Y) at)
    {
        var x = (corner.X + at.X).ToString(CultureInfo.InvariantCulture);
        var y = (corner.Y + at.Y).ToString(CultureInfo.InvariantCulture);
        PointerRobot.Run("mousemove", "--sync", x, y, "sleep", "0.15", "click", "1", "sleep", "0.5");
    }

    /// <summary>Presses F9 in window <paramref name="id"/>, waits for the picture the game saves in <paramref name="folder"/> and keeps a copy beside the tests as <paramref name="keep"/> (to look at); the picture's path.</summary>
    public static string Screenshot(string id, string folder, string keep, TimeSpan timeout)
    {
        var before = Directory.GetFiles(folder, "CandyWorks-*.png").Length;
        PointerRobot.Run("key", "--window", id, "F9");
        Assert.True(WaitFor(() => Directory.GetFiles(folder, "CandyWorks-*.png").Length > before, timeout), "F9 saved no picture");
        Thread.Sleep(300);
        var shot = Directory.GetFiles(folder, "CandyWorks-*.png").OrderBy(f => f, StringComparer.Ordinal).Last();
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, keep), overwrite: true);
        return shot;
    }

    /// <summary>Asks <paramref name="condition"/> every 100 ms until it holds or <paramref name="timeout"/> has passed; whether it held.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return condition();
    }
}
