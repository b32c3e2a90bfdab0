using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Hosting;

/// <summary>
/// An engine module that takes part in the frame (physics, animation, tweens, UI ...). A world has
/// the systems its <see cref="WorldBuilder"/> added, all made when it is built, and visits them in
/// <see cref="WorldStage"/> order; <see cref="World.GetSystem{T}"/> finds one. A system that holds
/// resources implements <see cref="IDisposable"/>: the world disposes its systems in reverse order.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Where the system stands in the world's system list.</summary>
    public WorldStage Stage { get; internal set; }

    /// <summary>Called once when the world is built, after every system of the world exists.</summary>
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
