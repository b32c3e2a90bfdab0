using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Rendering;

namespace QuillBaseCore;

/// <summary>
/// Ray casts of the game over the running world's physics. The screen-point variants cast from
/// the main camera (its drawn pose, so a virtual camera's shot counts) through a screen point in
/// pixels, origin bottom-left, y up. Layer masks have bit i for layer i (-1: every layer). Without a
/// running world or a main camera nothing is hit. The list results are reused between calls:
/// read them before the next call of the same variant.
/// </summary>
public static class RayUtil
{
    private static readonly List<RayHit> Hits = [];
    private static readonly List<Collider> Overlaps = [];

    private static PhysicsWorld? Physics => GameWorld.Current?.GetSystem<PhysicsWorld>();

    /// <summary>The main camera's ray through a screen point (false without a running world or a main camera).</summary>
    private static bool TryScreenRay(Vector3 position, out Vector3 origin, out Vector3 direction)
    {
        origin = default;
        direction = default;
        return World.Current?.FindSystem<RenderRegistry>() is { } cameras &&
            cameras.TryGetScreenRay(new Vector2(position.X, position.Y), out origin, out direction);
    }

    /// <summary>The nearest hit through <paramref name="position"/> within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static void RayToScreenPoint(Vector3 position, float maxDistance, int layerMask, out bool isCollider, out RayHit hit)
    {
        hit = default;
        isCollider = Physics is { } p && TryScreenRay(position, out var origin, out var direction) &&
            p.RayCast(origin, direction, maxDistance, layerMask, out hit);
    }

    /// <summary>As <see cref="RayToScreenPoint(Vector3, float, int, out bool, out RayHit)"/>, through the pointer's position.</summary>
    public static void RayToScreenPoint(float maxDistance, int layerMask, out bool isCollider, out RayHit hit)
    {
        var pointer = GameWorld.Current?.Input.PointerPosition ?? Vector2.Zero;
        RayToScreenPoint(new Vector3(pointer, 0f), maxDistance, layerMask, out isCollider, out hit);
    }

    /// <summary>As <see cref="RayToScreenPoint(Vector3, float, int, out bool, out RayHit)"/>, through the screen centre (integer halves of the size).</summary>
    public static void RayToScreenPointForScreenCenter(float maxDistance, int layerMask, out bool isCollider, out RayHit hit)
    {
        var platform = GameWorld.Current?.Platform;
        var centre = platform is null ? Vector3.Zero : new Vector3(platform.ScreenWidth / 2, platform.ScreenHeight / 2, 0f);
        RayToScreenPoint(centre, maxDistance, layerMask, out isCollider, out hit);
    }

    /// <summary>Every hit through <paramref name="position"/>, nearest first.</summary>
    public static void RayAllToScreenPoint(Vector3 position, float maxDistance, int layerMask, out IReadOnlyList<RayHit> hits)
    {
        Hits.Clear();
        if (Physics is { } p && TryScreenRay(position, out var origin, out var direction))
        {
            p.RayCastAll(origin, direction, maxDistance, layerMask, Hits);
        }

        hits = Hits;
    }

    /// <summary>Every hit through the pointer's position, nearest first.</summary>
    public static void RayAllToScreenPoint(float maxDistance, int layerMask, out IReadOnlyList<RayHit> hits)
    {
        var pointer = GameWorld.Current?.Input.PointerPosition ?? Vector2.Zero;
        RayAllToScreenPoint(new Vector3(pointer, 0f), maxDistance, layerMask, out hits);
    }

    /// <summary>The colliders overlapping a sphere (world centre, radius in world units) on the layers of <paramref name="layer"/>.</summary>
    public static IReadOnlyList<Collider> RayToSphere(Vector3 centerPosition, float radius, int layer)
    {
        Overlaps.Clear();
        Physics?.OverlapSphere(centerPosition, radius, layer, Overlaps);
        return Overlaps;
    }

    /// <summary>Every hit along a world ray, nearest first.</summary>
    public static IReadOnlyList<RayHit> RayToCastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        Hits.Clear();
        Physics?.RayCastAll(origin, direction, maxDistance, layerMask, Hits);
        return Hits;
    }

    /// <summary>Whether a world ray hits something, and the nearest hit.</summary>
    public static bool RayToCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        return Physics is { } p && p.RayCast(origin, direction, maxDistance, layerMask, out hit);
    }

    /// <summary>Whether a world ray hits something.</summary>
    public static bool RayToCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        RayToCast(origin, direction, maxDistance, layerMask, out _);
}
