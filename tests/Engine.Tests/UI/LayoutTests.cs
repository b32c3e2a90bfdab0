/*
 * Checks how canvas scale, anchors, pivot and offsets turn into sizes and positions. Apart from
 * the scaler theory, the tests use UiTestScene, whose 540 × 960 screen gives a scale of 0.5 and a
 * root of 1080 × 1920 units. Local values are therefore in reference units, with the parent's
 * centre as zero, while world positions are in pixels. A changed screen size reaches the layout
 * when the host runs a frame.
 */
using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;

namespace Engine.Tests.UI;

[Collection("world")]
public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 960, 0f, 1f)] // width alone decides with match 0
    [InlineData(540, 1920, 1f, 1f)] // height alone with match 1
    [InlineData(540, 1920, 0.5f, 0.70710677f)] // halfway blends logarithmically
    public void Screen_size_scaler_follows_the_match_value(int w, int h, float match, float expected)
    {
        // The scaler needs no scene object, since ComputeScale works from its fields and the given
        // size. In the last row the ratios are 0.5 for width and 1 for height, and the blend is
        // 2^((-1 + 0) / 2) = 0.7071, where a plain average would give 0.75.
        var scaler = new CanvasScaler
        {
            ScaleMode = CanvasScaleMode.ScaleWithScreenSize,
            ReferenceResolution = new Vector2(1080, 1920),
            Match = match,
        };
        Assert.Equal(expected, scaler.ComputeScale(w, h), 4);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_in_reference_units()
    {
        using var scene = new UiTestScene();
        var rt = (RectTransform)scene.Root.Transform;
        Assert.Equal(0.5f, scene.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 1920), rt.Size);
        // The position is the centre of the screen in pixels, although Size is in reference units.
        Assert.Equal(new Vector3(270, 480, 0), rt.Position);

        scene.Test.Platform.ScreenWidth = 1080;
        scene.Test.Platform.ScreenHeight = 2400;
        // The new size has no effect before this frame. Width decides the scale, 1080 / 1080 = 1,
        // so the extra height makes the root taller and does not enlarge its content.
        scene.Test.Host.Frame();
        Assert.Equal(1f, scene.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 2400), rt.Size);
    }

    [Theory]
    // anchors, pivot, anchored position, size delta -> expected local rect centre and size in a 1080 × 1920 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 0f, 0f, 200f, 100f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -20f, 300f, 80f, 0f, 900f, 300f, 80f)] // hangs from the top edge
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)] // stretched
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, -40f, 200f, 0f, 860f, 1040f, 200f)] // full-width bar at the top, 20 margin each side
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 100f, 480f, -900f, 100f, 100f)] // bottom-right corner, pivot at its corner
    public void Anchors_pivot_and_offsets_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float ax, float ay, float dx, float dy, float cx, float cy, float w, float h)
    {
        using var scene = new UiTestScene();
        var o = new SceneObject("Box", scene.World, rectTransform: true);
        o.Transform.SetParent(scene.Root.Transform, keepWorldPlacement: false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(ax, ay);
        rt.SizeDelta = new Vector2(dx, dy);

        var r = rt.Rect;
        // Rect is measured from the pivot, so adding the local position gives the centre in the
        // parent's space. For the second row the pivot is at 960 - 20 = 940, and the centre of an
        // 80-high box hanging from it is 40 lower, at 900.
        var centre = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y) + r.Center;
        Assert.Equal(new Vector2(w, h), r.Size);
        Assert.Equal(cx, centre.X, 3);
        Assert.Equal(cy, centre.Y, 3);
    }

    [Fact]
    public void Top_anchored_child_follows_a_taller_screen_and_offsets_round_trip()
    {
        using var scene = new UiTestScene();
        var o = new SceneObject("Bar", scene.World, rectTransform: true);
        o.Transform.SetParent(scene.Root.Transform, keepWorldPlacement: false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 200);
        // The pivot is on the bar's top edge and the anchor on the parent's, so the local position
        // is half of 1920.
        Assert.Equal(960f, rt.LocalPosition.Y);

        // The width is unchanged, so the scale stays 0.5 and the top edge moves to 2400 / 2 =
        // 1200.
        scene.Test.Platform.ScreenHeight = 1200; // 2400 reference units tall
        scene.Test.Host.Frame();
        Assert.Equal(1200f, rt.LocalPosition.Y);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);

        // Offsets run from the anchors to the rectangle's corners, and SizeDelta is their
        // difference: -20 - 20 = -40 and 0 - (-200) = 200. Setting one corner must leave the other
        // in place, or the values read back would differ.
        rt.OffsetMin = new Vector2(20, -200);
        rt.OffsetMax = new Vector2(-20, 0);
        Assert.Equal(new Vector2(-40, 200), rt.SizeDelta);
        Assert.Equal(new Vector2(20, -200), rt.OffsetMin);
        Assert.Equal(new Vector2(-20, 0), rt.OffsetMax);
    }

    [Fact]
    public void Assigning_the_local_position_moves_the_anchored_position()
    {
        using var scene = new UiTestScene();
        var box = scene.AddBox("Box", new Vector2(10, 20), new Vector2(50, 50));
        var rt = (RectTransform)box.Transform;
        // Moving the anchors keeps the anchored position, so the box itself moves up with the new
        // anchor.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);

        // The anchor is at y 960 in the parent's space, so a local y of 900 reads as -60.
        rt.LocalPosition = new Vector3(100, 900, 0);
        Assert.Equal(new Vector2(100, -60), rt.AnchoredPosition);

        // A world position kept across a re-parenting shows up as the anchored position under the new parent.
        var other = scene.AddBox("Other", new Vector2(-200, 0), new Vector2(100, 100));
        var world = rt.Position;
        // Other is 200 units left of the centre, so the local x must go from 100 to 300 for the
        // world position to stay.
        rt.SetParent(other.Transform, keepWorldPlacement: true);
        Assert.Equal(world.X, rt.Position.X, 3);
        Assert.Equal(world.Y, rt.Position.Y, 3);
    }

    [Fact]
    public void Content_file_sets_rectangle_fields_and_an_object_can_switch_to_a_rectangle()
    {
        using var scene = new UiTestScene();
        scene.Test.WriteContent("Ui.prefab", """
            { "objects": [ { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [0, 300], "anchoredPosition": [0, 40] } } ] }
            """);
        var panel = scene.World.Content.LoadNow<CandyWorks.Engine.Content.SceneTemplate>("Ui.prefab")!.Instantiate(scene.World, scene.Root.Transform)!;
        var rt = Assert.IsType<RectTransform>(panel.Transform);
        // The anchors span the full width, so a size delta of 0 gives 1080. The height has no span
        // and is the delta itself.
        Assert.Equal(new Vector2(1080, 300), rt.Size);
        // Anchor and pivot are both on the bottom edge, at -960, and the panel is raised by 40.
        Assert.Equal(-960f + 40f, rt.LocalPosition.Y);

        var plain = new SceneObject("Plain", scene.World);
        var child = new SceneObject("Child", scene.World);
        child.Transform.SetParent(plain.Transform, false);
        plain.Transform.LocalPosition = new Vector3(5, 6, 0);
        // An object cannot change its type, so the transform is replaced by a new one. The child
        // and the local position must be carried over to it.
        var made = plain.UseRectTransform();
        Assert.IsType<RectTransform>(made);
        Assert.Same(made, child.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), made.LocalPosition);
    }
}
