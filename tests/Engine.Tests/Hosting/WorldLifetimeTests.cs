/*
 * Checks the life of a World from builder to disposal: the order of its systems, the sharing of
 * content between worlds, the clock's first frame, and what remains usable after Dispose. Most
 * tests take only the catalogue from TestWorld and build a second world on a HeadlessPlatform of
 * its own, which they dispose themselves. Small probe systems and components record what happened
 * to them. The last two tests need no built world: one covers a tween on a plain object, the other
 * the compacting list.
 */
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using Engine.Tests.Support;

namespace Engine.Tests.Hosting;

[Collection("world")]
public sealed class WorldLifetimeTests
{
    [Fact]
    public void Systems_stand_in_stage_order_whatever_order_they_were_added_in()
    {
        using var t = new TestWorld();
        // The later stage is added first, so a builder that just kept the order of the calls would
        // fail here.
        var world = Builder(t)
            .AddSystem<BackendProbe>(WorldStage.Backend)
            .AddSystem<PhysicsProbe>(WorldStage.Physics)
            .Build();
        using (world)
        {
            var stages = world.Systems.Select(s => s.Stage).ToList();
            Assert.Equal(stages.Order().ToList(), stages);
            var names = world.Systems.Select(s => s.GetType().Name).ToList();
            // Within a stage, the engine's own system comes before one added later.
            Assert.True(names.IndexOf(nameof(PhysicsWorld)) < names.IndexOf(nameof(PhysicsProbe)));
            Assert.Equal(nameof(BackendProbe), names[^1]);
            Assert.Same(world, world.GetSystem<PhysicsProbe>().World);
        }
    }

    /// <summary>
    /// The builder brings its own PhysicsWorld, so a single AddSystem for it is already a repeat.
    /// For a missing system GetSystem throws while FindSystem gives null, and a builder can build
    /// only once.
    /// </summary>
    [Fact]
    public void A_system_added_twice_or_missing_is_a_clear_error()
    {
        using var t = new TestWorld();
        var builder = Builder(t);
        var twice = Assert.Throws<InvalidOperationException>(() => builder.AddSystem<PhysicsWorld>(WorldStage.Physics));
        Assert.Contains(nameof(PhysicsWorld), twice.Message, StringComparison.Ordinal);

        using var world = builder.Build();
        var missing = Assert.Throws<InvalidOperationException>(() => world.GetSystem<BackendProbe>());
        Assert.Contains(nameof(BackendProbe), missing.Message, StringComparison.Ordinal);
        Assert.Null(world.FindSystem<BackendProbe>());
        Assert.Throws<InvalidOperationException>(() => builder.Build());
    }

    [Fact]
    public void A_disposed_world_has_released_its_systems_in_reverse_order_and_its_assets()
    {
        using var t = new TestWorld();
        t.WriteContent("Text/a.txt", "hello");
        var disposed = new List<string>();
        // Added in stage order, with both probes writing to one list, so the list shows the order
        // of release.
        var world = Builder(t)
            .AddSystem(WorldStage.Physics, () => new PhysicsProbe { Disposed = disposed })
            .AddSystem(WorldStage.Backend, () => new BackendProbe { Disposed = disposed })
            .Build();
        // Made current so that the check for a null World.Current after Dispose has something to
        // prove.
        world.MakeCurrent();
        var body = new SceneObject("Body", world);
        body.AddComponent<BoxCollider>();
        body.AddComponent<PhysicsBody>();
        var physics = world.GetSystem<PhysicsWorld>();
        Assert.Equal(1, physics.ColliderCount);
        var delivered = 0;
        // No frame runs between this request and Dispose, so the callback must not be called at
        // all.
        world.Assets.Load<TextAsset>("Text/a.txt", _ => delivered++);

        world.Dispose();

        // The backend's part goes first, the physics stage last.
        Assert.Equal([nameof(BackendProbe), nameof(PhysicsProbe)], disposed);
        Assert.True(world.IsDisposed);
        // After disposal the two lookups still differ: FindSystem gives null, GetSystem throws.
        Assert.Null(world.FindSystem<PhysicsWorld>());
        Assert.Throws<ObjectDisposedException>(() => world.GetSystem<PhysicsWorld>());
        Assert.True(world.Assets.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => world.Assets.Load<TextAsset>("Text/a.txt", null));
        Assert.Throws<ObjectDisposedException>(() => world.Assets.Instantiate("Text/a.txt", null));
        Assert.Throws<ObjectDisposedException>(() => world.RunFrame());
        Assert.Null(World.Current);
        Assert.Equal(0, delivered);

        world.Dispose(); // a second time is harmless
        // Still two entries, so the second call did not release the systems again.
        Assert.Equal(2, disposed.Count);
    }

