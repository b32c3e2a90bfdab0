/*
 * Walks the chunks of a WAV stream to find the sample format and where the sample bytes lie,
 * without reading the samples. AudioClip.Load calls ReadInfo after seeing the RIFF mark and keeps
 * the format and frame count. The loop goes forward only, so the format chunk has to come before
 * the data chunk, and the first data chunk ends the search. The stream must be seekable, because
 * its Length and Position are used.
 */
using System.Buffers.Binary;

namespace CandyWorks.Engine.Audio;

/// <summary>Format facts of a PCM WAV file.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, long SampleFrames, long DataOffset, long DataLength);

/// <summary>
/// Reads RIFF/WAVE headers: uncompressed PCM (format tag 1, or the extensible tag with a PCM
/// sub-format), 8 or 16 bits, 1 or 2 channels. Anything else is <see cref="InvalidDataException"/>.
/// </summary>
public static class WavReader
{
    /// <summary>Reads the header chunks of a WAV stream positioned at its start.</summary>
    public static WavInfo ReadInfo(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        ReadExactly(stream, head, "the RIFF header is cut short");
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("missing RIFF/WAVE header");
        }

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        while (true)
        {
            if (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8)
            {
                throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
            }

            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below reach byte 15, hence the minimum of 16; the upper bound
                // limits what a size taken from the file can allocate.
                if (size < 16 || size > 1024)
                {
                    throw new InvalidDataException("bad format chunk size");
                }

                var fmt = new byte[size];
                ReadExactly(stream, fmt, "the format chunk is cut short");
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                const ushort Extensible = 0xFFFE;
                // In the extensible layout the sub-format starts at byte 24 and its first two
                // bytes hold the real tag, so the size test must come before that read.
                var pcm = tag == 1 || (tag == Extensible && size >= 26 && BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24)) == 1);
                if (!pcm)
                {
                    throw new InvalidDataException($"format tag {tag} is not uncompressed PCM");
                }

                // Requiring a matching blockAlign (16-bit stereo: 2 * 16 / 8 = 4) also keeps the
                // frame division below from dividing by zero.
                if (channels is < 1 or > 2 || bits is not (8 or 16) || rate <= 0 || blockAlign != channels * bits / 8)
                {
                    throw new InvalidDataException($"unsupported PCM layout ({channels} channels, {bits} bits, {rate} Hz)");
                }

                haveFormat = true;
                SkipPad(stream, size);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("data chunk before the format chunk");
                }

                var offset = stream.Position;
                // Writers that stream sometimes leave the size at its maximum; trust the file instead.
                var available = stream.Length - offset;
                var length = Math.Min(size, available);
                // Integer division drops an incomplete last frame: 10 bytes at 4 per frame count
                // as 2 frames.
                return new WavInfo(channels, rate, bits, length / blockAlign, offset, length);
            }
            else
            {
                // Setting Position past the end need not fail by itself, so the overrun is checked
                // before the skip.
                if (stream.Position + size > stream.Length)
                {
                    throw new InvalidDataException("a chunk runs past the end of the file");
                }

                stream.Position += size;
                SkipPad(stream, size);
            }
        }
    }

    private static void SkipPad(Stream stream, uint size)
    {
        // RIFF chunks are padded to even length, so a size of 5 takes 6 bytes; a pad byte missing
        // at the end of the file is tolerated.
        if ((size & 1) != 0 && stream.Position < stream.Length)
        {
            stream.Position++;
        }
    }

    private static void ReadExactly(Stream stream, Span<byte> buffer, string error)
    {
        // A short read becomes InvalidDataException, the only exception type AudioClip.Load
        // catches and logs; an EndOfStreamException would escape it.
        if (stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
        {
            throw new InvalidDataException(error);
        }
    }
}
