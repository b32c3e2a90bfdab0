using System.Collections.Concurrent;
using System.Reflection;

namespace CandyWorks.Engine.Hosting;

/// <summary>
/// A world's systems sorted by the frame steps they take part in (in stage order): a frame calls
/// only the systems whose class overrides the step, worked out once when the world is built.
/// </summary>
internal sealed class SystemSteps
{
    private SystemSteps(WorldSystem[] all)
    {
        All = all;
        PhysicsStep = With(all, nameof(WorldSystem.OnPhysicsStep), typeof(float));
        Animate = With(all, nameof(WorldSystem.OnAnimate));
        BeforeDraw = With(all, nameof(WorldSystem.OnBeforeDraw));
        Activated = With(all, nameof(WorldSystem.OnComponentActivated), typeof(Scene.Component));
        Deactivated = With(all, nameof(WorldSystem.OnComponentDeactivated), typeof(Scene.Component));
        LayerChanged = With(all, nameof(WorldSystem.OnLayerChanged), typeof(Scene.SceneObject));
    }

    public static SystemSteps Empty { get; } = new([]);

    public WorldSystem[] All { get; }

    public WorldSystem[] PhysicsStep { get; }

    public WorldSystem[] Animate { get; }

    public WorldSystem[] BeforeDraw { get; }

    public WorldSystem[] Activated { get; }

    public WorldSystem[] Deactivated { get; }

    public WorldSystem[] LayerChanged { get; }

    public static SystemSteps Of(WorldSystem[] systems) => new(systems);

    // Shared by every world: which steps a system class overrides does not change.
    private static readonly ConcurrentDictionary<(Type, string), bool> Overrides = new();

    private static WorldSystem[] With(WorldSystem[] systems, string step, params Type[] parameters) =>
        Array.FindAll(systems, s => Overrides.GetOrAdd((s.GetType(), step), static (key, p) =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, p)?.DeclaringType != typeof(WorldSystem), parameters));
}
