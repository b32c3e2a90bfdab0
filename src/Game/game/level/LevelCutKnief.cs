using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;

namespace QuillBaseCore;

/// <summary>
/// The knife of the cut phase: one stroke goes from the start marker down to the end marker and back,
/// each half over <see cref="mAnimationTime"/>. The level may start a new stroke once this one is back.
/// </summary>
public class LevelCutKnief : BaseBehaviour
{
    /// <summary>Marker of the rest position (start and end of a stroke).</summary>
    public SceneObject? mStarPos;

    /// <summary>Marker of the lowest point of a stroke.</summary>
    public SceneObject? mEndPos;

    /// <summary>Seconds of each half of a stroke; also the duration and delay base of a row's slide.</summary>
    [Bounded(0.02, 10)]
    public float mAnimationTime = 0.3f;

    private Tween? _tweener;
    private readonly Action _onDown;
    private readonly Action _onUp;

    public LevelCutKnief()
    {
        _onDown = StrokeUp;
        _onUp = StrokeDone;
    }

    /// <summary>Whether a stroke is running.</summary>
    public bool IsStroking => _tweener is { IsRunning: true };

    /// <summary>Starts one stroke; the level may not start another until it is back at rest.</summary>
    public void BeginCut()
    {
        if (GameManager.Instance.mCurrentLevel is { } level)
        {
            level.isCanCut = false;
        }

        if (mEndPos is not { IsAlive: true } end)
        {
            EngineLog.Error($"{this}: mEndPos is not set; the knife cannot cut.");
            return;
        }

        MoveTo(end.Transform.Position).WhenFinished(_onDown);
        LevelEvents.RaiseKnifeStroke(this);
    }

    private void StrokeUp()
    {
        var back = mStarPos is { IsAlive: true } start ? start.Transform.Position : Transform.Position;
        MoveTo(back).WhenFinished(_onUp);
    }

    // Every half stroke runs the knife's one tween again once the last half is over.
    private Tween MoveTo(System.Numerics.Vector3 position) =>
        _tweener = _tweener is { IsRunning: false } done
            ? done.RunAgain(position, mAnimationTime)
            : Transform.MoveTo(position, mAnimationTime);

    private void StrokeDone()
    {
        if (GameManager.Instance.mCurrentLevel is { } level)
        {
            level.isCanCut = true;
        }
    }

    protected override void OnDestroying() => _tweener?.Stop();
}
