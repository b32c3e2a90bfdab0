using CandyWorks.Engine.Hosting;

namespace CandyWorks.Engine.Animation;

/// <summary>Advances every active, enabled <see cref="Animator"/> once per frame in the animation stage, before tweens.</summary>
public sealed class AnimatorSystem : WorldSystem
{
    private readonly List<Animator> _animators = [];
    private bool _hasGaps;

    public override int Order => 100;

    internal void Register(Animator animator)
    {
        animator.IsRegistered = true;
        if (!animator.InSystemList)
        {
            animator.InSystemList = true;
            _animators.Add(animator);
        }
    }

    internal void Unregister(Animator animator)
    {
        if (animator.IsRegistered)
        {
            animator.IsRegistered = false;
            _hasGaps = true;
        }
    }

    protected internal override void OnAnimate()
    {
        // Count is read every pass: an animator enabled by an event joins this pass.
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsRegistered && a.IsActiveAndEnabled)
            {
                a.Advance(World.Clock.DeltaTime);
            }
        }

        if (!_hasGaps)
        {
            return;
        }

        _hasGaps = false;
        var write = 0;
        for (var i = 0; i < _animators.Count; i++)
        {
            if (_animators[i].IsRegistered)
            {
                _animators[write++] = _animators[i];
            }
            else
            {
                _animators[i].InSystemList = false;
            }
        }

        _animators.RemoveRange(write, _animators.Count - write);
    }
}
