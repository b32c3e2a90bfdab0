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
}