    /// <summary>
    /// A load is delivered in a frame of the world that asked for it, even though both worlds read
    /// through the same catalogue.
    /// </summary>
    [Fact]
    public void Worlds_share_one_catalogue_and_each_gets_its_own_loads()
    {
        using var t = new TestWorld();
        t.WriteContent("Scenes/one.prefab", """{ "objects": [ { "name": "Thing" } ] }""");
        using var other = new WorldBuilder(new HeadlessPlatform(), t.Catalog).Build();
        SceneObject? inFirst = null;
        SceneObject? inOther = null;
        t.World.Assets.Instantiate("Scenes/one.prefab", o => inFirst = o);
        other.Assets.Instantiate("Scenes/one.prefab", o => inOther = o);

        t.Host.Frame();
        Assert.Same(t.World, inFirst!.World);
        Assert.Null(inOther); // the other world has not run a frame

        other.RunFrame();
        Assert.Same(other, inOther!.World);
        // The same instance, not just an equal one: the parsed template is kept once for both
        // worlds.
        Assert.Same(t.Catalog.LoadNow<SceneTemplate>("Scenes/one.prefab"), other.Content.LoadNow<SceneTemplate>("Scenes/one.prefab"));
    }

    /// <summary>
    /// The platform's clock moves by 5 s before the build and by 0.25 s after it, and neither may
    /// show up in the first frame. Only the 1/60 s that passes between the first and second frames
    /// counts.
    /// </summary>
    [Fact]
    public void The_first_frame_has_no_time_before_it_however_long_the_host_took_to_run_it()
    {
        using var t = new TestWorld();
        var platform = new HeadlessPlatform();
        platform.Advance(5); // the host's clock ran before the world was built ...
        using var world = new WorldBuilder(platform, t.Catalog).Build();
        world.MakeCurrent();
        var probe = new SceneObject("Probe", world).AddComponent<ClockProbe>();
        platform.Advance(0.25); // ... and on while it opened its window

        world.RunFrame();
        // FirstFrameDelta is nullable, so this also fails if the hook did not run: null is not 0.
        Assert.Equal(0f, probe.FirstFrameDelta);
        Assert.Equal(0f, world.Clock.DeltaTime);
        Assert.Equal(0.0, world.Clock.Time);

        platform.Advance(1.0 / 60.0);
        world.RunFrame();
        Assert.Equal(1f / 60f, world.Clock.DeltaTime, 5);
        Assert.Equal(1.0 / 60.0, world.Clock.Time, 5);
    }

    /// <summary>
    /// A plain object belongs to no world whose frames could drive the tween, so starting one
    /// throws at once.
    /// </summary>
    [Fact]
    public void A_tween_needs_a_target_in_a_world()
    {
        using var t = new TestWorld();
        var plain = new object();
        var e = Assert.Throws<InvalidOperationException>(() => Tweens.Float(plain, 0f, 1f, 1f, static (_, _) => { }));
        Assert.Contains("in a world", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Compacting_keeps_the_order_of_the_rest_and_reports_each_dropped_item()
    {
        var list = new CompactingList<Item>();
        var items = Enumerable.Range(0, 6).Select(i => new Item(i)).ToList();
        foreach (var i in items)
        {
            list.Add(i);
        }

        // Covers a gap in the middle and two in a row at the end.
        items[1].Gone = items[4].Gone = items[5].Gone = true;
        list.CompactIfGaps(default(KeepPresent));
        // Setting Gone is not enough: until MarkGap is called, CompactIfGaps leaves the list as it
        // is and all six items stay.
        Assert.Equal(6, list.Count); // no gap was marked, so nothing was looked at

        list.MarkGap();
        list.CompactIfGaps(default(KeepPresent));
        Assert.False(list.HasGaps);
        Assert.Equal([0, 2, 3], Enumerable.Range(0, list.Count).Select(i => list[i].Id));
        // Dropped was called for 1, 4 and 5 and not for the items that stayed.
        Assert.Equal([false, true, false, false, true, true], items.Select(i => i.Dropped));
    }

    /// <summary>
    /// Gives each new world its own platform, and so its own clock, while the content comes from
    /// the shared catalogue.
    /// </summary>
    private static WorldBuilder Builder(TestWorld t) => new(new HeadlessPlatform(), t.Catalog);

    private sealed class Item(int id)
    {
        public int Id { get; } = id;

        public bool Gone { get; set; }

        public bool Dropped { get; set; }
    }

    /// <summary>
    /// Holds no state, so its default value can be passed as the rule.
    /// </summary>
    private readonly struct KeepPresent : ICompactRule<Item>
    {
        public bool Keep(Item item) => !item.Gone;

        public void Dropped(Item item) => item.Dropped = true;
    }

    private sealed class ClockProbe : Component
    {
        public float? FirstFrameDelta { get; private set; }

        /// <summary>
        /// Reads the delta inside the hook, during the frame itself, so the test sees what a
        /// component would see.
        /// </summary>
        protected override void OnFirstFrame() => FirstFrameDelta = World!.Clock.DeltaTime;
    }

    private sealed class PhysicsProbe : WorldSystem, IDisposable
    {
        /// <summary>
        /// Null when the system is added by type alone; Dispose then records nothing.
        /// </summary>
        public List<string>? Disposed { get; init; }

        public void Dispose() => Disposed?.Add(nameof(PhysicsProbe));
    }

    private sealed class BackendProbe : WorldSystem, IDisposable
    {
        public List<string>? Disposed { get; init; }

        public void Dispose() => Disposed?.Add(nameof(BackendProbe));
    }
}
