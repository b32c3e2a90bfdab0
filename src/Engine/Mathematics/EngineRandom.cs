namespace CandyWorks.Engine.Mathematics;

/// <summary>
/// The engine's one global random generator (xoshiro128**), shared by every random draw of the
/// game. Main thread only. Seeding makes the sequence repeatable.
/// </summary>
public static class EngineRandom
{
    private static uint _s0, _s1, _s2, _s3;

    static EngineRandom() => Seed(Environment.TickCount);

    /// <summary>Reseeds the generator; the same seed gives the same sequence.</summary>
    public static void Seed(int seed)
    {
        // SplitMix32 expands the seed into the four state words.
        var x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    /// <summary>A uniform 32-bit value.</summary>
    public static uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public static float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A uniform integer with min &lt;= r &lt; max; min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    /// <summary>A uniform float with min &lt;= r &lt;= max (both inclusive).</summary>
    public static float Range(float min, float max)
    {
        var t = (NextUInt() >> 8) * (1f / 16777215f);
        return min + ((max - min) * t);
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));
}
