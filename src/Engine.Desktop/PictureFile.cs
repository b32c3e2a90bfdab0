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

    /// <summary>
    /// Writes RGB pixels (top row first) as a PNG file the way every data file is written: a temporary
    /// file in the folder renamed over the name, so a link planted at the name (or at the temporary
    /// name) is replaced, never followed, and a kill leaves no half-written picture.
    /// </summary>
    internal static void Write(byte[] rgb, int width, int height, string path)
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
        Storage.AtomicFile.WriteAllBytes(path, png.GetBuffer().AsSpan(0, (int)png.Length));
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

            // Translucent meshes lower the target's alpha; the picture itself is opaque.
            Write(ReadPixels(picture), picture.Texture.Width, picture.Texture.Height, full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }
}
