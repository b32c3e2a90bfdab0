namespace QuillBaseCore;

/// <summary>Turns named sound and music events into calls on <see cref="SoundsManger"/>.</summary>
public static class SoundListener
{
    /// <summary>Walks the sound type names. No event hub delivers named sound events yet, so nothing is connected.</summary>
    public static void RegisterListener()
    {
        foreach (var name in Enum.GetNames<AudioSourceType>())
        {
            _ = name;
        }
    }

    /// <summary>
    /// Plays the effect named <paramref name="name"/> (exact, case-sensitive member name of
    /// <see cref="AudioSourceType"/>) at full strength. Any other name throws
    /// <see cref="ArgumentException"/> to the sender; the manager exists by then. <paramref name="paras"/> is not read.
    /// </summary>
    public static void OnSoundEvent(string name, object[]? paras)
    {
        var manager = SoundsManger.Instance;
        manager.PlaySound(ParseName(name), false, 1.0f);
    }

    /// <summary>Plays the named type as looping music; names are checked as in <see cref="OnSoundEvent"/>.</summary>
    public static void OnMusicEvent(string name, object[]? paras)
    {
        var manager = SoundsManger.Instance;
        manager.PlayMusic(ParseName(name));
    }

    private static AudioSourceType ParseName(string name)
    {
        // Enum.Parse would also accept digits and surrounding blanks; only a member name is a sound.
        if (name is null || !Enum.IsDefined(typeof(AudioSourceType), name))
        {
            throw new ArgumentException($"'{name}' is not a sound type name.", nameof(name));
        }

        return Enum.Parse<AudioSourceType>(name);
    }
}
