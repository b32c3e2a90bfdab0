using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Effects;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds it lives in total.</summary>
    public float Lifetime;

    public float Size;
    public Color Color;
}

/// <summary>
/// Emits and simulates particles in managed code, in world space, on game time. Each play runs
/// one cycle of <see cref="ParticleMainModule.Duration"/> after the start delay (or cycles until
/// stopped when looping); stopping ends emission while live particles finish their lives.
/// Random draws use <see cref="EngineRandom"/>, so a seeded run repeats exactly. The particle
/// storage is allocated when the system plays and reused, so steady simulation allocates nothing.
/// </summary>
public class ParticleSystem : Component
{
    private const float Gravity = 9.81f;

    [ThreadStatic]
    private static List<ParticleSystem>? _tree;

    public ParticleMainModule Main = new();
    public ParticleEmissionModule Emission = new();
    public ParticleShapeModule Shape = new();

    /// <summary>What happens once the system has fully stopped.</summary>
    public ParticleStopAction StopAction;

    /// <summary>Systems with a higher order draw later (over those with a lower one).</summary>
    public int SortingOrder;

    /// <summary>Starts playing when the system becomes active (a new instance, or its object reactivated).</summary>
    public bool PlayWhenEnabled = true;

    /// <summary>Whether particles fade to transparent over their life.</summary>
    public bool FadeOut = true;

    private Particle[] _particles = [];
    private int _alive;
    private bool _emitting;
    private bool _noticePending;
    private float _time;
    private float _rateCarry;
    private int _cycle;
    private bool _burstDone;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _alive > 0;

    /// <summary>Within a play, before emission has ended or been stopped.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _alive;

    /// <summary>Particles emitted since the last play started (dropped ones at the capacity not counted).</summary>
    public int EmittedSincePlay { get; private set; }

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>
    /// Starts a play (from the start delay) on this system and, with <paramref name="withChildren"/>,
    /// on every active system below it. A system that is already emitting keeps going; live
    /// particles of an earlier play stay. Inactive systems do not play.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }

        var tree = CollectTree();
        for (var i = 0; i < tree.Count; i++)
        {
            tree[i].PlaySelf();
        }

        tree.Clear();
    }

    /// <summary>
    /// Ends emission on this system (and, with <paramref name="withChildren"/>, on every active
    /// system below it); live particles finish their lives, then the stop action runs.
    /// </summary>
    public void Stop(bool withChildren = true)
    {
        if (!withChildren)
        {
            StopSelf();
            return;
        }

        var tree = CollectTree();
        for (var i = 0; i < tree.Count; i++)
        {
            tree[i].StopSelf();
        }

        tree.Clear();
    }

    /// <summary>Removes every live particle at once (no stop action).</summary>
    public void Clear()
    {
        _alive = 0;
        if (!_emitting)
        {
            _noticePending = false;
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> game seconds (the simulation calls this each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0 || float.IsNaN(dt))
        {
            return;
        }

        Age(dt);
        if (_emitting)
        {
            Emit(dt);
        }

        if (_noticePending && !_emitting && _alive == 0)
        {
            _noticePending = false;
            if (StopAction == ParticleStopAction.Callback)
            {
                NotifyStopped();
            }
        }
    }

    protected internal override void OnEnabled()
    {
        if (PlayWhenEnabled)
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisabled()
    {
        // An inactive effect shows nothing and resumes fresh; this is not a stop, so no notice.
        _emitting = false;
        _noticePending = false;
        _alive = 0;
    }

    private void PlaySelf()
    {
        if (!IsActiveAndEnabled || _emitting)
        {
            return;
        }

        var capacity = Math.Max(1, Main.MaxParticles);
        if (_particles.Length != capacity)
        {
            var old = _particles;
            _particles = new Particle[capacity];
            _alive = Math.Min(_alive, capacity);
            Array.Copy(old, _particles, _alive);
        }

        _emitting = true;
        _noticePending = true;
        EmittedSincePlay = 0;
        _time = 0;
        _rateCarry = 0;
        _cycle = 0;
        _burstDone = false;
    }

    private void StopSelf() => _emitting = false;

    private List<ParticleSystem> CollectTree()
    {
        var tree = _tree ??= [];
        tree.Clear();
        SceneObject.CollectInDescendants(typeof(ParticleSystem), includeInactive: false, tree);
        return tree;
    }

    private void Age(float dt)
    {
        var fall = new Vector3(0, -Gravity * Main.GravityModifier * dt, 0);
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }

            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emit(float dt)
    {
        var start = _time;
        _time += dt;
        var delay = MathF.Max(0, Main.StartDelay);
        if (_time < delay)
        {
            return;
        }

        var duration = MathF.Max(0.01f, Main.Duration);
        var from = MathF.Max(0, start - delay) - (_cycle * duration);
        var to = _time - delay - (_cycle * duration);
        while (true)
        {
            var end = MathF.Min(to, duration);
            EmitSpan(from, end);
            if (to < duration)
            {
                break;
            }

            if (!Main.Looping)
            {
                _emitting = false;
                break;
            }

            _cycle++;
            _burstDone = false;
            from = 0;
            to -= duration;
        }
    }

    // Emits for the part [from, to) of the current cycle, in cycle seconds.
    private void EmitSpan(float from, float to)
    {
        if (!Emission.Enabled || to < from)
        {
            return;
        }

        if (Emission.BurstCount > 0 && !_burstDone && MathF.Max(0, Emission.BurstTime) <= to)
        {
            _burstDone = true;
            for (var i = 0; i < Emission.BurstCount; i++)
            {
                Spawn();
            }
        }

        if (Emission.RateOverTime > 0)
        {
            _rateCarry += Emission.RateOverTime * (to - from);
            var n = (int)_rateCarry;
            _rateCarry -= n;
            for (var i = 0; i < n; i++)
            {
                Spawn();
            }
        }
    }

    private void Spawn()
    {
        if (_alive >= _particles.Length)
        {
            return;
        }

        var rotation = Transform.Rotation;
        // A direction inside the cone: pick the polar angle uniformly over the cap's area.
        var half = Math.Clamp(Shape.ConeAngle, 0, 180) * EulerAngles.DegToRad;
        var cosTheta = 1 - (EngineRandom.Value() * (1 - MathF.Cos(half)));
        var sinTheta = MathF.Sqrt(MathF.Max(0, 1 - (cosTheta * cosTheta)));
        var phi = EngineRandom.Value() * MathF.Tau;
        var local = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
        var dir = Vector3.Transform(local, rotation);

        var position = Transform.Position;
        if (Shape.Radius > 0)
        {
            var r = Shape.Radius * MathF.Sqrt(EngineRandom.Value());
            var a = EngineRandom.Value() * MathF.Tau;
            position += Vector3.Transform(new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)), rotation);
        }

        EmittedSincePlay++;
        _particles[_alive++] = new Particle
        {
            Position = position,
            Velocity = dir * Main.StartSpeed,
            Age = 0,
            Lifetime = MathF.Max(0.0001f, Main.StartLifetime),
            Size = Main.StartSize,
            Color = Main.StartColor,
        };
    }

    private void NotifyStopped()
    {
        var comps = SceneObject.Components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is IParticleStopListener listener && !comps[i].IsDestroyed)
            {
                listener.OnParticleSystemStopped(this);
            }
        }
    }
}
