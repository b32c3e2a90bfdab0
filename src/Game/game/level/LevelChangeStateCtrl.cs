using System.Numerics;
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// The shaping phase: the player rubs the screen and each frame with movement along the stage's
/// axis (vertical in stage 0, horizontal after) plays that stage's clip forward for one frame. When
/// the up-and-down clip reaches its end the left-and-right stage begins; when that one ends, the cut.
/// </summary>
public class LevelChangeStateCtrl : BaseBehaviour
{
    /// <summary>Stage 0: the up-and-down rolling animation.</summary>
    public Animator? mUpSideDownAnimator;

    /// <summary>Stage 1: the left-and-right rolling animation.</summary>
    public Animator? mLeftRightAnimator;

    private Vector2 _lastPoint;

    /// <summary>The stage: 0 = up-and-down, any other value = left-and-right.</summary>
    [NotDesigner]
    public int ChangeStateIdx;

    /// <summary>The last sample of the current stage's animator.</summary>
    [NotDesigner]
    public AnimatorSnapshot animatorInfo;

    private bool _reportedMissing;

    /// <summary>The animator of the current stage.</summary>
    public Animator? CurrentAnimator => ChangeStateIdx == 0 ? mUpSideDownAnimator : mLeftRightAnimator;

    /// <summary>Shows the up-and-down animator and hides the other; the stage counter keeps its value.</summary>
    public void SetBegin()
    {
        SetShown(mUpSideDownAnimator, true);
        SetShown(mLeftRightAnimator, false);
    }

    /// <summary>End of stage 0: on to the left-and-right stage.</summary>
    public void OnUpSideDownAnimationEnd()
    {
        ChangeStateIdx++;
        SetShown(mUpSideDownAnimator, false);
        SetShown(mLeftRightAnimator, true);
        StopAnimation();
    }

    /// <summary>End of stage 1: the cut phase starts.</summary>
    public void OnLeftAndRightAnimationEnd() => GameManager.Instance.SetGameState(GameType.GameCut, true);

    protected override void OnCreated()
    {
        SetShown(mUpSideDownAnimator, false);
        SetShown(mLeftRightAnimator, false);
        SetSpeed(mUpSideDownAnimator, 0f);
        SetSpeed(mLeftRightAnimator, 0f);
    }

    protected override void OnFrame()
    {
        if (GameManager.Instance.currentGameType != GameType.GameChangeState)
        {
            return;
        }

        var input = World!.Input;
        if (input.PointerDown)
        {
            _lastPoint = input.PointerPosition;
        }

        if (input.PointerHeld)
        {
            var position = input.PointerPosition;
            var moved = ChangeStateIdx == 0 ? position.Y - _lastPoint.Y : position.X - _lastPoint.X;
            if (moved == 0f)
            {
                StopAnimation();
            }
            else
            {
                PlayAnimation();
            }

            _lastPoint = position;
        }

        if (input.PointerUp)
        {
            StopAnimation();
        }

        var animator = CurrentAnimator;
        if (animator is not { IsAlive: true })
        {
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                EngineLog.Error($"{this}: the animator of stage {ChangeStateIdx} is not set; the shaping phase cannot end.");
            }

            return;
        }

        animatorInfo = animator.GetState(0);
        if (animatorInfo.NormalizedTime >= 1f)
        {
            if (ChangeStateIdx == 0)
            {
                OnUpSideDownAnimationEnd();
            }
            else
            {
                OnLeftAndRightAnimationEnd();
            }
        }
    }

    private void PlayAnimation() => SetSpeed(CurrentAnimator, 1f);

    private void StopAnimation()
    {
        SetSpeed(mUpSideDownAnimator, 0f);
        SetSpeed(mLeftRightAnimator, 0f);
    }

    private static void SetSpeed(Animator? animator, float speed)
    {
        if (animator is { IsAlive: true })
        {
            animator.Speed = speed;
        }
    }

    private static void SetShown(Animator? animator, bool shown)
    {
        if (animator is { IsAlive: true })
        {
            animator.SceneObject.SetActive(shown);
        }
    }
}
