using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Diagnostics;

namespace QuillBaseCore;

/// <summary>
/// The reveal at the end of a level: the animator on this object is disabled until the reveal starts,
/// then plays "gaizi"; the clip's end event (<see cref="OnAnimatorEnded"/>) calls the stored callback.
/// </summary>
public class LevelCutItemShow : BaseBehaviour
{
    public const string RevealState = "gaizi";

    private Animator? _animator;
    private Action? _callback;

    /// <summary>Plays the reveal and calls <paramref name="end"/> when its clip reports the end.</summary>
    public void BeginShow(Action end)
    {
        _callback = end;
        if (_animator is not { IsAlive: true } animator || !animator.HasState(RevealState))
        {
            // Without a clip to play the level would wait in the reveal for ever.
            EngineLog.Error($"{this}: no animator with a \"{RevealState}\" state; the reveal is skipped.");
            end?.Invoke();
            return;
        }

        animator.Enabled = true;
        animator.Play(RevealState, 0, 0f);
    }

    /// <summary>Called by the reveal clip's end event; calls the stored callback (it stays stored).</summary>
    public void OnAnimatorEnded() => _callback?.Invoke();

    protected override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.Enabled = false;
        }
    }
}
