using CandyWorks.Engine.Content;
using StbImageSharp;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// A two-dimensional picture held in memory: <see cref="Width"/> × <see cref="Height"/> pixels of
/// RGBA, 8 bits per channel, row by row from the top row down. Readable and writable from code;
/// decoded in managed code, so headless runs have real sizes and pixels. A picture loaded from the
/// catalogue knows its size from the file header at once and decodes its pixels on the first read
/// of <see cref="Pixels"/> (a headless run that never draws never decodes); a painted picture can
/// wait for its first read the same way (<see cref="Deferred"/>). The desktop host copies it to the
/// GPU on its first draw: change the pixels before that, or make a new texture. A loaded picture's
/// pixels may go once the host holds its copy (<see cref="ReleasePixels"/>); a later read decodes
/// the file again.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    private byte[]? _pixels;

    // What makes the pixels on their first read (decoding a loaded file, a deferred paint), until then.
    private Func<byte[]>? _source;

    // How a picture loaded from a file makes its pixels again once they were let go (null: it cannot).
    private Func<byte[]>? _remake;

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

    private Texture(int width, int height, Func<byte[]> source, string name)
    {
        Width = width;
        Height = height;
        _source = source;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8 pixels, top row first (a loaded or deferred picture makes them on the first read).</summary>
    public byte[] Pixels => _pixels ?? MakePixels();

    /// <summary>Whether the pixels exist now (false for a loaded or deferred picture nobody has read, or whose pixels were let go).</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>Whether <see cref="ReleasePixels"/> can let the pixels go: a picture loaded from a file and not repainted.</summary>
    public bool CanReleasePixels => _remake is not null;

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
        _source = null;
        _remake = null;
        Revision++;
    }

    /// <summary>
    /// Lets the pixels go when they can be made again (<see cref="CanReleasePixels"/>), for a host
    /// that has copied them (to the GPU): the next read of <see cref="Pixels"/> decodes the file
    /// again. <see cref="Revision"/> stays, as the picture is the same. Returns whether they went.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_remake is null || _pixels is null)
        {
            return false;
        }

        _pixels = null;
        _source = _remake;
        return true;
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
            var (width, height) = size;
            var path = request.FullPath;
            var address = request.Address;
            return new Texture(width, height, () => DecodeLoaded(encoded, address, name, width, height), name)
            {
                _remake = () => ReadAgain(path, address) is { } again ? DecodeLoaded(again, address, name, width, height) : new byte[width * height * 4],
            };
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

    /// <summary>
    /// A picture whose pixels <paramref name="paint"/> makes on the first read of <see cref="Pixels"/>
    /// (on the thread that reads them: the host's, when it first draws it), so a picture nothing shows
    /// is never painted. <paramref name="paint"/> must return width × height × 4 bytes; a wrong length
    /// logs an error and reads as transparent pixels.
    /// </summary>
    public static Texture Deferred(int width, int height, Func<byte[]> paint, string name = "texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture(width, height, () =>
        {
            var pixels = paint();
            if (pixels is not null && pixels.Length == width * height * 4)
            {
                return pixels;
            }

            Diagnostics.EngineLog.Error($"{name}: the painted pixels do not fit a {width} × {height} RGBA picture.");
            return new byte[width * height * 4];
        }, name);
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

    // The file's bytes for a second decode; null (logged) for a file gone since the load, which then reads as transparent.
    private static byte[]? ReadAgain(string path, string address)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.EngineLog.Error($"{address}: the picture cannot be read again: {e.Message}");
            return null;
        }
    }

    private byte[] MakePixels()
    {
        var source = _source!;
        _source = null;
        _pixels = source();
        return _pixels;
    }

    private static byte[] DecodeLoaded(byte[] encoded, string address, string name, int width, int height)
    {
        var decoded = Decode(encoded, name, out var error);
        if (decoded is not null && decoded.Width == width && decoded.Height == height)
        {
            return decoded._pixels!;
        }

        Diagnostics.EngineLog.Error($"{address}: not a readable picture: {error ?? "the pixels do not match the header's size"}");
        return new byte[width * height * 4];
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
