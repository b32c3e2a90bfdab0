/*
 * Gives the physics tests a small world to build in and the components they attach to its objects.
 * The constructor loads the layer table first, since Object looks its layer up by name. Box and
 * Sphere make an object through Object and add a collider; without a body that collider is static,
 * and passing its object to Body makes it dynamic or kinematic. Tests then run frames through Host
 * and dispose the scene at the end.
 */
using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

/// <summary>A fresh headless world with the game's real layer table, and small builders for physics scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly TestWorld _test = new();

    public PhysicsScene()
    {
        // The layer table has to be in the test's content before Load reads it into World.Layers.
        _test.WriteContent(LayerSettings.Address, File.ReadAllText(RepositoryFolders.InContent("Settings", "Layers.json")));
        LayerSettings.Load(_test.Catalog, World.Layers);
        Physics = World.GetSystem<PhysicsWorld>();
    }

    public World World => _test.World;

    public HeadlessHost Host => _test.Host;

    public HeadlessPlatform Platform => _test.Platform;

    public PhysicsWorld Physics { get; }

    public int Layer(string name)
    {
        var layer = World.Layers.NameToLayer(name);
        // A negative number marks an unknown name; the assertion reports that name instead of
        // letting the number reach an object.
        Assert.True(layer >= 0, $"layer {name} is not defined");
        return layer;
    }

    public int Mask(params string[] names) => World.Layers.GetMask(names);

    public SceneObject Object(string name, Vector3 position, string layer = "Default", SceneObject? parent = null)
    {
        var o = new SceneObject(name, World) { Layer = Layer(layer) };
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }

        // Set after the parent, so the argument is the world position with or without one.
        o.Transform.Position = position;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, string layer = "Default", bool trigger = false)
    {
        var box = Object(name, position, layer).AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, string layer = "Default", bool trigger = false)
    {
        var sphere = Object(name, position, layer).AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public static PhysicsBody Body(SceneObject o, bool gravity = true, bool kinematic = false, float mass = 1f)
    {
        var body = o.AddComponent<PhysicsBody>();
        body.UseGravity = gravity;
        body.IsKinematic = kinematic;
        body.Mass = mass;
        return body;
    }

    /// <summary>Ends the world, which disposes the simulation.</summary>
    public void Dispose() => _test.Dispose();
}

/// <summary>Writes "trigger<-other" for every trigger entry its object receives.</summary>
internal sealed class TriggerLog : Component
{
    /// <summary>
    /// Entries stand in order of arrival. Scene text names this component by its type name, so
    /// renaming the class means changing that text too.
    /// </summary>
    public List<string> Entries = [];

    protected override void OnTriggerEntered(Component otherCollider) =>
        Entries.Add($"{SceneObject.Name}<-{otherCollider.SceneObject.Name}");
}

/// <summary>Moves its object at a constant world velocity every frame, as a tween would.</summary>
internal sealed class ConstantMover : Component
{
    public Vector3 Velocity;

    /// <summary>
    /// Scaling by the frame time ties the distance to the time run, not to the number of frames: 2
    /// units a second for 1.5 s is 3 units.
    /// </summary>
    protected override void OnFrame() => Transform.Position += Velocity * World!.Clock.DeltaTime;
}
