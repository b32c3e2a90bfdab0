/*
 * Checks how a scene object's world placement is derived from its parent chain, and how angles in
 * degrees convert to quaternions and back. The transform tests build small parent and child pairs
 * in a fresh headless world, set local values, and compare the resulting world values within a
 * tolerance. The angle test needs no world and calls the conversion helpers directly.
 */
using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

[Collection("world")]
public sealed class TransformTests
{
    /// <summary>
    /// The tolerance is a limit on the distance between the two points, which absorbs the float
    /// rounding of the rotation.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_parent_rotation_scale_and_position()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("P", t.World);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", t.World);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // +X turned 90 degrees about Y points to -Z; scaled by 2.
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting the world position solves for the local one: the offset from the parent is (0,
        // 4, 0), the turn about Y leaves it alone, and dividing by scale 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_when_asked()
    {
        using var t = new TestWorld();
        var a = new SceneObject("A", t.World);
        a.Transform.LocalPosition = new Vector3(0, 5, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var b = new SceneObject("B", t.World);
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        var worldPos = b.Transform.Position;
        var worldRot = b.Transform.Rotation;

        b.Transform.SetParent(a.Transform);
        Near(worldPos, b.Transform.Position);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, b.Transform.Rotation)) > 0.9999f);
        Assert.DoesNotContain(b, t.World.Roots);

        b.Transform.SetParent(null, keepWorldPlacement: false);
        Assert.Contains(b, t.World.Roots);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 200, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToRotation(new Vector3(x, y, z));
        var back = EulerAngles.ToRotation(EulerAngles.FromRotation(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
        Near(new Vector3(EulerAngles.Wrap(x), EulerAngles.Wrap(y), EulerAngles.Wrap(z)), EulerAngles.FromRotation(q), 1e-2f);
    }
}
