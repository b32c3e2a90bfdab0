using System.Buffers.Binary;

namespace CandyWorks.Engine.Audio;

/// <summary>Facts of an Ogg audio stream read from its page headers.</summary>
public readonly record struct OggInfo(int Channels, int SampleRate, long SampleFrames);

/// <summary>
/// Reads an Ogg file's page headers without decoding audio: the first packet (Vorbis or Opus
/// identification header) gives channels and rate, the granule position of the last page of the
/// first stream gives the length. Malformed files raise <see cref="InvalidDataException"/>.
/// </summary>
public static class OggReader
{
    public static OggInfo ReadInfo(Stream stream)
    {
        Span<byte> page = stackalloc byte[27];
        Span<byte> lacing = stackalloc byte[255];
        var first = true;
        uint serial = 0;
        int channels = 0, rate = 0, preSkip = 0;
        var opus = false;
        long lastGranule = -1;
        while (stream.ReadAtLeast(page, 27, throwOnEndOfStream: false) == 27)
        {
            if (!page[..4].SequenceEqual("OggS"u8))
            {
                throw new InvalidDataException("lost the Ogg page sync");
            }

            var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            int segments = page[26];
            if (stream.ReadAtLeast(lacing[..segments], segments, throwOnEndOfStream: false) < segments)
            {
                throw new InvalidDataException("an Ogg page header is cut short");
            }

            var bodySize = 0;
            for (var i = 0; i < segments; i++)
            {
                bodySize += lacing[i];
            }

            if (first)
            {
                first = false;
                serial = pageSerial;
                var body = new byte[bodySize];
                if (stream.ReadAtLeast(body, bodySize, throwOnEndOfStream: false) < bodySize)
                {
                    throw new InvalidDataException("the first Ogg page is cut short");
                }

                if (bodySize >= 30 && body[0] == 1 && body.AsSpan(1, 6).SequenceEqual("vorbis"u8))
                {
                    channels = body[11];
                    rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(12));
                }
                else if (bodySize >= 19 && body.AsSpan(0, 8).SequenceEqual("OpusHead"u8))
                {
                    opus = true;
                    channels = body[9];
                    preSkip = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(10));
                    rate = 48000; // Opus granules always count 48 kHz samples.
                }
                else
                {
                    throw new InvalidDataException("the Ogg stream is neither Vorbis nor Opus");
                }

                continue;
            }

            if (pageSerial == serial && granule >= 0)
            {
                lastGranule = granule;
            }

            if (stream.Position + bodySize > stream.Length)
            {
                break; // a truncated last page: keep what the complete pages said
            }

            stream.Position += bodySize;
        }

        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException("the Ogg identification header is invalid");
        }

        var frames = Math.Max(0, lastGranule - (opus ? preSkip : 0));
        return new OggInfo(channels, rate, frames);
    }
}
