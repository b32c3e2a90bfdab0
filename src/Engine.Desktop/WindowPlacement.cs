using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Storage;

namespace CandyWorks.Engine.Desktop;

/// <summary>A screen's area on the desktop, in pixels (origin top-left).</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how big (its windowed size even while full screen), and whether it
/// was full screen: kept in the settings file when the window closes and restored at the next start.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string WindowXKey = "Key_WindowX";
    public const string WindowYKey = "Key_WindowY";
    public const string WindowWidthKey = "Key_WindowWidth";
    public const string WindowHeightKey = "Key_WindowHeight";
    public const string FullscreenKey = "Key_Fullscreen";

    /// <summary>The smallest window: the 9:16 picture at 90 × 160.</summary>
    public const int MinWidth = 90;
    public const int MinHeight = 160;

    /// <summary>The largest side a window may be given (the command line's limit too).</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// The placement stored in <paramref name="settings"/>, or null when none is (or a size is missing).
    /// A stored size outside <see cref="MinWidth"/> x <see cref="MinHeight"/> to <see cref="MaxSide"/> x
    /// <see cref="MaxSide"/> (a damaged or hand-edited file) is brought inside, and the file mended, with a warning.
    /// </summary>
    public static WindowPlacement? Read(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.HasKey(WindowWidthKey) || !settings.HasKey(WindowHeightKey))
        {
            return null;
        }

        var storedWidth = settings.GetInt(WindowWidthKey);
        var storedHeight = settings.GetInt(WindowHeightKey);
        var width = Math.Clamp(storedWidth, MinWidth, MaxSide);
        var height = Math.Clamp(storedHeight, MinHeight, MaxSide);
        if (width != storedWidth || height != storedHeight)
        {
            EngineLog.Warning($"The stored window size {storedWidth} x {storedHeight} is outside {MinWidth} x {MinHeight} to {MaxSide} x {MaxSide}; it is kept as {width} x {height}.");
            settings.SetInt(WindowWidthKey, width);
            settings.SetInt(WindowHeightKey, height);
            // mended on disk at once: a start that fails later must not meet the same size again
            settings.Flush();
        }

        return new WindowPlacement(
            settings.GetInt(WindowXKey, int.MinValue),
            settings.GetInt(WindowYKey, int.MinValue),
            width,
            height,
            settings.GetInt(FullscreenKey) == 1);
    }

    /// <summary>Stores this placement in <paramref name="settings"/>.</summary>
    public void Write(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetInt(WindowXKey, X);
        settings.SetInt(WindowYKey, Y);
        settings.SetInt(WindowWidthKey, Width);
        settings.SetInt(WindowHeightKey, Height);
        settings.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// This placement made to fit the screens present: the size at least the smallest window and at most
    /// the screen it is on; a window that would not show at least a third of itself on any screen (a
    /// screen that is gone, a position never stored) is centred on the first screen instead.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenArea> screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        if (screens.Count == 0)
        {
            return this with { Width = Math.Clamp(Width, MinWidth, MaxSide), Height = Math.Clamp(Height, MinHeight, MaxSide) };
        }

        var best = -1;
        long bestOverlap = 0;
        for (var i = 0; i < screens.Count; i++)
        {
            var overlap = Overlap(screens[i]);
            if (overlap > bestOverlap)
            {
                bestOverlap = overlap;
                best = i;
            }
        }

        var area = (long)Math.Max(Width, 1) * Math.Max(Height, 1);
        var screen = screens[best >= 0 && bestOverlap * 3 >= area ? best : 0];
        var width = Math.Clamp(Width, MinWidth, Math.Max(screen.Width, MinWidth));
        var height = Math.Clamp(Height, MinHeight, Math.Max(screen.Height, MinHeight));
        int x, y;
        if (best >= 0 && bestOverlap * 3 >= area)
        {
            // on this screen: pull it fully inside
            x = Math.Clamp(X, screen.X, screen.X + screen.Width - width);
            y = Math.Clamp(Y, screen.Y, screen.Y + screen.Height - height);
        }
        else
        {
            x = screen.X + ((screen.Width - width) / 2);
            y = screen.Y + ((screen.Height - height) / 2);
        }

        return new WindowPlacement(x, y, width, height, Fullscreen);
    }

    private long Overlap(ScreenArea s)
    {
        if (X == int.MinValue || Y == int.MinValue)
        {
            return 0;
        }

        long w = Math.Min((long)X + Width, (long)s.X + s.Width) - Math.Max(X, s.X);
        long h = Math.Min((long)Y + Height, (long)s.Y + s.Height) - Math.Max(Y, s.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
