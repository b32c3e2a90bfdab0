using System.Numerics;

namespace CandyWorks.Engine.Input;

/// <summary>
/// A button's presses and releases in the order the window system sent them, handed to the game
/// one change a frame. A click shorter than a frame (pressed and released between two frames)
/// becomes a touch that begins in one frame and ends in the next; two clicks in one frame become
/// two touches, one after the other. Main thread only; allocates nothing once it has grown.
/// </summary>
public sealed class ButtonPresses
{
    /// <summary>Presses kept at most while the game is behind (a stalled frame); further presses are dropped, releases never.</summary>
    public const int MostPresses = 32;

    private readonly Queue<(bool Down, Vector2 At)> _changes = new(2 * MostPresses);
    private int _presses;

    /// <summary>Changes waiting for a frame.</summary>
    public int Count => _changes.Count;

    /// <summary>The window system reports the button went down (<paramref name="down"/>) or up at <paramref name="at"/>.</summary>
    public void Add(bool down, Vector2 at)
    {
        if (down)
        {
            if (_presses >= MostPresses)
            {
                return;
            }

            _presses++;
        }

        _changes.Enqueue((down, at));
    }

    /// <summary>
    /// The next change for a finger that is <paramref name="fingerDown"/> now: a press for a finger
    /// that is up, a release for one that is down. Changes that change nothing (a second press, a
    /// release of a press that was not taken) are dropped on the way. False when none is waiting.
    /// </summary>
    public bool TryTake(bool fingerDown, out bool down, out Vector2 at)
    {
        while (_changes.TryDequeue(out var change))
        {
            if (change.Down)
            {
                _presses--;
            }

            if (change.Down != fingerDown)
            {
                (down, at) = change;
                return true;
            }
        }

        down = false;
        at = default;
        return false;
    }

    /// <summary>Forgets every waiting change.</summary>
    public void Clear()
    {
        _changes.Clear();
        _presses = 0;
    }
}
