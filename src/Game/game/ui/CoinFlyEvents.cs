namespace QuillBaseCore;

/// <summary>
/// Observation point for tools and the desktop edition: raised each time a flying coin of the coin
/// panel reaches the counter (its image is removed then). The game itself does not listen.
/// </summary>
public static class CoinFlyEvents
{
    public static event Action? CoinArrived;

    internal static void RaiseCoinArrived() => CoinArrived?.Invoke();

    /// <summary>Drops every subscriber (the world's end).</summary>
    internal static void Clear() => CoinArrived = null;
}
