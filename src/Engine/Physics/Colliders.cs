using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CandyWorks.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It takes part in the simulation while it is enabled and its
/// object is active in the hierarchy, on its object's layer. Without a <see cref="PhysicsBody"/> on
/// the same object it is a static collider that follows its transform when the transform moves.
/// Shape sizes are in the object's local units and are multiplied by its world scale. The shape is
/// built at the next physics step or query after the collider joins the simulation, so fields set
/// right after adding it in code count; after changing <see cref="Centre"/> or a size field later,
/// call <see cref="Rebuild"/>.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    [Bounded(-10_000, 10_000)]
    public Vector3 Centre;

    [Designer]
    private bool isTrigger;

    /// <summary>Identity of the current activation (a fresh one each time it joins the simulation).</summary>
    internal int Id;

    internal PhysicsEntry? Entry;

    internal readonly List<RigidBodyShape> Shapes = [];

    internal bool ShapesPending;

    /// <summary>
    /// A trigger does not push or get pushed; it reports colliders that enter it (trigger-entry hook
    /// of its object's components). Turning it off at run time makes it a solid collider at once
    /// (with a dynamic <see cref="PhysicsBody"/> it then lands on whatever is below it).
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            Entry?.System.TriggerChanged(this);
        }
    }

    /// <summary>The body component this collider moves with, if its object has an active one.</summary>
    public PhysicsBody? Body => Entry?.BodyComponent;

    /// <summary>Whether the collider is in the simulation now.</summary>
    public bool IsSimulated => Entry is not null;

    /// <summary>Applies changed shape fields (size, radius, centre, mesh ...) to the simulation.</summary>
    public void Rebuild() => Entry?.System.ColliderChanged(this);

    /// <summary>Builds the shapes in the object's local frame, with the object's world scale applied.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Whether this collider can only be static (meshes).</summary>
    internal virtual bool StaticOnly => false;

    protected internal override void OnEnabled() => World!.GetSystem<PhysicsWorld>();

    /// <summary>Places a shape at the scaled centre with an optional rotation.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        if (offset == Vector3.Zero && rotation == Quaternion.Identity)
        {
            return shape;
        }

        var matrix = JMatrix.CreateFromQuaternion(rotation);
        JVector translation = offset;
        return new TransformedShape(shape, translation, matrix);
    }

    internal static float Positive(float value, float fallback) => value > 1e-6f && float.IsFinite(value) ? value : fallback;
}

/// <summary>A box collider: <see cref="Size"/> is the full extent along the local axes.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size along local X, Y, Z (local units; non-positive components fall back to a tiny size).</summary>
    [Bounded(0, 10_000)]
    public Vector3 Size = Vector3.One;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(Size * scale);
        var shape = new BoxShape(Positive(s.X, 1e-3f), Positive(s.Y, 1e-3f), Positive(s.Z, 1e-3f));
        into.Add(Place(shape, Centre * scale, Quaternion.Identity));
    }
}

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Centre"/>.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units; scaled by the largest axis of the object's world scale.</summary>
    [Bounded(0, 10_000)]
    public float Radius = 0.5f;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        var r = Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        into.Add(Place(new SphereShape(Positive(r, 1e-3f)), Centre * scale, Quaternion.Identity));
    }
}

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule collider: a cylinder of <see cref="Radius"/> capped by two half-spheres, <see cref="Height"/>
/// tall overall (caps included) along <see cref="Axis"/>. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Bounded(0, 10_000)]
    public float Radius = 0.5f;

    /// <summary>Overall length including both caps, local units.</summary>
    [Bounded(0, 10_000)]
    public float Height = 2f;

    public CapsuleAxis Axis = CapsuleAxis.Y;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float along, across;
        Quaternion rotation;
        switch (Axis)
        {
            case CapsuleAxis.X:
                along = a.X;
                across = MathF.Max(a.Y, a.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case CapsuleAxis.Z:
                along = a.Z;
                across = MathF.Max(a.X, a.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = a.Y;
                across = MathF.Max(a.X, a.Z);
                rotation = Quaternion.Identity;
                break;
        }

        var radius = Positive(Radius * across, 1e-3f);
        var length = MathF.Max(0f, (Height * along) - (2f * radius));
        into.Add(Place(new CapsuleShape(radius, length), Centre * scale, rotation));
    }
}

/// <summary>
/// A triangle-mesh collider, static only: on an object with a <see cref="PhysicsBody"/> the body is
/// kept static. The mesh is <see cref="Mesh"/> if set in code, else the mesh of the object's
/// <see cref="MeshRenderer"/> when the collider joins the simulation. Rays hit the front faces only.
/// Degenerate triangles are skipped; a collider without a usable mesh has no shape (and logs why).
/// </summary>
public sealed class MeshCollider : Collider
{
    [NotDesigner]
    public Mesh? Mesh;

    internal override bool StaticOnly => true;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = Mesh ?? GetComponent<MeshRenderer>()?.Mesh;
        if (mesh is null || mesh.TriangleCount == 0)
        {
            EngineLog.Warning($"{this}: no mesh to collide with.");
            return;
        }

        var vertices = new JVector[mesh.VertexCount];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = (mesh.Positions[i] + Centre) * scale;
        }

        try
        {
            var triangles = new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true);
            into.AddRange(TriangleShape.CreateAllShapes(triangles));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"{this}: mesh '{mesh.Name}' cannot be used for collision: {e.Message}");
        }
    }
}
