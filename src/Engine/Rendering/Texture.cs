using CandyWorks.Engine.Content;
using StbImageSharp;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// A two-dimensional picture held in memory: <see cref="Width"/> × <see cref="Height"/> pixels of
/// RGBA, 8 bits per channel, row by row from the top row down. Readable and writable from code;
/// decoded in managed code, so headless runs have real sizes and pixels. The desktop host copies
/// it to the GPU on its first draw: change the pixels before that, or make a new texture.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    /// <param name="pixels">RGBA8 data of exactly width × height × 4 bytes; null makes a transparent picture.</param>
    /// <param name="name">A name for logs (the file name for loaded pictures).</param>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    /// <exception cref="ArgumentException">The pixel data has the wrong length.</exception>
    public Texture(int width, int height, byte[]? pixels = null, string name = "texture")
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
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8 pixels, top row first.</summary>
    public byte[] Pixels { get; }

    public string Name { get; }

    /// <summary>A process-unique number (hosts key their GPU copies by it).</summary>
    public int Id { get; }

    /// <summary>Decodes a PNG or JPEG file of the catalogue; undecodable data logs an error and yields null.</summary>
    public static Texture? Load(ContentRequest request)
    {
        var texture = Decode(File.ReadAllBytes(request.FullPath), Path.GetFileNameWithoutExtension(request.Address), out var error);
        if (texture is null)
        {
            Diagnostics.EngineLog.Error($"{request.Address}: not a readable picture: {error}");
        }

        return texture;
    }

    /// <summary>Decodes encoded image bytes (PNG, JPEG, BMP, TGA); null when they are not a picture.</summary>
    public static Texture? Decode(byte[] encoded, string name = "texture") => Decode(encoded, name, out _);

    /// <summary>A texture of one colour (bytes 0..255).</summary>
    public static Texture Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }

        return new Texture(width, height, px, "solid");
    }

    private static Texture? Decode(byte[] encoded, string name, out string? error)
    {
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            error = null;
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            error = e.Message;
            return null;
        }
    }
}
