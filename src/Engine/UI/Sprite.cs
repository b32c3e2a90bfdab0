using System.Numerics;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Rendering;

namespace CandyWorks.Engine.UI;

/// <summary>
/// A picture for UI images: a texture (the whole of it) and the number of pixels per canvas unit.
/// A ".png" in the catalogue loads both as a <see cref="Texture"/> and as a sprite over it.
/// </summary>
public sealed class Sprite(Texture texture, string name, float pixelsPerUnit = 1f)
{
    public Texture Texture { get; } = texture;

    public string Name { get; } = name;

    /// <summary>Texture pixels per canvas unit (1: one pixel per unit of the 1080-wide reference canvas).</summary>
    public float PixelsPerUnit { get; } = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;

    /// <summary>The size the sprite has at its natural resolution, in canvas units.</summary>
    public Vector2 NativeSize => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);

    /// <summary>Reads a ".png" as a sprite over its texture (the texture is cached on its own).</summary>
    internal static Sprite? Load(ContentRequest request)
    {
        var tex = request.Catalog.LoadNow<Texture>(request.Address);
        return tex is null ? null : new Sprite(tex, Path.GetFileNameWithoutExtension(request.Address));
    }
}
