/*
 * Checks the life of a tween: starting, delaying, easing, finishing, stopping, replacing and
 * running again. A typical test creates a world that is already past its first frame, starts
 * tweens on a transform or on a small component, steps the host a counted number of frames, and
 * then compares the value and the callbacks. One frame advances time by a sixtieth of a second, so
 * 30 frames are half a second, and many expected values follow from that. Tests that check a value
 * partway use linear easing to keep the arithmetic simple.
 */
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using Engine.Tests.Support;

namespace Engine.Tests.Tweening;

/// <summary>
/// Creating a test world makes it the current one, which is shared state; xUnit does not run tests
/// of one collection in parallel, so they cannot replace each other's world.
/// </summary>
[Collection("world")]
public sealed class TweenTests
{
    /// <summary>
    /// A plain target with one field per value type, so tweens can be tested without a transform.
    /// Written records the values in the order in which a setter adds them.
    /// </summary>
    private sealed class Box : Component
    {
        public float F;
        public Vector2 V;
        public long L;
        public readonly List<long> Written = [];
    }

    /// <summary>A world past its first frame (whose delta is 0), so frame counts map to time.</summary>
    private static TestWorld Started()
    {
        var t = new TestWorld();
        t.Host.Frame();
        return t;
    }

    [Fact]
    public void Move_reaches_the_end_exactly_at_its_duration_and_completes_once()
    {
        using var t = Started();
        var o = new SceneObject("Piece", t.World);
        var calls = 0;
        var tween = o.Transform.MoveTo(new Vector3(10, 0, 0), 1f).WithEase(Ease.Linear).WhenFinished(() => calls++);

        t.Host.RunFrames(30);
        Assert.Equal(5f, o.Transform.Position.X, 3);
        Assert.True(tween.IsRunning);

        // Frame 59 is the last one before the end, so the callback must not have run yet; the
        // single frame after it completes the second.
        t.Host.RunFrames(29);
        Assert.Equal(0, calls);
        t.Host.Frame();
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
        Assert.Equal(1, calls);
        Assert.False(tween.IsRunning);
        Assert.True(tween.IsCompleted);

        t.Host.RunFrames(10);
        // Finishing a completed tween does nothing, so the callback count stays at one.
        tween.Finish();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_delayed_tween_waits_and_starts_from_where_the_value_is_when_the_delay_ends()
    {
        using var t = Started();
        var parent = new SceneObject("Row", t.World);
        parent.Transform.Position = new Vector3(100, 0, 0);
        var o = new SceneObject("Piece", t.World);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        o.Transform.MoveLocalTo(new Vector3(0, 4, 0), 0.5f).WithDelay(0.5f).WithEase(Ease.Linear);

        // Fifteen frames are 0.25 s, half of the delay, so the value must be untouched.
        t.Host.RunFrames(15);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        o.Transform.LocalPosition = new Vector3(0, 2, 0); // moved while the tween waits
        // The first 15 frames use up the delay and the next 15 are half of the duration. Starting
        // from 2, halfway to 4 is 3; a start value captured at creation would have given 2.
        t.Host.RunFrames(15 + 15);
        Assert.Equal(3f, o.Transform.LocalPosition.Y, 3);
        t.Host.RunFrames(15);
        Assert.Equal(new Vector3(0, 4, 0), o.Transform.LocalPosition);
        Assert.Equal(100f, o.Transform.Position.X, 3); // a local move: the parent offset stays
    }

    [Fact]
    public void Real_time_tweens_run_at_time_scale_zero_and_game_time_tweens_hold()
    {
        using var t = Started();
        var game = new SceneObject("Game", t.World);
        var real = new SceneObject("Real", t.World);
        game.Transform.ScaleTo(new Vector3(2), 1f);
        var calls = 0;
        real.Transform.ScaleTo(new Vector3(2), 1f).InRealTime().WhenFinished(() => calls++);
        // The scale is set after both tweens exist, which shows that it is applied as they advance
        // and not when they are created.
        t.World.Clock.TimeScale = 0f;

        t.Host.RunFrames(61);
        Assert.Equal(Vector3.One, game.Transform.LocalScale);
        Assert.Equal(new Vector3(2), real.Transform.LocalScale);
        Assert.Equal(1, calls);

        t.World.Clock.TimeScale = 1f;
        // The game-time tween still needs its full second here, because no time was counted for it
        // while the clock stood still.
        t.Host.RunFrames(61);
        Assert.Equal(new Vector3(2), game.Transform.LocalScale);
    }

    [Fact]
    public void Snapping_writes_whole_units_only()
    {
        using var t = Started();
        var box = new SceneObject("Box", t.World).AddComponent<Box>();
        var seen = new List<Vector2>();
        // The setter also records each value it receives, so rounding is checked on the values in
        // between and not just on the final one.
        Tweens.Vector2(box, Vector2.Zero, new Vector2(37, -11), 0.5f, (b, v) => { b.V = v; seen.Add(v); }).WithSnapping();
        t.Host.RunFrames(40);
        // Guards the check below, which would pass on an empty list; half a second gives about 30
        // writes.
        Assert.True(seen.Count > 20);
        Assert.All(seen, v => Assert.True(v.X == MathF.Round(v.X) && v.Y == MathF.Round(v.Y), $"{v}"));
        Assert.Equal(new Vector2(37, -11), box.V);
    }

    [Fact]
    public void Stop_leaves_the_value_and_skips_the_callback_finish_jumps_to_the_end_and_calls_it()
    {
        using var t = Started();
        var box = new SceneObject("Box", t.World).AddComponent<Box>();
        var log = new List<string>();
        // This form passes a state value to the callback, so log.Add can be used directly without
        // a closure.
        var stopped = Tweens.Float(box, 0f, 10f, 1f, static (b, v) => b.F = v).WithEase(Ease.Linear).WhenFinished(log.Add, "stopped");
        var finished = Tweens.Long(box, 0, 500, 1f, static (b, v) => b.L = v).WhenFinished(log.Add, "finished");
        t.Host.RunFrames(30);

        stopped.Stop();
        finished.Finish();
        // Stopped after 30 of 60 frames, the value stays at the halfway point 5, while the
        // finished tween below jumps to its end value 500.
        Assert.Equal(5f, box.F, 3);
        Assert.Equal(500, box.L);
        Assert.Equal(["finished"], log);

        t.Host.RunFrames(60);
        stopped.Finish(); // no longer running: nothing happens
        Assert.Equal(5f, box.F, 3);
        Assert.Equal(["finished"], log);
        // Stopped and finished tweens must both leave the runner, or they would be visited in
        // every later frame.
        Assert.Equal(0, t.World.GetSystem<TweenRunner>().RunningCount);
    }

    [Fact]
    public void A_later_completion_callback_replaces_an_earlier_one_of_either_form()
    {
        using var t = Started();
        var box = new SceneObject("Box", t.World).AddComponent<Box>();
        var log = new List<string>();
        // A tween has one completion callback. The three lines replace a callback with state by a
        // plain one, a plain one by one with state, and a plain one by null, which clears it.
        Tweens.Float(box, 0f, 1f, 0.1f, static (b, v) => b.F = v).WhenFinished(log.Add, "state dropped").WhenFinished(() => log.Add("plain"));
        Tweens.Float(box, 0f, 1f, 0.1f, static (b, v) => b.F = v).WhenFinished(() => log.Add("plain dropped")).WhenFinished(log.Add, "state");
        Tweens.Float(box, 0f, 1f, 0.1f, static (b, v) => b.F = v).WhenFinished(() => log.Add("cleared")).WhenFinished(null);
        // The duration of 0.1 s is 6 frames, so all three tweens have completed after 10.
        t.Host.RunFrames(10);

        Assert.Equal(["plain", "state"], log);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_silently_and_killing_them_is_safe()
    {
        using var t = Started();
        using var capture = new LogCapture();
        var o = new SceneObject("Coin", t.World);
        var calls = 0;
        var move = o.Transform.MoveTo(new Vector3(5, 5, 0), 0.5f).WhenFinished(() => calls++);
        var other = new SceneObject("Other", t.World);
        // A tween on another object, to show that the destruction ends the tweens of its own
        // target and no others.
        var kept = other.Transform.ScaleTo(Vector3.Zero, 0.5f);
        t.Host.RunFrames(5);

        o.Destroy();
        // Calls through a handle that outlived its target must do nothing: no exception, no
        // callback and no logged error.
        move.Stop();
        move.Finish();
        // Zero, because no running tween of the object is left to count once it has been
        // destroyed.
        Assert.Equal(0, Tweens.StopTweensOf(o));
        t.Host.RunFrames(60);

        Assert.Equal(0, calls);
        Assert.False(move.IsRunning);
        Assert.True(kept.IsCompleted);
        Assert.Empty(capture.Errors);
    }

    [Fact]
    public void Stopping_by_scene_object_reaches_tweens_of_its_transform_with_or_without_finishing()
    {
        using var t = Started();
        var o = new SceneObject("Knife", t.World);
        var a = o.Transform.MoveTo(new Vector3(0, -3, 0), 1f);
        var b = o.Transform.ScaleTo(new Vector3(3), 1f); // coexists with the move
        t.Host.RunFrames(10);
        Assert.True(a.IsRunning && b.IsRunning);

        // The transform's tweens are found through its scene object, and the result is the number
        // stopped. With finish set, both jump to their end values.
        Assert.Equal(2, Tweens.StopTweensOf(o, finish: true));
        Assert.Equal(new Vector3(0, -3, 0), o.Transform.Position);
        Assert.Equal(new Vector3(3), o.Transform.LocalScale);
    }

    [Fact]
    public void Replacing_others_stops_older_tweens_of_the_same_property_only()
    {
        using var t = Started();
        var o = new SceneObject("Button", t.World);
        var older = o.Transform.ScaleTo(new Vector3(0.9f), 0.2f);
        var move = o.Transform.MoveTo(Vector3.One, 0.2f);
        // Older tweens are stopped at once, before any frame runs. The move survives because it
        // drives another property, although it has the same target.
        var newer = o.Transform.ScaleTo(Vector3.One, 0.5f).ReplacingOthers();
        Assert.False(older.IsRunning);
        Assert.True(move.IsRunning && newer.IsRunning);
    }

    [Fact]
    public void A_completion_can_chain_the_next_half_of_a_stroke()
    {
        using var t = Started();
        var knife = new SceneObject("Knife", t.World);
        var done = false;
        // The callback receives the knife as its state and starts the way back from inside the
        // completion of the way down.
        knife.Transform.MoveTo(new Vector3(0, -2, 0), 0.3f)
            .WhenFinished(k => k.Transform.MoveTo(Vector3.Zero, 0.3f).WhenFinished(() => done = true), knife);

        t.Host.RunFrames(18);
        Assert.Equal(-2f, knife.Transform.Position.Y, 4);
        // Each half takes 18 frames. The second starts counting in the frame after the first
        // completes, so it is still running after 17 and ends with the next one.
        t.Host.RunFrames(17);
        Assert.False(done);
        t.Host.Frame();
        Assert.True(done);
        Assert.Equal(Vector3.Zero, knife.Transform.Position);
    }

    [Fact]
    public void Rotation_takes_the_short_way_round()
    {
        using var t = Started();
        var o = new SceneObject("Piece", t.World);
        o.Transform.EulerAnglesWorld = new Vector3(0, 350, 0);
        o.Transform.RotateTo(new Vector3(0, 10, 0), 1f).WithEase(Ease.Linear);

        // From 350 to 10 the short way is 20 degrees through zero, and a quarter of the second
        // covers 5 of them, giving 355. The long way would have led to 265.
        t.Host.RunFrames(15);
        Assert.Equal(355f, o.Transform.EulerAnglesWorld.Y, 1);
        t.Host.RunFrames(45);
        Assert.Equal(10f, o.Transform.EulerAnglesWorld.Y, 2);
    }

    [Fact]
    public void Shake_swings_only_on_axes_with_strength_and_returns_to_the_start()
    {
        using var t = Started();
        // A fixed seed makes the random swings the same in each run, so the bounds below cannot
        // fail by chance.
        EngineRandom.Seed(7);
        var o = new SceneObject("Piece", t.World);
        var start = EulerAngles.ToRotation(new Vector3(20, 30, 0));
        o.Transform.LocalRotation = start;
        o.Transform.ShakeRotation(0.5f, new Vector3(0, 15, 0), vibrato: 12, randomnessDegrees: 45);

        var maxSwing = 0f;
        // The shake lasts 30 frames; the loop covers the 29 before the last, and the frame after
        // it must restore the start.
        for (var i = 0; i < 29; i++)
        {
            t.Host.Frame();
            // The offset from the start must be a turn about the vertical axis only.
            var offset = o.Transform.LocalRotation * Quaternion.Inverse(start);
            Assert.Equal(0f, offset.X, 4);
            Assert.Equal(0f, offset.Z, 4);
            // For a turn about Y, the quaternion's Y component is the sine of half the angle,
            // hence the doubled arcsine. The clamp keeps rounding from pushing the argument above
            // 1, where the result would be NaN.
            var degrees = 2f * MathF.Asin(Math.Clamp(MathF.Abs(offset.Y), 0f, 1f)) * EulerAngles.RadToDeg;
            Assert.True(degrees <= 15.01f, $"{degrees}");
            maxSwing = MathF.Max(maxSwing, degrees);
        }

        // Without a lower bound, a shake that never moved the object would pass the checks in the
        // loop.
        Assert.True(maxSwing > 5f, $"largest swing {maxSwing}");
        t.Host.Frame();
        AssertSameRotation(start, o.Transform.LocalRotation);
    }

    [Fact]
    public void A_new_shake_after_stopping_one_starts_where_the_first_left_off()
    {
        using var t = Started();
        EngineRandom.Seed(3);
        var o = new SceneObject("Piece", t.World);
        var first = o.Transform.ShakeRotation(0.5f, new Vector3(0, 15, 0), 12, 45);
        t.Host.RunFrames(4);
        // Stopping leaves the rotation in the middle of a swing; it does not go back to the start.
        first.Stop();
        var leftAt = o.Transform.LocalRotation;
        Assert.NotEqual(Quaternion.Identity, leftAt);

        o.Transform.ShakeRotation(0.5f, new Vector3(0, 15, 0), 12, 45);
        // The second shake takes the rotation it finds as its rest position and returns there, not
        // to the identity from before the first shake.
        t.Host.RunFrames(31);
        AssertSameRotation(leftAt, o.Transform.LocalRotation);
    }

    [Fact]
    public void Long_tween_rolls_monotonically_and_ends_on_the_exact_value()
    {
        using var t = Started();
        var box = new SceneObject("Box", t.World).AddComponent<Box>();
        // This is 2^53 + 1. Interpolating in double alone would end one off, so the last write has
        // to use the exact end value.
        const long to = 9_007_199_254_740_993; // not representable as a double
        Tweens.Long(box, 12, to, 1f, static (b, v) => { b.L = v; b.Written.Add(v); }).WithEase(Ease.Linear);
        t.Host.RunFrames(61);

        Assert.Equal(to, box.L);
        for (var i = 1; i < box.Written.Count; i++)
        {
            Assert.True(box.Written[i] >= box.Written[i - 1]);
        }
    }

    [Fact]
    public void A_tween_created_in_a_frame_does_not_advance_in_that_frame()
    {
        using var t = Started();
        var box = new SceneObject("Box", t.World).AddComponent<Box>();
        // A value the tween never produces, so the 0 seen after one frame must have been written
        // by it.
        box.F = -1f;
        var o = new SceneObject("Holder", t.World);
        o.AddComponent<StartsTweenOnFirstFrame>().Box = box;
        t.Host.Frame();
        Assert.Equal(0f, box.F); // started and written at its start value
        // The full 60 frames are needed from here, because the frame that created the tween added
        // no time to it.
        t.Host.RunFrames(60);
        Assert.Equal(1f, box.F);
    }

    [Fact]
    public void A_finished_tween_runs_again_from_where_the_value_stands_to_the_new_end()
    {
        using var t = Started();
        var o = new SceneObject("Knife", t.World);
        var calls = new List<string>();
        var tween = o.Transform.MoveTo(new Vector3(0, -4, 0), 0.5f).WithEase(Ease.Linear).WithDelay(0.25f).WhenFinished(() => calls.Add("down"));
        // The delay of 15 frames and the duration of 30 make 45, so the first run has just ended.
        t.Host.RunFrames(45);
        Assert.Equal(new Vector3(0, -4, 0), o.Transform.Position);

        o.Transform.Position = new Vector3(0, -2, 0); // moved by something else between runs
        // Running again returns the same tween, so calls can be chained, and the new callback
        // takes the place of "down" for this run.
        Assert.Same(tween, tween.RunAgain(new Vector3(0, 2, 0), 1f).WhenFinished(() => calls.Add("up")));
        Assert.True(tween.IsRunning);
        Assert.False(tween.IsCompleted);

        t.Host.RunFrames(15); // the delay is waited out again
        Assert.Equal(-2f, o.Transform.Position.Y, 3);
        t.Host.RunFrames(30);
        // Half of the new second leads from -2 to 0 on the way to 2, so the start was read again
        // and linear easing was kept.
        Assert.Equal(0f, o.Transform.Position.Y, 3); // halfway over the new duration
        t.Host.RunFrames(30);
        Assert.Equal(new Vector3(0, 2, 0), o.Transform.Position);
        Assert.Equal(["down", "up"], calls);
        Assert.True(tween.IsCompleted);
        Assert.Equal(0, t.World.GetSystem<TweenRunner>().RunningCount);
    }

    [Fact]
    public void A_tween_run_again_from_its_own_completion_keeps_running_and_completes_again()
    {
        using var t = Started();
        var o = new SceneObject("Knife", t.World);
        var legs = 0;
        // Declared before the local function that captures it; the variable is set by the time the
        // first completion calls Next.
        Tween? tween = null;
        void Next()
        {
            legs++;
            if (legs < 3)
            {
                // The end alternates: after leg 1 the piece goes to 0, after leg 2 back to -1. The
                // third completion starts nothing, so the chain ends.
                tween!.RunAgain(new Vector3(legs % 2 == 1 ? 0 : -1, 0, 0), 0.25f);
            }
        }

        tween = o.Transform.MoveTo(new Vector3(-1, 0, 0), 0.25f).WithEase(Ease.Linear).WhenFinished(Next);
        t.Host.RunFrames(15);
        Assert.Equal(1, legs);
        Assert.True(tween.IsRunning); // the runner kept it although its first run ended in this pass

        t.Host.RunFrames(15);
        Assert.Equal(2, legs);
        Assert.Equal(0f, o.Transform.Position.X, 3);
        t.Host.RunFrames(15);
        Assert.Equal(3, legs);
        Assert.Equal(-1f, o.Transform.Position.X, 3);
        Assert.False(tween.IsRunning);
        // Thirty more frames are long enough for two further legs, so an unchanged count shows
        // that nothing is still running.
        t.Host.RunFrames(30);
        Assert.Equal(3, legs);
    }

    [Fact]
    public void Running_again_is_refused_while_running_and_for_another_value_type_and_allowed_after_a_stop()
    {
        using var t = Started();
        var o = new SceneObject("Piece", t.World);
        var tween = o.Transform.MoveTo(new Vector3(1, 0, 0), 1f);
        Assert.Throws<InvalidOperationException>(() => tween.RunAgain(Vector3.Zero, 1f));

        tween.Stop();
        // The tween moves a Vector3, so a float end value is refused even though the tween is
        // stopped and could run again.
        Assert.Throws<InvalidOperationException>(() => tween.RunAgain(1f, 1f));
        var turn = o.Transform.RotateTo(new Vector3(0, 90, 0), 0.1f);
        turn.Finish();
        // Although the end was given as angles, a rotation tween does not take a Vector3 when it
        // is run again. It was finished first, so that this is not the refusal for a running
        // tween.
        Assert.Throws<InvalidOperationException>(() => turn.RunAgain(Vector3.Zero, 1f));

        // The refused calls left the tween usable, and a stopped tween runs again just like a
        // completed one.
        tween.RunAgain(new Vector3(0, 3, 0), 0.5f);
        t.Host.RunFrames(31);
        Assert.Equal(new Vector3(0, 3, 0), o.Transform.Position);
    }

    /// <summary>
    /// A quaternion and its negation turn an object the same way, so the absolute dot product is
    /// compared with 1.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.999999f, $"{expected} vs {actual}");

    /// <summary>
    /// Starts its tween from inside a frame, which a test cannot do between two calls to the host.
    /// </summary>
    private sealed class StartsTweenOnFirstFrame : Component
    {
        public object? Box;

        protected override void OnFirstFrame() =>
            Tweens.Float((Box)Box!, 0f, 1f, 1f, static (b, v) => b.F = v).WithEase(Ease.Linear);
    }
}
