namespace QuillBaseCore;

/// <summary>
/// Observation point for tools (the command line's trace, autoplay, tests): raised by the state
/// machine each time a state is stored, before its entry action runs. The game itself does not listen.
/// </summary>
public static class GameStateEvents
{
    public static event Action<GameType>? Entered;

    internal static void RaiseEntered(GameType type) => Entered?.Invoke(type);

    /// <summary>Drops every subscriber (the world's end).</summary>
    internal static void Clear() => Entered = null;
}
