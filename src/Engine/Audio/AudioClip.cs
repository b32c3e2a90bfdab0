using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.Engine.Audio;

/// <summary>The container a clip was read from.</summary>
public enum AudioClipFormat
{
    /// <summary>RIFF/WAVE with uncompressed PCM samples (8 or 16 bits, mono or stereo).</summary>
    Wav,

    /// <summary>Ogg (Vorbis or Opus); only the header facts are read here, the desktop backend decodes it.</summary>
    Ogg,
}

/// <summary>
/// A sound in the catalogue (".wav" or ".ogg"). The engine reads its format and length in managed
/// code; the samples themselves are played by the audio backend from <see cref="FilePath"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, string filePath, AudioClipFormat format, int channels, int sampleRate, int bitsPerSample, long sampleFrames)
    {
        Name = name;
        FilePath = filePath;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        BitsPerSample = bitsPerSample;
        SampleFrames = sampleFrames;
    }

    /// <summary>The file name without extension ("drop" for ".../drop.wav").</summary>
    public string Name { get; }

    /// <summary>Full path of the file the clip came from.</summary>
    public string FilePath { get; }

    public AudioClipFormat Format { get; }

    /// <summary>1 (mono) or 2 (stereo) for WAV; as declared by the stream for Ogg.</summary>
    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>8 or 16 for WAV; 0 for Ogg (compressed).</summary>
    public int BitsPerSample { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public long SampleFrames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => SampleRate > 0 ? (double)SampleFrames / SampleRate : 0;

    /// <summary>
    /// Catalogue loader: reads a ".wav" or ".ogg" file. A file that is not a supported clip logs an
    /// error naming the address and loads as the empty value.
    /// </summary>
    public static AudioClip? Load(ContentRequest request)
    {
        var name = Path.GetFileNameWithoutExtension(request.FullPath);
        try
        {
            using var stream = File.OpenRead(request.FullPath);
            var header = new byte[4];
            if (stream.ReadAtLeast(header, 4, throwOnEndOfStream: false) < 4)
            {
                throw new InvalidDataException("the file is too short to be a sound");
            }

            stream.Position = 0;
            if (header.AsSpan().SequenceEqual("RIFF"u8))
            {
                var info = WavReader.ReadInfo(stream);
                return new AudioClip(name, request.FullPath, AudioClipFormat.Wav, info.Channels, info.SampleRate, info.BitsPerSample, info.SampleFrames);
            }

            if (header.AsSpan().SequenceEqual("OggS"u8))
            {
                var info = OggReader.ReadInfo(stream);
                return new AudioClip(name, request.FullPath, AudioClipFormat.Ogg, info.Channels, info.SampleRate, 0, info.SampleFrames);
            }

            throw new InvalidDataException("the file is neither WAV nor Ogg");
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"{request.Address}: not a playable sound: {e.Message}.");
            return null;
        }
    }
}
