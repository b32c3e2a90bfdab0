/*
 * Checks when a texture decodes, paints, keeps and drops its pixels. The tests write pictures made
 * by Pattern and Encode into a test world's content folder, load them through the catalogue and
 * compare what Pixels returns with the bytes that went in. Size is known at load but pixels come
 * on first read, so the order of the asserts matters: reading Pixels too early would trigger the
 * very work a test wants to see postponed. A LogCapture counts errors from the point where it is
 * opened, so its place in a test matters too.
 */
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.UI;
using Engine.Tests.Support;
using StbImageWriteSharp;

namespace Engine.Tests.Rendering;

[Collection("world")]
public sealed class TextureLoadTests
{
    /// <summary>
    /// Width and height differ in each case, so swapped axes cannot pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("png", 3, 2)]
    [InlineData("png", 1, 5)]
    [InlineData("bmp", 4, 3)]
    public void Loaded_picture_has_its_size_at_once_and_the_decoded_pixels_on_first_read(string format, int width, int height)
    {
        using var t = Pictures();
        var encoded = Encode(format, width, height);
        WriteBytes(t, $"Pics/p.{format}", encoded);
        using var log = new LogCapture();
        var texture = t.Catalog.LoadNow<Texture>($"Pics/p.{format}")!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Equal(Texture.Decode(encoded)!.Pixels, texture.Pixels);
        // The known pattern is a second yardstick: the comparison with Texture.Decode alone would
        // still pass if both routes decoded wrongly in the same way.
        Assert.Equal(Pattern(width, height), texture.Pixels);
        Assert.Same(texture.Pixels, texture.Pixels);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void File_that_is_not_a_picture_logs_at_load_and_yields_nothing()
    {
        using var t = Pictures();
        t.WriteContent("Pics/notes.png", "not a picture at all");
        using var log = new LogCapture();
        // Not even a header can be read here, so there is no size to build a texture from and the
        // load itself gives null.
        Assert.Null(t.Catalog.LoadNow<Texture>("Pics/notes.png"));
        Assert.StartsWith("Pics/notes.png: not a readable picture: ", Assert.Single(log.Errors));
    }

    [Fact]
    public void Sound_header_over_broken_pixel_data_logs_once_on_first_read_and_reads_transparent()
    {
        using var t = Pictures();
        // A PNG opens with 8 signature bytes and a 25-byte header chunk, and the next 8 hold the
        // data chunk's length and type. Keeping 8 + 25 + 8 = 41 bytes leaves the size readable but
        // no pixel data.
        var encoded = Encode("png", 4, 4);
        // Keep the signature, the header chunk and the start of the data chunk; garble the rest.
        var broken = encoded[..41].Concat(Enumerable.Repeat((byte)0x5A, 40)).ToArray();
        WriteBytes(t, "Pics/broken.png", broken);
        using var log = new LogCapture();
        var texture = t.Catalog.LoadNow<Texture>("Pics/broken.png")!;
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Empty(log.Errors);
        Assert.Equal(new byte[4 * 4 * 4], texture.Pixels);
        // This second read must not try the decode again, or Assert.Single below would find two
        // errors.
        _ = texture.Pixels;
        Assert.StartsWith("Pics/broken.png: not a readable picture: ", Assert.Single(log.Errors));
    }

    [Fact]
    public void Deferred_picture_is_painted_once_on_its_first_read_and_never_if_unread()
    {
        var paints = 0;
        var texture = Texture.Deferred(3, 2, () =>
        {
            paints++;
            return Pattern(3, 2);
        }, "painted");
        // The paint function throws, so it must not run when the texture is made. HasPixels is
        // asked at the end because it answers without painting, which Pixels would not.
        var unread = Texture.Deferred(3, 2, () => throw new InvalidOperationException("nothing read it"));
        Assert.Equal((3, 2, 0), (texture.Width, texture.Height, paints));
        Assert.False(texture.HasPixels);
        Assert.Equal(Pattern(3, 2), texture.Pixels);
        Assert.Same(texture.Pixels, texture.Pixels);
        Assert.True(texture.HasPixels);
        Assert.Equal(1, paints);
        Assert.False(unread.HasPixels);
    }

    [Fact]
    public void A_loaded_picture_lets_its_pixels_go_and_reads_the_same_pixels_from_its_file_again()
    {
        using var t = Pictures();
        WriteBytes(t, "Pics/p.png", Encode("png", 3, 2));
        var texture = t.Catalog.LoadNow<Texture>("Pics/p.png")!;
        Assert.True(texture.CanReleasePixels);
        Assert.False(texture.ReleasePixels()); // nothing decoded yet

        // Holding the first array keeps it alive past the release, so the second read can be
        // compared with it both by reference and by content.
        var first = texture.Pixels;
        Assert.True(texture.ReleasePixels());
        Assert.False(texture.HasPixels);
        Assert.Equal(0, texture.Revision); // the same picture: a host keeps its copy
        var again = texture.Pixels;
        Assert.NotSame(first, again); // decoded anew from the file
        Assert.Equal(first, again);

        // Released again after the file has gone: one clear error, transparent pixels of its size.
        Assert.True(texture.ReleasePixels());
        File.Delete(Path.Combine(t.ContentRoot, "Pics/p.png"));
        // Opened only now, so the single error counted below comes from the read after the
        // deletion.
        using var log = new LogCapture();
        Assert.Equal(new byte[3 * 2 * 4], texture.Pixels);
        Assert.StartsWith("Pics/p.png: the picture cannot be read again: ", Assert.Single(log.Errors));
    }

    [Fact]
    public void Pictures_that_cannot_be_made_again_keep_their_pixels()
    {
        using var t = Pictures();
        WriteBytes(t, "Pics/p.png", Encode("png", 3, 2));
        var repainted = t.Catalog.LoadNow<Texture>("Pics/p.png")!;
        var paint = Pattern(3, 2);
        // The pattern's first byte is 0 and becomes 255, so the paint differs from the file.
        // Reading the file again would lose that change, which is why a repainted texture must
        // refuse to release.
        paint[0] ^= 0xFF;
        repainted.Repaint(paint);
        var painted = Texture.Deferred(3, 2, () => Pattern(3, 2));
        // Without this read the painted texture would have no pixels yet, and the HasPixels check
        // in the loop would fail.
        _ = painted.Pixels;
        var made = new Texture(3, 2, Pattern(3, 2));

        foreach (var texture in new[] { repainted, painted, made })
        {
            Assert.False(texture.CanReleasePixels);
            Assert.False(texture.ReleasePixels());
            Assert.True(texture.HasPixels);
        }

        // The texture holds the very array given to Repaint, so the refused release neither
        // replaced nor copied it.
        Assert.Same(paint, repainted.Pixels);
    }

    [Fact]
    public void Deferred_paint_of_the_wrong_size_logs_once_and_reads_transparent()
    {
        using var log = new LogCapture();
        // A 2 by 2 picture needs 2 * 2 * 4 = 16 bytes and gets 5. The name passed last opens the
        // log line, where a loaded picture has its address.
        var texture = Texture.Deferred(2, 2, () => new byte[5], "odd");
        Assert.Equal(new byte[2 * 2 * 4], texture.Pixels);
        _ = texture.Pixels;
        Assert.StartsWith("odd: ", Assert.Single(log.Errors));
    }

    /// <summary>
    /// The caller owns the world and must dispose it.
    /// </summary>
    private static TestWorld Pictures()
    {
        // Every catalogue reads pictures as textures and sprites from the start.
        return new TestWorld();
    }

    /// <summary>
    /// Makes four bytes per pixel, the fourth always 255 so that the picture is opaque. The others
    /// follow (i * 37) % 251: byte 1 is 37, and byte 8 is 296 % 251 = 45. Neighbouring pixels
    /// therefore differ, and a shifted or reordered row shows up.
    /// </summary>
    private static byte[] Pattern(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i++)
        {
            px[i] = (i % 4) == 3 ? (byte)255 : (byte)((i * 37) % 251);
        }

        return px;
    }

    /// <summary>
    /// Encodes the same Pattern the tests compare against, so both calls need the same size. Any
    /// format other than "png" is written as BMP.
    /// </summary>
    private static byte[] Encode(string format, int width, int height)
    {
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        var px = Pattern(width, height);
        if (format == "png")
        {
            writer.WritePng(px, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        }
        else
        {
            writer.WriteBmp(px, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Creates the folder first because File.WriteAllBytes does not, and replaces a file already at
    /// that address.
    /// </summary>
    private static void WriteBytes(TestWorld t, string address, byte[] bytes)
    {
        var path = Path.Combine(t.ContentRoot, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
