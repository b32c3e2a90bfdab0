using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Play with the keyboard, and the hint: the keys become a finger of the platform's
/// (<see cref="KeyboardPlay"/>), and in the choose phase, after <see cref="HintDelay"/> game seconds
/// without a right tap, the next right piece pulses.
/// </summary>
public sealed class KeyboardPart : EditionPart
{
    /// <summary>Game seconds in the choose phase without a right tap before the next right piece pulses.</summary>
    public const float HintDelay = 5f;

    private readonly TrayPieces _pieces = new();
    private readonly Action<LevelChooseItemObj> _onChosen;
    private readonly Action<bool> _onStopped;
    private KeyboardPlay? _keyboard;
    private double _hintFrom;

    public KeyboardPart()
    {
        _onChosen = OnRightTap;
        _onStopped = stopped =>
        {
            if (stopped)
            {
                _keyboard?.Release(World);
            }
        };
    }

    /// <summary>The piece the hint pulses, or null.</summary>
    public LevelChooseItemObj? HintedPiece => _pieces.Hinted;

    /// <summary>The piece the keyboard's highlight is on, or null.</summary>
    public LevelChooseItemObj? HighlightedPiece => _pieces.Highlighted;

    protected override void OnStart()
    {
        _keyboard = new KeyboardPlay(_pieces);
        LevelEvents.PieceChosen += _onChosen;
        Edition.Moments.StoppedChanged += _onStopped;
    }

    protected override void OnEnd()
    {
        LevelEvents.PieceChosen -= _onChosen;
        _keyboard?.Release(World);
        _pieces.RestoreAll();
    }

    protected internal override void OnStateEntered(GameType state)
    {
        _hintFrom = World.Clock.Time;
        if (state == GameType.GameCreat)
        {
            _pieces.Reset();
        }
        else if (state != GameType.GameChoose)
        {
            _pieces.RestoreAll();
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
            if (world.Clock.Time - _hintFrom >= HintDelay)
            {
                _pieces.Hinted = _pieces.NextRight(level);
            }

            _pieces.ApplyLooks(world.Clock.Time);
        }
    }

    private void OnRightTap(LevelChooseItemObj piece)
    {
        _hintFrom = World.Clock.Time;
        _pieces.Restore(piece);
    }
}
