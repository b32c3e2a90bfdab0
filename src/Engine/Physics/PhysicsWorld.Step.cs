using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CandyWorks.Engine.Physics;

// The fixed step: poses copied in, the simulation advanced (or the step skipped), poses copied out.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Copies transforms that moved since the last step into the simulation. Steps and queries do
    /// this themselves; call it only before reading bodies directly.
    /// </summary>
    public void SyncTransforms()
    {
        BuildPendingShapes();
        for (var i = 0; i < _entryList.Count; i++)
        {
            SyncEntry(_entryList[i]);
        }
    }

    protected internal override void OnPhysicsStep(float step)
    {
        var begun = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(step);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - begun;
    }

    private void Step(float step)
    {
        SyncTransforms();
        StepCount++;
        if (_layersVersion != World.Layers.Version)
        {
            _layersVersion = World.Layers.Version;
            MarkChanged();
        }

        if (_changed || HasAwakeMovingBody())
        {
            WakeNearMovers();
            RestoreContactsOfWoken();
            _changed = false;
            ClearMoved();
            SimulatedStepCount++;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                _jitter.Step(step, multiThread: false);
            }
            catch (Exception e) when (e is ArithmeticException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
            {
                // The library gives up on values it cannot compute with; the bodies at fault are held still.
                StepFailed(e);
            }

            SimulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            ClearPlaced();
            var stages = _jitter.DebugTimings;
            for (var i = 0; i < stages.Length && i < _stageMs.Length; i++)
            {
                _stageMs[i] += stages[i];
            }

            WriteBackPoses(step);
        }
        else if (_moved.Count > 0)
        {
            // Only static bodies and trigger-only kinematic bodies moved, clear of every dynamic body: the
            // solver would change no pose. Placing them already brought the broad phase up to date (the
            // library refits a body's shapes when its pose is set), so queries and triggers see them.
            ClearMoved();
            ClearPlaced();
        }
        else
        {
            // Nothing moves and nothing changed: poses, contacts and trigger overlaps stay as they are.
            return;
        }

        DetectTriggerEntries();
        DeliverTriggerEntries();
    }

    private void ClearMoved()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            _moved[i].Moved = false;
        }

        _moved.Clear();
    }

    /// <summary>
    /// Whether an awake body moves by itself: a dynamic body, or a kinematic one with a velocity. Static
    /// bodies stay awake for a while after being moved, and kinematic ones after being placed.
    /// </summary>
    private bool HasAwakeMovingBody()
    {
        var active = _jitter.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.MotionType == MotionType.Dynamic ||
                (body.MotionType == MotionType.Kinematic && (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether moving this entry's body to its new pose can change what the solver does: dynamic bodies,
    /// bodies touching something, and solid colliders that now overlap a dynamic body's bounds.
    /// </summary>
    private bool MoveNeedsSolver(PhysicsEntry e) => e.IsDynamic || e.ContactCount > 0 || NearDynamicBody(e);

    /// <summary>Whether a solid collider of this entry overlaps the bounds of another body that is dynamic (or resting on its own).</summary>
    internal bool NearDynamicBody(PhysicsEntry e)
    {
        for (var c = 0; c < e.Colliders.Count; c++)
        {
            var collider = e.Colliders[c];
            if (collider.IsTrigger)
            {
                continue;
            }

            for (var s = 0; s < collider.Shapes.Count; s++)
            {
                var box = collider.Shapes[s].WorldBoundingBox;
                _candidates.Clear();
                _jitter.DynamicTree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } or { Tag: PhysicsEntry { Parked: true } } } near && near.RigidBody != e.Body)
                    {
                        _candidates.Clear();
                        return true;
                    }
                }
            }
        }

        _candidates.Clear();
        return false;
    }

    /// <summary>
    /// Refits the shapes of a sleeping body whose pose was written without the library's setters. Where it now
    /// overlaps a dynamic body's bounds, both are woken and the pair is listed in the broad phase although
    /// neither is awake yet (the contact filter leaves out pairs of two sleeping bodies, and the library lists
    /// a body's pairs only when it refits it): without that, the two would pass through each other. True
    /// when it woke them (the next step needs the solver).
    /// </summary>
    internal bool RefitAsleep(PhysicsEntry e)
    {
        var shapes = e.Body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            shapes[i].UpdateWorldBoundingBox();
        }

        var woke = WakeDynamicAround(e);
        _refitWaking = woke;
        for (var i = 0; i < shapes.Count; i++)
        {
            _jitter.DynamicTree.Update(shapes[i]);
        }

        _refitWaking = false;
        return woke;
    }

    /// <summary>Wakes the entry and the dynamic bodies whose bounds its solid shapes overlap; false when there are none.</summary>
    private bool WakeDynamicAround(PhysicsEntry e)
    {
        for (var c = 0; c < e.Colliders.Count; c++)
        {
            var collider = e.Colliders[c];
            if (collider.IsTrigger)
            {
                continue;
            }

            for (var s = 0; s < collider.Shapes.Count; s++)
            {
                var box = collider.Shapes[s].WorldBoundingBox;
                _nearShapes.Clear();
                _jitter.DynamicTree.Query(_nearShapes, in box);
                for (var k = 0; k < _nearShapes.Count; k++)
                {
                    if (_nearShapes[k] is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, Tag: PhysicsEntry other } } && other != e)
                    {
                        _woken.Add(other);
                    }
                }
            }
        }

        _nearShapes.Clear();
        var any = _woken.Count > 0;
        for (var i = 0; i < _woken.Count; i++)
        {
            _woken[i].Wake();
        }

        _woken.Clear();
        if (any)
        {
            e.Wake();
        }

        return any;
    }

    private void WriteBackPoses(float step)
    {
        // Only awake bodies can have moved; resting and static ones keep the poses they were given.
        var active = _jitter.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not PhysicsEntry { IsMoving: true } e)
            {
                continue;
            }

            e.CountStill(step);
            if (e.StillSeconds >= RestSeconds && e.SinceWokenSeconds >= RestSeconds && !e.Parked && e.IsDynamic && e.MayRestInGroup(WakeSpeed))
            {
                _toPark.Add(e);
            }

            var t = e.Object.Transform;
            Vector3 p = e.Position;
            Quaternion q = e.Orientation;
            if (!IsSound(p) || !IsSound(q))
            {
                Freeze(e, "its pose ran out of range in the simulation");
                continue;
            }

            if (t.Position != p)
            {
                t.Position = p;
            }

            if (t.Rotation != q)
            {
                t.Rotation = q;
            }

            e.SyncedVersion = t.Version;
        }

        // Bodies that have lain still for the rest time rest on their own, whatever the bodies they touch do.
        for (var i = 0; i < _toPark.Count; i++)
        {
            _toPark[i].Park();
        }

        _toPark.Clear();
    }

    private void SyncEntry(PhysicsEntry e)
    {
        var t = e.Object.Transform;
        if (t.Version == e.SyncedVersion)
        {
            return;
        }

        var scale = t.LossyScale;
        if (!IsSound(scale) || !IsSound(t.Position) || !IsSound(t.Rotation))
        {
            // A pose the simulation cannot take (content or code placed it out of range): the body keeps
            // its last pose and stops moving, instead of failing every later step.
            e.SyncedVersion = t.Version;
            if (!e.Frozen)
            {
                Freeze(e, $"its transform is out of range (position {t.Position}, scale {scale})");
            }

            return;
        }

        if (scale != e.Scale)
        {
            e.Scale = scale;
            RebuildAll(e);
            MarkChanged();
        }

        e.SyncedVersion = t.Version;
        // A transform touched but not moved (a pose written back, a parent set to where it was) leaves
        // the body alone: the simulation already holds this pose, and placing it again would wake it.
        e.Place(t.Position, t.Rotation);
    }

    /// <summary>
    /// A body was placed at a new pose (the library has refitted its shapes in the broad phase). The next
    /// step runs the solver if the move can change what it does; otherwise the body is listed so that the
    /// step, without the solver, still tests the triggers.
    /// </summary>
    internal void BodyPlaced(PhysicsEntry e, bool? needsSolver = null)
    {
        if (!_changed && (needsSolver ?? MoveNeedsSolver(e)))
        {
            MarkChanged();
        }

        if (!_changed && !e.Moved)
        {
            e.Moved = true;
            _moved.Add(e);
        }

        if (!e.Placed)
        {
            e.Placed = true;
            _placed.Add(e);
        }
    }

    private void ClearPlaced()
    {
        for (var i = 0; i < _placed.Count; i++)
        {
            _placed[i].Placed = false;
        }

        _placed.Clear();
    }

    /// <summary>
    /// Before a simulated step, wakes the bodies resting on their own that something moving will push: those
    /// an awake body moving faster than <see cref="WakeSpeed"/> touched in the last step, and those within
    /// reach of a body placed since then. A body that has only been woken and lies still wakes nothing in turn,
    /// so a landing wakes the bodies it lands on, not the whole pile.
    /// </summary>
    private void WakeNearMovers()
    {
        if (ParkedCount == 0)
        {
            return;
        }

        var active = _jitter.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.MotionType == MotionType.Static ||
                (body.Velocity.LengthSquared() <= WakeSpeed * WakeSpeed && body.AngularVelocity.LengthSquared() <= WakeSpeed * WakeSpeed))
            {
                continue;
            }

            foreach (var contact in body.Contacts)
            {
                var other = contact.Body1 == body ? contact.Body2 : contact.Body1;
                if (other.Tag is PhysicsEntry { Parked: true } touched)
                {
                    _woken.Add(touched);
                }
            }
        }

        // Woken after the walk: waking changes the library's list of awake bodies.
        for (var i = 0; i < _woken.Count; i++)
        {
            _woken[i].Unpark();
        }

        _woken.Clear();
        for (var i = 0; i < _placed.Count; i++)
        {
            WakeRestingAround(_placed[i]);
        }
    }

    /// <summary>
    /// Wakes the bodies resting on their own whose bounds come within <see cref="WakeMargin"/> of the solid
    /// shapes of <paramref name="e"/> where it stands now: it is about to move or leave, or has just been placed.
    /// </summary>
    internal void WakeRestingAround(PhysicsEntry e)
    {
        if (ParkedCount == 0)
        {
            return;
        }

        var grow = new JVector(WakeMargin);
        for (var c = 0; c < e.Colliders.Count; c++)
        {
            var collider = e.Colliders[c];
            if (collider.IsTrigger)
            {
                continue;
            }

            for (var s = 0; s < collider.Shapes.Count; s++)
            {
                var box = collider.Shapes[s].WorldBoundingBox;
                box.Min -= grow;
                box.Max += grow;
                _nearShapes.Clear();
                _jitter.DynamicTree.Query(_nearShapes, in box);
                for (var k = 0; k < _nearShapes.Count; k++)
                {
                    if (_nearShapes[k] is RigidBodyShape { RigidBody.Tag: PhysicsEntry { Parked: true } other } && other != e)
                    {
                        _woken.Add(other);
                    }
                }
            }
        }

        _nearShapes.Clear();
        for (var i = 0; i < _woken.Count; i++)
        {
            _woken[i].Unpark();
        }

        _woken.Clear();
    }

    internal void Woken(PhysicsEntry e) => _justWoken.Add(e);

    /// <summary>
    /// A body that has just woken from resting on its own lost its contacts with the bodies that are not
    /// dynamic (the library drops contacts between two such bodies), and the library tests a woken body only
    /// from its next step on: without them it would sink into what it lies on for a step. They are found here
    /// as the library's own test would find them, before the step.
    /// </summary>
    private void RestoreContactsOfWoken()
    {
        for (var w = 0; w < _justWoken.Count; w++)
        {
            var e = _justWoken[w];
            var body = e.Body;
            if (!body.IsValid || e.Parked || !e.IsDynamic)
            {
                continue;
            }

            for (var c = 0; c < e.Colliders.Count; c++)
            {
                var collider = e.Colliders[c];
                if (collider.IsTrigger)
                {
                    continue;
                }

                for (var s = 0; s < collider.Shapes.Count; s++)
                {
                    var shape = collider.Shapes[s];
                    var box = shape.WorldBoundingBox;
                    _nearShapes.Clear();
                    _jitter.DynamicTree.Query(_nearShapes, in box);
                    for (var k = 0; k < _nearShapes.Count; k++)
                    {
                        if (_nearShapes[k] is not RigidBodyShape other || other.RigidBody is not { } otherBody || otherBody == body ||
                            otherBody.MotionType == MotionType.Dynamic || !ShouldCollide(shape, other))
                        {
                            continue;
                        }

                        var (a, b) = shape.ShapeId < other.ShapeId ? (shape, other) : (other, shape);
                        var ba = a.RigidBody;
                        var bb = b.RigidBody;
                        if (NarrowPhase.MprEpa(in a, in b, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out var pointA, out var pointB, out var normal, out _))
                        {
                            _jitter.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, in pointA, in pointB, in normal);
                        }
                    }
                }
            }
        }

        _nearShapes.Clear();
        _justWoken.Clear();
    }
}
