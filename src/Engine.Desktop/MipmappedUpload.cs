using Raylib_cs;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// Textures uploaded with their whole mipmap chain made on the CPU. The GPU driver can make the chain
/// itself, but Mesa's software renderer is slow at it (about 180 ms for a 1024 × 1024 picture, holding
/// the first frame back); raylib's image code makes the same chain in a few milliseconds.
/// </summary>
internal static class MipmappedUpload
{
    /// <summary>Uploads a copy of <paramref name="image"/> with its mipmaps; the image itself is left as it is.</summary>
    public static Texture2D Upload(Image image)
    {
        var copy = Raylib.ImageCopy(image);
        try
        {
            Raylib.ImageMipmaps(ref copy);
            return Raylib.LoadTextureFromImage(copy);
        }
        finally
        {
            Raylib.UnloadImage(copy);
        }
    }
}
