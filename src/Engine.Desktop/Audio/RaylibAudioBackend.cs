using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Diagnostics;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop.Audio;

/// <summary>
/// Plays sources through raylib's audio device. Every source streams its clip from the file
/// (WAV or Ogg, decoded by raylib), so loops are seamless and can be switched while playing; the
/// streams are fed once per frame in <see cref="Update"/>. A clip counts as playing at least for
/// its length on the host's real-time clock: raylib ends a stream once its last samples are queued,
/// which for a short clip is well before they are heard. Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Func<double> _realTime;
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _dead = [];
    private bool _disposed;

    private RaylibAudioBackend(Func<double> realTime) => _realTime = realTime;

    public string Name => "raylib";

    /// <summary>
    /// Opens the default audio device. Returns null (after closing what was opened) when no device
    /// can be used, so the caller keeps the silent backend.
    /// </summary>
    /// <param name="realTime">The host's real-time clock in seconds.</param>
    /// <param name="opening">The device's opening started earlier on another thread (see <see cref="OpenDevice"/>), if any.</param>
    public static RaylibAudioBackend? TryOpen(Func<double> realTime, Task<bool>? opening = null)
    {
#pragma warning disable RS0030 // start-up, before the first frame: waits for the device opened on another thread
        var ready = opening is null ? OpenDevice() : opening.GetAwaiter().GetResult();
#pragma warning restore RS0030
        return ready ? new RaylibAudioBackend(realTime) : null;
    }

    /// <summary>
    /// Opens raylib's audio device and tells whether it is usable, quietly when it is not (raylib's
    /// and the sound library's own messages about it are not printed). The device needs no window, so
    /// this may run on another thread while the window opens; playing stays on the main thread.
    /// </summary>
    public static bool OpenDevice()
    {
        try
        {
            // raylib says why a device could not be opened; the caller says it once in its own words.
            NativeLogs.InstallForSound();
            var ready = NativeLogs.Holding(
                static () =>
                {
                    Raylib.InitAudioDevice();
                    return Raylib.IsAudioDeviceReady();
                },
                out var said);
            if (ready)
            {
                foreach (var line in said)
                {
                    EngineLog.Warning("raylib: " + line);
                }
            }

            return ready;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning($"Audio library unavailable: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Whether the open device takes samples at its playing speed: a stream of silence is fed for
    /// about 60 ms; a real device asks for a few buffers in that time, a device that does not wait
    /// (a null device) for hundreds. Call it on the thread that opened the device, before use.
    /// </summary>
    public static unsafe bool PlaysInRealTime()
    {
        const int Frames = 4096;
        Raylib.SetAudioStreamBufferSizeDefault(Frames);
        var stream = Raylib.LoadAudioStream(44100, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return true;
        }

        var silence = new short[Frames];
        var refills = 0;
        try
        {
            Raylib.SetAudioStreamVolume(stream, 0f);
            Raylib.PlayAudioStream(stream);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            fixed (short* data = silence)
            {
                // 60 ms is 2,646 frames at 44.1 kHz: the two sub-buffers of 4,096 frames, and at
                // most one refill, however the device's periods fall.
                while (watch.ElapsedMilliseconds < 60 && refills <= 20)
                {
                    if (Raylib.IsAudioStreamProcessed(stream))
                    {
                        Raylib.UpdateAudioStream(stream, data, Frames);
                        refills++;
                    }
                    else
                    {
                        Thread.Sleep(1);
                    }
                }
            }
        }
        finally
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }

        return refills <= 20;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (_disposed)
        {
            return;
        }

        if (!_voices.TryGetValue(source, out var voice) || voice.Clip != clip)
        {
            if (voice is not null)
            {
                Unload(voice);
            }

            var music = Raylib.LoadMusicStream(clip.FilePath);
            if (!Raylib.IsMusicValid(music))
            {
                _voices.Remove(source);
                EngineLog.Error($"Sound '{clip.Name}' could not be opened by the audio device.");
                return;
            }

            voice = new Voice(clip, music);
            _voices[source] = voice;
        }

        voice.Music.Looping = loop;
        Raylib.StopMusicStream(voice.Music);
        Raylib.SetMusicVolume(voice.Music, volume);
        Raylib.PlayMusicStream(voice.Music);
        voice.Playing = true;
        voice.StartedAt = _realTime();
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice) && voice.Playing)
        {
            Raylib.StopMusicStream(voice.Music);
            voice.Playing = false;
        }
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && voice.Playing;

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.SetMusicVolume(voice.Music, volume);
        }
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Music.Looping = loop;
        }
    }

    public void Update()
    {
        foreach (var (source, voice) in _voices)
        {
            if (!source.IsAlive)
            {
                _dead.Add(source);
                continue;
            }

            if (!voice.Playing)
            {
                continue;
            }

            Raylib.UpdateMusicStream(voice.Music);
            // raylib stops a non-looping stream by itself once its last frame has been queued.
            if (!Raylib.IsMusicStreamPlaying(voice.Music) && _realTime() - voice.StartedAt >= voice.Clip.Length)
            {
                voice.Playing = false;
            }
        }

        for (var i = 0; i < _dead.Count; i++)
        {
            if (_voices.Remove(_dead[i], out var v))
            {
                Unload(v);
            }
        }

        _dead.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var voice in _voices.Values)
        {
            Unload(voice);
        }

        _voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Unload(Voice voice)
    {
        Raylib.StopMusicStream(voice.Music);
        Raylib.UnloadMusicStream(voice.Music);
    }

    private sealed class Voice(AudioClip clip, Music music)
    {
        public AudioClip Clip { get; } = clip;

        public Music Music = music;

        public bool Playing { get; set; }

        public double StartedAt { get; set; }
    }
}
