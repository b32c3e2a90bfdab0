/*
 * Checks that the engine withstands numbers it cannot work with, whether they come from content
 * files or from code. ContentNumberTests loads scenes, clips and controllers with infinite or
 * out-of-range values and expects an error for each refused entry, with a default or an omission
 * in its place. PhysicsGuardTests brings such values into a running simulation, through the public
 * properties or straight into the physics library. There the affected body must stop being dynamic
 * while the frames go on. Errors are counted over many frames, so a report repeated on each step
 * fails the tests.
 */
using System.Numerics;
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Engine.Tests.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Content;

/// <summary>Numbers content gives the engine must be finite and within their field's range; a refused one is reported once and left at its default.</summary>
[Collection("world")]
public sealed class ContentNumberTests
{
    /// <summary>
    /// Each entry is spliced into a scene object as JSON. 1e400 is too large even for a double,
    /// while 1e39 fits a double but exceeds the float maximum of about 3.4e38, so finiteness has to
    /// hold for the type of the field. Values such as 5000 or 99 are finite and fail on range or
    /// enum membership instead.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [1e400, -1e400, 0]", "'Thing'.position", "1e400 is not a finite number")]
    [InlineData("\"scale\": 1e400", "'Thing'.scale", "not a finite number")]
    [InlineData("\"scale\": [1, 5000, 1]", "'Thing'.scale", "5000 is outside -1000 … 1000")]
    [InlineData("\"position\": [0, 20000, 0]", "'Thing'.position", "outside -10000 … 10000")]
    [InlineData("\"layer\": 1e400", "'Thing'", "not a layer index")]
    [InlineData("\"components\": [{\"type\": \"Camera\", \"FieldOfView\": 0}]", "Camera.FieldOfView", "0 is outside 1 … 179")]
    [InlineData("\"components\": [{\"type\": \"Camera\", \"FieldOfView\": 1e400}]", "Camera.FieldOfView", "1e400 is not a finite number")]
    [InlineData("\"components\": [{\"type\": \"PhysicsBody\", \"mass\": 0}]", "PhysicsBody.mass", "outside")]
    [InlineData("\"components\": [{\"type\": \"MeshRenderer\", \"Segments\": 2000000000}]", "MeshRenderer.Segments", "outside 3 … 256")]
    [InlineData("\"components\": [{\"type\": \"MeshRenderer\", \"Shape\": 99}]", "MeshRenderer.Shape", "99 is not a value of MeshShape")]
    [InlineData("\"components\": [{\"type\": \"MeshRenderer\", \"Color\": [1, 1e400, 1]}]", "MeshRenderer.Color", "not a finite number")]
    [InlineData("\"components\": [{\"type\": \"BoxCollider\", \"Size\": [1, 1e39, 1]}]", "BoxCollider.Size", "not a finite number")]
    public void A_bad_number_is_refused_with_one_error_naming_file_object_and_field(string entry, string where, string message)
    {
        using var t = new TestWorld();
        // With two dollar signs only double braces are a hole, so the single braces of the JSON
        // stay literal.
        t.WriteContent("Scenes/Bad.scene", $$"""{ "objects": [ { "name": "Thing", {{entry}} } ] }""");
        using var log = new LogCapture();
        var root = t.Catalog.LoadNow<SceneTemplate>("Scenes/Bad.scene")!.Instantiate(t.World, null)!;
        // One refused field gives one error, even in the row where two numbers of the same vector
        // are infinite.
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Scenes/Bad.scene: objects[0]", error);
        Assert.Contains(where, error);
        Assert.Contains(message, error);

        // The field keeps the value of a fresh object.
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        // Rows without this component fall back to the expected value and pass; a row that has a
        // Camera must still show the 45 of a fresh one.
        Assert.Equal(45f, root.GetComponent<Camera>()?.FieldOfView ?? 45f);
        Assert.Equal(24, root.GetComponent<MeshRenderer>()?.Segments ?? 24);
    }

    /// <summary>
    /// The limits themselves are allowed, as 179 shows, and so is a scale of 0. A single number for
    /// "scale" sets all three axes.
    /// </summary>
    [Fact]
    public void Numbers_within_range_still_bind()
    {
        using var t = new TestWorld();
        t.WriteContent("Scenes/Good.scene", """{ "objects": [ { "name": "Thing", "position": [0, -9999, 3], "scale": 0, "components": [{"type": "Camera", "FieldOfView": 179}] } ] }""");
        using var log = new LogCapture();
        var root = t.Catalog.LoadNow<SceneTemplate>("Scenes/Good.scene")!.Instantiate(t.World, null)!;
        Assert.Empty(log.Errors);
        Assert.Equal(new Vector3(0, -9999, 3), root.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, root.Transform.LocalScale);
        Assert.Equal(179f, root.GetComponent<Camera>()!.FieldOfView);
    }

