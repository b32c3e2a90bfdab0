using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Animation;

/// <summary>A sample of an animator's current state on a layer.</summary>
public readonly record struct AnimatorSnapshot(string? StateName, float NormalizedTime, float Length, bool Loops)
{
    /// <summary>Whether the current state has this name.</summary>
    public bool IsState(string name) => StateName == name;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: each frame (animation stage,
/// game time) the current state's clip moves on by delta × <see cref="Speed"/> × the state's speed,
/// the clip's events that the play-head passes are called on the components of this object, and the
/// clip's tracks are written to the objects under it.
/// <para>
/// Becoming enabled or active enters the controller's default state from its start (unless a state
/// was played while the animator was inactive: that one is kept). Disabled, inactive or at speed 0
/// the animator holds its pose and time. There is one layer, 0.
/// </para>
/// <para>
/// Normalized time: for a non-looping state 0…1, staying at 1 once the clip has played to its end;
/// for a looping state it keeps growing past 1 (the whole part counts completed loops).
/// </para>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The controller, set in scene files by its address ("Assets/…/Lid.controller").</summary>
    public AnimatorController? Controller;

    /// <summary>Multiplier of the play rate; 0 holds. Negative or non-finite values count as 0.</summary>
    [Bounded(0, 100)]
    public float Speed = 1f;

    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = [];
    private readonly List<Component> _receivers = [];
    private HashSet<string>? _reportedStates;
    private AnimatorState? _state;
    private double _time;
    private bool _holdOnce;
    private bool _includeStart;
    private bool _playedWhileInactive;
    private int _generation;

    internal bool IsRegistered { get; set; }

    internal bool InSystemList { get; set; }

    /// <summary>Name of the state playing on layer 0; null before a state is entered.</summary>
    public string? CurrentStateName => _state?.Name;

    /// <summary>Normalized time of layer 0's current state (see the class notes); 0 without a state.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_state is null)
            {
                return 0f;
            }

            var length = _state.Clip.Length;
            return length > 0f ? (float)(_time / length) : 1f;
        }
    }

    /// <summary>Samples layer 0 (the only layer; other layers give an empty snapshot).</summary>
    public AnimatorSnapshot GetState(int layer = 0) =>
        layer != 0 || _state is null ? default : new AnimatorSnapshot(_state.Name, NormalizedTime, _state.Clip.Length, _state.Loops);

    /// <summary>Whether the controller has a state with this name.</summary>
    public bool HasState(string state) => Controller?.FindState(state) is not null;

    /// <summary>Plays <paramref name="state"/> from its start on layer 0.</summary>
    public void Play(string state) => Play(state, -1, 0f);

    /// <summary>
    /// Switches layer 0 to <paramref name="state"/> at <paramref name="normalizedTime"/> (0 = start,
    /// 1 = end; clamped to 0…1 for non-looping states, not finite counts as 0). The events before that
    /// time are skipped; events exactly at it are called on the next advance, which shows the pose there
    /// without moving time. Playing the current state at its current time changes nothing.
    /// <paramref name="layer"/> is 0 or -1 (the first layer that has the state); other layers and
    /// unknown states are logged and ignored.
    /// </summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        if (layer is not (0 or -1))
        {
            EngineLog.Error($"Animator on '{SceneObject.Name}': there is no layer {layer} (animators have layer 0 only)");
            return;
        }

        var target = Controller?.FindState(state);
        if (target is null)
        {
            ReportUnknownState(state);
            return;
        }

        var length = target.Clip.Length;
        var n = float.IsFinite(normalizedTime) && normalizedTime > 0f ? normalizedTime : 0f;
        if (!target.Loops)
        {
            n = MathF.Min(n, 1f);
        }

        var time = (double)n * length;
        // Not yet enabled (inactive, disabled, or not created yet inside a scene being built): the
        // coming enable keeps this state instead of entering the default one.
        if (!IsActiveAndEnabled || !IsInFrameList)
        {
            _playedWhileInactive = true;
        }

        if (target == _state && Math.Abs(time - _time) < 1e-9)
        {
            return;
        }

        Enter(target, time);
    }

    protected internal override void OnEnabled()
    {
        World!.GetSystem<AnimatorSystem>().Register(this);
        if (_playedWhileInactive)
        {
            _playedWhileInactive = false;
            return;
        }

        if (Controller?.DefaultState is { } start)
        {
            Enter(start, 0);
        }
    }

    protected internal override void OnDisabled() => World?.FindSystem<AnimatorSystem>()?.Unregister(this);

    internal void Advance(float deltaTime)
    {
        if (_state is not { } state)
        {
            return;
        }

        var length = (double)state.Clip.Length;
        var rate = Speed * state.Speed;
        var step = _holdOnce || !(rate > 0f) || !float.IsFinite(rate) ? 0.0 : (double)deltaTime * rate;
        _holdOnce = false;
        var from = _time;
        var to = from + step;
        var generation = _generation;
        var inclusive = _includeStart;
        _includeStart = false;

        if (!state.Loops || length <= 0)
        {
            to = Math.Min(to, length);
            _time = to;
            if (!FireEvents(state.Clip, from, to, inclusive, generation))
            {
                return;
            }

            ApplyPose(state.Clip, (float)to);
            return;
        }

        _time = to;
        var cycleStart = Math.Floor(from / length) * length;
        var cycles = 0;
        while (true)
        {
            var localFrom = from - cycleStart;
            var localTo = Math.Min(to - cycleStart, length);
            if (!FireEvents(state.Clip, localFrom, localTo, inclusive, generation))
            {
                return;
            }

            if (to - cycleStart <= length)
            {
                if (to - cycleStart == length)
                {
                    // Landed on the loop point: the next cycle's start events are due on the next advance.
                    _includeStart = true;
                }

                break;
            }

            cycleStart += length;
            from = cycleStart;
            inclusive = true;
            if (++cycles > 1000)
            {
                break; // a huge step over a tiny clip: skip the rest of its events
            }
        }

        ApplyPose(state.Clip, (float)(to - (Math.Floor(to / length) * length)));
    }

    private void Enter(AnimatorState state, double time)
    {
        _state = state;
        _time = time;
        _holdOnce = true;
        _includeStart = true;
        _generation++;
    }

    /// <summary>Calls the events in (from, to] (or [from, to]); false when an event changed what plays.</summary>
    private bool FireEvents(AnimationClip clip, double from, double to, bool inclusive, int generation)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var t = (double)e.Time;
            if (t > to)
            {
                break;
            }

            if (t < from || (t == from && !inclusive))
            {
                continue;
            }

            Dispatch(clip, e);
            if (generation != _generation || !IsActiveAndEnabled)
            {
                return false;
            }
        }

        return true;
    }

    private void Dispatch(AnimationClip clip, ClipEvent e)
    {
        _receivers.Clear();
        var comps = SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsDestroyed)
            {
                _receivers.Add(comps[i]);
            }
        }

        var handled = false;
        for (var i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (c.IsDestroyed || AnimationEventReceivers.Find(c.GetType(), e.Method) is not { } call)
            {
                continue;
            }

            handled = true;
            try
            {
                call(c, e.Argument);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"{clip.Address}: event {e.Index} '{e.Method}' failed in {c}: {ex}");
            }
        }

        _receivers.Clear();
        if (!handled && clip.FirstMissingReport(e))
        {
            EngineLog.Error($"{clip.Address}: event {e.Index} '{e.Method}' at {e.Time} s: no component on '{SceneObject.Name}' has a method {e.Method}(int) or {e.Method}()");
        }
    }

    private void ApplyPose(AnimationClip clip, float time)
    {
        if (clip.Tracks.Count == 0)
        {
            return;
        }

        if (!_bindings.TryGetValue(clip, out var targets))
        {
            targets = Bind(clip);
            _bindings[clip] = targets;
        }

        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null || !target.SceneObject.IsAlive)
            {
                continue;
            }

            var track = clip.Tracks[i];
            var v = track.Sample(time);
            switch (track.Property)
            {
                case ClipProperty.LocalPosition:
                    target.LocalPosition = v;
                    break;
                case ClipProperty.LocalRotation:
                    target.LocalRotation = EulerAngles.ToRotation(v);
                    break;
                case ClipProperty.LocalScale:
                    target.LocalScale = v;
                    break;
                case ClipProperty.Active:
                    target.SceneObject.SetActive(v.X >= 0.5f);
                    break;
            }

            if (!IsActiveAndEnabled)
            {
                return; // a track switched this animator's own object off
            }
        }
    }

    private Transform?[] Bind(AnimationClip clip)
    {
        var targets = new Transform?[clip.Tracks.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            targets[i] = path.Length == 0 ? Transform : Transform.Find(path);
            if (targets[i] is null)
            {
                EngineLog.Error($"{clip.Address}: track {i}: no object at path '{path}' under '{SceneObject.Name}'; the track is skipped");
            }
        }

        return targets;
    }

    private void ReportUnknownState(string state)
    {
        _reportedStates ??= [];
        if (_reportedStates.Add(state))
        {
            EngineLog.Error(Controller is null
                ? $"Animator on '{SceneObject.Name}' has no controller; cannot play '{state}'"
                : $"Animator on '{SceneObject.Name}': no state '{state}' in '{Controller.Address}'");
        }
    }

}
