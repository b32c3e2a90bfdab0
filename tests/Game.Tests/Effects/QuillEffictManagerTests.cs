/*
 * Drives the effect manager with small JSON particle templates written into a fixture world, and
 * follows instances between its in-use and free pools. Both pools are keyed by template address. A
 * request with no free instance loads the template and calls back on a later frame, while a free
 * instance is handed over at once. When an instance stops it is deactivated and listed as free,
 * through a hook placed on one of its particle systems. The manager is a static singleton, so each
 * test builds its world first and then takes a new manager from Fresh.
 */
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Effects;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the manager and
/// other game singletons are static.
/// </summary>
[Collection("world")]
public sealed class QuillEffictManagerTests
{
    private const string Root = "Assets/UIKit/Res/Prefabs/Effects/";

    // A one-shot effect: 0.5 s of emission, particles live 0.3 s; a mesh child to take the order.
    private const string OneShot = """
        { "objects": [ { "name": "burst", "components": [
            { "type": "ParticleSystem", "Main": { "Looping": false, "Duration": 0.5, "StartLifetime": 0.3 }, "Emission": { "RateOverTime": 20 } } ],
          "children": [ { "name": "glow", "active": false, "components": [ { "type": "MeshRenderer" } ] } ] } ] }
        """;

    /// <summary>
    /// Depose comes before instance is read, so pool entries left by an earlier test cannot change
    /// the counts here.
    /// </summary>
    private static QuillEffictManager Fresh()
    {
        QuillEffictManager.Depose();
        return QuillEffictManager.instance;
    }

    /// <summary>
    /// Gives both the content path and the pool key: 7 becomes
    /// Assets/UIKit/Res/Prefabs/Effects/7.prefab.
    /// </summary>
    private static string Address(int type) => Root + type + ".prefab";

    [Fact]
    public void An_effect_goes_in_use_then_free_when_it_stops_and_is_handed_out_again_until_destroyed()
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent(Address(7), OneShot);
        var m = Fresh();
        var parent = new SceneObject("holder", t.World).Transform;
        var got = new List<SceneObject>();

        m.GetEffectByName((EffctType)7, got.Add, parent, 5);
        // The callback must not run inside the request when the template has yet to be loaded; it
        // arrives with the next frame.
        Assert.Empty(got);
        t.Host.Frame();
        var fx = Assert.Single(got);
        Assert.True(fx.ActiveSelf);
        Assert.Same(parent, fx.Transform.Parent);
        Assert.Equal(Address(7), fx.Name);
        Assert.Equal(5, fx.GetComponent<ParticleSystem>()!.SortingOrder);
        // The glow child is inactive in the template, so this shows that the sorting order reaches
        // inactive renderers too.
        Assert.Equal(5, fx.GetComponentInDescendants<MeshRenderer>(includeInactive: true)!.SortingOrder);
        var effect = fx.GetComponent<QuillEffictAutoDestory>()!;
        Assert.Equal([effect], m.mOnUseEffictsPool[Address(7)]);

        // A second request while the first plays makes a second instance.
        m.GetEffectByName((EffctType)7, got.Add);
        t.Host.Frame();
        Assert.Equal(2, got.Count);
        Assert.NotSame(got[0], got[1]);

        // 0.5 s of emission plus 0.3 s of particle life ends at 0.8 s, so 1.5 s is enough for both
        // instances to stop.
        t.Host.RunSeconds(1.5);
        Assert.False(fx.ActiveSelf);
        Assert.Empty(m.mOnUseEffictsPool[Address(7)]);
        Assert.Equal(2, m.mCanUseEffictsPool[Address(7)].Count);

        // Handed out at once, as left: inactive, same parent and order, not listed anywhere.
        got.Clear();
        // Asks for no parent and order 9, yet the reused instance keeps its old parent and order
        // 5. The free count drops from 2 to 1 and the in-use list stays empty, so the caller is
        // now the one holding it.
        m.GetEffectByName((EffctType)7, got.Add, null, 9);
        Assert.Same(fx, Assert.Single(got));
        Assert.False(fx.ActiveSelf);
        Assert.Same(parent, fx.Transform.Parent);
        Assert.Equal(5, fx.GetComponent<ParticleSystem>()!.SortingOrder);
        Assert.Single(m.mCanUseEffictsPool[Address(7)]);
        Assert.Empty(m.mOnUseEffictsPool[Address(7)]);
        // PlayEff does not start an inactive object; the caller has to activate it first.
        m.PlayEff(fx);
        Assert.False(fx.GetComponent<ParticleSystem>()!.IsPlaying);

        // The caller plays it again; the stop hook placed the first time serves this use too.
        fx.SetActive(true);
        Assert.True(fx.GetComponent<ParticleSystem>()!.IsPlaying);
        t.Host.RunSeconds(1.5);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(2, m.mCanUseEffictsPool[Address(7)].Count);
        // One hook after two uses: a second one would mean that reuse adds a hook each time.
        Assert.Single(fx.GetComponentsInDescendants<QuillEffectAutoDestoryItem>(includeInactive: true));

