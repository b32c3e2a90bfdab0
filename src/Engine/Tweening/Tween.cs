using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Tweening;

/// <summary>Which property of its target a tween drives; used by <see cref="Tween.ReplacingOthers"/>.</summary>
public enum TweenProperty
{
    /// <summary>A value set through the tween's own setter.</summary>
    Custom,
    Position,
    LocalPosition,
    Rotation,
    Scale,
}

/// <summary>
/// One running change of a value over time: target, duration, delay, ease, clock and a completion
/// callback. Created by the factories of <see cref="Tweens"/> and advanced by the world's
/// <see cref="TweenRunner"/> once per frame, after frame routines and animators.
/// <para>
/// A tween starts in the frame it is created: it waits out its delay, then reads its start value
/// (so a tween created now and delayed starts from wherever the value is when the delay ends), and
/// reaches its end value exactly <see cref="Duration"/> seconds later. A tween created during a frame
/// does not advance in that frame. Settings may be changed until the tween has started.
/// </para>
/// <para>
/// A tween whose target is a <see cref="SceneObject"/>, <see cref="Component"/> or
/// <see cref="Transform"/> stops silently (no completion callback) once that object is destroyed.
/// Main thread only.
/// </para>
/// </summary>
public abstract class Tween
{
    // A plain callback is kept as it is (no wrapper to allocate); one with state goes through ICompletion.
    private Action? _onFinished;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "Holds a completion of any state type.")]
    private ICompletion? _completion;
    private double _clock;
    private long _bornFrame = -1;
    private bool _begun;

    private protected Tween(object? target, float duration, TweenProperty property)
    {
        Target = target;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Property = property;
    }

    /// <summary>The object whose liveness this tween follows and by which it can be stopped.</summary>
    public object? Target { get; }

    /// <summary>Length in seconds after the delay; 0 (also for negative or non-finite input) jumps to the end at the first advance.</summary>
    public float Duration { get; private set; }

    public TweenProperty Property { get; }

    /// <summary>Seconds to wait before starting.</summary>
    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = EaseCurves.Default;

    /// <summary>True: advances by real (unscaled) time and keeps running at time scale 0. False (default): game time.</summary>
    public bool UsesRealTime { get; private set; }

    /// <summary>Whether values are rounded to whole units (each component; degrees for rotations).</summary>
    public bool Snaps { get; private set; }

    /// <summary>True from creation until the tween completes, is stopped or its target is destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True once the end value was reached (normally or through <see cref="Finish"/>).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Progress 0…1 through the duration (0 while delayed).</summary>
    public float Progress => Duration <= 0f ? (IsCompleted ? 1f : 0f) : (float)Math.Clamp((_clock - Delay) / Duration, 0.0, 1.0);

    /// <summary>Chooses the ease (default <see cref="EaseCurves.Default"/>).</summary>
    public Tween WithEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> (on the tween's clock) before starting; negative or non-finite counts as 0.</summary>
    public Tween WithDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (UI feedback that must play while paused).</summary>
    public Tween InRealTime(bool realTime = true)
    {
        UsesRealTime = realTime;
        return this;
    }

    /// <summary>Rounds every written value to whole units.</summary>
    public Tween WithSnapping(bool snap = true)
    {
        Snaps = snap;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once when the tween reaches its end (replaces an earlier callback).</summary>
    public Tween WhenFinished(Action? callback)
    {
        _onFinished = callback;
        _completion = null;
        return this;
    }

    /// <summary>Like <see cref="WhenFinished(Action)"/>, passing <paramref name="state"/>, so no closure is needed.</summary>
    public Tween WhenFinished<TState>(Action<TState> callback, TState state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _completion = new StateCompletion<TState>(callback, state);
        _onFinished = null;
        return this;
    }

    /// <summary>Stops every other running tween on the same target and property now, leaving their values where they are.</summary>
    public Tween ReplacingOthers()
    {
        if (Target is not null && TweenRunner.Find(Target) is { } runner)
        {
            runner.StopMatching(Target, Property, except: this);
        }

        return this;
    }

    /// <summary>
    /// Runs a tween that is over (completed or stopped) once more, toward <paramref name="destination"/>
    /// over <paramref name="duration"/> seconds: it waits its delay again, reads its start value afresh and
    /// calls its completion callback (as set now, and it may be changed again) at the end. Ease, delay,
    /// time source and snapping stay as they were set. A tween owner that moves the same value again and
    /// again (a back-and-forth stroke) keeps one tween this way instead of making a new one each time.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween is still running, or does not drive a value of type <typeparamref name="TValue"/>.</exception>
    public Tween RunAgain<TValue>(TValue destination, float duration)
    {
        if (IsRunning)
        {
            throw new InvalidOperationException("A running tween cannot be run again; stop it or start a new one.");
        }

        if (this is not IHasDestination<TValue> valued)
        {
            throw new InvalidOperationException($"This tween does not drive a value of type {typeof(TValue).Name}.");
        }

        valued.SetDestination(destination);
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _clock = 0;
        _begun = false;
        IsCompleted = false;
        IsRunning = true;
        return TweenRunner.For(Target).Add(this);
    }

    /// <summary>Stops the tween where it stands, without its completion callback. Safe on finished tweens and destroyed targets.</summary>
    public void Stop() => IsRunning = false;

    /// <summary>
    /// Jumps to the end value and runs the completion callback, then stops. Does nothing on a tween that
    /// is no longer running; on a destroyed target it only stops.
    /// </summary>
    public void Finish()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        if (!TargetIsAlive(Target))
        {
            return;
        }

        if (!_begun)
        {
            _begun = true;
            Begin();
        }

        Apply(1f, end: true);
        Complete();
    }

    /// <summary>Whether a tween target counts as alive: destroyed scene objects, components and transforms do not.</summary>
    public static bool TargetIsAlive(object? target) => target switch
    {
        null => true,
        SceneObject o => o.IsAlive,
        Component c => c.IsAlive,
        Transform t => t.SceneObject.IsAlive,
        _ => true,
    };

    /// <summary>Whether this tween's target is <paramref name="target"/> or lives on that scene object.</summary>
    internal bool BelongsTo(object target)
    {
        if (ReferenceEquals(Target, target))
        {
            return true;
        }

        return target is SceneObject o && Target switch
        {
            Component c => c.SceneObject == o,
            Transform t => t.SceneObject == o,
            _ => false,
        };
    }

    internal void MarkBorn(long frame) => _bornFrame = frame;

    /// <summary>Whether the runner's list holds this tween (it is dropped from it once over).</summary>
    internal bool Listed { get; set; }

    /// <summary>Moves the tween on by the clock's delta; false once it is over.</summary>
    internal bool Advance(float gameDelta, float realDelta, long frame)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (!TargetIsAlive(Target))
        {
            IsRunning = false;
            return false;
        }

        if (_bornFrame != frame)
        {
            _clock += UsesRealTime ? realDelta : gameDelta;
        }

        if (_clock < Delay)
        {
            return true;
        }

        if (!_begun)
        {
            _begun = true;
            Begin();
        }

        var t = Duration <= 0f ? 1.0 : (_clock - Delay) / Duration;
        if (t >= 1.0 - 1e-7)
        {
            IsRunning = false;
            Apply(1f, end: true);
            Complete();
            return false;
        }

        Apply(EaseCurves.Evaluate(Ease, (float)t), end: false);
        return true;
    }

    /// <summary>Reads the start values (called once, when the delay has passed).</summary>
    private protected abstract void Begin();

    /// <summary>Writes the value for eased progress <paramref name="eased"/>; with <paramref name="end"/> writes the exact end value.</summary>
    private protected abstract void Apply(float eased, bool end);

    private protected static float Snap(float v) => MathF.Round(v);

    private void Complete()
    {
        IsCompleted = true;
        if (_onFinished is null && _completion is null)
        {
            return;
        }

        try
        {
            if (_onFinished is not null)
            {
                _onFinished();
            }
            else
            {
                _completion!.Run();
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"A tween's completion callback failed: {e}");
        }
    }

    /// <summary>A tween of one value type whose end value can be set again (see <see cref="RunAgain"/>).</summary>
    internal interface IHasDestination<in TValue>
    {
        void SetDestination(TValue destination);
    }

    private interface ICompletion
    {
        void Run();
    }

    private sealed class StateCompletion<TState>(Action<TState> callback, TState state) : ICompletion
    {
        public void Run() => callback(state);
    }
}
