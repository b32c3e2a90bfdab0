using CandyWorks.Engine.Hosting;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CandyWorks.Engine.Physics;

// Which pairs touch (the contact filter) and which colliders entered a trigger in a step.
public sealed partial class PhysicsWorld
{
    private void DetectTriggerEntries()
    {
        _insideNow.Clear();
        _entered.Clear();
        var layers = World.Layers;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Entry is not { } te)
            {
                continue;
            }

            var triggerLayer = trigger.SceneObject.Layer;
            for (var s = 0; s < trigger.Shapes.Count; s++)
            {
                var triggerShape = trigger.Shapes[s];
                var box = triggerShape.WorldBoundingBox;
                _candidates.Clear();
                _jitter.DynamicTree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape other || !_owners.TryGetValue(other, out var collider) ||
                        collider.Entry is not { } oe || oe == te || !LayersCollide(layers, triggerLayer, collider.SceneObject.Layer))
                    {
                        continue;
                    }

                    var key = PairKey(trigger.Id, collider.Id);
                    if (_insideNow.Contains(key))
                    {
                        continue;
                    }

                    var otherBox = other.WorldBoundingBox;
                    if (JBoundingBox.Disjoint(in box, in otherBox))
                    {
                        continue;
                    }

                    var oa = te.Orientation;
                    var ob = oe.Orientation;
                    var pa = te.Position;
                    var pb = oe.Position;
                    if (!NarrowPhase.Overlap(in triggerShape, in other, in oa, in ob, in pa, in pb))
                    {
                        continue;
                    }

                    _insideNow.Add(key);
                    if (!_inside.Contains(key))
                    {
                        _entered.Add(new TriggerEntry(trigger, collider, collider.IsTrigger));
                    }
                }
            }
        }

        _candidates.Clear();
        (_inside, _insideNow) = (_insideNow, _inside);
    }

    private void DeliverTriggerEntries()
    {
        for (var i = 0; i < _entered.Count; i++)
        {
            var (trigger, other, both) = _entered[i];
            // A handler earlier in this list may have removed either side from the simulation.
            if (trigger.Entry is null || other.Entry is null)
            {
                continue;
            }

            World.DeliverTriggerEntry(trigger.SceneObject, other);
            if (both && trigger.Entry is not null && other.Entry is not null)
            {
                World.DeliverTriggerEntry(other.SceneObject, trigger);
            }
        }

        _entered.Clear();
    }

    internal bool ShouldCollide(RigidBodyShape a, RigidBodyShape b)
    {
        // Contacts only matter where a dynamic body takes part: static and kinematic bodies do not
        // answer to them. (Kinematic bodies placed side by side, or resting on one another, would
        // otherwise be tested in the narrow phase in every step.)
        if (a.RigidBody is { } bodyA && b.RigidBody is { } bodyB &&
            ((bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) || (!bodyA.IsActive && !bodyB.IsActive && !_refitWaking)))
        {
            // (Two bodies asleep are not tested by the library either; saying so first spares the look-ups.)
            return false;
        }

        if (!_owners.TryGetValue(a, out var ca) || !_owners.TryGetValue(b, out var cb))
        {
            return true;
        }

        return !ca.IsTrigger && !cb.IsTrigger && LayersCollide(World.Layers, ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    private static bool LayersCollide(LayerTable layers, int a, int b) =>
        (uint)a < 32u && (uint)b < 32u && layers.Collides(a, b);

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    private readonly record struct TriggerEntry(Collider Trigger, Collider Other, bool BothTriggers);

    /// <summary>Drops contacts with triggers and between layers that do not collide.</summary>
    private sealed class ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        // The library asks the broad-phase question (below) for the same pair just before its convex test, and
        // nothing changes in between, so a contact found here has passed ShouldCollide already.
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || owner.ShouldCollide(a, b);
    }
}
