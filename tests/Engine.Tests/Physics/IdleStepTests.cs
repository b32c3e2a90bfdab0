/*
 * Compares SimulatedStepCount before and after a change, since the count stands still while a
 * resting world is left alone. The first test settles a box on a board, makes one named write and
 * expects the count to rise in the next frame. The others cover moves that need no simulation: a
 * static collider or a sleeping kinematic body moved clear of other bodies must wake nothing, yet
 * ray casts must find it at its new place.
 */
using System.Numerics;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Scene;

namespace Engine.Tests.Physics;

/// <summary>
/// The world skips steps while nothing can change: every body asleep or static and nothing written
/// since. Each way of changing the simulation must end that, or the change would wait for the next
/// unrelated wake-up.
/// </summary>
[Collection("world")]
public sealed class IdleStepTests
{
    /// <summary>
    /// Each name selects one case of the switch in the test below. A name without a case would
    /// write nothing and fail there, so add both together.
    /// </summary>
    public static TheoryData<string> Writes =>
    [
        "velocity", "angular velocity", "impulse", "angular impulse", "gravity of the body", "world gravity",
        "kinematic", "mass", "friction", "bounciness", "collider rebuilt", "trigger", "layer", "collider off",
        "body off", "new collider", "board moved into the box", "box teleported",
    ];

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_resting_world_skips_its_steps_until_something_is_written(string write)
    {
        using var s = new PhysicsScene();
        var board = s.Box("board", Vector3.Zero, new Vector3(4, 0.2f, 4), "Scene");
        // The underside starts at 0.15, which is 0.05 above the board's top, so the box has a
        // short drop and time to fall asleep within the 2 s.
        var box = s.Box("box", new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.5f, 0.5f), "CutItem");
        var body = PhysicsScene.Body(box.SceneObject);
        s.Host.RunSeconds(2);
        Assert.True(body.IsSleeping);
        // The count is taken once the box sleeps, and ten idle frames must leave it unchanged;
        // otherwise a later rise would prove nothing about the write.
        var idle = s.Physics.SimulatedStepCount;
        s.Host.RunFrames(10);
        Assert.Equal(idle, s.Physics.SimulatedStepCount);

        switch (write)
        {
            case "velocity": body.Velocity = new Vector3(0, 1, 0); break;
            case "angular velocity": body.AngularVelocity = new Vector3(0, 1, 0); break;
            case "impulse": body.ApplyImpulse(new Vector3(0, 1, 0)); break;
            case "angular impulse": body.ApplyAngularImpulse(new Vector3(0, 0.1f, 0)); break;
            case "gravity of the body": body.UseGravity = false; break;
            case "world gravity": s.Physics.Gravity = new Vector3(0, -5, 0); break;
            case "kinematic": body.IsKinematic = true; break;
            case "mass": body.Mass = 2f; break;
            case "friction": body.Friction = 0.1f; break;
            case "bounciness": body.Bounciness = 0.5f; break;
            case "collider rebuilt": box.Size = new Vector3(0.6f, 0.6f, 0.6f); box.Rebuild(); break;
            case "trigger": box.IsTrigger = true; break;
            case "layer": box.SceneObject.Layer = s.Layer("Default"); break;
            case "collider off": box.Enabled = false; break;
            case "body off": body.Enabled = false; break;
            // The crate has no body and touches nothing, but a collider new to the world must
            // still make the next step run.
            case "new collider": s.Box("crate", new Vector3(2, 3, 0), Vector3.One); break;
            // The board's top rises to 0.3 while the resting box's underside is at about 0.1, so
            // the two overlap. That overlap sets this case apart from a static collider moved
            // clear of every body, which must not cause a step.
            case "board moved into the box": board.Transform.Position = new Vector3(0, 0.2f, 0); break;
            case "box teleported": box.Transform.Position = new Vector3(0, 1.5f, 0); break;
        }

        // Only one frame is allowed, so a change noticed later counts as missed.
        s.Host.Frame();
        Assert.True(s.Physics.SimulatedStepCount > idle, $"'{write}' did not make the next step run");
    }

    [Fact]
    public void A_static_collider_moved_clear_of_every_body_does_not_wake_the_simulation_but_is_seen_by_queries()
    {
        using var s = new PhysicsScene();
        s.Box("board", Vector3.Zero, new Vector3(4, 0.2f, 4), "Scene");
        var box = s.Box("box", new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.5f, 0.5f), "CutItem");
        PhysicsScene.Body(box.SceneObject);
        // The marker has no body, so it is static, and both of its places are far from the box.
        var marker = s.Box("marker", new Vector3(10, 0, 0), Vector3.One, "Scene");
        s.Host.RunSeconds(2);
        var idle = s.Physics.SimulatedStepCount;

        marker.Transform.Position = new Vector3(20, 0, 0);
        s.Host.RunFrames(3);

        Assert.Equal(idle, s.Physics.SimulatedStepCount);
        // The ray comes straight down at the new place and must hit although no step was simulated
        // since the move, so queries cannot rely on a step to learn of it.
        Assert.True(s.Physics.RayCast(new Vector3(20, 5, 0), new Vector3(0, -1, 0), 10f, -1, out var hit));
        Assert.Same(marker, hit.Collider);
    }

    [Fact]
    public void A_sleeping_kinematic_body_slid_clear_of_dynamic_bodies_stays_asleep_and_pushes_one_it_is_slid_into()
    {
        using var s = new PhysicsScene();
        s.Box("board", Vector3.Zero, new Vector3(8, 0.2f, 4), "Scene");
        var crate = PhysicsScene.Body(s.Box("crate", new Vector3(3, 0.4f, 0), new Vector3(0.5f, 0.5f, 0.5f), "CutItem").SceneObject);
        var slider = s.Box("slider", new Vector3(-3, 1.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), "CutItem");
        var body = PhysicsScene.Body(slider.SceneObject, gravity: false, kinematic: true);
        s.Host.RunSeconds(2);
        Assert.True(body.IsSleeping && crate.IsSleeping);

        // slid along one frame after another, as a row slides its waiting slices
        for (var frame = 1; frame <= 30; frame++)
        {
            // Thirty moves of 0.1 take the slider from x = -3 to 0 at height 1.5, well above the
            // board and short of the crate at 3.
            slider.Transform.Position = new Vector3(-3 + (frame * 0.1f), 1.5f, 0);
            s.Host.RunFrames(1);
            Assert.True(body.IsSleeping, $"frame {frame}: the slide woke the body");
        }

        Assert.True(s.Physics.RayCast(new Vector3(0, 3, 0), new Vector3(0, -1, 0), 10f, -1, out var hit));
        Assert.Same(slider, hit.Collider);
        Assert.True(crate.IsSleeping);

        // slid into the crate's side: the two meet and are simulated
        var crateBefore = crate.Transform.Position;
        // Centres 0.4 apart (0.25 + 0.15) would just touch; 0.35 leaves an overlap of 0.05.
        // Starting from the crate's resting position also puts the slider at the crate's height.
        var into = crateBefore - new Vector3(0.25f + 0.15f - 0.05f, 0, 0);
        slider.Transform.Position = into;
        s.Host.RunFrames(1);
        Assert.False(crate.IsSleeping, "slid into the crate, the crate did not wake");
        s.Host.RunFrames(30);
        // The kinematic slider does not give way, so the crate has to move to undo the overlap of
        // 0.05; asking for 0.03 leaves room for a remainder.
        Assert.True(crate.Transform.Position.X - crateBefore.X > 0.03f, $"the crate was not pushed out of the slider ({crate.Transform.Position.X - crateBefore.X:F3})");
    }
}
