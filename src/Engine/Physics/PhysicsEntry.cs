using System.Numerics;
using CandyWorks.Engine.Scene;
using Jitter2.Dynamics;

namespace CandyWorks.Engine.Physics;

/// <summary>One simulated body: the scene object's colliders and its body component, if any.</summary>
internal sealed class PhysicsEntry(PhysicsWorld system, SceneObject sceneObject, RigidBody body)
{
    public PhysicsWorld System { get; } = system;

    public SceneObject Object { get; } = sceneObject;

    public RigidBody Body { get; } = body;

    public List<Collider> Colliders { get; } = [];

    public PhysicsBody? BodyComponent { get; set; }

    /// <summary>Transform version last copied into (or out of) the simulation.</summary>
    public int SyncedVersion { get; set; } = int.MinValue;

    /// <summary>World scale the shapes were built with.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    public bool WarnedStaticOnly { get; set; }

    /// <summary>Held still for good: its pose or motion could not be simulated (see <see cref="PhysicsWorld"/>'s step guard).</summary>
    public bool Frozen { get; set; }

    /// <summary>Moved since the last step without needing the solver (listed for a broad-phase update).</summary>
    public bool Moved { get; set; }

    public bool IsDynamic => Body.MotionType == MotionType.Dynamic;

    /// <summary>Moved by the simulation (dynamic) or by a velocity (kinematic).</summary>
    public bool IsMoving => Body.MotionType != MotionType.Static;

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
}
