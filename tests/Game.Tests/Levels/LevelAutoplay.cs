using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Rendering;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>
/// Plays the current level the way a player who knows it would: taps the right bar for every step
/// (after one wrong tap on a decoy), rubs up and down then left and right, and holds the finger down
/// through the cut. Call <see cref="Step"/> once before every frame.
/// </summary>
public sealed class LevelAutoplay(World world, IScriptedInput fingers)
{
    private int _wait;
    private bool _tapDown;
    private bool _triedDecoy;
    private int _rub;

    /// <summary>Pieces tapped so far, in order.</summary>
    public List<LevelChooseItemObj> Tapped { get; } = [];

    /// <summary>The decoy that was tapped once (it must have been shaken, not moved).</summary>
    public LevelChooseItemObj? Decoy { get; private set; }

    public void Step()
    {
        var level = GameManager.Instance.mCurrentLevel;
        var state = GameManager.Instance.currentGameType;
        if (level is null)
        {
            fingers.Release(0);
            return;
        }

        switch (state)
        {
            case GameType.GameChoose:
                Choose(level);
                break;
            case GameType.GameChangeState:
                Rub(level);
                break;
            case GameType.GameCut:
                fingers.Press(0, new Vector2(270, 480));
                break;
            default:
                fingers.Release(0);
                break;
        }
    }

    private void Choose(LevelBase level)
    {
        if (_tapDown)
        {
            fingers.Release(0);
            _tapDown = false;
            _wait = 8;
            return;
        }

        if (_wait-- > 0 || level.CurrentSlot is not { } slot)
        {
            return;
        }

        var pieces = level.SceneObject.GetComponentsInDescendants<LevelChooseItemObj>();
        LevelChooseItemObj? pick = null;
        if (!_triedDecoy)
        {
            _triedDecoy = true;
            pick = pieces.FirstOrDefault(p => !level.Slots.Any(s => s.mSuccessIds.Contains(p.mId)));
            Decoy = pick;
        }

        pick ??= pieces.FirstOrDefault(p => !p.IsChosen && slot.mSuccessIds.Contains(p.mId));
        if (pick is null)
        {
            return;
        }

        if (pick != Decoy)
        {
            Tapped.Add(pick);
        }

        var camera = world.GetSystem<RenderRegistry>().MainCamera!;
        var (screen, _) = camera.WorldToScreenPoint(pick.Transform.Position, world.Platform.ScreenWidth, world.Platform.ScreenHeight);
        fingers.Press(0, screen);
        _tapDown = true;
    }

    private void Rub(LevelBase level)
    {
        var stage = level.ChangeStateCtrl!.ChangeStateIdx;
        _rub++;
        var swing = (_rub / 6 % 2 == 0 ? 1 : -1) * 12f * (_rub % 6);
        var at = stage == 0 ? new Vector2(270, 480 + swing) : new Vector2(270 + swing, 480);
        fingers.Press(0, at);
    }
}
