using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Play with the keyboard: the keys become a finger of the platform's (<see cref="KeyboardPlay"/>)
/// over the tray's open pieces. The highlight's ring and the hint are drawn by the guide
/// (<see cref="GuidePart"/>); the pieces themselves are left as they are.
/// </summary>
public sealed class KeyboardPart : EditionPart
{
    private readonly TrayPieces _pieces = new();
    private readonly Action<bool> _onStopped;
    private KeyboardPlay? _keyboard;

    public KeyboardPart()
    {
        _onStopped = stopped =>
        {
            if (stopped)
            {
                _keyboard?.Release(World);
            }
        };
    }

    /// <summary>The piece the keyboard's highlight is on, or null.</summary>
    public LevelChooseItemObj? HighlightedPiece => _pieces.Highlighted;

    /// <summary>The first open piece of the tray the current slot accepts (the choose phase's pieces as this frame found them), or null.</summary>
    public LevelChooseItemObj? NextRightPiece(LevelBase level) => _pieces.NextRight(level);

    protected override void OnStart()
    {
        _keyboard = new KeyboardPlay(_pieces);
        Edition.Moments.StoppedChanged += _onStopped;
    }

    protected override void OnEnd()
    {
        Edition.Moments.StoppedChanged -= _onStopped;
        _keyboard?.Release(World);
    }

    protected internal override void OnStateEntered(GameType state)
    {
        if (state == GameType.GameCreat)
        {
            _pieces.Reset();
        }
    }

    protected internal override void OnPlayFrame()
    {
        var world = World;
        var level = GameManager.Instance.mCurrentLevel is { IsAlive: true } l ? l : null;
        _keyboard!.Frame(world, Edition.State, level);
        if (Edition.State == GameType.GameChoose && level is not null)
        {
            _pieces.Refresh(world, level);
        }
    }
}
