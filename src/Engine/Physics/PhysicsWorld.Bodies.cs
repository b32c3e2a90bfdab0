using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CandyWorks.Engine.Physics;

// Membership: which colliders and bodies are in the simulation, their shapes and motion settings.
public sealed partial class PhysicsWorld
{
    /// <summary>Seconds a body must stay slower than its sleep speeds before it rests (and, with the bodies it touches, sleeps).</summary>
    public const float RestSeconds = 0.15f;

    private static readonly TimeSpan RestTime = TimeSpan.FromSeconds(RestSeconds);

    // A body resting on its own wakes when an awake body moving faster than this (m/s, or rad/s turning)
    // touched it in the last step; slower than this, a body is settling and leans on it without waking it,
    // so a pile wakes only where something lands or slides. (The library's own sleep speeds are 0.32.) It
    // also wakes when a body placed, moved away or removed was within the margin (m) of it.
    private const float WakeSpeed = 0.3f;
    private const float WakeMargin = 0.02f;

    protected internal override void OnComponentActivated(Component component)
    {
        if (component is Collider or PhysicsBody)
        {
            MarkChanged();
        }

        switch (component)
        {
            case Collider c when c.Entry is null:
                AddCollider(c);
                break;
            case PhysicsBody b when b.Entry is null:
                var e = GetOrCreateEntry(b.SceneObject);
                if (e.BodyComponent is null)
                {
                    e.BodyComponent = b;
                    b.Entry = e;
                    ApplyMotion(e);
                }

                break;
        }
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is Collider or PhysicsBody)
        {
            MarkChanged();
        }

