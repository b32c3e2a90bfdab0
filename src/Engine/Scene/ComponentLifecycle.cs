using System.Collections.Concurrent;
using System.Reflection;
using CandyWorks.Engine.Hosting;

namespace CandyWorks.Engine.Scene;

/// <summary>
/// Moves a world's components through their <see cref="ComponentState"/>s: creation, enable and
/// disable, the first frame, the every-frame and physics-step hooks, destruction at the end of the
/// frame; keeps the lists of active components the frame walks. Main thread only.
/// </summary>
internal sealed class ComponentLifecycle(World world)
{
    // Active components in activation order, and those of them whose class has an every-frame or a
    // physics-step hook: most components (colliders, renderers, UI parts, managers) have neither,
    // and a frame need not visit them. The three lists close their gaps together.
    private readonly CompactingList<Component> _active = new();
    private readonly CompactingList<Component> _frameHooks = new();
    private readonly CompactingList<Component> _physicsHooks = new();
    private readonly List<Component> _pendingFirstFrame = [];
    private readonly List<Component> _firstFrameBatch = [];
    private readonly List<Component> _snapshot = [];
    private readonly List<SceneObject> _destroyedObjects = [];
    private readonly List<Component> _destroyedComponents = [];
    private readonly List<Component> _assembling = [];
    private int _assemblyDepth;

    /// <summary>Number of components that are active and enabled (until the next compaction, also some that just stopped).</summary>
    public int ActiveCount => _active.Count;

    public bool IsAssembling => _assemblyDepth > 0;

    /// <summary>Runs <paramref name="build"/> with creation deferred, then creates what it attached, in attachment order.</summary>
    public void Assemble(Action build)
    {
        _assemblyDepth++;
        try
        {
            build();
        }
        finally
        {
            _assemblyDepth--;
        }

        if (_assemblyDepth == 0)
        {
            var batch = _assembling.ToArray();
            _assembling.Clear();
            foreach (var c in batch)
            {
                if (c.State == ComponentState.Assembling)
                {
                    c.State = ComponentState.New;
                }
            }

            foreach (var c in batch)
            {
                if (!c.IsDestroyed)
                {
                    Refresh(c);
                }
            }
        }
    }

    public void Added(Component c)
    {
        if (_assemblyDepth > 0)
        {
            c.State = ComponentState.Assembling;
            _assembling.Add(c);
        }
    }

    /// <summary>Runs the creation hook if it is due and brings the component's enabled state up to date.</summary>
    public void Refresh(Component c)
    {
        if (c.State is ComponentState.Assembling or ComponentState.Ended)
        {
            return;
        }

        if (c.State == ComponentState.New && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.State = ComponentState.Idle;
            HookCall.Run(c, Hook.Created);
        }

        var now = c.Created && c.IsActiveAndEnabled;
        var was = c.IsInFrameList;
        if (now && !was)
        {
            Activate(c);
        }
        else if (!now && was)
        {
            Deactivate(c);
        }
    }

