/*
 * Checks three helpers: TimerCore's delayed actions, RandomUtil's picks and ranges, and UtilsLog's
 * debug switch. The timer tests start a delay, step the host by frames and then look at both the
 * action's effect and the returned task, since an error can end up in the task instead of reaching
 * the caller. The random and log tests that depend on static state, HasSeeded and isDebug, open a
 * GameTestWorld and expect that state to be at its starting value.
 */
using CandyWorks.Engine.Diagnostics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Core;

[Collection("world")]
public sealed class TimerTests
{
    /// <summary>
    /// 0.0009 s is 0.9 ms, just under the limit; no frame is run here, so the action can only have
    /// run inside the call.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0009f)]
    public void Delays_under_a_millisecond_run_the_action_inside_the_call(float delay)
    {
        using var t = GameTestWorld.OverFixture();
        object? seen = null;
        var task = TimerCore.StartTimmer(delay, p => seen = p, "payload");

        Assert.Equal("payload", seen);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_real_time_delay_runs_once_on_the_main_thread_after_it_elapses_even_with_game_time_stopped()
    {
        using var t = GameTestWorld.OverFixture();
        // Stops game time while real time goes on; the check that Clock.Time is still 0 at the end
        // proves the timer did not depend on it.
        t.World.Clock.TimeScale = 0;
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(double RealTime, int Thread)>();
        var start = t.Platform.RealTimeSeconds;

        _ = TimerCore.StartTimmer(0.15f, _ => calls.Add((t.World.Clock.RealTime, Environment.CurrentManagedThreadId)), null);
        Assert.Empty(calls);
        t.Host.RunFrames(60);

        var call = Assert.Single(calls);
        Assert.Equal(mainThread, call.Thread);
        // The lower bound forbids an early run; the upper one allows two frame steps, since the
        // action can only be noticed on a frame.
        Assert.InRange(call.RealTime - start, 0.15, 0.15 + (2 * t.Host.Step));
        Assert.Equal(0, t.World.Clock.Time);
    }

    /// <summary>
    /// The delay is in seconds: -0.001 is -1 ms, which .NET timeouts read as an endless wait, so
    /// that task stays open. -0.5 is -500 ms, which is refused, and the exception is stored in the
    /// task, not thrown at the call.
    /// </summary>
    [Fact]
    public void Negative_delays_never_run_and_only_below_minus_one_ms_is_the_failure_kept_in_the_task()
    {
        using var t = GameTestWorld.OverFixture();
        var runs = 0;
        var forever = TimerCore.StartTimmer(-0.001f, _ => runs++, null);
        var refused = TimerCore.StartTimmer(-0.5f, _ => runs++, null);
        t.Host.RunFrames(120);

        Assert.Equal(0, runs);
        Assert.False(forever.IsCompleted);
        Assert.True(refused.IsFaulted);
        Assert.IsType<ArgumentOutOfRangeException>(refused.Exception!.InnerException);
    }

    [Fact]
    public void A_failing_or_missing_action_disturbs_neither_the_caller_nor_later_timers()
    {
        using var t = GameTestWorld.OverFixture();
        var later = 0;
        var failing = TimerCore.StartTimmer(0.05f, _ => throw new InvalidOperationException("boom"), null);
        var empty = TimerCore.StartTimmer(0.05f, null, null);
        // Due after the two 0.05 s timers, so its run shows that the exception thrown before it
        // did not stop the timers.
        _ = TimerCore.StartTimmer(0.1f, _ => later++, null);
        t.Host.RunFrames(20);

        Assert.True(failing.IsCompletedSuccessfully);
        Assert.True(empty.IsCompletedSuccessfully);
        Assert.Equal(1, later);
    }
}

[Collection("world")]
public sealed class RandomAndLogTests
{
    [Fact]
    public void Picking_from_lists_seeds_once_and_handles_empty_and_single_lists()
    {
        using var t = GameTestWorld.OverFixture();
        Assert.False(RandomUtil.HasSeeded);
        Assert.Null(RandomUtil.GetRandomItemFromList(new List<string>()));
        // Even a pick from an empty list seeds the generator, though it returns null.
        Assert.True(RandomUtil.HasSeeded);
        Assert.Null(RandomUtil.GetRandomItemFromList<string>(null));
        Assert.Equal("only", RandomUtil.GetRandomItemFromList(new List<string> { "only" }));
    }

    [Fact]
    public void Integer_range_excludes_max_and_float_range_stays_within_both_bounds()
    {
        // Equal bounds leave no value below max, and the call gives back the bound instead of
        // throwing.
        Assert.Equal(0, RandomUtil.RandomFromRange(0, 0));
        var seen = new HashSet<int>();
        // With 500 draws from three values, the chance of missing one is negligible, so the exact
        // comparison below does not fail at random.
        for (var i = 0; i < 500; i++)
        {
            seen.Add(RandomUtil.RandomFromRange(0, 3));
            Assert.InRange(RandomUtil.RandomFromRange(-1f, 1f), -1f, 1f);
        }

        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void Debug_log_is_silent_when_off_and_prefixed_at_each_level_when_on()
    {
        using var t = GameTestWorld.OverFixture();
        using var log = new LogCapture();
        UtilsLog.Log("a");
        UtilsLog.LogWarning("b");
        UtilsLog.LogError("c");
        // Relies on isDebug being off in a new world; the test does not turn it off itself.
        Assert.Empty(log.Lines);

        UtilsLog.isDebug = true;
        UtilsLog.Log("a");
        UtilsLog.LogWarning("b");
        UtilsLog.LogError("c");
        Assert.Equal([(LogLevel.Info, "[APP]:a"), (LogLevel.Warning, "[APP]:b"), (LogLevel.Error, "[APP]:c")], log.Lines);
    }
}
