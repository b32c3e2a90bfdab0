using CandyWorks.Engine.Diagnostics;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop;

/// <summary>Reads a rendered picture back from the GPU and writes it as a PNG file anywhere on disk.</summary>
internal static class PictureFile
{
    /// <summary>The picture's rectangle of the window's back buffer as RGB bytes, top row first.</summary>
    public static unsafe byte[] ReadWindow(PictureLayout layout)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageCrop(ref image, new Rectangle(layout.X, layout.Y, layout.Width, layout.Height));
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The picture's pixels as RGB bytes, top row first (alpha dropped: the picture is opaque).</summary>
    public static unsafe byte[] ReadPixels(RenderTexture2D picture)
    {
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static bool Save(RenderTexture2D picture, string path)
    {
        if (picture.Id == 0)
        {
            EngineLog.Error($"No picture has been drawn yet; '{path}' was not written.");
            return false;
        }

        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromTexture(picture.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                // Translucent meshes lower the target's alpha; the picture itself is opaque.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (!Raylib.ExportImage(image, full))
                {
                    EngineLog.Error($"The screenshot could not be written to '{full}'.");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }
}
