using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The knife starts on a new press: a finger still down from the rubbing when the cut phase begins
/// does not cut until it has been lifted (the game as designed cuts with any finger that is down,
/// so a drag that ends the rubbing went on cutting slices).
/// </summary>
public sealed class CutStartPart : EditionPart
{
    private LevelBase? _waiting;

    /// <summary>Whether the level waits for the fingers from the rubbing to come up before it cuts.</summary>
    public bool WaitsForLift => _waiting is not null;

    protected internal override void OnStateEntered(GameType state)
    {
        if (state == GameType.GameCut && World.Input.PointerHeld && GameManager.Instance.mCurrentLevel is { IsAlive: true } level)
        {
            _waiting = level;
            level.Enabled = false;
        }
        else if (state != GameType.GameCut)
        {
            Listen();
        }
    }

    protected internal override void OnPlayFrame()
    {
        if (_waiting is not null && !World.Input.PointerHeld)
        {
            Listen();
        }
    }

    protected override void OnEnd() => Listen();

    private void Listen()
    {
        if (_waiting is { IsAlive: true } level)
        {
            level.Enabled = true;
        }

        _waiting = null;
    }
}