        switch (component)
        {
            case Collider { Entry: { } ce } c:
                RemoveShapes(ce, c);
                c.ShapesPending = false;
                ce.Colliders.Remove(c);
                _triggers.Remove(c);
                c.Entry = null;
                ColliderCount--;
                ApplyMotion(ce);
                RemoveIfEmpty(ce);
                break;
            case PhysicsBody { Entry: { } be } b:
                be.BodyComponent = null;
                b.Entry = null;
                ApplyMotion(be);
                RemoveIfEmpty(be);
                break;
        }
    }

    protected internal override void OnLayerChanged(SceneObject sceneObject)
    {
        // Fresh shapes drop contacts and broad-phase pairs decided under the old layer.
        if (_entries.TryGetValue(sceneObject, out var e))
        {
            MarkChanged();
            RebuildAll(e);
        }
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Entry is not { } e)
        {
            return;
        }

        MarkChanged();
        RemoveShapes(e, c);
        MarkPending(c);
        _triggers.Remove(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }

        e.Wake();
    }

    /// <summary>
    /// A collider became a trigger or stopped being one. A trigger that turns solid keeps its shapes:
    /// triggers are kept apart by the contact filter, not by their shapes, and a trigger has no
    /// contacts to undo; it leaves the trigger list and its body wakes. A solid collider that becomes
    /// a trigger is rebuilt, which drops the contacts it rests on.
    /// </summary>
    internal void TriggerChanged(Collider c)
    {
        if (c.Entry is not { } e)
        {
            return;
        }

        if (c.IsTrigger || c.ShapesPending || c.Shapes.Count == 0)
        {
            ColliderChanged(c);
            return;
        }

        MarkChanged();
        _triggers.Remove(c);
        e.Wake();
    }

    internal void BodyChanged(PhysicsEntry e)
    {
        MarkChanged();
        ApplyMotion(e);
    }

    internal void ApplyImpulse(PhysicsEntry e, Vector3 local, bool angular)
    {
        if (!e.IsDynamic || !float.IsFinite(local.X + local.Y + local.Z))
        {
            return;
        }

        MarkChanged();
        BuildPendingShapes();
        SyncEntry(e);
        JVector l = local;
        if (angular)
        {
            e.Twist(l);
        }
        else
        {
            e.Push(l);
        }
    }

    private void AddCollider(Collider c)
    {
        var e = GetOrCreateEntry(c.SceneObject);
        c.Entry = e;
        c.Id = ++_nextColliderId;
        e.Colliders.Add(c);
        ColliderCount++;
        MarkPending(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }

        ApplyMotion(e);
    }

    /// <summary>
    /// Shapes are built at the next step or query rather than on activation, so that fields set right
    /// after adding a collider in code (size, trigger flag, mesh) are taken into account.
    /// </summary>
    private void MarkPending(Collider c)
    {
        if (!c.ShapesPending)
        {
            c.ShapesPending = true;
            _pendingShapes.Add(c);
        }
    }

    private void BuildPendingShapes()
    {
        if (_pendingShapes.Count == 0)
        {
            return;
        }

        MarkChanged();

        for (var i = 0; i < _pendingShapes.Count; i++)
        {
            var c = _pendingShapes[i];
            if (!c.ShapesPending || c.Entry is not { } e)
            {
                c.ShapesPending = false;
                continue;
            }

            RemoveShapes(e, c);
            AddShapes(e, c);
            UpdateMass(e);
        }

        _pendingShapes.Clear();
    }

    private PhysicsEntry GetOrCreateEntry(SceneObject o)
    {
        if (_entries.TryGetValue(o, out var e))
        {
            return e;
        }

        MarkChanged();
        var body = _jitter.CreateRigidBody();
        body.MotionType = MotionType.Static;
        // Resting bodies go to sleep after 0.15 s below the default speeds (default time: one second):
        // every step with an awake body pays for the whole simulation, about 30 us even for one body.
        // A higher speed limit froze a landing body while it was still tipping over; the shorter time
        // still lets bodies tip and settle before they sleep.
        body.DeactivationTime = RestTime;
        e = new PhysicsEntry(this, o, body);
        body.Tag = e;
        _entries[o] = e;
        _entryList.Add(e);
        e.Scale = o.Transform.LossyScale;
        SyncEntry(e);
        return e;
    }

    private void RemoveIfEmpty(PhysicsEntry e)
    {
        if (!e.IsEmpty)
        {
            return;
        }

        _entries.Remove(e.Object);
        _entryList.Remove(e);
        e.RemoveFrom(_jitter);
    }

    private void AddShapes(PhysicsEntry e, Collider c)
    {
        c.ShapesPending = false;
        _shapeBuffer.Clear();
        try
        {
            c.BuildShapes(e.Scale, _shapeBuffer);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"{c}: cannot build its shape: {ex.Message}");
            _shapeBuffer.Clear();
        }

        for (var i = 0; i < _shapeBuffer.Count; i++)
        {
            var shape = _shapeBuffer[i];
            c.Shapes.Add(shape);
            _owners[shape] = c;
        }

        if (_shapeBuffer.Count > 0)
        {
            e.AddShapes(_shapeBuffer);
        }

        _shapeBuffer.Clear();
    }

    private void RemoveShapes(PhysicsEntry e, Collider c)
    {
        if (c.Shapes.Count == 0)
        {
            return;
        }

        if (e.Colliders.Count == 1)
        {
            e.ClearShapes();
        }
        else
        {
            e.RemoveShapes(c.Shapes);
        }

        for (var i = 0; i < c.Shapes.Count; i++)
        {
            _owners.Remove(c.Shapes[i]);
        }

        c.Shapes.Clear();
    }

    private void RebuildAll(PhysicsEntry e)
    {
        e.ClearShapes();
        for (var i = 0; i < e.Colliders.Count; i++)
        {
            var c = e.Colliders[i];
            for (var k = 0; k < c.Shapes.Count; k++)
            {
                _owners.Remove(c.Shapes[k]);
            }

            c.Shapes.Clear();
            AddShapes(e, c);
        }

        UpdateMass(e);
        e.Wake();
    }

    private static void ApplyMotion(PhysicsEntry e)
    {
        var b = e.BodyComponent;
        var staticOnly = e.HasStaticOnlyCollider;
        if (b is not null && staticOnly && !e.WarnedStaticOnly)
        {
            e.WarnedStaticOnly = true;
            EngineLog.Warning($"'{e.Object.Name}': a mesh collider keeps its body static.");
        }

        var wanted = e.Frozen || b is null || staticOnly ? MotionType.Static : b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        e.SetMotion(wanted, b?.EffectiveFriction ?? 0.5f, b?.EffectiveBounciness ?? 0f, b?.UseGravity ?? false);
        UpdateMass(e);
        if (wanted != MotionType.Static)
        {
            e.Wake();
        }
    }

    private static void UpdateMass(PhysicsEntry e)
    {
        if (!e.IsDynamic || e.BodyComponent is not { } b)
        {
            return;
        }

        try
        {
            e.SetMass(b.Mass);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // Shapes far from their body (a collider centre thousands of units off) give an inertia the
            // library cannot invert: such a body cannot move, but whoever made it dynamic carries on.
            Freeze(e, $"cannot compute its mass properties ({ex.Message})");
        }
    }
}
