using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// What the desktop edition asked the managers for, as it asks: the command line's trace prints
/// these, tests read them. Raised on the main thread; nothing in the game listens.
/// </summary>
public static class EditionEvents
{
    /// <summary>A sound effect or music track was requested from the sound manager.</summary>
    public static event Action<AudioSourceType>? SoundRequested;

    /// <summary>A particle effect was requested from the effect manager.</summary>
    public static event Action<EffctType>? EffectRequested;

    /// <summary>A level's coin reward was flown to the counter (and so credited).</summary>
    public static event Action<long>? CoinsCredited;

    /// <summary>The guide of a gesture showed.</summary>
    public static event Action<GuidePhase>? GuideShown;

    /// <summary>A level's result card showed: the level number, its stars and the coins it earned.</summary>
    public static event Action<int, int, long>? ResultShown;

    internal static void RaiseGuide(GuidePhase phase) => GuideShown?.Invoke(phase);

    internal static void RaiseResult(int level, int stars, long coins) => ResultShown?.Invoke(level, stars, coins);

    internal static void RaiseSound(AudioSourceType type) => SoundRequested?.Invoke(type);

    internal static void RaiseEffect(EffctType type) => EffectRequested?.Invoke(type);

    internal static void RaiseCoins(long amount) => CoinsCredited?.Invoke(amount);

    /// <summary>Drops every subscriber (the edition's end).</summary>
    internal static void Clear()
    {
        SoundRequested = null;
        EffectRequested = null;
        CoinsCredited = null;
    }
}
