/*
 * Checks when a trigger reports that another collider has entered it. Each scene gives its
 * triggers a TriggerLog that writes to one shared list, as "receiver<-other", so a test can assert
 * both who heard of whom and in what order. KnifeAndRow builds the scene for the knife tests; the
 * knife is then driven by a ConstantMover or set down by hand, and frames are run before the log
 * is read. Entries are expected once per entry, not once per step spent inside.
 */
using System.Numerics;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Scene;

namespace Engine.Tests.Physics;

[Collection("world")]
public sealed class TriggerTests
{
    /// <summary>Three floating pieces in a row (capsule triggers) and a kinematic knife on "CutFrom" left of them.</summary>
    private static (SceneObject Knife, List<string> Log) KnifeAndRow(PhysicsScene s, bool piecesHaveBodies, bool colliderOnChild, string pieceLayer = "CutItem")
    {
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The pieces stand at x = 0, 2 and 4, with radius 0.3, so the thin blade leaves one
            // before it reaches the next.
            var piece = s.Object($"piece{i}", new Vector3(i * 2f, 0, 0), pieceLayer);
            var capsule = piece.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.5f;
            capsule.IsTrigger = true;
            piece.AddComponent<TriggerLog>().Entries = log;
            if (piecesHaveBodies)
            {
                // Without gravity the pieces keep floating in the knife's path.
                PhysicsScene.Body(piece, gravity: false);
            }
        }

        var knife = s.Object("knife", new Vector3(-2, 0, 0), "CutFrom");
        var blade = colliderOnChild ? s.Object("blade", new Vector3(-2, 0.2f, 0), "CutFrom", knife) : knife;
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 1f);
        // The body sits on the object that has the collider. With a child blade that is not the
        // object the tests move, so the body has to follow its parent.
        PhysicsScene.Body(blade, gravity: false, kinematic: true);
        return (knife, log);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Knife_moved_through_a_row_enters_each_piece_once_in_order_and_again_on_the_way_back(bool piecesHaveBodies, bool colliderOnChild)
    {
        using var s = new PhysicsScene();
        var (knife, log) = KnifeAndRow(s, piecesHaveBodies, colliderOnChild);
        var mover = knife.AddComponent<ConstantMover>();
        mover.Velocity = new Vector3(4, 0, 0);

        s.Host.RunSeconds(2.5); // x from -2 to 8: through all three, slowly enough to stay inside for several steps
        // The log names the object with the collider, which is "knife" or "blade" depending on the
        // case. Replacing the name lets one expected list serve both.
        Assert.Equal(["piece0<-blade", "piece1<-blade", "piece2<-blade"], log.Select(e => e.Replace("knife", "blade")));

        // Cleared so that the way back is judged alone; it must enter the pieces again, in reverse
        // order.
        log.Clear();
        mover.Velocity = new Vector3(-4, 0, 0);
        s.Host.RunSeconds(2.5);
        Assert.Equal(["piece2<-blade", "piece1<-blade", "piece0<-blade"], log.Select(e => e.Replace("knife", "blade")));

        // The floating pieces were never pushed: triggers do not collide.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(i * 2f, 0, 0), s.World.FindRoot($"piece{i}")!.Transform.Position);
        }
    }

    [Fact]
    public void Knife_teleported_into_a_static_trigger_is_reported_in_the_next_step()
    {
        using var s = new PhysicsScene();
        var (knife, log) = KnifeAndRow(s, piecesHaveBodies: false, colliderOnChild: false);
        // The knife is first simulated outside the row, so the later entry comes from the jump and
        // not from the starting overlap.
        s.Host.Frame();
        Assert.Empty(log);

        knife.Transform.Position = new Vector3(2, 0, 0);
        s.Host.Frame();
        // Only the landing place counts: piece0 at x = 0 was jumped over and reports nothing.
        Assert.Equal(["piece1<-knife"], log);

        s.Host.RunFrames(10);
        // Ten more frames inside the trigger add no second entry.
        Assert.Single(log);
    }

    [Theory]
    [InlineData("ChooseItem", 0)] // "ChooseItem" and "CutFrom" are kept apart in the layer table
    [InlineData("CutItem", 3)]
    public void Layer_matrix_decides_whether_the_knife_enters_a_piece(string pieceLayer, int expectedEntries)
    {
        using var s = new PhysicsScene();
        var (knife, log) = KnifeAndRow(s, piecesHaveBodies: true, colliderOnChild: false, pieceLayer);
        knife.AddComponent<ConstantMover>().Velocity = new Vector3(4, 0, 0);

        s.Host.RunSeconds(2.5);

        // The path is the one that enters all three pieces in the other test, so a count of 0 can
        // only come from the layers.
        Assert.Equal(expectedEntries, log.Count);
    }

    [Fact]
    public void Two_overlapping_triggers_both_hear_of_each_other()
    {
        using var s = new PhysicsScene();
        var log = new List<string>();
        var a = s.Sphere("a", Vector3.Zero, 0.5f, trigger: true);
        a.SceneObject.AddComponent<TriggerLog>().Entries = log;
        var b = s.Sphere("b", new Vector3(3, 0, 0), 0.5f, trigger: true);
        b.SceneObject.AddComponent<TriggerLog>().Entries = log;
        s.Host.Frame();

        // The centres are now 0.5 apart while the radii add up to 1, so the spheres overlap.
        // Neither was given a body here.
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        s.Host.RunFrames(3);

        Assert.Equal(["a<-b", "b<-a"], log);
    }

    [Fact]
    public void A_collider_that_leaves_the_simulation_inside_a_trigger_enters_again_when_it_returns()
    {
        using var s = new PhysicsScene();
        var log = new List<string>();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        zone.SceneObject.AddComponent<TriggerLog>().Entries = log;
        var ball = s.Sphere("ball", Vector3.Zero, 0.2f);
        s.Host.RunFrames(3);
        // The ball starts inside the zone, and that first overlap already counts as an entry.
        Assert.Equal(["zone<-ball"], log);

        ball.SceneObject.SetActive(false);
        // Frames run while the ball is away, so the zone can forget it; its return to the same
        // spot is then a new entry.
        s.Host.RunFrames(2);
        ball.SceneObject.SetActive(true);
        s.Host.RunFrames(2);

        Assert.Equal(["zone<-ball", "zone<-ball"], log);
    }
}
