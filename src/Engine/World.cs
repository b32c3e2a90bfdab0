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
/// the main-thread queue, the content and the engine systems. Made by a <see cref="WorldBuilder"/>;
/// one frame is <see cref="RunFrame"/> (World.Frame.cs), which a host calls in a loop. Disposing
/// the world disposes its systems in reverse order and releases its assets. Main thread only.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly Dictionary<Type, WorldSystem> _systemsByType = [];
    private SystemSteps _steps = SystemSteps.Empty;

    internal World(IPlatform platform, ContentCatalog content, AppInfo app, Settings settings)
    {
        Platform = platform;
        Content = content;
        App = app;
        Settings = settings;
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineRunner(this);
        MainThread = new MainThreadQueue(this);
        Assets = new WorldAssets(this);
        Clock.Start(platform.RealTimeSeconds);
    }

    /// <summary>
    /// The world the main thread is running (set by <see cref="MakeCurrent"/>). The engine itself
    /// never falls back on it: only the game's own singletons and static helpers read it.
    /// </summary>
    public static World? Current { get; private set; }

    public IPlatform Platform { get; }

    /// <summary>The catalogue the world reads from (it may be shared with other worlds).</summary>
    public ContentCatalog Content { get; }

    /// <summary>This world's side of the content: loads that complete on its main thread, template instances.</summary>
    public WorldAssets Assets { get; }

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

    /// <summary>The systems in stage order.</summary>
    public IReadOnlyList<WorldSystem> Systems => _steps.All;

    /// <summary>Number of components that are active and enabled.</summary>
    public int ActiveComponentCount => Lifecycle.ActiveCount;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    internal ComponentLifecycle Lifecycle { get; }

    internal SystemSteps Steps => _steps;

    /// <summary>Installs this world as <see cref="Current"/> and its queue as the thread's synchronization context.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Current = this;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
    }

    /// <summary>The system of type T; every world has the systems its builder added, from the start.</summary>
    public T GetSystem<T>() where T : WorldSystem
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return _systemsByType.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException($"This world has no {typeof(T).Name}: its builder did not add one.");
    }

    /// <summary>The system of type T if the world has one (null once the world is disposed).</summary>
    public T? FindSystem<T>() where T : WorldSystem =>
        !IsDisposed && _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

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
    /// Runs <paramref name="build"/> with component creation deferred, then creates the components it
    /// attached in attachment order (objects built from content get all fields set before any hook runs).
    /// </summary>
    public void Assemble(Action build) => Lifecycle.Assemble(build);

    /// <summary>Removes destroyed objects and components now, running their destruction hooks.</summary>
    public void FlushDestroyed() => Lifecycle.FlushDestroyed();

    /// <summary>
    /// Ends the world: its systems are disposed in reverse stage order (the physics simulation last),
    /// its loads and queued work are dropped and it stops being current. Components hear nothing
    /// (their destruction hooks belong to a running world); the world cannot run frames afterwards.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        // What changed after the last loss of focus (the window's place, written as it closes).
        Settings.Flush();
        Assets.Release();
        var systems = _steps.All;
        for (var i = systems.Length - 1; i >= 0; i--)
        {
            if (systems[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{systems[i].GetType().Name} failed to let go of its resources: {e}");
                }
            }
        }

        _systemsByType.Clear();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }

        if (ReferenceEquals(SynchronizationContext.Current, MainThread.Context))
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    internal void InstallSystems(WorldSystem[] systems)
    {
        _steps = SystemSteps.Of(systems);
        foreach (var s in systems)
        {
            _systemsByType[s.GetType()] = s;
        }

        foreach (var s in systems)
        {
            s.OnAttached();
        }
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void LayerChanged(SceneObject o)
    {
        var systems = _steps.LayerChanged;
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i].OnLayerChanged(o);
        }
    }
}
