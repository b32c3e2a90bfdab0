using System.Collections;
using CandyWorks.Engine.Timing;

namespace CandyWorks.Engine.Scene;

/// <summary>
/// A piece of behaviour or data attached to a scene object. The world calls the lifecycle hooks
/// on the main thread at fixed points of the frame:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when the component first sits on an object that is active in the hierarchy;</item>
/// <item><see cref="OnEnabled"/>/<see cref="OnDisabled"/> whenever it becomes active-and-enabled or stops being so;</item>
/// <item><see cref="OnFirstFrame"/> once, before its first <see cref="OnFrame"/>;</item>
/// <item><see cref="OnFrame"/> every frame and <see cref="OnPhysicsStep"/> every fixed physics step while active-and-enabled;</item>
/// <item><see cref="OnTriggerEntered"/> when another collider enters a trigger on the same object;</item>
/// <item><see cref="OnFocusChanged"/> when the application gains or loses focus (closing counts as a loss);</item>
/// <item><see cref="OnDestroying"/> once, at the end of the frame in which the component or its object was destroyed.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World? World => SceneObject?.World;

    /// <summary>False once the component or its object has been destroyed (the liveness test).</summary>
    public bool IsAlive => !IsDestroyed && SceneObject is { IsAlive: true };

    public bool IsDestroyed { get; private set; }

    /// <summary>Where the component is in its life (moved on by the world only).</summary>
    public ComponentState State { get; internal set; }

    /// <summary>Whether its creation hook has run and its destruction hook has not.</summary>
    internal bool Created => State is ComponentState.Idle or ComponentState.Starting or ComponentState.Running or ComponentState.Paused;

    /// <summary>Whether the world has delivered "enabled" and not yet "disabled" (it is in the frame lists).</summary>
    internal bool IsInFrameList => State is ComponentState.Starting or ComponentState.Running;

    internal bool FirstFrameDone => State is ComponentState.Running or ComponentState.Paused;

    /// <summary>The mark of the world's component list: still held there until its next compaction.</summary>
    internal bool IsListed { get; set; }

    /// <summary>Whether this component takes part in frames; an object's activity is separate.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            SceneObject?.World?.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true };

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a frame routine owned by this component (see <see cref="FrameRoutine"/>).</summary>
    public FrameRoutine StartRoutine(IEnumerator routine) =>
        (World ?? throw new InvalidOperationException("The component is not in a world.")).Routines.Start(this, routine);

    /// <summary>Stops a routine started by <see cref="StartRoutine"/>; a finished or null routine is ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Pairs with StartRoutine; called on the component.")]
    public void StopRoutine(FrameRoutine? routine) => routine?.Stop();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        SceneObject?.World?.Lifecycle.Destroyed(this);
    }

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnTriggerEntered(Component otherCollider)
    {
    }

    protected internal virtual void OnFocusChanged(bool hasFocus)
    {
    }

    protected internal virtual void OnDestroying()
    {
    }

    internal void MarkDestroyedWithObject() => IsDestroyed = true;

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}

/// <summary>Marks a non-public field that content files may set by name (a designer field).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute
{
}

/// <summary>Marks a public field that content files must not set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotDesignerAttribute : Attribute
{
}
