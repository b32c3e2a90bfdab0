using System.Reflection;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Storage;

namespace CandyWorks.Engine.Hosting;

/// <summary>
/// The one way to make a <see cref="World"/>: the engine's own systems, loaders and component
/// classes (<see cref="EngineModules"/>) are in every builder; a backend and the game add theirs,
/// then <see cref="Build"/> makes the world, creates every system in stage order and runs the
/// steps that wait for a built world.
/// </summary>
public sealed class WorldBuilder
{
    private readonly List<SystemEntry> _systems = [];
    private readonly List<Action<ContentCatalog>> _loaders = [];
    private readonly List<Assembly> _componentAssemblies = [];
    private readonly List<Action<World>> _whenBuilt = [];
    private bool _built;

    public WorldBuilder(IPlatform platform, ContentCatalog content)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(content);
        Platform = platform;
        Content = content;
        EngineModules.AddTo(this);
    }

    public IPlatform Platform { get; }

    public ContentCatalog Content { get; }

    /// <summary>Data folder, version and platform kind; by default a headless test application over the temporary folder.</summary>
    public AppInfo App { get; set; } = new(Path.GetTempPath(), "1.0.0", PlatformKind.Headless);

    /// <summary>The persistent settings; by default settings that are kept in memory only.</summary>
    public Settings Settings { get; set; } = new(null);

    /// <summary>Sets <see cref="App"/>.</summary>
    public WorldBuilder WithApp(AppInfo app)
    {
        App = app ?? throw new ArgumentNullException(nameof(app));
        return this;
    }

    /// <summary>Sets <see cref="Settings"/>.</summary>
    public WorldBuilder WithSettings(Settings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        return this;
    }

    /// <summary>Adds a system of type T at <paramref name="stage"/>; a type can be added once.</summary>
    public WorldBuilder AddSystem<T>(WorldStage stage) where T : WorldSystem, new() => AddSystem(stage, static () => new T());

    /// <summary>Adds a system made by <paramref name="make"/> at <paramref name="stage"/>.</summary>
    public WorldBuilder AddSystem<T>(WorldStage stage, Func<T> make) where T : WorldSystem
    {
        ArgumentNullException.ThrowIfNull(make);
        ThrowIfBuilt();
        foreach (var s in _systems)
        {
            if (s.Type == typeof(T))
            {
                throw new InvalidOperationException($"The system {typeof(T).Name} is added twice.");
            }
        }

        _systems.Add(new SystemEntry(stage, typeof(T), make));
        return this;
    }

    /// <summary>Registers how assets of type T are read from a resolved file.</summary>
    public WorldBuilder AddLoader<T>(Func<ContentRequest, T?> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfBuilt();
        _loaders.Add(c => c.RegisterLoader(loader));
        return this;
    }

    /// <summary>Makes the component classes of <paramref name="assembly"/> known to scene files by name.</summary>
    public WorldBuilder AddComponentTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ThrowIfBuilt();
        if (!_componentAssemblies.Contains(assembly))
        {
            _componentAssemblies.Add(assembly);
        }

        return this;
    }

    /// <summary>A step that runs once the world and all its systems exist (in the order the steps were added).</summary>
    public WorldBuilder WhenBuilt(Action<World> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        ThrowIfBuilt();
        _whenBuilt.Add(step);
        return this;
    }

    /// <summary>Whether a system of type T has been added.</summary>
    public bool HasSystem<T>() where T : WorldSystem => _systems.Exists(static s => s.Type == typeof(T));

    /// <summary>Makes the world. A builder builds one world.</summary>
    public World Build()
    {
        ThrowIfBuilt();
        _built = true;
        foreach (var assembly in _componentAssemblies)
        {
            ComponentTypes.Register(assembly);
        }

        foreach (var register in _loaders)
        {
            register(Content);
        }

        // Stable: systems of one stage keep the order they were added in.
        var ordered = _systems.ToArray();
        StableSort.ByKey(ordered, static s => s.Stage);
        var world = new World(Platform, Content, App, Settings);
        var systems = new WorldSystem[ordered.Length];
        for (var i = 0; i < ordered.Length; i++)
        {
            var system = ordered[i].Make();
            if (system.GetType() != ordered[i].Type)
            {
                throw new InvalidOperationException($"The maker of {ordered[i].Type.Name} made a {system.GetType().Name}.");
            }

            system.World = world;
            system.Stage = ordered[i].Stage;
            systems[i] = system;
        }

        world.InstallSystems(systems);
        foreach (var step in _whenBuilt)
        {
            step(world);
        }

        return world;
    }

    private void ThrowIfBuilt()
    {
        if (_built)
        {
            throw new InvalidOperationException("This builder has already built its world.");
        }
    }

    private readonly record struct SystemEntry(WorldStage Stage, Type Type, Func<WorldSystem> Make);
}
