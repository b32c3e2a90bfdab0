using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// Plays the game like a player through scripted fingers: in the choose phase it taps a piece the
/// current slot accepts (after one deliberate wrong tap per level), in the shaping phase it rubs
/// back and forth along the stage's axis, in the cut phase it lifts the rubbing finger and holds a
/// new one down; otherwise it keeps its finger up. It runs once per frame (<see cref="Attach"/> adds it to a world as a component that
/// survives scene loads) and counts completed levels.
/// </summary>
public class AutoPlayer : Component
{
    /// <summary>The scripted finger the player uses.</summary>
    public const int Finger = 0;

    /// <summary>Game seconds between two taps, so a shake or a flight can be seen.</summary>
    public float TapInterval = 0.3f;

    /// <summary>Pixels moved per frame while rubbing.</summary>
    public float RubStep = 12f;

    /// <summary>Frames of rubbing in one direction before turning back.</summary>
    public int RubFramesPerStroke = 8;

    private readonly List<LevelChooseItemObj> _pieces = [];
    private readonly List<LevelChooseItemObj> _tapped = new(32); // sized up front: a tap allocates nothing
    private readonly Action<GameType> _onEntered;
    private IScriptedInput? _input;
    private LevelBase? _piecesOf;
    private bool _pressedForTap;
    private bool _decoyTapped;
    private double _nextTapTime;
    private int _rubFrame;
    private int _rubStage = -1;
    private bool _holding;
    private GameType _lastEntered = GameType.None;
    private bool _liftBeforeCut;

    public AutoPlayer() => _onEntered = OnStateEntered;

    /// <summary>
    /// Levels completed since the player was attached. A level counts once the game has moved on from
    /// its end (GameEnd, then None): the saved level number has been raised and the next level requested,
    /// so a run that stops here leaves the player's progress past it.
    /// </summary>
    public int CompletedLevels { get; private set; }

    /// <summary>The pieces of the current level tapped as the right ones, in order.</summary>
    public IReadOnlyList<LevelChooseItemObj> Tapped => _tapped;

    /// <summary>The piece of the current level tapped once on purpose as a wrong one (null before).</summary>
    public LevelChooseItemObj? Decoy { get; private set; }

    /// <summary>Raised with the new count each time a level is completed.</summary>
    public event Action<int>? LevelCompleted;

