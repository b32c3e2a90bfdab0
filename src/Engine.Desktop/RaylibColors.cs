using CandyWorks.Engine.Mathematics;

namespace CandyWorks.Engine.Desktop;

/// <summary>Conversions between the engine's colours and raylib's.</summary>
internal static class RaylibColors
{
    /// <summary>An engine colour (components 0..1, clamped) as raylib's 8-bit colour.</summary>
    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
