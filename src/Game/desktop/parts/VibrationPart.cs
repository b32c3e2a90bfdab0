using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Where a phone would vibrate (a refused tap, a cut, a slice landing): the phone's vibration
/// (nothing on the desktop) and, with the vibration switch on, a small bump of the view.
/// </summary>
public sealed class VibrationPart : EditionPart
{
    private readonly Action<LevelChooseItemObj> _onRefused;
    private readonly Action<LevelCutItem> _onCut;
    private readonly Action _onSliceLanded;
    private CameraBump? _bump;

    public VibrationPart()
    {
        _onRefused = _ => Vibrate();
        _onCut = item =>
        {
            if (item.IsAlive)
            {
                Vibrate();
            }
        };
        _onSliceLanded = Vibrate;
    }

    /// <summary>View bumps requested so far (each also asks for the phone's vibration).</summary>
    public int Bumps => _bump?.Count ?? 0;

    protected override void OnStart()
    {
        _bump = new CameraBump(World);
        LevelEvents.PieceRefused += _onRefused;
        GameEvent.OnItemCutEvent += _onCut;
        Edition.Moments.SliceLanded += _onSliceLanded;
    }

    protected override void OnEnd()
    {
        LevelEvents.PieceRefused -= _onRefused;
        GameEvent.OnItemCutEvent -= _onCut;
        _bump?.Detach();
    }

    private void Vibrate()
    {
        var sounds = SoundsManger.Instance;
        sounds.Shake();
        if (sounds.EnableShake)
        {
            _bump?.Kick();
        }
    }
}
