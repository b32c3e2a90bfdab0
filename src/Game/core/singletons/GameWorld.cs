using CandyWorks.Engine;

namespace QuillBaseCore;

/// <summary>
/// The world the game's managers and static helpers work in: the one the main thread is running.
/// The engine hands every component its own world; only the game's singletons and the static
/// helpers written around them look the world up, and they do it here.
/// </summary>
internal static class GameWorld
{
    /// <summary>The running world, or null before one runs.</summary>
    public static World? Current => World.Current;

    /// <summary>The running world; throws when none runs.</summary>
    public static World Running => World.Current ?? throw new InvalidOperationException("No world is running.");
}
