/*
 * Checks how physics bodies answer gravity, impulses, trigger switches and transform moves in a
 * headless world. Each test builds its scene with PhysicsScene, gives an object its collider
 * before its body, runs the host for simulated time and then reads positions or velocities back.
 * Expected values follow from the sizes, masses and times in the test, with ranges where contact
 * or damping blurs them. Two tests use many pieces at once, to compare two equal runs exactly and
 * to make the pair table grow.
 */
using CandyWorks.Engine.Mathematics;
using System.Numerics;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Scene;

namespace Engine.Tests.Physics;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these worlds do not run beside
/// those of the other classes in "world".
/// </summary>
[Collection("world")]
public sealed class BodyTests
{
    /// <summary>A board (static box, top face at y = 0.1) and a floating piece: capsule trigger lying along X, gravity off.</summary>
    private static (PhysicsBody Piece, CapsuleCollider Capsule) BoardAndFloatingPiece(PhysicsScene s)
    {
        s.Box("board", Vector3.Zero, new Vector3(6, 0.2f, 6), "Scene");
        var piece = s.Object("piece", new Vector3(0, 1.5f, 0), "CutItem");
        var capsule = piece.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 1f;
        capsule.Axis = CapsuleAxis.X;
        capsule.IsTrigger = true;
        return (PhysicsScene.Body(piece, gravity: false), capsule);
    }

    [Fact]
    public void Cut_piece_turned_solid_falls_and_comes_to_rest_on_the_board()
    {
        using var s = new PhysicsScene();
        var (piece, capsule) = BoardAndFloatingPiece(s);
        s.Host.RunSeconds(1);
        Assert.Equal(1.5f, piece.Transform.Position.Y, 4);

        piece.UseGravity = true;
        piece.ApplyImpulse(new Vector3(0.5f, 0, 0)); // along the capsule's axis: it slides rather than rolls
        // While still a trigger the piece drops only about 0.11 (4.9 × 0.15²), so its underside is
        // near 1.14, well above the board, when it turns solid.
        s.Host.RunSeconds(0.15);
        capsule.IsTrigger = false;
        s.Host.RunSeconds(3);

        var p = piece.Transform.Position;
        Assert.InRange(p.Y, 0.1f + 0.25f - 0.03f, 0.1f + 0.25f + 0.03f);
        // Falling from 1.5 to 0.35 takes about 0.48 s, and the push gives a mass of 1 a speed of
        // 0.5, so the flight alone carries the piece about 0.24. The board ends at 3.
        Assert.InRange(p.X, 0.2f, 2.5f); // carried forward by the push, still on the board
        Assert.True(piece.Velocity.Length() < 0.05f, $"still moving at {piece.Velocity}");
    }

    [Fact]
    public void Resting_piece_that_becomes_a_trigger_again_wakes_and_falls_through()
    {
        using var s = new PhysicsScene();
        var (piece, capsule) = BoardAndFloatingPiece(s);
        piece.UseGravity = true;
        capsule.IsTrigger = false;
        s.Host.RunSeconds(2);
        Assert.InRange(piece.Transform.Position.Y, 0.3f, 0.4f); // asleep on the board

        // Nothing else disturbs the piece here, so the switch itself must wake it. A body left
        // asleep would stay at about 0.35, while 1.5 s of falling takes it far below -2.
        capsule.IsTrigger = true;
        s.Host.RunSeconds(1.5);

        Assert.True(piece.Transform.Position.Y < -2f, $"y = {piece.Transform.Position.Y}");
    }

