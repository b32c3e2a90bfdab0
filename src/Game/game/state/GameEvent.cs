namespace QuillBaseCore;

/// <summary>Static hub of the game's events. Raising one with no subscribers does nothing.</summary>
public static class GameEvent
{
    /// <summary>The player's coin balance changed after a purchase; the argument is the new balance.</summary>
    public static event Action<long>? OnUserMonenChanged;

    /// <summary>A level controller was created.</summary>
    public static event Action? OnGameBegin;

    /// <summary>A piece was cut; the argument is the cut item.</summary>
    public static event Action<LevelCutItem>? OnItemCutEvent;

    public static void RaiseUserMonenChanged(long balance) => OnUserMonenChanged?.Invoke(balance);

    public static void RaiseGameBegin() => OnGameBegin?.Invoke();

    public static void RaiseItemCut(LevelCutItem item) => OnItemCutEvent?.Invoke(item);

    /// <summary>Drops every subscriber (the world's end).</summary>
    internal static void Clear()
    {
        OnUserMonenChanged = null;
        OnGameBegin = null;
        OnItemCutEvent = null;
    }
}
