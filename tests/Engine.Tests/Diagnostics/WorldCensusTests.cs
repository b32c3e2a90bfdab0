/*
 * Sets up a world with a known number of live objects, tweens, timers and routines, runs three
 * frames, and compares WorldCensus.Take with those numbers.
 */
using System.Collections;
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;

namespace Engine.Tests.Diagnostics;

[Collection("world")]
public sealed class WorldCensusTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Yields without end, so the routine is still running whenever the census is taken.
        /// </summary>
        public static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void Counts_live_objects_with_their_children_running_tweens_waiting_timers_and_routines()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root", t.World);
        var child = new SceneObject("child", t.World);
        child.Transform.SetParent(root.Transform);
        new SceneObject("grandchild", t.World).Transform.SetParent(child.Transform);
        var gone = new SceneObject("gone", t.World);
        root.AddComponent<Waiter>().StartRoutine(Waiter.Forever());
        _ = root.Transform.MoveTo(new Vector3(1, 0, 0), 5f);
        _ = t.World.MainThread.CallAfterReal(10_000, null, null);
        _ = t.World.MainThread.CallAfterReal(20, null, null);
        gone.Destroy();
        t.Host.RunFrames(3); // 33 ms: the 20 ms timer has run, the destroyed object is gone

        var census = WorldCensus.Take(t.World);

        // Root, child and grandchild make 3, as gone was destroyed. The 5 s tween and the 10,000
        // ms timer are still pending.
        Assert.Equal((3, 1, 1, 1), (census.Objects, census.Tweens, census.Timers, census.Routines));
        // Memory figures vary from run to run, so they get only loose bounds, with the census text
        // as the failure message.
        Assert.True(census.ManagedBytes > 0 && census.ResidentBytes > census.ManagedBytes / 2, census.ToString());
        Assert.StartsWith("3 objects, 1 tweens, 1 timers, 1 routines, ", census.ToString());
    }
}
