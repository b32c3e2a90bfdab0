using StbImageSharp;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// A picture in memory: RGBA, 8 bits per channel, rows from the top. Loaded from PNG (and the other
/// formats the decoder reads) in managed code, so headless runs have real sizes and pixels; the
/// desktop host uploads it to the GPU on first draw. Textures are immutable once made.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    /// <param name="width">Width in pixels (at least 1).</param>
    /// <param name="height">Height in pixels (at least 1).</param>
    /// <param name="rgba">Width × height × 4 bytes, rows from the top.</param>
    public Texture(int width, int height, byte[] rgba, string name = "texture")
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, rows from the top. Do not change them after the first draw.</summary>
    public byte[] Pixels { get; }

    public string Name { get; }

    /// <summary>A process-unique number (hosts key their GPU copies by it).</summary>
    public int Id { get; }

    /// <summary>Decodes an encoded image (PNG, JPEG, BMP, TGA); null when the bytes are not a picture.</summary>
    public static Texture? Decode(byte[] encoded, string name = "texture")
    {
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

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
}
