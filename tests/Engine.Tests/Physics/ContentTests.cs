/*
 * Checks the way from scene text to running physics: a scene is written below the content root,
 * loaded and instantiated, and its colliders and bodies are compared with the text. A ray then
 * measures the capsule, and lowering the knife in two steps shows that the trigger entry comes
 * when the shapes meet.
 */
using System.Numerics;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Physics;

namespace Engine.Tests.Physics;

[Collection("world")]
public sealed class ContentTests
{
    [Fact]
    public void Scene_file_sets_collider_and_body_fields_and_the_knife_cuts_into_the_piece()
    {
        using var s = new PhysicsScene();
        // The scene must be on disk before LoadNow, which gets its path relative to the content
        // root.
        var file = Path.Combine(s.World.Content.Root, "Scenes", "Cut.scene");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """
            { "objects": [
              { "name": "piece", "layer": "CutItem", "position": [0, 1, 0], "components": [
                  { "type": "CapsuleCollider", "Radius": 0.3, "Height": 1.2, "Axis": "Z", "isTrigger": true },
                  { "type": "PhysicsBody", "useGravity": false, "mass": 0.5 },
                  { "type": "TriggerLog" } ] },
              { "name": "knife", "layer": "CutFrom", "position": [0, 3, 0], "components": [
                  { "type": "BoxCollider", "Size": [2, 0.1, 2], "Centre": [0, -0.5, 0] },
                  { "type": "PhysicsBody", "isKinematic": true } ] }
            ] }
            """);
        s.World.Content.LoadNow<SceneTemplate>("Scenes/Cut.scene")!.Instantiate(s.World, null);
        var piece = s.World.FindRoot("piece")!;
        var capsule = piece.GetComponent<CapsuleCollider>()!;
        var body = piece.GetComponent<PhysicsBody>()!;
        Assert.True(capsule.IsTrigger);
        Assert.Equal(CapsuleAxis.Z, capsule.Axis);
        Assert.False(body.UseGravity);
        Assert.Equal(0.5f, body.Mass);
        Assert.True(s.World.FindRoot("knife")!.GetComponent<PhysicsBody>()!.IsKinematic);

        // The capsule runs along Z: 1.2 long, 0.6 wide.
        Assert.True(s.Physics.RayCast(new Vector3(0, 1, 5), new Vector3(0, 0, -1), 100f, -1, out var hit));
        // Half the length is 0.6, so a ray from z = 5 meets the capsule after 4.4; lying along
        // another axis it would be hit at 4.7.
        Assert.Equal(4.4f, hit.Distance, 3);

        // The knife's thin box hangs 0.5 below its origin, so its underside reaches the piece's top (y 1.3) once the origin is below 1.85.
        s.World.FindRoot("knife")!.Transform.Position = new Vector3(0, 1.9f, 0);
        // At 1.9 the underside is at 1.35, still 0.05 above the piece; at 1.75 it is at 1.2,
        // inside it.
        s.Host.RunFrames(2);
        Assert.Empty(piece.GetComponent<TriggerLog>()!.Entries);
        s.World.FindRoot("knife")!.Transform.Position = new Vector3(0, 1.75f, 0);
        s.Host.RunFrames(2);
        // Two frames run with the shapes overlapping, yet one entry is expected: the log records
        // entering, not staying.
        Assert.Equal(["piece<-knife"], piece.GetComponent<TriggerLog>()!.Entries);
    }
}
