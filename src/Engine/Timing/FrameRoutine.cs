using System.Collections;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Timing;

/// <summary>
/// A routine that runs across frames: an iterator whose <c>yield return</c> values say how long to
/// wait — <c>null</c> for one frame, <see cref="WaitSeconds"/> for game seconds, <see cref="WaitRealSeconds"/>
/// for real seconds, or another <see cref="FrameRoutine"/> to wait for it. The code up to the first
/// yield runs inside <see cref="RoutineRunner.Start"/>. A routine stops when its owner is destroyed
/// or its object deactivated.
/// </summary>
public sealed class FrameRoutine
{
    internal FrameRoutine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component? Owner { get; }

    internal IEnumerator Body { get; }

    internal object? Waiting { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    /// <summary>True once the routine has run to its end or been stopped.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>Stops the routine; it will not resume again.</summary>
    public void Stop() => IsFinished = true;
}

/// <summary>Wait instruction: resume once this many game seconds have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait instruction: resume once this many real (unscaled) seconds have passed.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Runs the frame routines of one world.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly CompactingList<FrameRoutine> _routines = new();
    private readonly List<FrameRoutine> _started = [];

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count + _started.Count;

    /// <summary>Starts a routine, running it up to its first wait now.</summary>
    public FrameRoutine Start(Component? owner, IEnumerator body)
    {
        var routine = new FrameRoutine(owner, body);
        Advance(routine);
        if (!routine.IsFinished)
        {
            _started.Add(routine);
        }

        return routine;
    }

    /// <summary>Stops every routine of <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].Stop();
            }
        }

        foreach (var r in _started)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Update()
    {
        if (_started.Count > 0)
        {
            for (var i = 0; i < _started.Count; i++)
            {
                _routines.Add(_started[i]);
            }

            _started.Clear();
        }

        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished && IsDue(r))
            {
                Advance(r);
            }
        }

        _routines.Compact(default(Unfinished));
    }

    private readonly struct Unfinished : ICompactRule<FrameRoutine>
    {
        public bool Keep(FrameRoutine item) => !item.IsFinished;

        public void Dropped(FrameRoutine item)
        {
        }
    }

    private bool IsDue(FrameRoutine r)
    {
        if (r.Owner is { } owner && !owner.IsActiveAndEnabled)
        {
            r.Stop();
            return false;
        }

        var clock = _world.Clock;
        return r.Waiting switch
        {
            null => clock.FrameCount >= r.ResumeFrame,
            WaitSeconds => clock.Time >= r.ResumeAt,
            WaitRealSeconds => clock.RealTime >= r.ResumeAt,
            FrameRoutine inner => inner.IsFinished,
            _ => true,
        };
    }

    private void Advance(FrameRoutine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Diagnostics.EngineLog.Error($"Routine of {r.Owner?.ToString() ?? "(no owner)"} failed: {e}");
            more = false;
        }

        if (!more)
        {
            r.IsFinished = true;
            return;
        }

        var clock = _world.Clock;
        r.Waiting = r.Body.Current;
        switch (r.Waiting)
        {
            case WaitSeconds s:
                r.ResumeAt = clock.Time + s.Seconds;
                break;
            case WaitRealSeconds rs:
                r.ResumeAt = clock.RealTime + rs.Seconds;
                break;
            default:
                // One frame: resume in the next frame's routine pass.
                r.ResumeFrame = clock.NextFrameIndex;
                break;
        }
    }
}