        // Destroying a free instance forgets it.
        fx.Destroy();
        // Destroy takes effect at the end of the frame, so the pool is checked only after a frame
        // has run.
        t.Host.Frame();
        Assert.DoesNotContain(effect, m.mCanUseEffictsPool[Address(7)]);
        Assert.Single(m.mCanUseEffictsPool[Address(7)]);
    }

    [Fact]
    public void Replaying_restarts_active_systems_from_the_beginning_and_lets_live_particles_finish()
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent(Address(9), """
            { "objects": [ { "name": "burst", "components": [
                { "type": "ParticleSystem", "Main": { "Looping": false, "Duration": 0.5, "StartLifetime": 0.3 }, "Emission": { "RateOverTime": 20 } } ],
              "children": [ { "name": "spare", "active": false, "components": [
                { "type": "ParticleSystem", "Main": { "Looping": false, "Duration": 0.5 }, "Emission": { "RateOverTime": 20 } } ] } ] } ] }
            """);
        var m = Fresh();
        SceneObject? fx = null;
        m.GetEffectByName((EffctType)9, o => fx = o);
        // At 20 particles a second, 0.2 s gives a few particles, all younger than their 0.3 s
        // life, so the system is emitting with live particles when it is replayed.
        t.Host.RunSeconds(0.2);
        var root = fx!.GetComponent<ParticleSystem>()!;
        var spare = fx.Transform.Find("spare")!.SceneObject.GetComponent<ParticleSystem>()!;
        Assert.True(root.EmittedSincePlay > 0); // mid-play: a plain play would just carry on
        Assert.True(root.ParticleCount > 0);

        m.PlayEff(fx);

        Assert.True(root.IsEmitting);
        // A zero count together with live particles tells a restart from both alternatives:
        // carrying on would keep the count, and clearing would remove the particles.
        Assert.Equal(0, root.EmittedSincePlay);
        Assert.True(root.ParticleCount > 0);
        // The spare child is inactive, so the replay must pass over it.
        Assert.False(spare.IsPlaying);
    }

    [Fact]
    public void Stopping_and_then_disabling_lists_an_instance_once()
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent(Address(3), OneShot);
        var m = Fresh();
        SceneObject? fx = null;
        m.GetEffectByName((EffctType)3, o => fx = o);
        t.Host.Frame();
        // The first call frees the instance; the second changes nothing and must not list it
        // again.
        fx!.SetActive(false);
        fx.SetActive(false);
        Assert.Single(m.mCanUseEffictsPool[Address(3)]);
        fx.SetActive(true);
        // This time the effect plays to its end, so the stop and the deactivation that follows
        // could each list it, yet one entry is expected.
        t.Host.RunSeconds(1.5);
        Assert.Single(m.mCanUseEffictsPool[Address(3)]);
    }

    [Fact]
    public void A_free_instance_destroyed_in_this_frame_is_dropped_and_the_request_retried_at_sorting_order_0()
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent(Address(4), OneShot);
        var m = Fresh();
        SceneObject? first = null;
        m.GetEffectByName((EffctType)4, o => first = o, null, 3);
        t.Host.RunSeconds(1.5);
        Assert.Single(m.mCanUseEffictsPool[Address(4)]);

        first!.Destroy(); // end of frame not reached yet: still listed, but dead
        SceneObject? second = null;
        var holder = new SceneObject("holder", t.World).Transform;
        m.GetEffectByName((EffctType)4, o => second = o, holder, 8);
        // The dead entry cannot be handed out, so the request falls back to loading the template
        // and needs a frame before its callback runs.
        t.Host.Frame();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(holder, second.Transform.Parent);
        // The retry keeps the parent but does not pass the asked order (8) on.
        Assert.Equal(0, second.GetComponent<ParticleSystem>()!.SortingOrder);
        Assert.Equal(0, second.GetComponentInDescendants<MeshRenderer>(includeInactive: true)!.SortingOrder);
        // The dead entry is gone and the new instance is still playing, so nothing is free.
        Assert.Empty(m.mCanUseEffictsPool[Address(4)]);
    }

    [Fact]
    public void A_looping_effect_is_reported_and_never_freed_but_a_looping_system_without_emission_does_not_count()
    {
        using var t = GameTestWorld.OverFixture();
        // With no Main block the system loops by default, which makes this the effect that can
        // never be freed.
        t.WriteContent(Address(5), """{ "objects": [ { "name": "loop", "components": [ { "type": "ParticleSystem" } ] } ] }""");
        // The root also loops by default but emits nothing. The child runs 0.2 s plus 0.2 s of
        // particle life, so it alone decides when the effect ends.
        t.WriteContent(Address(6), """
            { "objects": [ { "name": "mixed", "components": [ { "type": "ParticleSystem", "Emission": { "Enabled": false } } ],
              "children": [ { "name": "shot", "components": [ { "type": "ParticleSystem", "Main": { "Looping": false, "Duration": 0.2, "StartLifetime": 0.2 } } ] } ] } ] }
            """);
        UtilsLog.isDebug = true;
        using var log = new LogCapture();
        var m = Fresh();
        m.GetEffectByName((EffctType)5, null);
        m.GetEffectByName((EffctType)6, null);
        t.Host.RunSeconds(3.0);

        // Exactly one error for two requests shows that only effect 5 was reported.
        Assert.Equal(["[APP]:this Effect contains loop, can not auto destory, "], log.Errors);
        Assert.Single(m.mOnUseEffictsPool[Address(5)]);
        // The free list for an address is created only when something is freed, so here the key
        // itself must be absent.
        Assert.False(m.mCanUseEffictsPool.ContainsKey(Address(5)));
        Assert.Single(m.mCanUseEffictsPool[Address(6)]);
    }

    [Fact]
    public void Of_two_systems_of_equal_length_the_first_in_hierarchy_order_gets_the_stop_hook()
    {
        using var t = GameTestWorld.OverFixture();
        // Length is delay plus duration plus particle life: a is 0.4 + 0.2 = 0.6 s, b is 0.2 + 0.2
        // + 0.2 = 0.6 s and c is 0.1 + 0.3 = 0.4 s. So a and b tie for longest, and a wins by
        // coming first.
        t.WriteContent(Address(8), """
            { "objects": [ { "name": "pair", "children": [
                { "name": "a", "components": [ { "type": "ParticleSystem", "Main": { "Looping": false, "Duration": 0.4, "StartLifetime": 0.2 } } ] },
                { "name": "b", "components": [ { "type": "ParticleSystem", "Main": { "Looping": false, "Duration": 0.2, "StartDelay": 0.2, "StartLifetime": 0.2 } } ] },
                { "name": "c", "components": [ { "type": "ParticleSystem", "Main": { "Looping": false, "Duration": 0.1, "StartLifetime": 0.3 } } ] } ] } ] }
            """);
        var m = Fresh();
        SceneObject? fx = null;
        m.GetEffectByName((EffctType)8, o => fx = o);
        t.Host.RunFrames(3);
        Assert.NotNull(fx!.Transform.Find("a")!.SceneObject.GetComponent<QuillEffectAutoDestoryItem>());
        Assert.Null(fx.Transform.Find("b")!.SceneObject.GetComponent<QuillEffectAutoDestoryItem>());
        Assert.Null(fx.Transform.Find("c")!.SceneObject.GetComponent<QuillEffectAutoDestoryItem>());
    }

    [Fact]
    public void A_missing_template_logs_one_error_and_never_calls_back()
    {
        using var t = GameTestWorld.OverFixture();
        using var log = new LogCapture();
        var m = Fresh();
        var calls = 0;
        m.GetEffectByName((EffctType)42, _ => calls++);
        t.Host.RunFrames(5);
        Assert.Equal(0, calls);
        Assert.Single(log.Errors, e => e.Contains(Address(42)));
        // A failed load must not leave even an empty in-use list behind.
        Assert.False(m.mOnUseEffictsPool.ContainsKey(Address(42)));
    }

    [Fact]
    public void More_than_100_templates_in_use_warn_on_each_new_instance()
    {
        // Values past the catalogue's members, so every template is addressed by its digits.
        using var t = GameTestWorld.OverFixture();
        // 100 to 201 makes 102 templates, two more than the limit of 100.
        for (var i = 100; i < 202; i++)
        {
            t.WriteContent(Address(i), OneShot);
        }

        using var log = new LogCapture();
        var m = Fresh();
        for (var i = 100; i < 202; i++)
        {
            m.GetEffectByName((EffctType)i, null);
        }

        t.Host.Frame();
        Assert.Equal(102, m.mOnUseEffictsPool.Count);
        // Only the 101st and 102nd instances find more than 100 addresses in use, hence two
        // warnings.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == "effectMgr cache !!!"));
    }

    [Fact]
    public void Scale_fields_follow_the_screen()
    {
        using var t = GameTestWorld.OverFixture();
        // The screen size is set before the manager is created, so its scale fields are computed
        // from these values.
        t.Platform.ScreenWidth = 1080;
        t.Platform.ScreenHeight = 2340;
        var m = Fresh();
        Assert.True(m.Inited);
        Assert.Equal(1f, m.scaleX);
        // 2340 / 1920 = 1.21875, while a width of 1080 gives scaleX 1. The scale vector stays at
        // (1, 1) and does not take up ScaleY.
        Assert.Equal(1.21875f, m.ScaleY);
        Assert.Equal(new System.Numerics.Vector2(1, 1), m.scale);
    }
}
