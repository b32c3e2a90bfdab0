namespace CandyWorks.Engine.Scene;

/// <summary>
/// Where a component is in its life, as the world sees it. Only the world moves a component from
/// one state to the next (see <c>ComponentLifecycle</c>):
/// <code>
/// Assembling ─► New ─► Idle ⇄ Starting ─► Running ⇄ Paused
///                 (creation)  (first frame)
/// any state ─► Ended (destruction hook done, or destroyed before it was ever created)
/// </code>
/// Whether the component has been destroyed (<see cref="Component.IsDestroyed"/>) is separate: it
/// turns true at once, the state reaches <see cref="Ended"/> at the end of the frame.
/// </summary>
public enum ComponentState : byte
{
    /// <summary>Not created yet: its object is inactive, or its creation was deferred.</summary>
    New,

    /// <summary>Attached while a scene or a copy is being put together; created once all its fields are set.</summary>
    Assembling,

    /// <summary>Created, not active and enabled, and has not had its first frame.</summary>
    Idle,

    /// <summary>Active and enabled, waiting for its first-frame hook.</summary>
    Starting,

    /// <summary>Active and enabled, first frame done: gets its every-frame and physics-step hooks.</summary>
    Running,

    /// <summary>Was running once, now not active or not enabled.</summary>
    Paused,

    /// <summary>Its destruction hook has run (or it was destroyed before it was created); no more hooks.</summary>
    Ended,
}
