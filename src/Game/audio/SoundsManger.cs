using System.Globalization;
using System.Numerics;
using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// Plays short sound effects on a growing pool of players and one looping music track, and keeps
/// the music, sound and vibration switches in the persistent settings (1 = on; missing = on;
/// anything else = off). Lives for the whole run; its players are child objects named "AudioSource".
/// </summary>
public class SoundsManger : SingleBehaviour<SoundsManger>
{
    public const string Key_Shake = "Key_Shake";
    public const string Key_Sound = "Key_Sound";
    public const string Key_Music = "Key_Music";
    public const float SoundVolume = 1.0f;
    public const string SoundPath = "Assets/UIKit/Res/AudioClips";

    /// <summary>Volume of the music while music is on.</summary>
    /// <summary>The music's volume a new process starts with.</summary>
    public const float DefaultBGVolume = 1.0f;

    public static float BGVolume = DefaultBGVolume;

    public List<AudioSource> mPlayers = [];
    public AudioSource? mMusicAdSource;

    private bool _enableShake = true;
    private bool _enableSound = true;
    private bool _enableMusic = true;
    private readonly Dictionary<string, string> _clipAddresses = new(StringComparer.Ordinal);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1805", Justification = "Written out: nothing sets it yet, and the compiler would otherwise call it never assigned.")]
    private bool _isBGPause = false; // nothing pauses the sounds yet (see PauseAllSoundIniOS)

    public bool EnableShake
    {
        get => _enableShake;
        set
        {
            _enableShake = value;
            World!.Settings.SetInt(Key_Shake, value ? 1 : 0);
        }
    }

    public bool EnableSound
    {
        get => _enableSound;
        set
        {
            _enableSound = value;
            World!.Settings.SetInt(Key_Sound, value ? 1 : 0);
            RefreshSoundVolume();
        }
    }

    public bool EnableMusic
    {
        get => _enableMusic;
        set
        {
            _enableMusic = value;
            World!.Settings.SetInt(Key_Music, value ? 1 : 0);
            RefreshMusicVolume();
        }
    }

    /// <summary>
    /// Plays the effect of <paramref name="_type"/> on an idle player at <paramref name="strength"/>
    /// (0 while sound is off). The player is reserved now; the clip arrives in a later frame.
    /// <paramref name="standAlone"/> has no effect.
    /// </summary>
    public void PlaySound(AudioSourceType _type, bool standAlone = true, float strength = 1.0f)
    {
        var player = GetFreePlayer();
        var clipName = _type.ToString();
        GetClip(clipName, clip =>
        {
            if (clip is null)
            {
                UtilsLog.LogError(string.Format(CultureInfo.InvariantCulture, "没有找到音效:{0}", clipName));
                return;
            }

            if (!player.IsAlive)
            {
                return;
            }

            player.Clip = clip;
            player.Volume = _enableSound ? strength : 0f;
            player.Stop();
            player.Play();
        });
    }

    /// <summary>Plays <paramref name="_type"/> as looping music from its beginning, replacing the current track once the clip arrives.</summary>
    public void PlayMusic(AudioSourceType _type)
    {
        var clipName = _type.ToString();
        GetClip(clipName, clip =>
        {
            if (clip is null)
            {
                UtilsLog.LogError(string.Format(CultureInfo.InvariantCulture, "没有找到背景声音:{0}", clipName));
                return;
            }

            var music = mMusicAdSource;
            if (music is null || !music.IsAlive)
            {
                return;
            }

            music.Clip = clip;
            music.Volume = _enableMusic ? BGVolume : 0f;
            music.Stop();
            music.Play();
            music.Loop = true;
        });
    }

    /// <summary>Vibrates once on a phone when vibration is on; nothing elsewhere.</summary>
    public void Shake()
    {
        var app = World!.App;
        if (app.IsMobile && _enableShake)
        {
            app.Vibrate();
        }
    }

    /// <summary>Reserved for pausing on one phone platform; does nothing.</summary>
    public void PauseAllSoundIniOS(bool pause)
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        var settings = World!.Settings;
        _enableShake = settings.GetInt(Key_Shake, 1) == 1;
        _enableMusic = settings.GetInt(Key_Music, 1) == 1;
        _enableSound = settings.GetInt(Key_Sound, 1) == 1;
        mMusicAdSource ??= NewPlayer();
        SoundListener.RegisterListener();
    }

    private AudioSource GetFreePlayer()
    {
        for (var i = 0; i < mPlayers.Count; i++)
        {
            if (mPlayers[i].IsAlive && !mPlayers[i].IsPlaying)
            {
                return mPlayers[i];
            }
        }

        var player = NewPlayer();
        mPlayers.Add(player);
        return player;
    }

    private AudioSource NewPlayer()
    {
        var child = new SceneObject("AudioSource", World!);
        child.Transform.SetParent(Transform, true);
        child.Transform.LocalPosition = Vector3.Zero;
        return child.AddComponent<AudioSource>();
    }

    private void RefreshSoundVolume()
    {
        var volume = _enableSound && !_isBGPause ? SoundVolume : 0f;
        for (var i = 0; i < mPlayers.Count; i++)
        {
            mPlayers[i].Volume = volume;
        }
    }

    private void RefreshMusicVolume()
    {
        if (mMusicAdSource is not null)
        {
            mMusicAdSource.Volume = _enableMusic && !_isBGPause ? BGVolume : 0f;
        }
    }

    /// <summary>
    /// Finds the clip named <paramref name="clipName"/> under <see cref="SoundPath"/> ("name.wav",
    /// else "name.ogg") and hands it, or null when there is none, to <paramref name="completed"/>
    /// on the main thread in a later frame.
    /// </summary>
    private void GetClip(string clipName, Action<AudioClip?> completed)
    {
        // The catalogue is looked at once per name: sounds that repeat quickly cost no path work.
        if (!_clipAddresses.TryGetValue(clipName, out var address))
        {
            address = $"{SoundPath}/{clipName}.wav";
            var ogg = $"{SoundPath}/{clipName}.ogg";
            if (!World!.Content.Exists(address) && World.Content.Exists(ogg))
            {
                address = ogg;
            }

            _clipAddresses[clipName] = address;
        }

        AddressableManager.LoadAssetAsync(address, completed);
    }

    private void RefreshGroupPlayCount()
    {
    }
}
