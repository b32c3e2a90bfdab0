using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CandyWorks.Engine.Physics;

// Queries: ray casts and sphere overlap over the simulation's current poses.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/> (bit i = layer i; -1 = every layer). Triggers are hit unless
    /// <paramref name="includeTriggers"/> is false. A zero direction or a non-positive distance hits nothing.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }

        SyncTransforms();
        JVector o = origin;
        JVector d = direction;
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, in o, in d);
        var found = false;
        var best = maxDistance;
        var bestId = int.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!TryRay(_candidates[i], in o, in d, layerMask, includeTriggers, out var collider, out var normal, out var distance))
            {
                continue;
            }

            // Equal distances resolve by collider order so that results never depend on tree layout.
            if (distance < best || (distance == best && collider.Id < bestId) || (!found && distance <= best))
            {
                best = distance;
                bestId = collider.Id;
                hit = new RayHit(collider, origin + (direction * distance), normal, distance);
                found = true;
            }
        }

        _candidates.Clear();
        return found;
    }

    /// <summary>Whether a ray meets any collider (see <see cref="RayCast(Vector3, Vector3, float, int, out RayHit, bool)"/>).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers = true) =>
        RayCast(origin, direction, maxDistance, layerMask, out _, includeTriggers);

    /// <summary>
    /// Every collider along a ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>, one hit per collider (its nearest), nearest first. Clears
    /// <paramref name="results"/> and fills it; returns the number of hits.
    /// </summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RayHit> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(ref direction, maxDistance))
        {
            return 0;
        }

        SyncTransforms();
        JVector o = origin;
        JVector d = direction;
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, in o, in d);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!TryRay(_candidates[i], in o, in d, layerMask, includeTriggers, out var collider, out var normal, out var distance) ||
                distance > maxDistance)
            {
                continue;
            }

            var hit = new RayHit(collider, origin + (direction * distance), normal, distance);
            var existing = IndexOf(results, collider);
            if (existing < 0)
            {
                results.Add(hit);
            }
            else if (distance < results[existing].Distance)
            {
                results[existing] = hit;
            }
        }

        _candidates.Clear();
        SortByDistance(results);
        return results.Count;
    }


    /// <summary>
    /// The colliders on the layers of <paramref name="layerMask"/> that overlap a sphere (world centre,
    /// radius in world units; a negative or non-finite radius finds nothing). Clears
    /// <paramref name="results"/> and fills it in simulation order; returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z))
        {
            return 0;
        }

        SyncTransforms();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        JVector c = centre;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        var identity = JQuaternion.Identity;
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, in box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || !_owners.TryGetValue(shape, out var collider) ||
                !MatchesQuery(collider, layerMask, includeTriggers) || IndexOf(results, collider) >= 0)
            {
                continue;
            }

            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position))
            {
                results.Add(collider);
            }
        }

        _candidates.Clear();
        SortById(results);
        return results.Count;
    }

    private bool TryRay(IDynamicTreeProxy proxy, in JVector origin, in JVector direction, int layerMask, bool includeTriggers,
        out Collider collider, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0f;
        if (proxy is not RigidBodyShape shape || !_owners.TryGetValue(shape, out collider!) ||
            !MatchesQuery(collider, layerMask, includeTriggers))
        {
            collider = null!;
            return false;
        }

        if (!shape.RayCast(in origin, in direction, out var n, out var lambda) || !(lambda >= 0f))
        {
            return false;
        }

        distance = lambda;
        Vector3 nv = n;
        var length = nv.Length();
        normal = length > 1e-12f ? nv / length : Vector3.Zero;
        return true;
    }

    private static bool MatchesQuery(Collider c, int layerMask, bool includeTriggers)
    {
        var layer = c.SceneObject.Layer;
        return c.Entry is not null && (uint)layer < 32u && ((layerMask >> layer) & 1) != 0 && (includeTriggers || !c.IsTrigger);
    }

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        var length = direction.Length();
        if (!(maxDistance > 0f) || !(length > 1e-12f) || !float.IsFinite(length))
        {
            return false;
        }

        direction /= length;
        return true;
    }

    private static int IndexOf(List<RayHit> hits, Collider c)
    {
        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i].Collider == c)
            {
                return i;
            }
        }

        return -1;
    }

    private static int IndexOf(List<Collider> colliders, Collider c)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    private static void SortByDistance(List<RayHit> hits)
    {
        // Insertion sort: tiny lists, no comparer allocation, stable for equal distances by collider order.
        for (var i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            var j = i - 1;
            while (j >= 0 && (hits[j].Distance > h.Distance || (hits[j].Distance == h.Distance && hits[j].Collider.Id > h.Collider.Id)))
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = h;
        }
    }

    private static void SortById(List<Collider> colliders)
    {
        for (var i = 1; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var j = i - 1;
            while (j >= 0 && colliders[j].Id > c.Id)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }

            colliders[j + 1] = c;
        }
    }
}
