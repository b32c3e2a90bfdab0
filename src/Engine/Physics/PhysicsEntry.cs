using System.Numerics;
using CandyWorks.Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CandyWorks.Engine.Physics;

/// <summary>
/// One simulated body: the scene object's colliders and its body component, if any, and the
/// library's body behind them. The library's body is private to this class, and every method here
/// that writes to it tells the world that the next step must run (or, for a new pose, lets the world
/// decide whether the move needs the solver): the world skips steps in which nothing changed, so a
/// write that did not say so would be lost until something else woke the simulation.
/// </summary>
internal sealed class PhysicsEntry(PhysicsWorld system, SceneObject sceneObject, RigidBody body)
{
    private readonly RigidBody _body = body;

    public PhysicsWorld System { get; } = system;

    public SceneObject Object { get; } = sceneObject;

    public List<Collider> Colliders { get; } = [];

    public PhysicsBody? BodyComponent { get; set; }

    /// <summary>Transform version last copied into (or out of) the simulation.</summary>
    public int SyncedVersion { get; set; } = int.MinValue;

    /// <summary>World scale the shapes were built with.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    public bool WarnedStaticOnly { get; set; }

    /// <summary>Held still for good: its pose or motion could not be simulated (see <see cref="PhysicsWorld"/>'s step guard).</summary>
    public bool Frozen { get; set; }

    /// <summary>Moved since the last step without needing the solver (listed so that the step tests the triggers).</summary>
    public bool Moved { get; set; }

    /// <summary>Placed since the last step (listed so that the step wakes resting bodies it may now touch).</summary>
    public bool Placed { get; set; }

    /// <summary>
    /// A dynamic body resting on its own inside a group of touching bodies that the library keeps awake (it
    /// sleeps bodies only group by group): the library holds it as a static body, so it is neither solved
    /// nor tested against the other resting ones, until a moving body touches it, a body near it is placed
    /// or removed, or it is written to (<see cref="Unpark"/>).
    /// </summary>
    public bool Parked { get; private set; }

    // ------------------------------------------------------------ reading

    public bool IsDynamic => Parked || _body.MotionType == MotionType.Dynamic;

    /// <summary>Moved by the simulation (dynamic) or by a velocity (kinematic).</summary>
    public bool IsMoving => _body.MotionType != MotionType.Static;

    /// <summary>The library's body, for the world's resting-body checks.</summary>
    public RigidBody Body => _body;

    /// <summary>Whether the simulation holds the body awake.</summary>
    public bool IsAwake => _body.IsActive;

    /// <summary>Seconds of simulated steps in a row in which this dynamic body moved slower than its sleep speeds.</summary>
    public float StillSeconds { get; private set; }

    /// <summary>Seconds of simulated steps since the body last woke from resting on its own.</summary>
    public float SinceWokenSeconds { get; private set; }

    /// <summary>
    /// Counts a simulated step of <paramref name="step"/> seconds: the still time grows while the body is
    /// slower than the speeds under which the simulation lets it sleep, and starts again when it is not.
    /// </summary>
    public void CountStill(float step)
    {
        var (angular, linear) = _body.DeactivationThreshold;
        SinceWokenSeconds += step;
        StillSeconds = _body.MotionType == MotionType.Dynamic &&
            _body.Velocity.LengthSquared() < linear * linear && _body.AngularVelocity.LengthSquared() < angular * angular
            ? StillSeconds + step
            : 0f;
    }

    public int ContactCount => _body.Contacts.Count;

    /// <summary>
    /// Whether the body may rest on its own: it touches another body that is not static (it is part of a
    /// touching group; alone, the library sleeps it by itself), and none that moves faster than
    /// <paramref name="speed"/> (that one would wake it again at once).
    /// </summary>
    public bool MayRestInGroup(float speed)
    {
        var inGroup = false;
        foreach (var contact in _body.Contacts)
        {
            var other = contact.Body1 == _body ? contact.Body2 : contact.Body1;
            if (other.MotionType == MotionType.Static)
            {
                continue;
            }

            if (other.Velocity.LengthSquared() > speed * speed || other.AngularVelocity.LengthSquared() > speed * speed)
            {
                return false;
            }

            inGroup = true;
        }

        return inGroup;
    }

