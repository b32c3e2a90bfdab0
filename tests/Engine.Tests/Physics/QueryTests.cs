/*
 * Checks ray casts, sphere overlaps and screen-point rays against small scenes built for each
 * test. A test places colliders through PhysicsScene, queries s.Physics with a layer mask, and
 * compares names, distances and counts with values worked out from the geometry. Most rays start
 * at the origin and run along -Z, so a distance is just the depth of the face that is hit. Screen
 * tests first turn a pixel into a ray through RenderRegistry and then cast that ray.
 * Vec3Tolerance, at the end, lets points and normals match within a small error.
 */
using System.Numerics;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Rendering;

namespace Engine.Tests.Physics;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so the tests marked
/// "world" take turns.
/// </summary>
[Collection("world")]
public sealed class QueryTests
{
    /// <summary>
    /// Unit length along -Z: an object at z = -3 with a half size of 0.5 is met at distance 2.5.
    /// </summary>
    private static readonly Vector3 Down = new(0, 0, -1);

    [Theory]
    [InlineData("ChooseItem", "near")]
    [InlineData("Scene", "far")]
    [InlineData("CutItem", null)]
    public void Ray_sees_only_the_layers_of_its_mask(string maskLayer, string? expected)
    {
        using var s = new PhysicsScene();
        // Both boxes lie on the ray. The "Scene" case therefore has to pass through the nearer
        // box, and the "CutItem" case has nothing to hit, which is what the null stands for.
        s.Box("near", new Vector3(0, 0, -3), Vector3.One, "ChooseItem");
        s.Box("far", new Vector3(0, 0, -6), Vector3.One, "Scene");

        var found = s.Physics.RayCast(Vector3.Zero, Down, 100f, s.Mask(maskLayer), out var hit);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            // Read only after a hit is expected; in the null case the hit carries no object to
            // name.
            Assert.Equal(expected, hit.SceneObject.Name);
        }
    }

    [Fact]
    public void Nearest_hit_and_all_hits_are_ordered_by_distance_with_surface_data()
    {
        using var s = new PhysicsScene();
        // Added far to near so that any order of registration would show.
        s.Box("c", new Vector3(0, 0, -9), Vector3.One);
        // The sphere's front is at z = -3 + 0.5 = -2.5, which gives the nearest distance and point
        // below.
        s.Sphere("a", new Vector3(0, 0, -3), 0.5f);
        s.Box("b", new Vector3(0, 0, -6), Vector3.One);
        // Spans x from 2.5 to 3.5, so a ray along x = 0 passes it by and it must be missing from
        // the list of all hits.
        s.Box("aside", new Vector3(3, 0, -6), Vector3.One);

        // The direction has length 7 on purpose: the distance must still come back as 2.5 world
        // units, not as 2.5 / 7.
        Assert.True(s.Physics.RayCast(Vector3.Zero, Down * 7f, 100f, -1, out var nearest));
        Assert.Equal("a", nearest.SceneObject.Name);
        Assert.Equal(2.5f, nearest.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -2.5f), nearest.Point, new Vec3Tolerance(1e-3f));
        // The normal points back towards the ray's start, against the direction of travel.
        Assert.Equal(new Vector3(0, 0, 1), nearest.Normal, new Vec3Tolerance(1e-3f));

        var hits = new List<RayHit>();
        // The return value is the number of hits. Boxes b and c have half size 0.5, so their front
        // faces are at 6 - 0.5 = 5.5 and 9 - 0.5 = 8.5.
        Assert.Equal(3, s.Physics.RayCastAll(Vector3.Zero, Down, 100f, -1, hits));
        Assert.Equal(["a", "b", "c"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Theory]
    [InlineData(2.4f, 0)]
    [InlineData(2.6f, 1)]
    [InlineData(5.6f, 2)]
    [InlineData(0f, 0)]
    public void Max_distance_cuts_off_hits(float maxDistance, int expected)
    {
        using var s = new PhysicsScene();
        // The front faces are at 2.5 and 5.5. A reach of 2.4 stops short of both, 2.6 gets to the
        // first, 5.6 to both, and 0 finds nothing.
        s.Box("a", new Vector3(0, 0, -3), Vector3.One);
        s.Box("b", new Vector3(0, 0, -6), Vector3.One);

        var hits = new List<RayHit>();
        Assert.Equal(expected, s.Physics.RayCastAll(Vector3.Zero, Down, maxDistance, -1, hits));
        // The single-hit overload must agree with the list: true exactly when at least one face is
        // within reach.
        Assert.Equal(expected > 0, s.Physics.RayCast(Vector3.Zero, Down, maxDistance, -1));
    }

    [Fact]
    public void Screen_point_ray_hits_the_piece_drawn_at_that_point()
    {
        using var s = new PhysicsScene();
        var cameraObject = s.Object("camera", new Vector3(0, 2, 10));
        // Tilted 10 degrees down from height 2 at z = 10, the view axis crosses z = 0 at y = 2 -
        // 10 * tan(10°), about 0.24. That is inside the table (y from -0.3 to 0.7) and well away
        // from the piece.
        cameraObject.Transform.LocalEulerAngles = new Vector3(-10, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        s.Box("piece", new Vector3(1.5f, -1f, 0f), new Vector3(0.6f, 0.6f, 0.6f), "ChooseItem");
        s.Box("table", new Vector3(0, 0.2f, 0), Vector3.One, "Scene");
        s.Host.Frame();

        // Projects the piece's centre to a pixel, so that the tap below tests the way back: world
        // to screen, then screen to ray.
        var (screen, inFront) = camera.WorldToScreenPoint(new Vector3(1.5f, -1f, 0f), s.Platform.ScreenWidth, s.Platform.ScreenHeight);
        Assert.True(inFront);

        var cameras = s.World.FindSystem<RenderRegistry>()!;
        bool Tap(Vector2 point, int mask, out RayHit hit)
        {
            // The && skips the cast when there is no screen ray, which would leave the out
            // parameter unassigned without this default.
            hit = default;
            return cameras.TryGetScreenRay(point, out var origin, out var direction) &&
                s.Physics.RayCast(origin, direction, 100f, mask, out hit);
        }

        Assert.True(Tap(screen, s.Mask("ChooseItem"), out var hit));
        Assert.Equal("piece", hit.SceneObject.Name);
        // A finger a few pixels away from the piece's image misses it.
        Assert.False(Tap(screen + new Vector2(60, 0), s.Mask("ChooseItem"), out _));

        var centre = new Vector2(s.Platform.ScreenWidth / 2, s.Platform.ScreenHeight / 2);
        Assert.True(cameras.TryGetScreenRay(centre, out var origin, out var direction));
        // The ray starts at the camera's view position itself, so distances along it are measured
        // from there.
        Assert.Equal(camera.ViewPosition, origin);
        var hits = new List<RayHit>();
        Assert.Equal(1, s.Physics.RayCastAll(origin, direction, 100f, -1, hits));
        Assert.Equal("table", hits[0].SceneObject.Name);
        // The table is under the centre but on "Scene", so a tap limited to "ChooseItem" goes
        // through it.
        Assert.False(Tap(centre, s.Mask("ChooseItem"), out _));
    }

    [Fact]
    public void Screen_ray_needs_a_main_camera_and_a_screen_with_a_size()
    {
        using var s = new PhysicsScene();
        s.Box("piece", Vector3.Zero, Vector3.One);
        var cameras = s.World.GetSystem<RenderRegistry>();

        // No camera exists yet. The steps below add one condition at a time: a camera that is not
        // main, then a main one, then a screen without width.
        Assert.False(cameras.TryGetScreenRay(new Vector2(270, 480), out _, out _));
        var side = s.Object("side camera", new Vector3(0, 0, 10)).AddComponent<Camera>();
        side.Main = false;
        Assert.False(cameras.TryGetScreenRay(new Vector2(270, 480), out _, out _));
        // Main is left at its default here, and that is enough for the ray to be found.
        s.Object("camera", new Vector3(0, 0, 10)).AddComponent<Camera>();
        Assert.True(cameras.TryGetScreenRay(new Vector2(270, 480), out _, out var direction));
        // The direction is normalised, so a maximum distance given to a cast along it is in world
        // units.
        Assert.Equal(1f, direction.Length(), 4);
        s.Platform.ScreenWidth = 0;
        Assert.False(cameras.TryGetScreenRay(new Vector2(270, 480), out _, out _));
    }

    [Fact]
    public void Inactive_disabled_and_relayered_colliders_drop_out_of_rays()
    {
        using var s = new PhysicsScene();
        var piece = s.Box("piece", new Vector3(0, 0, -3), Vector3.One, "ChooseItem");
        var mask = s.Mask("ChooseItem");
        Assert.True(s.Physics.RayCast(Vector3.Zero, Down, 100f, mask));

        piece.SceneObject.SetActive(false);
        // The mask is -1, every layer, so the miss can only come from the object being inactive
        // and not from its layer.
        Assert.False(s.Physics.RayCast(Vector3.Zero, Down, 100f, -1));
        piece.SceneObject.SetActive(true);
        Assert.True(s.Physics.RayCast(Vector3.Zero, Down, 100f, mask));

        piece.Enabled = false;
        Assert.False(s.Physics.RayCast(Vector3.Zero, Down, 100f, -1));
        piece.Enabled = true;

        // A placed piece moves to "Scene" and no longer answers the tap ray.
        piece.SceneObject.Layer = s.Layer("Scene");
        // No frame is run anywhere in this test: a cast must see activation, enabling, layer
        // changes and destruction straight away.
        Assert.False(s.Physics.RayCast(Vector3.Zero, Down, 100f, mask));
        Assert.True(s.Physics.RayCast(Vector3.Zero, Down, 100f, s.Mask("Scene")));

        piece.SceneObject.Destroy();
        Assert.False(s.Physics.RayCast(Vector3.Zero, Down, 100f, -1));
    }

    [Fact]
    public void Queries_see_a_transform_moved_in_the_same_frame()
    {
        using var s = new PhysicsScene();
        var piece = s.Box("piece", new Vector3(0, 0, -3), Vector3.One);
        // Lets the simulation take in the piece at its first place, so the move below has an older
        // placement to replace.
        s.Host.Frame();

        piece.Transform.Position = new Vector3(5, 0, -3);

        // Without another frame, the old place must already be empty and the new one must answer
        // both kinds of query.
        Assert.False(s.Physics.RayCast(Vector3.Zero, Down, 100f, -1));
        Assert.True(s.Physics.RayCast(new Vector3(5, 0, 0), Down, 100f, -1));
        var found = new List<Collider>();
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(5, 0, -3), 0.1f, -1, found));
    }

    [Fact]
    public void Triggers_are_hit_unless_the_caller_leaves_them_out()
    {
        using var s = new PhysicsScene();
        s.Box("trigger", new Vector3(0, 0, -3), Vector3.One, trigger: true);
        s.Box("solid", new Vector3(0, 0, -6), Vector3.One);

        // Triggers count by default, and the nearer one hides the solid box. Leaving them out lets
        // the ray go on to the box behind.
        Assert.True(s.Physics.RayCast(Vector3.Zero, Down, 100f, -1, out var hit));
        Assert.Equal("trigger", hit.SceneObject.Name);
        Assert.True(s.Physics.RayCast(Vector3.Zero, Down, 100f, -1, out hit, includeTriggers: false));
        Assert.Equal("solid", hit.SceneObject.Name);
    }

    [Fact]
    public void Sphere_overlap_finds_touching_colliders_on_the_mask()
    {
        using var s = new PhysicsScene();
        s.Sphere("inside", new Vector3(0.5f, 0, 0), 0.2f, "ChooseItem");
        // Its near face is at x = 1.4 - 0.5 = 0.9, inside the radius of 1. The corner box's
        // nearest point is (0.8, 0.8), about 1.13 away, so it stays out.
        s.Box("touching", new Vector3(1.4f, 0, 0), Vector3.One, "ChooseItem");
        s.Box("other layer", new Vector3(0, 0.5f, 0), Vector3.One, "Scene");
        // The box's corner region is outside the sphere although the bounding boxes overlap.
        s.Box("corner", new Vector3(1.3f, 1.3f, 0), Vector3.One, "ChooseItem");
        s.Sphere("far", new Vector3(5, 0, 0), 0.5f, "ChooseItem");

        var found = new List<Collider>();
        Assert.Equal(2, s.Physics.OverlapSphere(Vector3.Zero, 1f, s.Mask("ChooseItem"), found));
        Assert.Equal(["inside", "touching"], found.Select(c => c.SceneObject.Name));
        // The same list is passed again with two entries in it; the result must be 3, the count
        // for this query alone. The third is the box on "Scene".
        Assert.Equal(3, s.Physics.OverlapSphere(Vector3.Zero, 1f, -1, found));
        // A negative radius finds nothing, even with colliders around the centre.
        Assert.Equal(0, s.Physics.OverlapSphere(Vector3.Zero, -1f, -1, found));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mesh_collider_from_code_or_renderer_is_hit_on_its_own_layer(bool fromRenderer)
    {
        using var s = new PhysicsScene();
        var combined = s.Object("combines", new Vector3(0, 0, -5), "Scene");
        // Doubles the unit box, so its faces lie at z = -4 and z = -6; the distances below hold
        // only if the collider applies the object's scale.
        combined.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = MeshBuilder.Box(Vector3.One);
        if (fromRenderer)
        {
            // The collider gets no mesh of its own in this case and has to take the renderer's.
            combined.AddComponent<MeshRenderer>().Mesh = mesh;
            combined.AddComponent<MeshCollider>();
        }
        else
        {
            combined.AddComponent<MeshCollider>().Mesh = mesh;
        }

        // Off the faces' diagonals: the triangle test misses rays that run exactly along a shared edge.
        var origin = new Vector3(0.1f, 0.2f, 0f);
        Assert.True(s.Physics.RayCast(origin, Down, 100f, s.Mask("Scene"), out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 1), hit.Normal, new Vec3Tolerance(1e-3f));
        Assert.False(s.Physics.RayCast(origin, Down, 100f, s.Mask("ChooseItem")));
        // From the other side the ray meets that side's outer face; from inside it sees only back faces.
        Assert.True(s.Physics.RayCast(new Vector3(0.1f, 0.2f, -20f), -Down, 100f, -1, out hit));
        // From z = -20 the ray going up meets the face at z = -6 after 14 units.
        Assert.Equal(14f, hit.Distance, 3);
        Assert.False(s.Physics.RayCast(new Vector3(0.1f, 0.2f, -5f), Down, 100f, -1));
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Compares by distance with the limit included. This is not transitive: a may equal b and b
    /// equal c while a and c are too far apart.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Equal items must share a hash code, and vectors within the tolerance can differ in any
    /// digit. One constant keeps that rule and leaves the decision to Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
