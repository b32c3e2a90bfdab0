using CandyWorks.Engine.Content;
using StbImageSharp;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// A two-dimensional picture held in memory: <see cref="Width"/> × <see cref="Height"/> pixels of
/// RGBA, 8 bits per channel, row by row from the top row down. Readable and writable from code.
/// </summary>
public sealed class Texture
{
    /// <param name="pixels">RGBA8 data of exactly width × height × 4 bytes; null makes a transparent picture.</param>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    /// <exception cref="ArgumentException">The pixel data has the wrong length.</exception>
    public Texture(int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} × {height} RGBA picture needs {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8 pixels, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Decodes a PNG or JPEG file of the catalogue; undecodable data logs an error and yields null.</summary>
    public static Texture? Load(ContentRequest request)
    {
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(request.FullPath), ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Diagnostics.EngineLog.Error($"{request.Address}: not a readable picture: {e.Message}");
            return null;
        }
    }
}
