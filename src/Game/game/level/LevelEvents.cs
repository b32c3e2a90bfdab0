namespace QuillBaseCore;

/// <summary>
/// Observation point for tools and the desktop edition: moments of a level that change no state
/// and have no event of their own. Raised by the level components; the game itself does not listen.
/// </summary>
public static class LevelEvents
{
    /// <summary>A tap chose the right piece; it starts flying to its slot.</summary>
    public static event Action<LevelChooseItemObj>? PieceChosen;

    /// <summary>A tap hit a piece the current slot does not accept; it shakes.</summary>
    public static event Action<LevelChooseItemObj>? PieceRefused;

    /// <summary>A chosen piece has arrived in its slot (its flight ended).</summary>
    public static event Action<LevelChooseItemObj>? PieceLanded;

    /// <summary>The knife starts a stroke.</summary>
    public static event Action<LevelCutKnief>? KnifeStroke;

    internal static void RaisePieceChosen(LevelChooseItemObj piece) => PieceChosen?.Invoke(piece);

    internal static void RaisePieceRefused(LevelChooseItemObj piece) => PieceRefused?.Invoke(piece);

    internal static void RaisePieceLanded(LevelChooseItemObj piece) => PieceLanded?.Invoke(piece);

    internal static void RaiseKnifeStroke(LevelCutKnief knife) => KnifeStroke?.Invoke(knife);

    /// <summary>Drops every subscriber (the world's end).</summary>
    internal static void Clear()
    {
        PieceChosen = null;
        PieceRefused = null;
        PieceLanded = null;
        KnifeStroke = null;
    }
}
