using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Audio;

/// <summary>
/// Plays one clip at a time from its scene object. Playing goes through the world's
/// <see cref="AudioSystem"/> and its backend; a source that stops being active (its object is
/// deactivated or destroyed) stops sounding.
/// </summary>
public class AudioSource : Component
{
    private float _volume = 1f;
    private bool _loop;

    /// <summary>The clip <see cref="Play"/> starts; changing it does not affect a clip already sounding.</summary>
    public AudioClip? Clip;

    /// <summary>Loudness 0 (silent) to 1 (full); values outside are clamped, NaN counts as 0. Applies at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            System?.Backend.SetVolume(this, _volume);
        }
    }

    /// <summary>Whether the clip starts again from the beginning when it ends. Applies at once.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            System?.Backend.SetLoop(this, value);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip has ended (never, while looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying => System is { } s && s.Backend.IsPlaying(this);

    private AudioSystem? System => World?.FindSystem<AudioSystem>();

    /// <summary>
    /// Starts <see cref="Clip"/> from its beginning (restarting it if it already sounds). Without a
    /// clip, or on an inactive or destroyed source, nothing happens.
    /// </summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled || World is null)
        {
            return;
        }

        World.GetSystem<AudioSystem>().Backend.Play(this, Clip, _volume, _loop);
    }

    /// <summary>Stops the clip now; nothing happens when nothing sounds.</summary>
    public void Stop() => System?.Backend.Stop(this);
}
