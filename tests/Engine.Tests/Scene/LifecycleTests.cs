/*
 * Checks the order and number of component hooks, and the timing of routines and of the
 * main-thread queue. Recorder writes each hook into one static list, which the test class clears
 * in its constructor, and the tests compare that list after activating, disabling, destroying or
 * running frames. Some hooks run inside the call that causes them and others wait for a frame, so
 * where a test runs its frames is part of what it checks. The timing tests use frame counts as a
 * clock of about 16.7 ms a frame.
 */
using System.Collections;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Timing;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

/// <summary>
/// Logs its hooks as "tag:hook". The list is static, so entries from several recorders mix in the
/// order they happened, and the tag tells them apart.
/// </summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Log = [];
    /// <summary>
    /// Read when a hook runs. On an active object the created and enabled hooks run inside
    /// AddComponent, so they are logged under "r" before a test can set another tag.
    /// </summary>
    public string Tag = "r";

    protected override void OnCreated() => Log.Add($"{Tag}:created");
    protected override void OnEnabled() => Log.Add($"{Tag}:enabled");
    protected override void OnDisabled() => Log.Add($"{Tag}:disabled");
    protected override void OnFirstFrame() => Log.Add($"{Tag}:first");
    protected override void OnFrame() => Log.Add($"{Tag}:frame");
    protected override void OnFocusChanged(bool hasFocus) => Log.Add($"{Tag}:focus {hasFocus}");
    protected override void OnDestroying() => Log.Add($"{Tag}:destroying");
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the static log depends on.
/// </summary>
[Collection("world")]
public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each begins with an empty log.
    /// </summary>
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void A_component_walks_through_its_states_and_never_starts_twice()
    {
        using var t = new TestWorld();
        var o = new SceneObject("A", t.World);
        // Inactive while the components are added, so both stay in state New and can be given a
        // tag before any hook runs.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        var never = o.AddComponent<Recorder>();
        never.Tag = "never";
        Assert.Equal(ComponentState.New, r.State);

        o.SetActive(true);
        // Both were created by the activation. This one is switched off before its first frame, so
        // it waits in Idle and does not reach Running.
        never.Enabled = false;
        Assert.Equal((ComponentState.Starting, ComponentState.Idle), (r.State, never.State));

        t.Host.Frame();
        Assert.Equal(ComponentState.Running, r.State);
        r.Enabled = false;
        Assert.Equal(ComponentState.Paused, r.State);
        // Going from Paused to Running needs a frame but not a second first-frame hook, hence the
        // single "r:first" below.
        r.Enabled = true;
        t.Host.Frame();
        Assert.Equal(ComponentState.Running, r.State);
        Assert.Single(Recorder.Log, "r:first");

        var unborn = new SceneObject("B", t.World);
        // This object is not activated at any point, so its component ends without having been
        // created and must log nothing at all, not even destroying.
        unborn.SetActive(false);
        var late = unborn.AddComponent<Recorder>();
        late.Tag = "late";
        unborn.Destroy();
        o.Destroy();
        t.Host.Frame();
        Assert.Equal((ComponentState.Ended, ComponentState.Ended, ComponentState.Ended), (r.State, never.State, late.State));
        Assert.DoesNotContain(Recorder.Log, e => e.StartsWith("late:", StringComparison.Ordinal));
        // The second recorder did not start but was created, and that is enough to earn it a
        // destroying hook.
        Assert.Equal(["r:destroying", "never:destroying"], Recorder.Log.Where(e => e.EndsWith(":destroying", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hooks_run_in_order_across_frames_and_destruction()
    {
        using var t = new TestWorld();
        var o = new SceneObject("A", t.World);
        o.AddComponent<Recorder>();
        // No frame has run yet: creating and enabling happen within AddComponent on an active
        // object.
        Assert.Equal(["r:created", "r:enabled"], Recorder.Log);

        t.Host.RunFrames(2);
        Assert.Equal(["r:created", "r:enabled", "r:first", "r:frame", "r:frame"], Recorder.Log);

        // Emptied so that the next comparison covers the destruction alone. The absence of
        // "r:frame" there shows that a destroyed object gets no more frames.
        Recorder.Log.Clear();
        o.Destroy();
        Assert.False(o.IsAlive);
        t.Host.Frame();
        Assert.Equal(["r:disabled", "r:destroying"], Recorder.Log);
        Assert.DoesNotContain(o, t.World.Roots);
    }

    /// <summary>
    /// The two cases reach the same off-and-on through the component's own switch and through its
    /// object.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_switched_off_and_on_again_before_the_frame_ends_still_runs_its_hooks_once_a_frame(bool disableComponent)
    {
        using var t = new TestWorld();
        var o = new SceneObject("A", t.World);
        var r = o.AddComponent<Recorder>();
        t.Host.Frame();

        if (disableComponent)
        {
            r.Enabled = false;
            r.Enabled = true;
        }
        else
        {
            o.SetActive(false);
            o.SetActive(true);
        }

        // Drops the disabled and enabled entries, leaving only what the frames add. A component
        // registered twice by the quick toggle would log six frame entries instead of three.
        Recorder.Log.Clear();
        t.Host.RunFrames(3);
        Assert.Equal(["r:frame", "r:frame", "r:frame"], Recorder.Log);
        Assert.Equal(1, t.World.ActiveComponentCount);

        Recorder.Log.Clear();
        // Sent directly rather than by a frame, which checks that the focus list has no double
        // entry either.
        t.World.DeliverFocus(false);
        Assert.Equal(["r:focus False"], Recorder.Log);
    }

    /// <summary>
    /// Counts its calls instead of logging them, and has both hooks so that their totals can be
    /// compared.
    /// </summary>
    private sealed class Stepper : Component
    {
        public int Steps;
        public int Frames;

        protected override void OnPhysicsStep() => Steps++;

        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void Physics_step_and_frame_hooks_reach_the_classes_that_have_them_and_stop_when_switched_off()
    {
        using var t = new TestWorld();
        var o = new SceneObject("A", t.World);
        var stepper = o.AddComponent<Stepper>();
        o.AddComponent<Recorder>(); // a frame hook but no physics-step hook
        t.Host.Frame(); // physics runs before first-frame hooks, so no step for it in its first frame
        t.Host.RunFrames(4);
        // Five frames have run. The first had no physics step, so the steps are 5 - 1 = 4.
        Assert.Equal(4, stepper.Steps);
        Assert.Equal(5, stepper.Frames);
        Assert.Equal(5, Recorder.Log.Count(l => l == "r:frame"));

        o.SetActive(false);
        t.Host.RunFrames(3);
        o.SetActive(true);
        // The three frames while off add nothing. The component does not start afresh, so both of
        // these frames have a step: 4 + 2 = 6 steps and 5 + 2 = 7 frames.
        t.Host.RunFrames(2);
        Assert.Equal(6, stepper.Steps);
        Assert.Equal(7, stepper.Frames);
    }

    [Fact]
    public void Inactive_parent_delays_creation_until_activated()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("P", t.World);
        parent.SetActive(false);
        var child = new SceneObject("C", t.World);
        // The child is active in itself, so it must be under the inactive parent before the
        // component is added, or the created hook would run at once.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["r:created", "r:enabled"], Recorder.Log);
        parent.SetActive(false);
        Assert.Equal("r:disabled", Recorder.Log[^1]);
    }

    [Fact]
    public void Focus_change_reaches_active_components()
    {
        using var t = new TestWorld();
        new SceneObject("A", t.World).AddComponent<Recorder>();
        t.Platform.HasFocus = false;
        t.Host.Frame();
        t.Platform.HasFocus = true;
        t.Host.Frame();
        Assert.Contains("r:focus False", Recorder.Log);
        Assert.Equal("r:focus True", Recorder.Log.Last(l => l.Contains("focus")));
    }

    /// <summary>
    /// Keeps its steps in an instance list, so the routine tests do not touch the shared log.
    /// </summary>
    private sealed class Routines : Component
    {
        public readonly List<string> Steps = [];

        /// <summary>
        /// The null yield waits for the next frame, and WaitSeconds then counts from the frame in
        /// which it is reached.
        /// </summary>
        public IEnumerator Body()
        {
            Steps.Add("start");
            yield return null;
            Steps.Add("after frame");
            yield return new WaitSeconds(0.5f);
            Steps.Add("after half second");
        }
    }

    [Fact]
    public void Routine_runs_to_first_wait_at_once_then_follows_game_time()
    {
        using var t = new TestWorld();
        var c = new SceneObject("R", t.World).AddComponent<Routines>();
        // Runs the body up to its first yield before returning, so "start" is there without a
        // frame.
        c.StartRoutine(c.Body());
        Assert.Equal(["start"], c.Steps);
        t.Host.Frame();
        Assert.Equal(["start", "after frame"], c.Steps);
        // Half a second is 30 frames. After 29 the wait has lasted about 0.48 s and must still
        // hold, and two more carry it past the end.
        t.Host.RunFrames(29);
        Assert.Equal(2, c.Steps.Count);
        t.Host.RunFrames(2);
        Assert.Equal("after half second", c.Steps[^1]);
    }

    [Fact]
    public void Stopped_routine_never_resumes()
    {
        using var t = new TestWorld();
        var c = new SceneObject("R", t.World).AddComponent<Routines>();
        var r = c.StartRoutine(c.Body());
        c.StopRoutine(r);
        // A full second, enough for both waits to have ended had the routine still been alive.
        // What ran inside StartRoutine stays in the list.
        t.Host.RunFrames(60);
        Assert.Equal(["start"], c.Steps);
    }

    [Fact]
    public async Task Real_time_delay_continues_on_main_thread_during_a_frame_even_at_time_scale_zero()
    {
        using var t = new TestWorld();
        t.World.Clock.TimeScale = 0;
        var mainThread = Environment.CurrentManagedThreadId;
        // Frame counts start at 0, so -1 can stand for "has not run".
        var ranAtFrame = -1L;
        var delay = t.World.MainThread.DelayReal(150);
        // Running synchronously puts the continuation inside the frame that completes the delay.
        // Handed to the thread pool, it could read the frame count later and give another number.
        _ = delay.ContinueWith(_ => ranAtFrame = t.World.Clock.FrameCount, TaskContinuationOptions.ExecuteSynchronously);
        t.Host.RunFrames(8); // 133 ms
        Assert.Equal(-1, ranAtFrame);
        t.Host.RunFrames(2);
        Assert.Equal(8, ranAtFrame); // the ninth frame (index 8) is the first at or past 150 ms
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        await Task.CompletedTask;
    }

    [Fact]
    public void Real_time_calls_and_delays_run_in_start_order_at_their_frame_and_a_failing_call_disturbs_nothing()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var queue = t.World.MainThread;
        // Four entries share the 60 ms mark, so their start order must decide, with calls and
        // delays in one common sequence.
        var first = queue.CallAfterReal(60, s => log.Add((string)s!), "call 60");
        _ = queue.DelayReal(60).ContinueWith(_ => log.Add("delay 60"), TaskContinuationOptions.ExecuteSynchronously);
        // The exception stays with this call: the entries after it still run, and its own task
        // even ends as successful.
        var failing = queue.CallAfterReal(60, _ => throw new InvalidOperationException("boom"), null);
        _ = queue.CallAfterReal(60, s => log.Add((string)s!), "second call 60");
        _ = queue.CallAfterReal(100, s => log.Add((string)s!), "call 100");
        // A delay of -1 waits for ever, as with Task.Delay. Any other negative value, such as the
        // -2 below, gives back a task that has already failed instead of throwing here.
        var forever = queue.CallAfterReal(-1, s => log.Add("never"), null);
        var refused = queue.CallAfterReal(-2, s => log.Add("never"), null);
        // A delay of zero runs the callback before the call returns, ahead of everything started
        // earlier.
        var now = queue.CallAfterReal(0, s => log.Add((string)s!), "call 0");
        Assert.Equal(["call 0"], log);
        Assert.True(now.IsCompletedSuccessfully);

        t.Host.RunFrames(3); // 50 ms; the first frame at or past 60 ms is index 3
        Assert.Equal(["call 0"], log);
        t.Host.Frame();
        Assert.Equal(["call 0", "call 60", "delay 60", "second call 60"], log);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(failing.IsCompletedSuccessfully);
        t.Host.RunFrames(60);

        Assert.Equal(["call 0", "call 60", "delay 60", "second call 60", "call 100"], log);
        Assert.False(forever.IsCompleted);
        // Task.Exception is an AggregateException, so the actual error is one level down.
        Assert.IsType<ArgumentOutOfRangeException>(refused.Exception!.InnerException);
    }

    [Fact]
    public void Real_time_calls_due_in_the_same_frame_run_earliest_first_whatever_order_they_were_started_in()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var queue = t.World.MainThread;
        t.Host.Frame(); // the clock now stands at 0 and the next frame at 16.7 ms
        // Started out of order on purpose. Due time sorts first, and start order settles ties, so
        // the two 10 ms calls keep their sequence and the 12 ms delay falls in between.
        _ = queue.CallAfterReal(15, s => log.Add((string)s!), "15 ms");
        _ = queue.CallAfterReal(16, s => log.Add((string)s!), "16 ms");
        _ = queue.CallAfterReal(10, s => log.Add((string)s!), "10 ms");
        _ = queue.DelayReal(12).ContinueWith(_ => log.Add("delay 12 ms"), TaskContinuationOptions.ExecuteSynchronously);
        _ = queue.CallAfterReal(10, s => log.Add((string)s!), "second 10 ms");
        _ = queue.CallAfterReal(40, s => log.Add((string)s!), "40 ms");
        _ = queue.CallAfterReal(20, s => log.Add((string)s!), "20 ms");

        t.Host.Frame(); // 16.7 ms: five are due
        Assert.Equal(["10 ms", "second 10 ms", "delay 12 ms", "15 ms", "16 ms"], log);
        // The 20 ms call is due at the 33 ms frame and the 40 ms call at the 50 ms frame, so three
        // frames cover both.
        t.Host.RunFrames(3);
        Assert.Equal(["10 ms", "second 10 ms", "delay 12 ms", "15 ms", "16 ms", "20 ms", "40 ms"], log);
    }

    [Fact]
    public void Idle_frames_skip_the_queue_but_miss_nothing_posted_or_started_meanwhile()
    {
        using var t = new TestWorld();
        var queue = t.World.MainThread;
        var log = new List<string>();
        t.Host.RunFrames(5); // nothing queued: these frames take the quick way out

        var worker = new Thread(() => queue.Post(() => log.Add("posted from a worker")));
        worker.Start();
        // Waiting for the worker makes sure that the callback is posted before the frame that
        // should run it.
        worker.Join();
        t.Host.Frame();
        Assert.Equal(["posted from a worker"], log);

        // A long delay waits while a callback starts a shorter one: the shorter one still runs on time.
        _ = queue.CallAfterReal(1000, _ => log.Add("long"), null);
        // The outer callback runs in the 33 ms frame. Even counted from there the inner one is due
        // by about 73 ms, so the fifth frame at 83 ms must have run it, while the 1000 ms call is
        // still waiting.
        _ = queue.CallAfterReal(20, _ => queue.CallAfterReal(40, _ => log.Add("started by a callback"), null), null);
        t.Host.RunFrames(2); // 33 ms: the first callback has run
        t.Host.RunFrames(3); // 83 ms: 20 + 40 ms have passed
        Assert.Equal(["posted from a worker", "started by a callback"], log);
    }

    [Fact]
    public void Depth_first_search_skips_inactive_unless_asked()
    {
        using var t = new TestWorld();
        var root = new SceneObject("Root", t.World);
        var a = new SceneObject("A", t.World);
        a.Transform.SetParent(root.Transform);
        var a1 = new SceneObject("A1", t.World);
        a1.Transform.SetParent(a.Transform);
        var b = new SceneObject("B", t.World);
        b.Transform.SetParent(root.Transform);
        foreach (var o in new[] { root, a, a1, b })
        {
            o.AddComponent<Recorder>().Tag = o.Name;
        }

        // A1 is not switched off itself but becomes inactive through its parent, so the plain
        // search must drop both.
        a.SetActive(false);
        Assert.Equal(["Root", "B"], root.GetComponentsInDescendants<Recorder>().Select(r => r.Tag));
        // A1 comes before B because a branch is followed to its end before the next sibling. The
        // object the search starts from is part of the result.
        Assert.Equal(["Root", "A", "A1", "B"], root.GetComponentsInDescendants<Recorder>(includeInactive: true).Select(r => r.Tag));
    }
}
