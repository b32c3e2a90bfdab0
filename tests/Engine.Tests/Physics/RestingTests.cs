using System.Numerics;
using CandyWorks.Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A body rests once it has lain still for the rest time, even while a body touching it keeps their group
/// awake: the simulation sleeps touching bodies only together, so a pile that keeps being landed on never
/// sleeps, but the bodies at its bottom have settled long before.
/// </summary>
[Collection("world")]
public sealed class RestingTests
{
    [Fact]
    public void A_still_body_rests_while_a_spinning_body_on_it_keeps_both_awake()
    {
        using var s = new PhysicsScene();
        s.Box("board", Vector3.Zero, new Vector3(4, 0.2f, 4), "Scene");
        var below = PhysicsScene.Body(s.Box("below", new Vector3(0, 0.2f, 0), new Vector3(1, 0.2f, 1), "CutItem").SceneObject);
        var above = PhysicsScene.Body(s.Box("above", new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.2f, 0.4f), "CutItem").SceneObject);
        s.Host.RunSeconds(1);
        Assert.True(below.IsSleeping && above.IsSleeping, "the stack settles and sleeps");

        // Spun about the vertical every frame, the top box never slows to its sleep speeds; the board
        // holds the bottom box still.
        var startBelow = below.Transform.Position;
        for (var frame = 0; frame < 60; frame++)
        {
            above.AngularVelocity = new Vector3(0, 1.5f, 0);
            s.Host.RunFrames(1);
        }

        Assert.False(below.IsSleeping, "the spinning box keeps the bottom one awake");
        Assert.True(Vector3.Distance(startBelow, below.Transform.Position) < 0.01f, "the bottom box stays where it lay");
        Assert.True(below.IsResting);
        Assert.False(above.IsResting);
    }

    [Fact]
    public void A_falling_body_does_not_rest_and_a_pushed_one_stops_resting()
    {
        using var s = new PhysicsScene();
        s.Box("board", Vector3.Zero, new Vector3(4, 0.2f, 4), "Scene");
        var box = PhysicsScene.Body(s.Box("box", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), "CutItem").SceneObject);
        s.Host.RunSeconds(0.3);
        Assert.False(box.IsResting, "still falling");

        for (var frame = 0; frame < 180 && !box.IsSleeping; frame++)
        {
            s.Host.RunFrames(1);
        }

        Assert.True(box.IsSleeping);
        Assert.True(box.IsResting, "a sleeping body rests");

        box.ApplyImpulse(new Vector3(2f, 0, 0));
        s.Host.RunFrames(1);
        Assert.False(box.IsResting, "pushed, it moves again");
    }

    /// <summary>
    /// A wide board box B with a still box A on its left and a box C spun on its right: C keeps B, and with it
    /// the library's whole touching group, awake. A touches only B.
    /// </summary>
    private static (PhysicsScene Scene, PhysicsBody A, PhysicsBody B, PhysicsBody C) GroupKeptAwake()
    {
        var s = new PhysicsScene();
        s.Box("board", Vector3.Zero, new Vector3(6, 0.2f, 4), "Scene");
        var b = PhysicsScene.Body(s.Box("b", new Vector3(0, 0.2f, 0), new Vector3(3, 0.2f, 1), "CutItem").SceneObject);
        var a = PhysicsScene.Body(s.Box("a", new Vector3(-1, 0.4f, 0), new Vector3(0.5f, 0.2f, 0.5f), "CutItem").SceneObject);
        var c = PhysicsScene.Body(s.Box("c", new Vector3(1, 0.4f, 0), new Vector3(0.4f, 0.2f, 0.4f), "CutItem").SceneObject);
        s.Host.RunSeconds(1);
        Spin(s, c, 60);
        return (s, a, b, c);
    }

    private static void Spin(PhysicsScene s, PhysicsBody body, int frames)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            body.AngularVelocity = new Vector3(0, 1.5f, 0);
            s.Host.RunFrames(1);
        }
    }

    [Fact]
    public void A_still_body_sleeps_on_its_own_while_its_group_is_kept_awake_and_wakes_when_a_body_lands_on_it()
    {
        var (s, a, b, c) = GroupKeptAwake();
        using var scene = s;
        Assert.False(b.IsSleeping, "the spinning box keeps the box under it awake");
        Assert.True(a.IsSleeping, "the still box on the awake one sleeps on its own");
        Assert.True(s.Physics.RestingBodyCount >= 1);
        var before = a.Transform.Position;

        // A box dropped onto the sleeping one wakes it and comes to lie on it (neither passes through the other).
        var d = PhysicsScene.Body(s.Box("d", before + new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.2f, 0.3f), "CutItem").SceneObject);
        var woke = false;
        for (var frame = 0; frame < 90; frame++)
        {
            c.AngularVelocity = new Vector3(0, 1.5f, 0);
            s.Host.RunFrames(1);
            woke |= !a.IsSleeping;
        }

        Assert.True(woke, "the landing woke the box it landed on");
        Assert.True(d.Transform.Position.Y > a.Transform.Position.Y + 0.15f, $"the dropped box lies on the other ({d.Transform.Position} over {a.Transform.Position})");
        Assert.True(Vector3.Distance(before, a.Transform.Position) < 0.05f, "the box landed on stays where it lay");
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("moved away")]
    public void A_body_sleeping_on_its_own_falls_when_what_it_lies_on_goes(string how)
    {
        var (s, a, b, _) = GroupKeptAwake();
        using var scene = s;
        Assert.True(a.IsSleeping);
        var y = a.Transform.Position.Y;

        if (how == "removed")
        {
            b.SceneObject.SetActive(false);
        }
        else
        {
            b.Transform.Position = new Vector3(0, 0.2f, 3);
        }

        s.Host.RunSeconds(1);
        Assert.True(a.Transform.Position.Y < y - 0.15f, $"{how}: the box fell to the board ({a.Transform.Position.Y} from {y})");
    }
}