    public void RefreshRecursive(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            Refresh(comps[i]);
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshRecursive(children[i].SceneObject);
        }
    }

    public void Destroyed(Component c)
    {
        Refresh(c);
        _destroyedComponents.Add(c);
    }

    public void Destroyed(SceneObject o) => _destroyedObjects.Add(o);

    /// <summary>Tells a copy of the active components about a focus change (hooks may change the list).</summary>
    public void DeliverFocus(bool hasFocus)
    {
        _active.CopyTo(_snapshot);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var c = _snapshot[i];
            if (c.IsInFrameList && c.IsActiveAndEnabled)
            {
                HookCall.Run(c, Hook.FocusChanged, focus: hasFocus);
            }
        }

        _snapshot.Clear();
    }

    public static void DeliverTriggerEntry(SceneObject target, Component otherCollider)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled)
            {
                HookCall.Run(c, Hook.TriggerEntered, other: otherCollider);
            }
        }
    }

    public void RunPhysicsHooks()
    {
        var count = _physicsHooks.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _physicsHooks[i];
            if (c.State == ComponentState.Running)
            {
                HookCall.Run(c, Hook.PhysicsStep);
            }
        }
    }

    public void RunFirstFrameHooks()
    {
        if (_pendingFirstFrame.Count == 0)
        {
            return;
        }

        _firstFrameBatch.AddRange(_pendingFirstFrame);
        _pendingFirstFrame.Clear();
        for (var i = 0; i < _firstFrameBatch.Count; i++)
        {
            var c = _firstFrameBatch[i];
            if (c.FirstFrameDone || c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue; // one that is not active is queued again when it becomes active
            }

            c.State = c.State == ComponentState.Starting ? ComponentState.Running : ComponentState.Paused;
            HookCall.Run(c, Hook.FirstFrame);
        }

        _firstFrameBatch.Clear();
    }

    public void RunFrameHooks()
    {
        var count = _frameHooks.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frameHooks[i];
            if (c.State == ComponentState.Running)
            {
                HookCall.Run(c, Hook.Frame);
            }
        }
    }

    /// <summary>Removes destroyed objects and components now, running their destruction hooks.</summary>
    public void FlushDestroyed()
    {
        while (_destroyedObjects.Count > 0 || _destroyedComponents.Count > 0)
        {
            var objects = _destroyedObjects.ToArray();
            _destroyedObjects.Clear();
            foreach (var o in objects)
            {
                RunDestroyHooks(o);
                if (o.Transform.Parent is null)
                {
                    world.RemoveRoot(o);
                }

                o.Transform.DetachAllForDestroy();
            }

            var comps = _destroyedComponents.ToArray();
            _destroyedComponents.Clear();
            foreach (var c in comps)
            {
                RunDestroyHook(c);
                c.SceneObject.RemoveDestroyedComponent(c);
            }
        }
    }

    /// <summary>Closes the gaps left by components that stopped since the last compaction.</summary>
    public void Compact()
    {
        if (!_active.HasGaps)
        {
            return;
        }

        _frameHooks.Compact(default(StillActive));
        _physicsHooks.Compact(default(StillActive));
        _active.Compact(default(StillActiveOrUnlist));
    }

    private void Activate(Component c)
    {
        var firstFrameDone = c.FirstFrameDone;
        c.State = firstFrameDone ? ComponentState.Running : ComponentState.Starting;
        // Switched off and on again since the last compaction: it still has its places.
        if (!c.IsListed)
        {
            c.IsListed = true;
            _active.Add(c);
            var hooks = HookKinds.Of(c.GetType());
            if (hooks.Frame)
            {
                _frameHooks.Add(c);
            }

            if (hooks.PhysicsStep)
            {
                _physicsHooks.Add(c);
            }
        }

        if (!firstFrameDone)
        {
            _pendingFirstFrame.Add(c);
        }

        var systems = world.Steps.Activated;
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i].OnComponentActivated(c);
        }

        HookCall.Run(c, Hook.Enabled);
    }

    private void Deactivate(Component c)
    {
        c.State = c.FirstFrameDone ? ComponentState.Paused : ComponentState.Idle;
        MarkGap();
        world.Routines.StopAll(c);
        var systems = world.Steps.Deactivated;
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i].OnComponentDeactivated(c);
        }

        HookCall.Run(c, Hook.Disabled);
    }

    private void MarkGap()
    {
        _active.MarkGap();
        _frameHooks.MarkGap();
        _physicsHooks.MarkGap();
    }

    private void RunDestroyHooks(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            RunDestroyHook(comps[i]);
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RunDestroyHooks(children[i].SceneObject);
        }
    }

    private void RunDestroyHook(Component c)
    {
        if (c.IsInFrameList)
        {
            MarkGap();
        }

        var created = c.Created;
        c.State = ComponentState.Ended; // run once
        if (!created)
        {
            return;
        }

        world.Routines.StopAll(c);
        HookCall.Run(c, Hook.Destroying);
    }

    private readonly struct StillActive : ICompactRule<Component>
    {
        public bool Keep(Component item) => item.IsInFrameList;

        public void Dropped(Component item)
        {
        }
    }

    private readonly struct StillActiveOrUnlist : ICompactRule<Component>
    {
        public bool Keep(Component item) => item.IsInFrameList;

        public void Dropped(Component item) => item.IsListed = false;
    }

    /// <summary>Which per-frame hooks a component class overrides; worked out once per class.</summary>
    private readonly record struct HookKinds(bool Frame, bool PhysicsStep)
    {
        // Shared by every world; worlds on other threads (tests) may ask at the same time.
        private static readonly ConcurrentDictionary<Type, HookKinds> Known = new();

        public static HookKinds Of(Type type) =>
            Known.GetOrAdd(type, static t => new HookKinds(Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnPhysicsStep))));

        private static bool Overrides(Type type, string hook) =>
            type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }
}
