using CandyWorks.Engine.Content;
using StbImageSharp;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// A two-dimensional picture held in memory: <see cref="Width"/> × <see cref="Height"/> pixels of
/// RGBA, 8 bits per channel, row by row from the top row down. Readable and writable from code;
/// decoded in managed code, so headless runs have real sizes and pixels. A picture loaded from the
/// catalogue knows its size from the file header at once and decodes its pixels on the first read
/// of <see cref="Pixels"/> (a headless run that never draws never decodes). The desktop host copies
/// it to the GPU on its first draw: change the pixels before that, or make a new texture.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    private byte[]? _pixels;

    // The file's bytes until the first read of the pixels (pictures loaded from the catalogue).
    private byte[]? _encoded;
    private string? _address;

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
        _pixels = pixels;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    private Texture(int width, int height, byte[] encoded, string address, string name)
    {
        Width = width;
        Height = height;
        _encoded = encoded;
        _address = address;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8 pixels, top row first (a loaded picture decodes them on the first read).</summary>
    public byte[] Pixels => _pixels ?? DecodeDeferred();

    public string Name { get; }

    /// <summary>A process-unique number (hosts key their GPU copies by it).</summary>
    public int Id { get; }

    /// <summary>How many times the pixels were painted anew (<see cref="Repaint"/>); a host uploads its copy again when it changes.</summary>
    public int Revision { get; private set; }

    /// <summary>Replaces the pixels with <paramref name="pixels"/> (RGBA8, the same size), for a picture drawn again in place (a live preview).</summary>
    /// <exception cref="ArgumentException">The pixel data has the wrong length.</exception>
    public void Repaint(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Height * 4)
        {
            throw new ArgumentException($"A {Width} × {Height} RGBA picture needs {Width * Height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }

        _pixels = pixels;
        _encoded = null;
        Revision++;
    }

    /// <summary>Loads a PNG or JPEG file of the catalogue; a file that is not a picture logs an error and yields null.</summary>
    /// <remarks>
    /// Only the header is read at load; the pixels are decoded on the first read of
    /// <see cref="Pixels"/>. A file whose header is sound but whose pixel data is broken logs the
    /// same error then and reads as transparent pixels of the header's size.
    /// </remarks>
    public static Texture? Load(ContentRequest request)
    {
        var encoded = File.ReadAllBytes(request.FullPath);
        var name = Path.GetFileNameWithoutExtension(request.Address);
        if (ReadHeader(encoded) is { } size)
        {
            return new Texture(size.Width, size.Height, encoded, request.Address, name);
        }

        // No usable header: decode now, so the error names what the decoder found.
        var texture = Decode(encoded, name, out var error);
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

    private static (int Width, int Height)? ReadHeader(byte[] encoded)
    {
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            return ImageInfo.FromStream(stream) is { Width: > 0, Height: > 0 } info ? (info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            return null;
        }
    }

    private byte[] DecodeDeferred()
    {
        var encoded = _encoded!;
        _encoded = null;
        var decoded = Decode(encoded, Name, out var error);
        if (decoded is not null && decoded.Width == Width && decoded.Height == Height)
        {
            _pixels = decoded._pixels!;
        }
        else
        {
            Diagnostics.EngineLog.Error($"{_address}: not a readable picture: {error ?? "the pixels do not match the header's size"}");
            _pixels = new byte[Width * Height * 4];
        }

        return _pixels;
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
