using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// The level controller on the root of every level scene. On creation it finds the level's parts,
/// takes the level row <see cref="GameManager"/> chose for this scene, registers as
/// <see cref="GameManager.mCurrentLevel"/> and starts the intro. It switches the four phase
/// containers as the phases start, runs the choose phase from the first touch, starts knife strokes
/// while the finger is held in the cut phase, and ends the cut phase once every row is empty.
/// </summary>
public class LevelBase : BaseBehaviour
{
    /// <summary>Ray length of a tap, world units.</summary>
    public const float TapRayDistance = 100f;

    private int _currentidx;
    private LevelBean? _levelBean;
    private readonly List<LevelChooseItemDes> _dess = [];
    private LevelChooseItemDes? _currentDes;

    /// <summary>Impulse given to each piece when it is cut, in the piece's own axes.</summary>
    [Bounded(-1000, 1000)]
    public Vector3 CutForce;

    /// <summary>Angular impulse given to each piece when it is cut, in the piece's own axes.</summary>
    [Bounded(-1000, 1000)]
    public Vector3 CutTorque;

    /// <summary>The shot of the finished picture; off while the level starts, on near the end of the choose phase.</summary>
    public VirtualCamera? mShowCamera;

    private readonly List<LevelCutManager> _cutManagers = [];

    /// <summary>Whether a new knife stroke may start: false until 0.5 s into the cut phase and while a stroke runs.</summary>
    [NotDesigner]
    public bool isCanCut;

    /// <summary>The level's knife.</summary>
    [NotDesigner]
    public LevelCutKnief? knief;

    /// <summary>The reveal component of the level, if it has one.</summary>
    [NotDesigner]
    public LevelCutItemShow? _ItemShow;

    public SceneObject? mCreatParent;
    public SceneObject? mChooseParent;
    public SceneObject? mChangeStateParent;
    public SceneObject? mCutParent;

    private LevelChangeStateCtrl? _changeStateCtrl;
    private LevelCreat? _levelCreat;

    private readonly Action<object?> _showCameraOn;
    private readonly Action<object?> _toChangeState;
    private readonly Action<object?> _allowCut;
    private readonly Action<object?> _toShow;

    public LevelBase()
    {
        _showCameraOn = _ => ShowCameraOn();
        _toChangeState = _ => AfterChoose(GameType.GameChangeState);
        _allowCut = _ => AllowCut();
        _toShow = _ => AfterChoose(GameType.GameShow);
    }

    /// <summary>The level row this scene was loaded for (null when the scene was opened directly).</summary>
    public LevelBean? mLevelBean => _levelBean;

    /// <summary>The current choose step (0 at the start; the number of slots once all are filled).</summary>
    public int CurrentStep => _currentidx;

    /// <summary>The slot of the current step, or null once every slot is filled (or a step is missing).</summary>
    public LevelChooseItemDes? CurrentSlot => _currentDes;

    /// <summary>Every slot of the level in hierarchy order.</summary>
    public IReadOnlyList<LevelChooseItemDes> Slots => _dess;

    /// <summary>Every row of the cut phase.</summary>
    public IReadOnlyList<LevelCutManager> CutManagers => _cutManagers;

    public LevelChangeStateCtrl? ChangeStateCtrl => _changeStateCtrl;

    public LevelCreat? Creat => _levelCreat;

    public virtual void BeginCreat()
    {
        SwitchContainers(creat: true, choose: false, changeState: false, cut: false);
        if (_levelCreat is null)
        {
            EngineLog.Error($"Level '{SceneObject.Name}': no LevelCreat, the intro cannot start.");
            return;
        }

        _levelCreat.BeginAnimator();
    }

    public virtual void BeginChoose() => SwitchContainers(creat: false, choose: true, changeState: false, cut: false);

    public virtual void BeginChangeState()
    {
        SwitchContainers(creat: false, choose: false, changeState: true, cut: false);
        if (_changeStateCtrl is null)
        {
            EngineLog.Error($"Level '{SceneObject.Name}': no LevelChangeStateCtrl, the shaping phase cannot start.");
            return;
        }

        _changeStateCtrl.SetBegin();
    }

    public virtual void BeginCut()
    {
        SwitchContainers(creat: false, choose: false, changeState: false, cut: true);
        _ = TimerCore.StartTimmer(0.5f, _allowCut, null);
    }

