namespace CandyWorks.Engine.Audio;

/// <summary>
/// Whatever makes sources audible: the silent backend headless, a device backend on the desktop.
/// Every call comes from the main thread. Volumes are 0..1 (already clamped).
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("silent", "raylib").</summary>
    string Name { get; }

    /// <summary>Starts <paramref name="clip"/> on <paramref name="source"/> from the beginning, replacing what it played.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    /// <summary>Stops whatever <paramref name="source"/> plays; no effect when it plays nothing.</summary>
    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    void SetLoop(AudioSource source, bool loop);

    /// <summary>Once per frame: keeps streams fed and notes clips that have ended.</summary>
    void Update();
}
