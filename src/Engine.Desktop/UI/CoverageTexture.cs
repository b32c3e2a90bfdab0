using System.Runtime.InteropServices;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop.UI;

/// <summary>
/// A picture that is white everywhere and differs only in its alpha (the font atlas: glyph coverage)
/// uploaded as one byte per texel instead of two, the texture told to read as white with the byte as
/// its alpha (GL's channel swizzle, which raylib does not set for this case). What is drawn is the
/// same as from the white-and-alpha picture; the GPU copy and its mipmaps take half the memory.
/// Needs a GL context; main thread only.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int SwizzleG = 0x8E43;
    private const int SwizzleB = 0x8E44;
    private const int SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static bool _looked;

    /// <summary>Whether the GL library's texture-parameter entry was found (false: keep pictures in two bytes a texel).</summary>
    public static bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _texParameteri = FindTexParameteri();
            }

            return _texParameteri != null;
        }
    }

    /// <summary>
    /// Turns a white-and-alpha (<see cref="PixelFormat.UncompressedGrayAlpha"/>) picture into a one-byte
    /// (<see cref="PixelFormat.UncompressedGrayscale"/>) picture of its alpha, in place: the bytes move to
    /// the front of the same buffer (a later <c>ImageMipmaps</c> resizes it), so nothing new is allocated.
    /// </summary>
    public static void KeepAlphaOnly(ref Image grayAlpha)
    {
        var count = grayAlpha.Width * grayAlpha.Height;
        var data = (byte*)grayAlpha.Data;
        for (var i = 0; i < count; i++)
        {
            data[i] = data[(2 * i) + 1];
        }

        grayAlpha.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Uploads a one-byte picture (with any mipmaps) to be read as white with that byte as alpha.</summary>
    public static Texture2D Upload(Image alphaOnly)
    {
        var texture = Raylib.LoadTextureFromImage(alphaOnly);
        if (texture.Id == 0 || !Available)
        {
            return texture;
        }

        Rlgl.EnableTexture(texture.Id);
        _texParameteri(Texture2D, SwizzleR, One);
        _texParameteri(Texture2D, SwizzleG, One);
        _texParameteri(Texture2D, SwizzleB, One);
        _texParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return texture;
    }

    private static delegate* unmanaged<int, int, int, void> FindTexParameteri()
    {
        // raylib's own GL loader keeps its entries to itself; the system's GL library exports the call
        // (a GL 1.1 one) and sends it to the context current on this thread, as raylib's does.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var entry))
            {
                return (delegate* unmanaged<int, int, int, void>)entry;
            }
        }

        return null;
    }
}