    public JVector Position => _body.Position;

    public JQuaternion Orientation => _body.Orientation;

    public JVector Velocity => _body.Velocity;

    public JVector AngularVelocity => _body.AngularVelocity;

    public bool IsEmpty => Colliders.Count == 0 && BodyComponent is null;

    public bool HasStaticOnlyCollider
    {
        get
        {
            for (var i = 0; i < Colliders.Count; i++)
            {
                if (Colliders[i].StaticOnly)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Takes the body out of the library's world (the entry is done with).</summary>
    public void RemoveFrom(Jitter2.World world)
    {
        System.MarkChanged();
        System.WakeRestingAround(this);
        if (Parked)
        {
            Parked = false;
            System.ParkedCount--;
        }

        world.Remove(_body);
    }

    /// <summary>Puts a dynamic body that has lain still for the rest time to rest on its own (held static in the library).</summary>
    public void Park()
    {
        if (Parked || Frozen || _body.MotionType != MotionType.Dynamic)
        {
            return;
        }

        Parked = true;
        System.ParkedCount++;
        _body.MotionType = MotionType.Static;
    }

    /// <summary>
    /// Wakes a body put to rest on its own: dynamic again in the library, and held awake for the whole rest
    /// time before it may rest on its own again; false if it was not resting.
    /// </summary>
    public bool Unpark()
    {
        if (!Parked)
        {
            return false;
        }

        Parked = false;
        System.ParkedCount--;
        System.Woken(this);
        SinceWokenSeconds = 0f;
        System.MarkChanged();
        _body.MotionType = MotionType.Dynamic;
        return true;
    }

    // ------------------------------------------------------------ writing (each marks the world changed)

    /// <summary>Motion type, surface and gravity settings; a body that turns kinematic stops.</summary>
    public void SetMotion(MotionType motion, float friction, float restitution, bool gravity)
    {
        System.MarkChanged();
        Unpark();
        if (_body.MotionType != motion)
        {
            _body.MotionType = motion;
            if (motion == MotionType.Kinematic)
            {
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
            }
        }

        _body.Friction = friction;
        _body.Restitution = restitution;
        _body.AffectedByGravity = gravity;
    }

    /// <summary>Mass properties from the shapes and a mass (throws ArgumentException for shapes without volume).</summary>
    public void SetMass(float mass)
    {
        System.MarkChanged();
        Unpark();
        _body.SetMassInertia(mass);
    }

    public void Wake()
    {
        System.MarkChanged();
        Unpark();
        _body.SetActivationState(true);
    }

    /// <summary>
    /// Holds the body still for good: static, without speed, and back at <paramref name="position"/> and
    /// <paramref name="rotation"/> when those are given (a pose the simulation can take).
    /// </summary>
    public void Freeze(Vector3? position, Quaternion? rotation)
    {
        System.MarkChanged();
        if (Parked)
        {
            Parked = false;
            System.ParkedCount--;
        }

        Frozen = true;
        if (_body.MotionType != MotionType.Static)
        {
            _body.Velocity = JVector.Zero;
            _body.AngularVelocity = JVector.Zero;
            _body.MotionType = MotionType.Static;
        }

        if (position is { } p && rotation is { } r)
        {
            _body.Position = p;
            _body.Orientation = r;
        }
    }

    public void SetVelocity(Vector3 velocity)
    {
        System.MarkChanged();
        Unpark();
        _body.Velocity = velocity;
        _body.SetActivationState(true);
    }

    public void SetAngularVelocity(Vector3 angularVelocity)
    {
        System.MarkChanged();
        Unpark();
        _body.AngularVelocity = angularVelocity;
        _body.SetActivationState(true);
    }

    /// <summary>A push through the centre, in the body's own axes.</summary>
    public void Push(JVector local)
    {
        System.MarkChanged();
        Unpark();
        var orientation = _body.Orientation;
        var world = JVector.Transform(in local, in orientation);
        _body.ApplyImpulse(in world, true);
    }

    /// <summary>A twist in the body's own axes: local inverse inertia times the local impulse, then into world axes.</summary>
    public void Twist(JVector local)
    {
        System.MarkChanged();
        Unpark();
        var orientation = _body.Orientation;
        var inverseInertia = _body.InverseInertia;
        var localDelta = JVector.Transform(in local, in inverseInertia);
        var worldDelta = JVector.Transform(in localDelta, in orientation);
        _body.AngularVelocity += worldDelta;
        _body.SetActivationState(true);
    }

    public void AddShapes(List<RigidBodyShape> shapes)
    {
        System.MarkChanged();
        Unpark();
        _body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
    }

    public void RemoveShapes(List<RigidBodyShape> shapes)
    {
        System.MarkChanged();
        Unpark();
        System.WakeRestingAround(this);
        _body.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
    }

    public void ClearShapes()
    {
        System.MarkChanged();
        Unpark();
        System.WakeRestingAround(this);
        _body.ClearShapes(MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Places the body at its transform's pose; false when it already stands there (placing it again
    /// would wake it). A kinematic body is placed, not carried, so it keeps no velocity. The world then
    /// decides whether the move needs the solver (<see cref="PhysicsWorld.BodyPlaced"/>).
    /// </summary>
    public bool Place(Vector3 position, Quaternion rotation)
    {
        var newPosition = (Vector3)_body.Position != position;
        var newRotation = (Quaternion)_body.Orientation != rotation;
        if (!newPosition && !newRotation)
        {
            return false;
        }

        Unpark();
        // Bodies resting on this one where it stood are woken, or they would stay where it was.
        System.WakeRestingAround(this);
        if (MayPlaceAsleep())
        {
            PlaceAsleep(position, rotation, newRotation);
            return true;
        }

        // Each pose setter refits the body's shapes in the broad phase; with both changed the position
        // goes in first without the refit, so the orientation's refit covers both.
        if (newPosition && newRotation)
        {
            _body.Data.Position = position;
            _body.Orientation = rotation;
        }
        else if (newPosition)
        {
            _body.Position = position;
        }
        else
        {
            _body.Orientation = rotation;
        }

        if (_body.MotionType == MotionType.Kinematic)
        {
            if (_body.Velocity != JVector.Zero)
            {
                _body.Velocity = JVector.Zero;
            }

            if (_body.AngularVelocity != JVector.Zero)
            {
                _body.AngularVelocity = JVector.Zero;
            }
        }

        System.BodyPlaced(this);
        return true;
    }

    /// <summary>
    /// Whether the body can be moved without waking it in the library: a kinematic body that sleeps there and
    /// touches nothing. A row sliding its waiting slices forward places each of them every frame of the slide;
    /// woken, each would be simulated and tested against its neighbours for as long as it slides.
    /// </summary>
    private bool MayPlaceAsleep() => !_body.IsActive && _body.MotionType == MotionType.Kinematic && _body.Contacts.Count == 0;

    /// <summary>
    /// Moves a body that may stay asleep (<see cref="MayPlaceAsleep"/>): its pose is written and its shapes
    /// refitted in the broad phase as the library's own pose setters do, without the wake-up those add. A
    /// body whose new place overlaps a dynamic body's bounds is woken after all, and so is that body.
    /// </summary>
    private void PlaceAsleep(Vector3 position, Quaternion rotation, bool newRotation)
    {
        _body.Data.Position = position;
        if (newRotation)
        {
            _body.Data.Orientation = rotation;
        }

        // (A sleeping kinematic body touching nothing needs the solver only where it met a dynamic body.)
        System.BodyPlaced(this, needsSolver: System.RefitAsleep(this));
    }
}
