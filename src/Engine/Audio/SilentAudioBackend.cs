namespace CandyWorks.Engine.Audio;

/// <summary>
/// Plays nothing, but keeps time like a real device: a source counts as playing for its clip's
/// length on the host's real-time clock (forever while looping), so code that pools players or
/// waits for a sound to end behaves as it would with sound. Used headless and where no audio
/// device exists.
/// </summary>
public sealed class SilentAudioBackend(Func<double> realTime) : IAudioBackend
{
    private readonly Dictionary<AudioSource, Voice> _voices = [];

    public string Name => "silent";

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) =>
        _voices[source] = new Voice(realTime(), clip.Length, loop, volume);

    public void Stop(AudioSource source) => _voices.Remove(source);

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            return false;
        }

        return v.Loop || realTime() - v.Start < v.Length;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            _voices[source] = v with { Volume = volume };
        }
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            return;
        }

        if (v.Loop && !loop)
        {
            // Leaving a loop lets the current pass run out, as a device would.
            var elapsed = realTime() - v.Start;
            var intoPass = v.Length > 0 ? elapsed % v.Length : 0;
            v = v with { Start = realTime() - intoPass };
        }

        _voices[source] = v with { Loop = loop };
    }

    public void Update()
    {
    }

    public void Dispose() => _voices.Clear();

    private readonly record struct Voice(double Start, double Length, bool Loop, float Volume);
}
