using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Physics;

/// <summary>
/// Makes the colliders of its object move as one rigid body. A dynamic body falls (when
/// <see cref="UseGravity"/>), is pushed by contacts and impulses, and writes its pose back to the
/// object's transform after every physics step. A kinematic body is moved by its transform (tweens,
/// code) and pushes dynamic bodies without being pushed. Moving a dynamic body's transform from code
/// teleports it there (its velocity is kept). Settings may change at any time; impulses only act on
/// a dynamic body that is in the simulation (active object, enabled component) and are ignored otherwise.
/// </summary>
public sealed class PhysicsBody : Component
{
    [Designer]
    [Bounded(0.0001, 100_000)]
    private float mass = 1f;

    [Designer]
    private bool useGravity = true;

    [Designer]
    private bool isKinematic;

    [Designer]
    [Bounded(0, 100)]
    private float friction = 0.5f;

    [Designer]
    [Bounded(0, 1)]
    private float bounciness;

    internal PhysicsEntry? Entry;

    /// <summary>Mass in kilograms; must be positive and finite.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be positive.");
            }

            mass = value;
            Entry?.System.BodyChanged(Entry);
        }
    }

    /// <summary>Whether the world's gravity pulls this body. Switching it on wakes a resting body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Entry?.System.BodyChanged(Entry);
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by gravity, contacts or impulses.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            Entry?.System.BodyChanged(Entry);
        }
    }

    /// <summary>Friction coefficient, 0 (ice) upward; negative values count as 0.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            Entry?.System.BodyChanged(Entry);
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (elastic); clamped to that range.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            Entry?.System.BodyChanged(Entry);
        }
    }

    internal float EffectiveFriction => MathF.Max(0f, float.IsFinite(friction) ? friction : 0f);

    internal float EffectiveBounciness => Math.Clamp(float.IsFinite(bounciness) ? bounciness : 0f, 0f, 1f);

    /// <summary>Whether the body is in the simulation now.</summary>
    public bool IsSimulated => Entry is not null;

    /// <summary>Whether the body moves under the simulation (in it, not kinematic, not forced static by a mesh collider).</summary>
    public bool IsDynamic => Entry is { IsDynamic: true };

    /// <summary>Whether the simulation has put the body to rest (it wakes on contact, impulse or a pose change).</summary>
    public bool IsSleeping => Entry is { IsAwake: false };

    /// <summary>
    /// Whether the body has come to rest on its own: asleep, or a dynamic body that has moved slower than
    /// the sleep speeds for the rest time (<see cref="PhysicsWorld.RestSeconds"/>) while the bodies it
    /// touches keep its group awake. The simulation sleeps touching bodies only together, so in a pile
    /// that keeps being landed on this comes true long before <see cref="IsSleeping"/>.
    /// </summary>
    public bool IsResting => Entry is { } e && (!e.IsAwake || (e.IsDynamic && e.StillSeconds >= PhysicsWorld.RestSeconds));

    /// <summary>Linear velocity in world units per second (zero when not simulated).</summary>
    public Vector3 Velocity
    {
        get => Entry is { } e ? (Vector3)e.Velocity : Vector3.Zero;
        set
        {
            if (Entry is { IsDynamic: true } e)
            {
                e.SetVelocity(value);
            }
        }
    }

    /// <summary>Angular velocity in world axes, radians per second (zero when not simulated).</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is { } e ? (Vector3)e.AngularVelocity : Vector3.Zero;
        set
        {
            if (Entry is { IsDynamic: true } e)
            {
                e.SetAngularVelocity(value);
            }
        }
    }

    /// <summary>
    /// An instantaneous push through the centre of the body, given in the body's own axes
    /// (newton-seconds: the velocity changes by impulse / mass at once).
    /// </summary>
    public void ApplyImpulse(Vector3 localImpulse) => Entry?.System.ApplyImpulse(Entry, localImpulse, angular: false);

    /// <summary>
    /// An instantaneous twist given in the body's own axes (newton-metre-seconds: the angular
    /// velocity changes by the inverse inertia times the impulse at once).
    /// </summary>
    public void ApplyAngularImpulse(Vector3 localAngularImpulse) =>
        Entry?.System.ApplyImpulse(Entry, localAngularImpulse, angular: true);

    protected internal override void OnEnabled() => World!.GetSystem<PhysicsWorld>();
}
