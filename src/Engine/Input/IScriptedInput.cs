using System.Numerics;

namespace CandyWorks.Engine.Input;

/// <summary>
/// A platform whose fingers can be driven by a script (autoplay, tests) through the same input
/// path a player's touches take. Positions are game-picture pixels, origin bottom-left, y up.
/// </summary>
public interface IScriptedInput
{
    /// <summary>Puts a finger down (or moves it) at a screen point; it stays down until released.</summary>
    void Press(int fingerId, Vector2 position);

    /// <summary>Lifts a finger.</summary>
    void Release(int fingerId);

    /// <summary>Whether the script holds this finger down.</summary>
    bool IsPressed(int fingerId);
}