    [Fact]
    public void Piece_that_stays_a_trigger_falls_through_the_board()
    {
        using var s = new PhysicsScene();
        var (piece, _) = BoardAndFloatingPiece(s);

        piece.UseGravity = true;
        s.Host.RunSeconds(1.5);

        Assert.True(piece.Transform.Position.Y < -2f, $"y = {piece.Transform.Position.Y}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gravity_pulls_only_bodies_that_use_it(bool useGravity)
    {
        using var s = new PhysicsScene();
        var o = s.Object("ball", new Vector3(0, 10, 0));
        o.AddComponent<SphereCollider>();
        PhysicsScene.Body(o, gravity: useGravity);

        s.Host.RunSeconds(1);

        var y = o.Transform.Position.Y;
        if (useGravity)
        {
            // Free fall for one second: about 4.9 units (a little less with the solver's damping).
            Assert.InRange(10f - y, 4.6f, 5.0f);
        }
        else
        {
            // No tolerance here: without gravity nothing may move the ball at all.
            Assert.Equal(10f, y);
        }
    }

    [Fact]
    public void Impulses_act_in_the_bodys_own_axes()
    {
        using var s = new PhysicsScene();
        var o = s.Object("piece", new Vector3(0, 1, 0));
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2f);
        o.AddComponent<BoxCollider>(); // unit cube: inertia m/6 about every axis
        var body = PhysicsScene.Body(o, gravity: false, mass: 2f);

        // Mass 2 turns the push of 4 into a speed of 2, and inertia 2/6 turns the angular impulse
        // of 1 into 3 radians a second. Both velocities are read before any frame runs, so the
        // impulses must show at once.
        body.ApplyImpulse(new Vector3(4, 0, 0));
        body.ApplyAngularImpulse(new Vector3(0, 0, 1));

        // A quarter turn about +Y carries local +X to world -Z and local +Z to world +X.
        Assert.Equal(new Vector3(0, 0, -2), body.Velocity, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(3, 0, 0), body.AngularVelocity, new Vec3Tolerance(1e-3f));

        s.Host.RunSeconds(0.5);
        var p = o.Transform.Position;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(1f, p.Y, 3);
        // A speed of 2 for 0.5 s gives -1; the wider side of the range allows for damping.
        Assert.InRange(p.Z, -1.01f, -0.95f);
    }

    [Fact]
    public void Impulses_do_not_move_kinematic_or_inactive_bodies()
    {
        using var s = new PhysicsScene();
        var o = s.Object("knife", Vector3.Zero);
        o.AddComponent<BoxCollider>();
        var body = PhysicsScene.Body(o, gravity: true, kinematic: true);

        body.ApplyImpulse(new Vector3(10, 0, 0));
        s.Host.RunSeconds(0.5);
        Assert.Equal(Vector3.Zero, o.Transform.Position);

        // Gravity goes off together with the kinematic flag, so only the impulse could move the
        // body now. It is given while the object is inactive and must be dropped, not kept until
        // the object is active again.
        body.IsKinematic = false;
        body.UseGravity = false;
        o.SetActive(false);
        body.ApplyImpulse(new Vector3(10, 0, 0));
        o.SetActive(true);
        s.Host.RunSeconds(0.5);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_pushes_a_dynamic_body_aside()
    {
        using var s = new PhysicsScene();
        // The ball's near side is at 0.7 and the pusher's face starts at -0.8, so at speed 2 they
        // meet after about 0.75 s, halfway through the run.
        var ball = s.Sphere("ball", new Vector3(1, 0, 0), 0.3f);
        PhysicsScene.Body(ball.SceneObject, gravity: false);
        var pusher = s.Box("pusher", new Vector3(-1, 0, 0), new Vector3(0.4f, 2, 2));
        PhysicsScene.Body(pusher.SceneObject, kinematic: true);
        pusher.SceneObject.AddComponent<ConstantMover>().Velocity = new Vector3(2, 0, 0);

        s.Host.RunSeconds(1.5); // the pusher's face ends at x = 2.2

        Assert.Equal(2f, pusher.Transform.Position.X, 2);
        Assert.True(ball.Transform.Position.X > 2.2f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Moving_a_dynamic_bodys_transform_places_the_body_there()
    {
        using var s = new PhysicsScene();
        var o = s.Object("piece", Vector3.Zero, "CutItem");
        o.AddComponent<SphereCollider>().IsTrigger = true;
        PhysicsScene.Body(o, gravity: false);
        // One frame runs with the piece at the origin, so what follows is a move of a body the
        // world has already run with, not its first placement.
        s.Host.Frame();

        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        s.Host.RunFrames(5);

        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        // The ray shows that the collider moved too, not just the transform. A mask of -1 has
        // every layer bit set.
        Assert.True(s.Physics.RayCast(new Vector3(1, 2, 10), new Vector3(0, 0, -1), 100f, -1));
    }

    [Fact]
    public void Identical_worlds_stepped_alike_end_in_identical_poses()
    {
        var first = RunPile();
        var second = RunPile();

        // The lists are compared value by value without a tolerance, so even a tiny difference
        // between the runs fails.
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.Y < 3f); // something actually fell
    }

    [Fact]
    public void A_crowd_of_pieces_outgrowing_the_small_starting_pair_table_all_land_on_the_board()
    {
        using var s = new PhysicsScene();
        Assert.Equal(256, s.Physics.PairTableSlots); // the small start is in effect
        s.Box("board", Vector3.Zero, new Vector3(12, 0.2f, 12), "Scene");
        var pieces = new List<SceneObject>();
        // Integer division splits the index: for i = 91 the column is 1 (x -3.68), the layer is 1
        // (y 1.0) and the row is 6 % 5 = 1 (z -0.68). Boxes 0.6 wide stand 0.62 apart, so
        // neighbours start with a gap of 0.02.
        for (var i = 0; i < 150; i++)
        {
            // Two layers of a 75-box grid, the upper one landing on the lower: hundreds of touching pairs.
            var o = s.Object($"piece{i}", new Vector3((i % 15 * 0.62f) - 4.3f, 0.5f + (i / 75 * 0.5f), (i / 15 % 5 * 0.62f) - 1.3f), "CutItem");
            o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.3f, 0.6f);
            PhysicsScene.Body(o);
            pieces.Add(o);
        }

        s.Host.RunSeconds(3);

        Assert.True(s.Physics.PairTableSlots > 256, $"pair table has {s.Physics.PairTableSlots} slots");
        Assert.All(pieces, o => Assert.InRange(o.Transform.Position.Y, 0.1f + 0.15f - 0.05f, 0.1f + 0.45f + 0.15f + 0.05f));
        // Boxes 0.3 high rest with their centres at 0.25 in the lower layer and 0.55 in the upper,
        // so a limit of 0.3 parts the two.
        Assert.Equal(75, pieces.Count(o => o.Transform.Position.Y < 0.3f)); // one layer on the board, one on top of it
    }

    /// <summary>A pile of boxes and capsules dropped and pushed onto a board; returns every pose after 3 s.</summary>
    private static List<Vector3> RunPile()
    {
        using var s = new PhysicsScene();
        s.Box("board", Vector3.Zero, new Vector3(8, 0.2f, 8), "Scene");
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 12; i++)
        {
            // Places, tilts, shapes and pushes come from the index alone, with no random numbers,
            // so both runs start from the same state. Starting heights go from 1 to 7.6, which
            // makes the pieces land one after another.
            var o = s.Object($"piece{i}", new Vector3((i % 3) * 0.7f - 0.7f, 1 + (i * 0.6f), (i % 2) * 0.3f), "CutItem");
            o.Transform.LocalEulerAngles = new Vector3(i * 7, i * 13, i * 3);
            if (i % 2 == 0)
            {
                o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.3f, 0.4f);
            }
            else
            {
                o.AddComponent<CapsuleCollider>().Radius = 0.2f;
            }

            var body = PhysicsScene.Body(o);
            body.ApplyImpulse(new Vector3(0.1f * i, 0, -0.2f));
            body.ApplyAngularImpulse(new Vector3(0.01f, 0.02f * i, 0));
            bodies.Add(o);
        }

        s.Host.RunSeconds(3);
        var poses = new List<Vector3>();
        foreach (var o in bodies)
        {
            poses.Add(o.Transform.Position);
            var q = o.Transform.Rotation;
            // X, Y and Z fix a unit quaternion up to the sign of W, so each pose fits in two
            // vectors.
            poses.Add(new Vector3(q.X, q.Y, q.Z));
        }

        return poses;
    }
}
