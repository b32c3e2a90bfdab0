using CandyWorks.Engine;
using CandyWorks.Engine.Input;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Pause, help and replay: P (or a loss of focus) pauses and a click or P goes on, F1 shows the
/// keys, R plays the level again. Esc closes the topmost of the edition's panels that hold the game
/// (the pause, the keys, the knife shop, the album; <see cref="EscapeCloses"/>) and quits only when
/// none is open (the window quits on an Esc the frame leaves untaken). While the game is paused or a panel of the edition is open the
/// game's time stands still and the level does not hear the pointer; the click that ends it is not
/// a tap for the level.
/// </summary>
public sealed class PausePart : EditionPart
{
    private bool _paused;
    private bool _hadFocus;
    private float _timeScaleBefore = 1f;
    private bool _waitForLift;
    private bool _pauseAsked;

    /// <summary>Whether the game is paused by the player (P, or a loss of focus).</summary>
    public bool IsPaused => _paused;

    protected override void OnEnd()
    {
        if (Edition.IsStopped)
        {
            World.Clock.TimeScale = _timeScaleBefore;
            Edition.IsStopped = false;
        }
    }

    protected internal override void OnFocusChanged(bool hasFocus)
    {
        // The record saves itself on the same loss of focus; the pause only holds the time. A window
        // that never had the focus (a display without a window manager) has nothing to lose. The pause
        // comes with the next frame: a close arrives as a loss of focus with no frame after it, and
        // nothing is built on the way out.
        _pauseAsked = !hasFocus && _hadFocus && Edition.Options.PauseOnFocusLoss;
        _hadFocus |= hasFocus;
    }

    protected internal override void OnFrame()
    {
        var world = World;
        var input = world.Input;
        var state = Edition.State;
        if (_pauseAsked)
        {
            _pauseAsked = false;
            SetPaused(true);
        }

        if (TopmostPanel() is { } top && input.TakeKeyPress(Key.Escape))
        {
            CloseFromTheTop(top);
        }

        if (input.IsKeyPressed(Key.P))
        {
            SetPaused(!_paused);
        }

        if (input.IsKeyPressed(Key.F1))
        {
            EditionPanel.Toggle(UIType.Help);
        }

        if (input.IsKeyPressed(Key.R) && !Edition.IsStopped && state is GameType.GameCreat or GameType.GameChoose or GameType.GameChangeState or GameType.GameCut or GameType.GameShow)
        {
            Replay();
        }

        _hadFocus |= world.Platform.HasFocus;
        if (_paused && input.PointerDown && !ScriptHoldsTheFinger(world))
        {
            SetPaused(false);
        }

        var stop = _paused || AnyPanelOpen() || Edition.Find<ResultPart>()?.HoldsTime == true;
        if (stop != Edition.IsStopped)
        {
            Stop(stop);
        }

        if (!Edition.IsStopped && _waitForLift && !input.PointerHeld)
        {
            _waitForLift = false;
            SetLevelListening(CurrentLevel, true);
        }
    }

    /// <summary>Plays the current level again from its start, through the failure path (which reloads the chosen row).</summary>
    public void Replay()
    {
        UIManager.Instance.ShowNotice(Edition.Get<TextsPart>().Texts["replay"]);
        GameManager.Instance.SetGameState(GameType.GameFailure, false);
    }

    /// <summary>Pauses (time stands still, the overlay says so) or goes on.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == _paused)
        {
            return;
        }

        _paused = paused;
        var ui = UIManager.Instance;
        if (paused)
        {
            ui.ShowUI<UIBase>(UIType.Pause);
        }
        else if (!ui.TryCloseUI(UIType.Pause) && ui.IsOpen(UIType.Pause))
        {
            ui.CloseUI(UIType.Pause);
        }
    }

    /// <summary>The panels Esc closes, the one drawn on top first (a panel's drawing slot follows its type).</summary>
    public static readonly UIType[] EscapeCloses = [UIType.Pause, UIType.Help, UIType.KnifeShop, UIType.Album, UIType.Maker];

    /// <summary>The open panel Esc would close now, or null (Esc then quits).</summary>
    public static UIType? TopmostPanel()
    {
        var ui = UIManager.Instance;
        foreach (var type in EscapeCloses)
        {
            if (ui.IsOpen(type))
            {
                return type;
            }
        }

        return null;
    }

    private void CloseFromTheTop(UIType top)
    {
        if (top == UIType.Pause)
        {
            SetPaused(false);
            return;
        }

        var ui = UIManager.Instance;
        if (!ui.TryCloseUI(top))
        {
            ui.CloseUI(top);
        }
    }

    private static LevelBase? CurrentLevel => GameManager.Instance.mCurrentLevel is { IsAlive: true } l ? l : null;

    private static bool AnyPanelOpen()
    {
        var ui = UIManager.Instance;
        // the gift's card sits under the HUD, beside the play: the game goes on while it is offered
        return ui.IsOpen(UIType.KnifeShop) || ui.IsOpen(UIType.Help) || ui.IsOpen(UIType.Album) || ui.IsOpen(UIType.Maker);
    }

    /// <summary>Holds the game's time and the level's ears (a click on a panel must not tap a piece), or lets them go.</summary>
    private void Stop(bool stop)
    {
        var world = World;
        Edition.IsStopped = stop;
        if (stop)
        {
            _timeScaleBefore = world.Clock.TimeScale;
            world.Clock.TimeScale = 0f;
            Edition.Moments.RaiseStoppedChanged(true);
            SetLevelListening(CurrentLevel, false);
            _waitForLift = false;
        }
        else
        {
            world.Clock.TimeScale = _timeScaleBefore;
            Edition.Moments.RaiseStoppedChanged(false);
            // The click that closed the panel or ended the pause is not a tap for the level. A finger
            // a script holds (autoplay rubbing or cutting) is no such click, and it lifts only once
            // the level goes on: waiting for it would stop the game for good.
            _waitForLift = !ScriptHoldsTheFinger(world);
            if (!_waitForLift)
            {
                SetLevelListening(CurrentLevel, true);
            }
        }
    }

    /// <summary>
    /// Whether autoplay holds the game's finger: its presses are no player's click (they end no
    /// pause), and a touch held across a loss of focus comes back as a new press.
    /// </summary>
    private static bool ScriptHoldsTheFinger(World world) =>
        world.FindRoot(nameof(AutoPlayer))?.GetComponent<AutoPlayer>() is { IsAlive: true } &&
        world.Platform is IScriptedInput script && script.IsPressed(0);

    private static void SetLevelListening(LevelBase? level, bool on)
    {
        if (level is null)
        {
            return;
        }

        level.Enabled = on;
        if (level.ChangeStateCtrl is { IsAlive: true } shaping)
        {
            shaping.Enabled = on;
        }
    }
}