    /// <summary>
    /// Assert.Empty fails on a null collection too, so this covers both halves of the name: an
    /// explicit null in the file must leave a list that code can enumerate.
    /// </summary>
    [Fact]
    public void A_list_given_null_is_empty_not_null()
    {
        using var t = new TestWorld();
        t.WriteContent("Scenes/Null.scene", """{ "objects": [ { "name": "Thing", "components": [{"type": "Holder", "Ids": null}] } ] }""");
        var root = t.Catalog.LoadNow<SceneTemplate>("Scenes/Null.scene")!.Instantiate(t.World, null)!;
        Assert.Empty(root.GetComponent<Holder>()!.Ids);
    }

    /// <summary>
    /// A bad entry does not cost the whole clip, which still loads. A bad key takes its track with
    /// it, a bad event is dropped, and a bad length falls back to 0. 601 is a finite time, so that
    /// row is refused on range alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [ { "path": "", "property": "localPosition", "keys": [ { "time": 1e400, "value": [0, 0, 0] } ] } ] }""", "needs \"time\"")]
    [InlineData("""{ "tracks": [ { "path": "", "property": "localPosition", "keys": [ { "time": 0, "value": [0, 1e400, 0] } ] } ] }""", "\"value\" must be")]
    [InlineData("""{ "tracks": [ { "path": "", "property": "localScale", "keys": [ { "time": 0, "value": [0, 5000, 0] } ] } ] }""", "\"value\" must be")]
    [InlineData("""{ "events": [ { "time": 1e400, "method": "Done" } ] }""", "the event is left out")]
    [InlineData("""{ "events": [ { "time": 601, "method": "Done" } ] }""", "the event is left out")]
    [InlineData("""{ "length": 1e400 }""", "\"length\" must be")]
    public void A_clip_refuses_times_and_values_out_of_range(string clip, string message)
    {
        using var t = new TestWorld();
        t.WriteContent("Anim/Bad.anim", clip);
        using var log = new LogCapture();
        var loaded = t.Catalog.LoadNow<AnimationClip>("Anim/Bad.anim")!;
        Assert.Contains(message, Assert.Single(log.Errors));
        Assert.Empty(loaded.Tracks);
        Assert.Empty(loaded.Events);
        Assert.Equal(0f, loaded.Length);
    }

    /// <summary>
    /// One speed is infinite and the other finite but too large. Each is reported, and both states
    /// fall back to a speed of 1.
    /// </summary>
    [Fact]
    public void A_controller_refuses_a_speed_out_of_range()
    {
        using var t = new TestWorld();
        t.WriteContent("Anim/A.anim", """{ "length": 1 }""");
        t.WriteContent("Anim/A.controller", """{ "states": [ { "name": "a", "clip": "Anim/A.anim", "speed": 1e400 }, { "name": "b", "clip": "Anim/A.anim", "speed": 101 } ] }""");
        using var log = new LogCapture();
        var controller = t.Catalog.LoadNow<AnimatorController>("Anim/A.controller")!;
        Assert.Equal(2, log.Errors.Count());
        Assert.All(controller.States, s => Assert.Equal(1f, s.Speed));
    }

    /// <summary>
    /// Covers a zero, an infinite and a NaN field of view, and a near plane beyond the far one.
    /// Setting the properties must not throw, and the matrix must come out finite. In a perspective
    /// matrix M11 and M22 depend on the field of view, and M33 on the two planes.
    /// </summary>
    [Fact]
    public void A_camera_given_an_impossible_view_in_code_still_projects()
    {
        using var t = new TestWorld();
        var camera = new SceneObject("Cam", t.World).AddComponent<Camera>();
        foreach (var (fov, near, far) in new[] { (0f, 0.1f, 200f), (float.PositiveInfinity, 0.1f, 200f), (45f, 5f, 1f), (float.NaN, float.NaN, float.NaN) })
        {
            camera.ViewFieldOfView = fov;
            camera.Near = near;
            camera.Far = far;
            var m = camera.ProjectionMatrix(0.5625f);
            Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M33), $"{fov}, {near}, {far}");
        }
    }
}

