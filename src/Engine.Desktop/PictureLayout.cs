using System.Numerics;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// Where the 9:16 game picture sits inside a window of any shape: the largest 9:16 rectangle that
/// fits, centred, with bars on the two other sides. The picture is drawn 1:1, so its size in pixels
/// is the game's screen size.
/// </summary>
public readonly record struct PictureLayout(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    /// <summary>Width part of the picture's aspect ratio.</summary>
    public const int AspectWidth = 9;

    /// <summary>Height part of the picture's aspect ratio.</summary>
    public const int AspectHeight = 16;

    /// <summary>The layout for a window of the given size in pixels; sizes below 1 count as 1.</summary>
    public static PictureLayout Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        var width = Math.Min(windowWidth, (int)Math.Round(windowHeight * (double)AspectWidth / AspectHeight));
        var height = Math.Min(windowHeight, (int)Math.Round(width * (double)AspectHeight / AspectWidth));
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        return new PictureLayout(windowWidth, windowHeight, (windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// A window point (pixels, origin top-left, y down) as a screen point of the game (pixels of the
    /// picture, origin bottom-left, y up). Points over the bars fall outside 0..Width / 0..Height.
    /// </summary>
    public Vector2 WindowToPicture(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>Whether a screen point of the game lies on the picture.</summary>
    public bool Contains(Vector2 picturePoint) =>
        picturePoint.X >= 0 && picturePoint.Y >= 0 && picturePoint.X < Width && picturePoint.Y < Height;
}
