using CandyWorks.Engine.Mathematics;

namespace QuillBaseCore;

/// <summary>Random draws over the engine's one global generator.</summary>
public static class RandomUtil
{
    private static bool isSetSeed;

    /// <summary>Reseeds the global generator with the seconds component (0–59) of the local time since the epoch.</summary>
    public static void SetSeed()
    {
        var epochLocal = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
#pragma warning disable RS0030 // the seed is taken from the local time of day by design, once per world
        var span = DateTime.Now - epochLocal;
#pragma warning restore RS0030
        EngineRandom.Seed(span.Seconds);
        isSetSeed = true;
    }

    /// <summary>A uniformly chosen element, or the default value for an empty or absent list. Seeds once per process first.</summary>
    public static T? GetRandomItemFromList<T>(IList<T>? from)
    {
        if (!isSetSeed)
        {
            SetSeed();
        }

        if (from is null || from.Count == 0)
        {
            return default;
        }

        return from[RandomFromRange(0, from.Count)];
    }

    /// <summary>A uniform integer with min &lt;= r &lt; max; min when max &lt;= min.</summary>
    public static int RandomFromRange(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>A uniform float with min &lt;= r &lt;= max.</summary>
    public static float RandomFromRange(float min, float max) => EngineRandom.Range(min, max);

    internal static bool HasSeeded => isSetSeed;

    internal static void Reset() => isSetSeed = false;
}
