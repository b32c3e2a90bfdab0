using CandyWorks.Engine.Hosting;

namespace CandyWorks.Engine.Animation;

/// <summary>Advances every active, enabled <see cref="Animator"/> once per frame in the animation stage, before tweens.</summary>
public sealed class AnimatorSystem : WorldSystem
{
    private readonly CompactingList<Animator> _animators = new();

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
            _animators.MarkGap();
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

        _animators.CompactIfGaps(default(StillRegistered));
    }

    private readonly struct StillRegistered : ICompactRule<Animator>
    {
        public bool Keep(Animator item) => item.IsRegistered;

        public void Dropped(Animator item) => item.InSystemList = false;
    }
}
