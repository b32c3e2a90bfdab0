using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using CandyWorks.Engine.Timing;

namespace CandyWorks.Engine;

/// <summary>
/// The running game: the loaded scene objects, their components, the clocks, input, routines,
/// the main-thread queue, the content catalogue and the engine systems. One frame is
/// <see cref="RunFrame"/>; a host calls it in a loop. Main thread only.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _active = [];
    // The active components whose class has an every-frame or a physics-step hook, in activation order:
    // most components (colliders, renderers, UI parts, managers) have neither, and a frame need not visit them.
    private readonly List<Component> _frameHooks = [];
    private readonly List<Component> _physicsHooks = [];
    private readonly List<Component> _pendingFirstFrame = [];
    private readonly List<Component> _firstFrameBatch = [];
    private readonly List<SceneObject> _destroyedObjects = [];
    private readonly List<Component> _destroyedComponents = [];
    private readonly List<WorldSystem> _systems = [];
    private readonly Dictionary<Type, WorldSystem> _systemsByType = [];
    private readonly List<Component> _assembling = [];
    private int _assemblyDepth;
    private bool _activeHasGaps;
    private bool _hadFocus = true;
    private double _physicsBacklog;
    private string? _pendingSceneAddress;

    public World(IPlatform platform, ContentCatalog content, AppInfo app, Settings settings)
    {
        Platform = platform;
        Content = content;
        App = app;
        Settings = settings;
        Routines = new RoutineRunner(this);
        MainThread = new MainThreadQueue(this);
        Clock.Start(platform.RealTimeSeconds);
        content.Attach(this);
    }

    /// <summary>The world the main thread is running (set by <see cref="MakeCurrent"/>).</summary>
    public static World? Current { get; private set; }

    public IPlatform Platform { get; }

    public ContentCatalog Content { get; }

    public AppInfo App { get; }

    public Settings Settings { get; }

    public GameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    public RoutineRunner Routines { get; }

    public MainThreadQueue MainThread { get; }

    public LayerTable Layers { get; } = new();

    /// <summary>Makes rectangle transforms for UI objects; set by the UI module.</summary>
    public Func<SceneObject, Transform>? RectTransformFactory { get; set; }

    /// <summary>The root objects of the loaded scene, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Address of the scene loaded last (null before the first load).</summary>
    public string? CurrentSceneAddress { get; private set; }

    /// <summary>Raised when a single-mode scene load is requested, with its address.</summary>
    public event Action<string>? SceneLoadRequested;

    /// <summary>Raised after a requested scene has replaced the previous one.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Number of components that are active and enabled.</summary>
    public int ActiveComponentCount => _active.Count;

    /// <summary>Installs this world as <see cref="Current"/> and its queue as the thread's synchronization context.</summary>
    public void MakeCurrent()
    {
        Current = this;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
    }

    /// <summary>The system of type T, created and attached on first request.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var system = new T { World = this };
        _systemsByType[typeof(T)] = system;
        var index = 0;
        while (index < _systems.Count && _systems[index].Order <= system.Order)
        {
            index++;
        }

        _systems.Insert(index, system);
        system.OnAttached();
        // Tell the new system about components that are already running.
        for (var i = 0; i < _active.Count; i++)
        {
            if (_active[i].IsInFrameList)
            {
                system.OnComponentActivated(_active[i]);
            }
        }

        return system;
    }

    /// <summary>The system of type T if it has been created, else null.</summary>
    public T? FindSystem<T>() where T : WorldSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Every live component of type T in the loaded scenes, depth first over the roots.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var i = 0; i < _roots.Count; i++)
        {
            _roots[i].CollectInDescendants(typeof(T), includeInactive, results);
        }

        return results;
    }

    /// <summary>The first root object with this name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name && r.IsAlive)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>
    /// Asks for the scene at <paramref name="address"/> to replace every object that does not survive
    /// scene loads. The swap happens at the end of this frame; a later request in the same frame wins.
    /// </summary>
    public void RequestSceneLoad(string address)
    {
        _pendingSceneAddress = address;
        SceneLoadRequested?.Invoke(address);
    }

    /// <summary>One frame: input and focus, main-thread work, physics, component hooks, routines, animation, drawing, clean-up.</summary>
    public void RunFrame()
    {
        MakeCurrent();
        Clock.BeginFrame(Platform.RealTimeSeconds);

        // 1. Input and focus.
        Platform.PollInput(Input);
        Input.Commit();
        var focus = Platform.HasFocus;
        if (focus != _hadFocus)
        {
            _hadFocus = focus;
            if (!focus)
            {
                Input.Clear();
            }

            DeliverFocus(focus);
        }

        // 2. Main-thread queue.
        MainThread.Drain();

        // 3. Physics on a fixed step.
        StepPhysics();

        // 4. First-frame hooks, then every-frame hooks.
        RunFirstFrameHooks();
        RunFrameHooks();

        // 5. Routines, then animators and tweens.
        Routines.Update();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].OnAnimate();
        }

        // 6. Cameras and layout, then drawing.
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].OnBeforeDraw();
        }

        Platform.Draw(this);

        // 7. Clean-up and scene swap.
        FlushDestroyed();
        if (_pendingSceneAddress is { } address)
        {
            _pendingSceneAddress = null;
            SwapScene(address);
        }

        CompactActive();
        Clock.EndFrame();
    }

    /// <summary>Delivers a focus change to every active component (a close request is delivered as a loss).</summary>
    public void DeliverFocus(bool hasFocus)
    {
        _hadFocus = hasFocus;
        var snapshot = _active.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsInFrameList && c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnFocusChanged(hasFocus);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{c} failed on focus change: {e}");
                }
            }
        }
    }

    /// <summary>Calls the trigger-entry hook of every active component on <paramref name="target"/>.</summary>
    public void DeliverTriggerEntry(SceneObject target, Component otherCollider)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnTriggerEntered(otherCollider);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{c} failed on trigger entry: {e}");
                }
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="build"/> with component creation deferred, then creates the components it
    /// attached in attachment order (objects built from content get all fields set before any hook runs).
    /// </summary>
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
                c.AwaitingAssembly = false;
            }

            foreach (var c in batch)
            {
                if (!c.IsDestroyed)
                {
                    RefreshActivity(c);
                }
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
                    _roots.Remove(o);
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

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal bool IsAssembling(SceneObject o) => _assemblyDepth > 0;

    internal void ComponentAdded(Component c)
    {
        if (_assemblyDepth > 0)
        {
            c.AwaitingAssembly = true;
            _assembling.Add(c);
        }
    }

    /// <summary>Runs the creation hook if due and updates the component's frame membership.</summary>
    internal void Awaken(Component c) => RefreshActivity(c);

    internal void RefreshActivity(Component c)
    {
        if (c.AwaitingAssembly)
        {
            return;
        }

        if (!c.Created && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.Created = true;
            try
            {
                c.OnCreated();
            }
            catch (Exception e)
            {
                EngineLog.Error($"{c} failed on creation: {e}");
            }
        }

        var now = c.Created && c.IsActiveAndEnabled;
        if (now && !c.WasActiveAndEnabled)
        {
            c.WasActiveAndEnabled = true;
            if (!c.IsInFrameList)
            {
                c.IsInFrameList = true;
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
            }

            if (!c.FirstFrameDone)
            {
                _pendingFirstFrame.Add(c);
            }

            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].OnComponentActivated(c);
            }

            try
            {
                c.OnEnabled();
            }
            catch (Exception e)
            {
                EngineLog.Error($"{c} failed on enable: {e}");
            }
        }
        else if (!now && c.WasActiveAndEnabled)
        {
            c.WasActiveAndEnabled = false;
            if (c.IsInFrameList)
            {
                c.IsInFrameList = false;
                _activeHasGaps = true;
            }

            Routines.StopAll(c);
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].OnComponentDeactivated(c);
            }

            try
            {
                c.OnDisabled();
            }
            catch (Exception e)
            {
                EngineLog.Error($"{c} failed on disable: {e}");
            }
        }
    }

    internal void RefreshActivityRecursive(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            RefreshActivity(comps[i]);
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshActivityRecursive(children[i].SceneObject);
        }
    }

    internal void ComponentDestroyed(Component c)
    {
        RefreshActivity(c);
        _destroyedComponents.Add(c);
    }

    internal void ObjectDestroyed(SceneObject o) => _destroyedObjects.Add(o);

    internal void LayerChanged(SceneObject o)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].OnLayerChanged(o);
        }
    }

    private void StepPhysics()
    {
        var step = Clock.FixedStep;
        _physicsBacklog += Clock.DeltaTime;
        var steps = 0;
        while (_physicsBacklog >= step - 1e-7)
        {
            _physicsBacklog -= step;
            if (++steps > 5)
            {
                // Too far behind: drop the rest of the backlog instead of spiralling.
                _physicsBacklog = 0;
                break;
            }

            Clock.PhysicsTime = step;
            var count = _physicsHooks.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _physicsHooks[i];
                if (c.IsInFrameList && c.FirstFrameDone)
                {
                    try
                    {
                        c.OnPhysicsStep();
                    }
                    catch (Exception e)
                    {
                        EngineLog.Error($"{c} failed in physics step: {e}");
                    }
                }
            }

            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].OnPhysicsStep(step);
            }
        }
    }

    private void RunFirstFrameHooks()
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
            if (c.FirstFrameDone || c.IsDestroyed)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                continue; // will be queued again when it becomes active
            }

            c.FirstFrameDone = true;
            try
            {
                c.OnFirstFrame();
            }
            catch (Exception e)
            {
                EngineLog.Error($"{c} failed on its first frame: {e}");
            }
        }

        _firstFrameBatch.Clear();
    }

    private void RunFrameHooks()
    {
        var count = _frameHooks.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frameHooks[i];
            if (!c.IsInFrameList || !c.FirstFrameDone)
            {
                continue;
            }

            try
            {
                c.OnFrame();
            }
            catch (Exception e)
            {
                EngineLog.Error($"{c} failed in its frame: {e}");
            }
        }
    }

    private void CompactActive()
    {
        if (!_activeHasGaps)
        {
            return;
        }

        _activeHasGaps = false;
        Compact(_frameHooks, clearListed: false);
        Compact(_physicsHooks, clearListed: false);
        Compact(_active, clearListed: true);
    }

    private static void Compact(List<Component> list, bool clearListed)
    {
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsInFrameList)
            {
                list[write++] = c;
            }
            else if (clearListed)
            {
                c.IsListed = false;
            }
        }

        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Which per-frame hooks a component class overrides; worked out once per class.</summary>
    private readonly record struct HookKinds(bool Frame, bool PhysicsStep)
    {
        // Shared by every world; worlds on other threads (tests) may ask at the same time.
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookKinds> Known = new();

        public static HookKinds Of(Type type) =>
            Known.GetOrAdd(type, static t => new HookKinds(Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnPhysicsStep))));

        private static bool Overrides(Type type, string hook) =>
            type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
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
            c.IsInFrameList = false;
            _activeHasGaps = true;
        }

        if (!c.Created)
        {
            return;
        }

        c.Created = false; // run once
        Routines.StopAll(c);
        try
        {
            c.OnDestroying();
        }
        catch (Exception e)
        {
            EngineLog.Error($"{c} failed on destruction: {e}");
        }
    }

    private void SwapScene(string address)
    {
        var template = Content.LoadNow<SceneTemplate>(address);
        if (template is null)
        {
            // A failed scene load leaves the current scene in place.
            return;
        }

        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoads)
            {
                root.Destroy();
            }
        }

        FlushDestroyed();
        CurrentSceneAddress = address;
        template.Instantiate(this, parent: null);
        SceneLoaded?.Invoke(address);
    }
}
