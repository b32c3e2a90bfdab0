/*
 * Checks the two ways a type can have one shared instance: SingleBehaviour, a component living on
 * a scene object, and Singleton, a plain object outside the scene. The small classes at the top
 * are probes that record when their creation hook runs, and the tests read those records after
 * touching Instance or instance. The manager tests open a GameTestWorld first, because the
 * instance is looked up or created in the current world. Static counters outlive a world, so a
 * test that reads one sets it to zero beforehand.
 */
using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Core;

public sealed class ProbeManager : SingleBehaviour<ProbeManager>
{
    /// <summary>
    /// Counts over the whole process, not per world, so it means something only after a reset in
    /// the same test.
    /// </summary>
    public static int Created { get; set; }

    protected override void OnCreated() => Created++;
}

/// <summary>Reads its own Instance while it is being created, as the UI root does.</summary>
public sealed class SelfReadingManager : SingleBehaviour<SelfReadingManager>
{
    /// <summary>
    /// Stays null unless OnCreated ran, so comparing it with the manager also proves that the hook
    /// was called.
    /// </summary>
    public SelfReadingManager? SeenDuringCreation;

    protected override void OnCreated() => SeenDuringCreation = Instance;
}

public sealed class CountedSingleton : Singleton<CountedSingleton>
{
    public static int Inits { get; set; }

    /// <summary>
    /// Kept per object beside the static total: a total of 2 could be one object set up twice, and
    /// this tells the cases apart.
    /// </summary>
    public int InitsOnThisObject;

    private CountedSingleton()
    {
    }

    protected override void Init()
    {
        Inits++;
        InitsOnThisObject++;
    }
}

[Collection("world")]
public sealed class SingletonTests
{
    [Fact]
    public void First_read_creates_one_surviving_object_named_after_the_type_and_later_reads_reuse_it()
    {
        using var t = GameTestWorld.OverFixture();
        ProbeManager.Created = 0;
        var first = ProbeManager.Instance;
        var second = ProbeManager.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, ProbeManager.Created);
        var root = Assert.Single(t.World.Roots);
        Assert.Equal("ProbeManager", root.Name);
        Assert.True(root.SurvivesSceneLoads);
        // The root count alone would miss a second copy added to the same object; this catches it.
        Assert.Single(root.Components);
    }

    [Fact]
    public void Placed_managers_are_adopted_first_found_and_the_other_objects_destroyed()
    {
        using var t = GameTestWorld.OverFixture();
        var a = new SceneObject("A", t.World).AddComponent<ProbeManager>();
        var holder = new SceneObject("Holder", t.World);
        var b = new SceneObject("B", t.World).AddComponent<ProbeManager>();
        // Placing B under a holder shows that only the manager's own object is destroyed, and not
        // the root above it.
        b.Transform.SetParent(holder.Transform);

        Assert.Same(a, ProbeManager.Instance);
        Assert.True(a.SceneObject.SurvivesSceneLoads);
        Assert.False(b.SceneObject.IsAlive);
        Assert.True(holder.IsAlive);
    }

    [Fact]
    public void A_second_manager_on_the_adopted_managers_own_object_does_not_take_that_object_down()
    {
        using var t = GameTestWorld.OverFixture();
        var obj = new SceneObject("Both", t.World);
        var first = obj.AddComponent<ProbeManager>();
        obj.AddComponent<ProbeManager>();

        Assert.Same(first, ProbeManager.Instance);
        // Running a frame gives a destruction put off until later the time to happen before the
        // object is checked.
        t.Host.Frame();
        Assert.True(first.IsAlive);
        Assert.Same(first, ProbeManager.Instance);
    }

    [Fact]
    public void After_the_managers_object_is_destroyed_the_next_read_makes_a_new_one()
    {
        using var t = GameTestWorld.OverFixture();
        var old = ProbeManager.Instance;
        old.SceneObject.Destroy();
        t.Host.Frame();

        var fresh = ProbeManager.Instance;
        Assert.NotSame(old, fresh);
        Assert.True(fresh.IsAlive);
    }

    [Fact]
    public void A_manager_reading_its_own_instance_while_being_created_gets_itself_and_no_second_copy()
    {
        using var t = GameTestWorld.OverFixture();
        var manager = SelfReadingManager.Instance;

        Assert.Same(manager, manager.SeenDuringCreation);
        Assert.Single(t.World.Roots);
        Assert.Single(t.World.FindComponents<SelfReadingManager>());
    }

    [Fact]
    public void Managers_of_an_older_world_do_not_leak_into_a_new_one()
    {
        ProbeManager old;
        // The block form disposes the first world before the second opens; a using declaration
        // would keep both open to the end of the test.
        using (GameTestWorld.OverFixture())
        {
            old = ProbeManager.Instance;
        }

        using var t = GameTestWorld.OverFixture();
        Assert.NotSame(old, ProbeManager.Instance);
        Assert.Equal("ProbeManager", Assert.Single(t.World.Roots).Name);
    }

    [Fact]
    public void Plain_singleton_runs_init_once_per_object_and_depose_makes_a_new_one()
    {
        // Drops an instance left by earlier code in the process, so the next read has to create
        // one and Inits counts from zero.
        CountedSingleton.Depose();
        CountedSingleton.Inits = 0;
        var first = CountedSingleton.instance;
        Assert.Same(first, CountedSingleton.instance);
        Assert.Equal(1, first.InitsOnThisObject);

        CountedSingleton.Depose();
        var second = CountedSingleton.instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.InitsOnThisObject);
        Assert.Equal(2, CountedSingleton.Inits);
    }
}
