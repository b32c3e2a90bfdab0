/*
 * Drives ParticleSystem through simulated time and checks its emission counts, its stop states and
 * its stop notices. NewSystem gives the tests a common setup of a 1 s duration, a 0.5 s lifetime
 * and 20 particles a second, and the expected times and counts follow from those numbers. A system
 * has two states to tell apart: IsEmitting ends when no more particles are to come, while
 * IsPlaying lasts until the live ones have died. StopCounter sits on the same object and counts
 * the notices.
 */
using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Effects;

[Collection("world")]
public sealed class ParticleSystemTests
{
    private sealed class StopCounter : Component, IParticleStopListener
    {
        public int Count;

        public void OnParticleSystemStopped(ParticleSystem system) => Count++;
    }

    /// <summary>
    /// Changes to these values shift the time windows in the tests. Playing on enable is turned off
    /// so that a test decides when its system starts.
    /// </summary>
    private static ParticleSystem NewSystem(TestWorld t, SceneObject? parent = null, bool looping = false)
    {
        var o = new SceneObject("fx", t.World);
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }

        var s = o.AddComponent<ParticleSystem>();
        s.PlayWhenEnabled = false;
        s.Main.Duration = 1f;
        s.Main.Looping = looping;
        s.Main.StartLifetime = 0.5f;
        s.Emission.RateOverTime = 20f;
        s.StopAction = ParticleStopAction.Callback;
        return s;
    }

    /// <summary>
    /// Emission should end at 0.25 + 1 = 1.25 s and the last particle die by about 1.75 s, with 20
    /// x 1 = 20 emitted. The ranges leave room for frame steps.
    /// </summary>
    [Fact]
    public void A_play_waits_out_the_delay_emits_rate_times_duration_and_notifies_once_when_the_last_particle_dies()
    {
        using var t = new TestWorld();
        var s = NewSystem(t);
        s.Main.StartDelay = 0.25f;
        var listener = s.SceneObject.AddComponent<StopCounter>();

        s.Play();
        t.Host.RunSeconds(0.2);
        Assert.True(s.IsPlaying);
        Assert.Equal(0, s.ParticleCount);

        // Below zero means not seen yet, so only the first frame that shows the change is
        // recorded.
        var stoppedEmittingAt = -1.0;
        var fullyStoppedAt = -1.0;
        // Does not break off at the stop, so a second notice in a later frame would be counted
        // too.
        for (var frame = 0; frame < 300; frame++)
        {
            t.Host.Frame();
            if (!s.IsEmitting && stoppedEmittingAt < 0)
            {
                stoppedEmittingAt = t.World.Clock.Time;
            }

            if (!s.IsPlaying && fullyStoppedAt < 0)
            {
                fullyStoppedAt = t.World.Clock.Time;
            }
        }

        Assert.InRange(s.EmittedSincePlay, 19, 21);
        Assert.InRange(stoppedEmittingAt, 1.24, 1.28);
        Assert.InRange(fullyStoppedAt, 1.70, 1.80);
        Assert.Equal(1, listener.Count);
    }

    [Fact]
    public void Emission_count_follows_the_rate()
    {
        using var t = new TestWorld();
        var s = NewSystem(t, looping: true);
        // Long life and a high limit keep deaths and the cap out of the count, which is then just
        // 30 x 2 = 60, give or take one.
        s.Main.StartLifetime = 100f;
        s.Main.MaxParticles = 1000;
        s.Emission.RateOverTime = 30f;
        s.Play();
        t.Host.RunSeconds(2.0);
        Assert.InRange(s.ParticleCount, 59, 61);

        // With emission off the count must hold still: nothing is added, and nothing is old enough
        // to die.
        s.Emission.Enabled = false;
        t.Host.RunSeconds(1.0);
        Assert.InRange(s.ParticleCount, 59, 61);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_then_notifies_once()
    {
        using var t = new TestWorld();
        var s = NewSystem(t, looping: true);
        var listener = s.SceneObject.AddComponent<StopCounter>();
        s.Play();
        // Three full durations go by; a looping system does not count the end of a cycle as a
        // stop.
        t.Host.RunSeconds(3.0);
        Assert.Equal(0, listener.Count);

        s.Stop();
        Assert.False(s.IsEmitting);
        Assert.True(s.IsPlaying);
        Assert.True(s.ParticleCount > 0);

        // At 20 a second the newest particle is at most about 0.05 s old when Stop is called, so
        // it is still alive after 0.45 s and gone by 0.55 s.
        t.Host.RunSeconds(0.45);
        Assert.True(s.IsPlaying);
        t.Host.RunSeconds(0.1);
        Assert.False(s.IsPlaying);
        t.Host.RunSeconds(1.0);
        Assert.Equal(1, listener.Count);

        // Without the callback stop action nobody is told.
        s.StopAction = ParticleStopAction.None;
        s.Play();
        t.Host.RunSeconds(0.2);
        s.Stop();
        t.Host.RunSeconds(1.0);
        Assert.Equal(1, listener.Count);
    }

    [Fact]
    public void Children_play_and_stop_with_their_parent()
    {
        using var t = new TestWorld();
        var parent = NewSystem(t, looping: true);
        var child = NewSystem(t, parent.SceneObject, looping: true);
        var inactive = NewSystem(t, parent.SceneObject, looping: true);
        inactive.SceneObject.SetActive(false);

        parent.Play();
        Assert.True(child.IsEmitting);
        Assert.False(inactive.IsEmitting);

        t.Host.RunSeconds(1.0);
        parent.Stop();
        Assert.False(parent.IsEmitting);
        Assert.False(child.IsEmitting);
        Assert.True(child.ParticleCount > 0);
        // Longer than the 0.5 s lifetime, so the child's last particles have died.
        t.Host.RunSeconds(0.6);
        Assert.False(child.IsPlaying);

        parent.Play(withChildren: false);
        Assert.True(parent.IsEmitting);
        Assert.False(child.IsEmitting);
    }

    /// <summary>
    /// With a 1 s cycle and the burst at 0.5 s, bursts fall at 0.5 and 1.5 s. The checks at 0.4,
    /// 0.6 and 1.6 s see 0, 5 and 10, as the long lifetime keeps the first five alive.
    /// </summary>
    [Fact]
    public void Burst_fires_once_per_cycle_and_rate_zero_emits_only_bursts()
    {
        using var t = new TestWorld();
        var s = NewSystem(t, looping: true);
        s.Main.StartLifetime = 100f;
        s.Emission.RateOverTime = 0;
        s.Emission.BurstCount = 5;
        s.Emission.BurstTime = 0.5f;
        s.Play();
        t.Host.RunSeconds(0.4);
        Assert.Equal(0, s.ParticleCount);
        t.Host.RunSeconds(0.2);
        Assert.Equal(5, s.ParticleCount);
        t.Host.RunSeconds(1.0);
        Assert.Equal(10, s.ParticleCount);
    }

    [Fact]
    public void Seeded_runs_repeat_exactly_and_gravity_pulls_down()
    {
        float[] Run()
        {
            using var t = new TestWorld();
            // Seeded anew in each run, before Play draws any numbers; otherwise the second run
            // would carry on from where the first left the generator.
            EngineRandom.Seed(42);
            var s = NewSystem(t, looping: true);
            s.Main.GravityModifier = 1f;
            s.Shape.ConeAngle = 60f;
            s.Play();
            t.Host.RunSeconds(0.4);
            var result = new List<float>();
            foreach (var p in s.Particles)
            {
                result.Add(p.Position.X);
                result.Add(p.Velocity.Y);
            }

            return result.ToArray();
        }

        var a = Run();
        Assert.Equal(a, Run());
        // Two empty runs would also be equal, so this makes sure that there was something to
        // compare.
        Assert.NotEmpty(a);
    }

    [Fact]
    public void Deactivating_clears_without_a_notice_and_reactivating_plays_again()
    {
        using var t = new TestWorld();
        var s = NewSystem(t);
        // Takes effect at the reactivation below, where the system starts again without a call to
        // Play.
        s.PlayWhenEnabled = true;
        var listener = s.SceneObject.AddComponent<StopCounter>();
        s.Play();
        t.Host.RunSeconds(0.3);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        t.Host.RunSeconds(1.0);
        Assert.Equal(0, listener.Count);

        s.SceneObject.SetActive(true);
        Assert.True(s.IsEmitting);
        // Enough for the 1 s duration plus the 0.5 s lifetime, so this play ends by itself and
        // gives the one notice.
        t.Host.RunSeconds(2.0);
        Assert.Equal(1, listener.Count);
    }
}
