using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// Sits on an effect's longest-running particle system and turns that system's full stop into
/// <see cref="mEndCallBack"/>. On its first frame it makes the system non-looping and asks it for
/// the stop notice.
/// </summary>
public class QuillEffectAutoDestoryItem : Component, IParticleStopListener
{
    [NotDesigner]
    public Action? mEndCallBack;

    public void OnParticleSystemStopped(ParticleSystem system) => mEndCallBack?.Invoke();

    protected override void OnFirstFrame()
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null)
        {
            return;
        }

        system.Main.Looping = false;
        system.StopAction = ParticleStopAction.Callback;
    }
}
