using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// On the root of every effect instance: finds the longest-running particle system on its first
/// frame and hooks its stop, reports the instance's stop (also when it is disabled) through
/// <see cref="OnStopped"/> and its destruction through <see cref="OnDestory"/>.
/// </summary>
public class QuillEffictAutoDestory : Component
{
    [NotDesigner]
    public Action<QuillEffictAutoDestory>? OnStopped;

    [NotDesigner]
    public Action<QuillEffictAutoDestory>? OnDestory;

    protected override void OnFirstFrame()
    {
        if (ParticleSystemLength() < 0)
        {
            UtilsLog.LogError("this Effect contains loop, can not auto destory, ");
        }
    }

    protected override void OnDisabled() => OnChildPlayEnd();

    protected override void OnDestroying()
    {
        OnDestory?.Invoke(this);
        OnStopped = null;
        OnDestory = null;
    }

    /// <summary>
    /// The longest play of the instance's emitting systems in seconds (start delay plus duration or
    /// lifetime), or -1 when one of them loops. Hooks the stop of the longest (the first of equals).
    /// </summary>
    private float ParticleSystemLength()
    {
        var systems = SceneObject.GetComponentsInDescendants<ParticleSystem>();
        var best = 0f;
        ParticleSystem? bestSystem = null;
        foreach (var s in systems)
        {
            if (!s.Emission.Enabled)
            {
                continue;
            }

            if (s.Main.Looping)
            {
                return -1;
            }

            var length = s.Main.StartDelay + (s.Emission.RateOverTime <= 0 ? s.Main.StartLifetime : Math.Max(s.Main.Duration, s.Main.StartLifetime));
            if (length > best)
            {
                best = length;
                bestSystem = s;
            }
        }

        if (bestSystem is not null)
        {
            bestSystem.SceneObject.AddComponent<QuillEffectAutoDestoryItem>();
            var item = bestSystem.SceneObject.GetComponent<QuillEffectAutoDestoryItem>()!;
            item.mEndCallBack = OnChildPlayEnd;
        }

        return best;
    }

    private void OnChildPlayEnd() => OnStopped?.Invoke(this);
}