    /// <summary>Advances the choose step after a correct choice; after the last one schedules the show camera and the shaping phase.</summary>
    public void SetSelectedNext()
    {
        _currentidx++;
        _currentDes = SlotOfStep(_currentidx);
        if (_currentidx == _dess.Count)
        {
            var flight = GameManager.Instance.GameConfig.ItemFlyToDesAnimationTime;
            _ = TimerCore.StartTimmer(flight + 0.5f, _showCameraOn, null);
            _ = TimerCore.StartTimmer(flight + 3f, _toChangeState, null);
        }
    }

    /// <summary>Called by a row when its last piece is cut; once every row is empty the reveal follows 0.5 s later.</summary>
    public void OnItemCutAll(LevelCutManager manager)
    {
        if (_cutManagers.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _cutManagers.Count; i++)
        {
            if (!_cutManagers[i].IsAllItemCut())
            {
                return;
            }
        }

        _ = TimerCore.StartTimmer(0.5f, _toShow, null);
    }

    protected override void OnCreated()
    {
        var root = SceneObject;
        root.CollectInDescendants(typeof(LevelChooseItemDes), false, _dess);
        root.CollectInDescendants(typeof(LevelCutManager), false, _cutManagers);
        knief = root.GetComponentInDescendants<LevelCutKnief>();
        _ItemShow = root.GetComponentInDescendants<LevelCutItemShow>();
        GameEvent.RaiseGameBegin();
        _currentDes = SlotOfStep(0);
        _changeStateCtrl = root.GetComponentInDescendants<LevelChangeStateCtrl>();
        _levelCreat = root.GetComponentInDescendants<LevelCreat>();
        if (mShowCamera is { IsAlive: true })
        {
            mShowCamera.SceneObject.SetActive(false);
        }

        var manager = GameManager.Instance;
        _levelBean = manager.ChosenLevel;
        manager.mCurrentLevel = this;
        manager.SetGameState(GameType.GameCreat, true);
    }

    protected override void OnFrame()
    {
        var input = World!.Input;
        if (input.TouchCount == 0)
        {
            return;
        }

        var touch = input.GetTouch(0);
        var state = GameManager.Instance.currentGameType;
        if (touch.Phase == TouchPhase.Began && state == GameType.GameChoose)
        {
            OnTap(touch.Position);
        }

        if (touch.IsDown && state == GameType.GameCut && isCanCut && knief is not null)
        {
            knief.BeginCut();
        }
    }

    private void OnTap(Vector2 position)
    {
        if (_currentDes is null)
        {
            return;
        }

        RayUtil.RayToScreenPoint(new Vector3(position, 0f), TapRayDistance, LayerInfo.MaskOf(LayerInfo.ChooseItem), out var isCollider, out var hit);
        if (!isCollider || hit.SceneObject.GetComponent<LevelChooseItemObj>() is not { } piece)
        {
            return;
        }

        if (_currentDes.mSuccessIds.Contains(piece.mId))
        {
            piece.DoMove(_currentDes);
            SetSelectedNext();
            LevelEvents.RaisePieceChosen(piece);
        }
        else
        {
            piece.DoShake();
            LevelEvents.RaisePieceRefused(piece);
        }
    }

    private LevelChooseItemDes? SlotOfStep(int step)
    {
        for (var i = 0; i < _dess.Count; i++)
        {
            if (_dess[i].mIdx == step)
            {
                return _dess[i];
            }
        }

        return null;
    }

    private void SwitchContainers(bool creat, bool choose, bool changeState, bool cut)
    {
        Switch(mCreatParent, creat);
        Switch(mChooseParent, choose);
        Switch(mChangeStateParent, changeState);
        Switch(mCutParent, cut);
    }

    private static void Switch(SceneObject? container, bool on)
    {
        if (container is { IsAlive: true })
        {
            container.SetActive(on);
        }
    }

    // Timers are not cancelled with the scene; one that fires after this level has gone does nothing.
    private void ShowCameraOn()
    {
        if (IsAlive && mShowCamera is { IsAlive: true })
        {
            mShowCamera.SceneObject.SetActive(true);
        }
    }

    private void AllowCut()
    {
        if (IsAlive)
        {
            isCanCut = true;
        }
    }

    private void AfterChoose(GameType next)
    {
        if (IsAlive)
        {
            GameManager.Instance.SetGameState(next, true);
        }
    }
}
