using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Hosting;

/// <summary>
/// An engine module that takes part in the frame (physics, animation, tweens, UI ...). A world
/// creates each system type once, on first request through <see cref="World.GetSystem{T}"/>.
/// Within a stage, systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Position among the systems of a stage (lower first).</summary>
    public virtual int Order => 0;

    /// <summary>Called once after the system joined its world.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>One fixed physics step of <paramref name="step"/> game seconds, after the components' physics hooks.</summary>
    protected internal virtual void OnPhysicsStep(float step)
    {
    }

    /// <summary>After frame routines (stage 5): animators and tweens advance here.</summary>
    protected internal virtual void OnAnimate()
    {
    }

    /// <summary>Before drawing (stage 6): cameras resolve their pose, layouts settle.</summary>
    protected internal virtual void OnBeforeDraw()
    {
    }

    /// <summary>A component became active and enabled.</summary>
    protected internal virtual void OnComponentActivated(Component component)
    {
    }

    /// <summary>A component stopped being active and enabled (also when destroyed).</summary>
    protected internal virtual void OnComponentDeactivated(Component component)
    {
    }

    /// <summary>An object's layer changed.</summary>
    protected internal virtual void OnLayerChanged(SceneObject sceneObject)
    {
    }
}
