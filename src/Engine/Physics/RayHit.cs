using System.Numerics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Physics;

/// <summary>Where a ray met a collider: the collider, the world point, the surface normal there and the distance from the ray's origin.</summary>
public readonly struct RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;

    /// <summary>World-space point of contact.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>Unit surface normal at <see cref="Point"/>, facing the ray's origin side.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>Distance from the ray's origin in world units.</summary>
    public float Distance { get; } = distance;

    /// <summary>The object the hit collider sits on.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public override string ToString() => $"{Collider} at {Point} ({Distance:0.###})";
}
