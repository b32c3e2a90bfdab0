/*
 * Checks that audio clips read their format and length from the bytes of WAV and Ogg files. The
 * files are assembled in memory by Wav and OggPage, written into a test world's content root and
 * loaded through the catalogue. Building them by hand lets a test control single header fields,
 * such as an odd chunk, an unsupported format tag or a page of another stream. The sample data is
 * blank, since the checks look at headers and lengths and not at sound.
 */
using System.Buffers.Binary;
using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Diagnostics;
using Engine.Tests.Support;

namespace Engine.Tests.Audio;

[Collection("world")]
public sealed class AudioClipTests
{
    /// <summary>A PCM WAV file; <paramref name="extraChunk"/> puts an odd-sized chunk before "fmt ".</summary>
    internal static byte[] Wav(int channels, int bits, int rate, int frames, bool extraChunk = false, ushort tag = 1)
    {
        // Bytes per sample frame over all channels: 2 channels of 16 bits give 4.
        var block = channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // RIFF chunks start at even offsets, but the size field leaves out the pad. A reader
            // that skips just these 3 bytes lands on the pad and misses "fmt ".
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // three bytes and the pad byte
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write(tag);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((ushort)block);
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(frames * block);
        w.Write(new byte[frames * block]);
        var bytes = ms.ToArray();
        // The RIFF size excludes the tag and the size field itself. Mono 16-bit with 10 frames
        // makes 44 + 20 = 64 bytes, so 56 is stored.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Length is frames over rate: 22050 / 44100 = 0.5 s and 2000 / 8000 = 0.25 s. A file without
    /// frames is still a valid clip, of length 0.
    /// </summary>
    [Theory]
    [InlineData(1, 16, 44100, 22050, false, 0.5)]
    [InlineData(2, 8, 8000, 2000, true, 0.25)]
    [InlineData(2, 16, 22050, 0, false, 0.0)]
    public void Wav_header_gives_channels_and_length(int channels, int bits, int rate, int frames, bool extraChunk, double seconds)
    {
        using var t = new TestWorld();
        File.WriteAllBytes(Path.Combine(t.ContentRoot, "s.wav"), Wav(channels, bits, rate, frames, extraChunk));

        var clip = t.Catalog.LoadNow<AudioClip>("s.wav");

        Assert.NotNull(clip);
        Assert.Equal(AudioClipFormat.Wav, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(bits, clip.BitsPerSample);
        Assert.Equal(frames, clip.SampleFrames);
        Assert.Equal(seconds, clip.Length, 6);
        Assert.Equal("s", clip.Name);
    }

    [Fact]
    public void Unsupported_or_broken_files_load_empty_with_an_error()
    {
        using var t = new TestWorld();
        using var log = new LogCapture();
        File.WriteAllBytes(Path.Combine(t.ContentRoot, "float.wav"), Wav(1, 16, 44100, 10, tag: 3));
        // The "fmt " body occupies bytes 20 to 35, so keeping 30 ends the file in the middle of
        // it.
        File.WriteAllBytes(Path.Combine(t.ContentRoot, "cut.wav"), Wav(1, 16, 44100, 10)[..30]);
        File.WriteAllText(Path.Combine(t.ContentRoot, "text.wav"), "not a sound at all");

        Assert.Null(t.Catalog.LoadNow<AudioClip>("float.wav"));
        Assert.Null(t.Catalog.LoadNow<AudioClip>("cut.wav"));
        Assert.Null(t.Catalog.LoadNow<AudioClip>("text.wav"));
        Assert.Equal(3, log.Errors.Count(e => e.Contains("not a playable sound")));
    }

    [Fact]
    public void Ogg_length_comes_from_the_last_granule_of_the_stream()
    {
        using var t = new TestWorld();
        using var ms = new MemoryStream();
        var id = new byte[30];
        // A Vorbis identification header starts with packet type 1 and "vorbis"; the channel count
        // is at byte 11 and the sample rate at byte 12.
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), 48000);
        OggPage(ms, serial: 7, granule: 0, id);
        OggPage(ms, serial: 7, granule: 48000, new byte[100]);
        OggPage(ms, serial: 9, granule: 999_999, new byte[10]); // another stream's page is ignored
        // A granule is a running position and not a page's own count, so the length is 72000 /
        // 48000 = 1.5 s; adding up the pages would give 2.5 s.
        OggPage(ms, serial: 7, granule: 72000, new byte[300]);
        File.WriteAllBytes(Path.Combine(t.ContentRoot, "m.ogg"), ms.ToArray());

        var clip = t.Catalog.LoadNow<AudioClip>("m.ogg");

        Assert.NotNull(clip);
        Assert.Equal(AudioClipFormat.Ogg, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(1.5, clip.Length, 6);
    }

    /// <summary>
    /// Writes one page: a 27-byte header, the lacing table and the body. The other header fields,
    /// checksum included, stay zero. The table length must fit in one byte, so a body can have at
    /// most 65,024 bytes.
    /// </summary>
    private static void OggPage(Stream s, uint serial, long granule, byte[] body)
    {
        var header = new byte[27];
        "OggS"u8.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), serial);
        var lacing = new List<byte>();
        var left = body.Length;
        // A packet ends at the first lacing value below 255, so 300 bytes become 255, 45, while
        // exactly 255 become 255, 0. An empty body still gets a single 0.
        do
        {
            var n = Math.Min(255, left);
            lacing.Add((byte)n);
            left -= n;
        }
        while (left > 0 || lacing[^1] == 255);

        header[26] = (byte)lacing.Count;
        s.Write(header);
        s.Write(lacing.ToArray());
        s.Write(body);
    }
}