    /// <summary>
    /// Adds an autoplayer to <paramref name="world"/> on an object that survives scene loads, driving
    /// <paramref name="input"/> (the platform's scripted fingers). Destroy the returned component's
    /// object to stop it.
    /// </summary>
    public static AutoPlayer Attach(World world, IScriptedInput input)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(input);
        var holder = new SceneObject("AutoPlayer", world);
        holder.KeepAcrossSceneLoads();
        var player = new AutoPlayer { _input = input };
        holder.AttachComponent(player);
        return player;
    }

    protected override void OnCreated() => GameStateEvents.Entered += _onEntered;

    protected override void OnDestroying()
    {
        GameStateEvents.Entered -= _onEntered;
        ReleaseFinger();
    }

    protected override void OnFrame()
    {
        if (_input is null)
        {
            return;
        }

        // A tap is one frame down, then up.
        if (_pressedForTap)
        {
            _pressedForTap = false;
            ReleaseFinger();
            return;
        }

        var manager = GameManager.Instance;
        var level = manager.mCurrentLevel is { IsAlive: true } l ? l : null;
        switch (manager.currentGameType)
        {
            case GameType.GameChoose when level is not null:
                StopHolding();
                Choose(level);
                break;
            case GameType.GameChangeState when level?.ChangeStateCtrl is { } ctrl:
                Rub(ctrl.ChangeStateIdx);
                break;
            case GameType.GameCut:
                if (_liftBeforeCut)
                {
                    // the finger that rubbed comes up first: the knife is held with a new press
                    _liftBeforeCut = false;
                    StopHolding();
                    break;
                }

                Hold(ScreenCentre());
                break;
            default:
                StopHolding();
                break;
        }
    }

    private void Choose(LevelBase level)
    {
        var slot = level.CurrentSlot;
        if (slot is null || World!.Clock.Time < _nextTapTime)
        {
            return;
        }

        if (_piecesOf != level)
        {
            _piecesOf = level;
            _pieces.Clear();
            level.SceneObject.CollectInDescendants(typeof(LevelChooseItemObj), true, _pieces);
        }

        var choose = LayerInfo.ChooseItem;
        for (var pass = _decoyTapped ? 1 : 0; pass < 2; pass++)
        {
            var wantAccepted = pass == 1;
            for (var i = 0; i < _pieces.Count; i++)
            {
                var piece = _pieces[i];
                if (!piece.IsAlive || piece.SceneObject.Layer != choose || !piece.SceneObject.ActiveInHierarchy ||
                    slot.mSuccessIds.Contains(piece.mId) != wantAccepted || !TryScreenPoint(piece, out var point))
                {
                    continue;
                }

                Tap(point);
                if (wantAccepted)
                {
                    _tapped.Add(piece);
                }
                else
                {
                    _decoyTapped = true;
                    Decoy = piece;
                }

                return;
            }
        }
    }

    private bool TryScreenPoint(LevelChooseItemObj piece, out Vector2 point)
    {
        point = default;
        var camera = World!.FindSystem<RenderRegistry>()?.MainCamera;
        var platform = World.Platform;
        if (camera is null || platform.ScreenWidth <= 0 || platform.ScreenHeight <= 0)
        {
            return false;
        }

        var (screen, inFront) = camera.WorldToScreenPoint(piece.Transform.Position, platform.ScreenWidth, platform.ScreenHeight);
        if (!inFront || screen.X < 0 || screen.Y < 0 || screen.X >= platform.ScreenWidth || screen.Y >= platform.ScreenHeight)
        {
            return false;
        }

        // Another piece in front would take the tap.
        RayUtil.RayToScreenPoint(new Vector3(screen, 0f), LevelBase.TapRayDistance, LayerInfo.MaskOf(LayerInfo.ChooseItem), out var hit, out var ray);
        if (!hit || ray.SceneObject != piece.SceneObject)
        {
            return false;
        }

        point = screen;
        return true;
    }

    private void Tap(Vector2 point)
    {
        _holding = false;
        _input!.Press(Finger, point);
        _pressedForTap = true;
        _nextTapTime = World!.Clock.Time + TapInterval;
    }

    private void Rub(int stage)
    {
        var centre = ScreenCentre();
        if (stage != _rubStage || !_holding)
        {
            _rubStage = stage;
            _rubFrame = 0;
            Hold(centre);
            return;
        }

        // A triangle wave around the centre: every frame moves, the direction turns every stroke.
        _rubFrame++;
        var period = Math.Max(1, RubFramesPerStroke);
        var phase = _rubFrame % (2 * period);
        var offset = (phase < period ? phase : (2 * period) - phase) * RubStep;
        offset -= period * RubStep / 2f;
        var point = stage == 0 ? centre + new Vector2(0f, offset) : centre + new Vector2(offset, 0f);
        _input!.Press(Finger, point);
    }

    private void Hold(Vector2 point)
    {
        if (!_holding)
        {
            _holding = true;
            _input!.Press(Finger, point);
        }
    }

    private void StopHolding()
    {
        if (_holding)
        {
            _holding = false;
            ReleaseFinger();
        }
    }

    private void ReleaseFinger()
    {
        if (_input is not null && _input.IsPressed(Finger))
        {
            _input.Release(Finger);
        }
    }

    private Vector2 ScreenCentre() => new(World!.Platform.ScreenWidth / 2f, World.Platform.ScreenHeight / 2f);

    private void OnStateEntered(GameType type)
    {
        if (type == GameType.GameCreat)
        {
            _decoyTapped = false;
            _piecesOf = null;
            _tapped.Clear();
            Decoy = null;
        }

        _liftBeforeCut |= type == GameType.GameCut;
        if (type == GameType.None && _lastEntered == GameType.GameEnd)
        {
            CompletedLevels++;
            LevelCompleted?.Invoke(CompletedLevels);
        }

        _lastEntered = type;
    }
}
