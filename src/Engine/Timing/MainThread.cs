using System.Runtime.InteropServices;

namespace CandyWorks.Engine.Timing;

/// <summary>
/// The main-thread queue of a world: work posted from any thread runs on the main thread at one
/// fixed point of the next frame. Also keeps the real-time delays of <see cref="DelayReal"/>.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private readonly World _world;
    private List<(SendOrPostCallback Callback, object? State)> _pending = [];
    private List<(SendOrPostCallback Callback, object? State)> _running = [];
    private readonly List<Delay> _delays = [];
    // Read without the lock by each frame's drain, so a frame with nothing due takes no lock at all:
    // whether anything was posted, and the earliest due time of the waiting delays.
    private volatile bool _hasPending;
    private double _earliestDue = double.PositiveInfinity;
    // Due delays of one drain, kept between frames so a drain allocates nothing; taken out while in use.
    private List<Delay>? _dueSpare = [];
    // Numbers the delays in the order they were started: delays due at the same moment run in that order.
    private long _started;

    // Earliest due first; of two due at the same moment, the one started first.
    private static readonly Comparison<Delay> DueOrder = static (a, b) =>
    {
        var byDue = a.Due.CompareTo(b.Due);
        return byDue != 0 ? byDue : a.Started.CompareTo(b.Started);
    };

    internal MainThreadQueue(World world)
    {
        _world = world;
        Context = new MainThreadContext(this);
    }

    /// <summary>The synchronization context installed on the main thread while the world runs.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>Queues work for the next frame's main-thread point. Thread-safe.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        lock (_gate)
        {
            _pending.Add((callback, state));
            _hasPending = true;
        }
    }

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    /// <summary>
    /// A task that completes on the main thread once <paramref name="milliseconds"/> of the host's
    /// real time have passed. 0 completes at once; -1 never completes; below -1 is refused.
    /// </summary>
    public Task DelayReal(int milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(milliseconds, -1);
        if (milliseconds == 0)
        {
            return Task.CompletedTask;
        }

        var source = new TaskCompletionSource();
        if (milliseconds > 0)
        {
            AddDelay(new Delay(_world.Platform.RealTimeSeconds + (milliseconds / 1000.0), 0, source, null, null, Calls: false));
        }

        return source.Task;
    }

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> on the main thread once
    /// <paramref name="milliseconds"/> of the host's real time have passed, at the point where the
    /// continuations of <see cref="DelayReal"/> run. Delays that fall due in the same frame run in the
    /// order they fall due, earliest first (the order they were started when they fall due together). 0 calls
    /// it inside this call; -1 never calls it; below -1 is refused (the returned task holds the
    /// failure). The task completes once the action has run; an action that throws ends silently and
    /// the task still completes. A null action only waits. Costs one task per call, no more.
    /// </summary>
    public Task CallAfterReal(int milliseconds, Action<object?>? action, object? state)
    {
        if (milliseconds < -1)
        {
            try
            {
                ArgumentOutOfRangeException.ThrowIfLessThan(milliseconds, -1);
            }
            catch (ArgumentOutOfRangeException e)
            {
                return Task.FromException(e);
            }
        }

        if (milliseconds == 0)
        {
            Call(action, state);
            return Task.CompletedTask;
        }

        var source = new TaskCompletionSource();
        if (milliseconds > 0)
        {
            AddDelay(new Delay(_world.Platform.RealTimeSeconds + (milliseconds / 1000.0), 0, source, action, state, Calls: true));
        }

        return source.Task;
    }

    private void AddDelay(Delay delay)
    {
        lock (_gate)
        {
            _delays.Add(delay with { Started = _started++ });
            if (delay.Due < _earliestDue)
            {
                Volatile.Write(ref _earliestDue, delay.Due);
            }
        }
    }

    /// <summary>Real-time delays and calls started and not yet due (one that waits for ever is not kept, so not counted).</summary>
    public int WaitingCount
    {
        get
        {
            lock (_gate)
            {
                return _delays.Count;
            }
        }
    }

    internal int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count + _delays.Count;
            }
        }
    }

    /// <summary>Runs the due delays and everything queued before this call.</summary>
    internal void Drain()
    {
        var now = _world.Clock.RealTime;
        if (!_hasPending && now < Volatile.Read(ref _earliestDue))
        {
            return;
        }

        var due = _dueSpare ?? [];
        _dueSpare = null;
        lock (_gate)
        {
            var earliest = double.PositiveInfinity;
            var kept = 0;
            for (var i = 0; i < _delays.Count; i++)
            {
                var d = _delays[i];
                if (d.Due <= now)
                {
                    due.Add(d);
                    continue;
                }

                if (d.Due < earliest)
                {
                    earliest = d.Due;
                }

                _delays[kept++] = d;
            }

            _delays.RemoveRange(kept, _delays.Count - kept);
            Volatile.Write(ref _earliestDue, earliest);
        }

        // In the order they fell due; continuations that captured the main-thread context run here, or
        // post back to this queue and run in the pass below (in the same order).
        CollectionsMarshal.AsSpan(due).Sort(DueOrder);
        for (var i = 0; i < due.Count; i++)
        {
            var d = due[i];
            if (d.Calls)
            {
                Call(d.Action, d.State);
            }

            d.Source.TrySetResult();
        }

        due.Clear();
        _dueSpare = due;

        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            (_pending, _running) = (_running, _pending);
            _hasPending = false;
        }

        for (var i = 0; i < _running.Count; i++)
        {
            try
            {
                _running[i].Callback(_running[i].State);
            }
            catch (Exception e)
            {
                Diagnostics.EngineLog.Error($"Main-thread work failed: {e}");
            }
        }

        _running.Clear();
    }

    private static void Call(Action<object?>? action, object? state)
    {
        try
        {
            action?.Invoke(state);
        }
        catch
        {
            // A timer action that fails must not disturb the frame or later timers.
        }
    }

    private readonly record struct Delay(double Due, long Started, TaskCompletionSource Source, Action<object?>? Action, object? State, bool Calls);

    private sealed class MainThreadContext(MainThreadQueue queue) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state) => d(state);

        public override SynchronizationContext CreateCopy() => this;
    }
}