/// <summary>The simulation holds still what it cannot compute with, and the step never fails the game.</summary>
[Collection("world")]
public sealed class PhysicsGuardTests
{
    [Fact]
    public void A_body_with_a_speed_of_not_a_number_is_held_still_and_the_step_goes_on()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("Floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        var bad = scene.Object("Bad", new Vector3(0, 1, 0));
        bad.AddComponent<CapsuleCollider>();
        var body = PhysicsScene.Body(bad);
        var good = scene.Object("Good", new Vector3(3, 2, 0));
        good.AddComponent<SphereCollider>();
        PhysicsScene.Body(good);
        // Lets the bodies enter the simulation before the bad value arrives, so that the test
        // concerns a running body and not its creation.
        scene.Host.RunFrames(2);
        using var log = new LogCapture();
        body.Velocity = new Vector3(float.NaN, 0, float.PositiveInfinity);
        scene.Host.RunFrames(30);
        // A NaN or infinite term makes the whole sum non-finite, so one check covers the three
        // axes.
        Assert.True(float.IsFinite(bad.Transform.Position.X + bad.Transform.Position.Y + bad.Transform.Position.Z));
        Assert.False(body.IsDynamic);
        Assert.Contains(log.Errors, e => e.Contains("'Bad'", StringComparison.Ordinal) && e.Contains("held still", StringComparison.Ordinal));
        // 30 frames ran, so a limit of two errors rules out a report per step.
        Assert.True(log.Errors.Count() <= 2, string.Join(" | ", log.Errors));
        Assert.True(good.Transform.Position.Y < 2f, "the other body still falls");
        Assert.NotNull(floor);
    }

    [Fact]
    public void A_step_the_library_gives_up_on_is_survived_and_its_bodies_are_held_still()
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        var bad = scene.Object("Bad", new Vector3(0, -0.2f, 0));
        bad.AddComponent<CapsuleCollider>();
        var body = PhysicsScene.Body(bad);
        scene.Host.RunFrames(2);

        // Put a pose the library cannot compute with straight into the simulation, past every check on
        // the way in (a value gone bad inside the library looks the same to the next step).
        var entry = typeof(PhysicsBody).GetField("Entry", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(body)!;
        // Reaches the library's own body through two non-public fields named by strings. Renaming
        // either field still compiles, but then the lookup returns null and this test throws.
        var rigid = (Jitter2.Dynamics.RigidBody)entry.GetType().GetField("_body", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(entry)!;
        rigid.Position = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        using var log = new LogCapture();
        scene.Host.RunFrames(30);
        // Two reports are expected: one for the failed step as a whole and one naming the body
        // that was taken out of it.
        Assert.Contains(log.Errors, e => e.StartsWith("Physics step failed", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("'Bad'", StringComparison.Ordinal) && e.Contains("held still", StringComparison.Ordinal));
        Assert.True(log.Errors.Count() <= 2, string.Join(" | ", log.Errors));
        Assert.False(body.IsDynamic);
        // The NaN pose inside the library must not have been copied back to the scene object.
        Assert.True(float.IsFinite(bad.Transform.Position.X));
    }

    [Fact]
    public void A_body_whose_mass_properties_cannot_be_computed_is_held_still_and_its_callers_go_on()
    {
        using var scene = new PhysicsScene();
        var far = scene.Object("FarShape", new Vector3(0, 1, 0));
        var box = far.AddComponent<BoxCollider>();
        // The shape sits 10,000 units off on each axis while its sides are below 1. Squared, that
        // offset is 1e8, where neighbouring floats are 8 apart, so the box's own contribution is
        // lost to rounding.
        box.Centre = new Vector3(10_000, 10_000, 10_000);
        box.Size = new Vector3(0.6f, 0.6f, 0.1f);
        var body = PhysicsScene.Body(far, gravity: false);
        using var log = new LogCapture();
        scene.Host.RunFrames(2);
        body.UseGravity = true; // what cutting a slice does
        // Both setters are used on a body whose mass properties have no usable result. They must
        // return normally and add no second error.
        body.Mass = 2f;
        scene.Host.RunFrames(10);
        var error = Assert.Single(log.Errors);
        Assert.Contains("'FarShape': cannot compute its mass properties", error);
        Assert.False(body.IsDynamic);
    }

    /// <summary>
    /// The first position is infinite and the second finite but huge. The body is already frozen
    /// when the second arrives, so 20 frames and two bad placements still give a single error.
    /// </summary>
    [Fact]
    public void A_transform_placed_out_of_range_in_code_freezes_its_body_with_one_error()
    {
        using var scene = new PhysicsScene();
        var far = scene.Object("Far", Vector3.Zero);
        far.AddComponent<SphereCollider>();
        PhysicsScene.Body(far);
        scene.Host.RunFrames(2);
        using var log = new LogCapture();
        far.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
        scene.Host.RunFrames(10);
        far.Transform.Position = new Vector3(1e30f, 0, 0);
        scene.Host.RunFrames(10);
        var error = Assert.Single(log.Errors);
        Assert.Contains("'Far'", error);
        Assert.Contains("out of range", error);
    }
}
