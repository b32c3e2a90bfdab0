/*
 * Checks what UiSystem draws and which object a pointer reaches, using small canvas trees built
 * with UiTestScene. The drawing tests call Rebuild and then read DrawList, while the hit tests ask
 * RaycastAll or IsPointerOverUi about a screen pixel. The tap test goes through the whole input
 * path: the fake platform holds a press, a host frame turns it into events, and Recorder notes the
 * order in which they arrive. Box positions are canvas units from the centre, and
 * UiTestScene.Screen converts them to pixels.
 */
using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that build a world do not
/// overlap.
/// </summary>
[Collection("world")]
public class DrawAndPointerTests
{
    [Fact]
    public void Canvas_group_opacity_multiplies_down_the_tree()
    {
        // The expected values are products along the parent chain: 0.5 for Outer, 0.5 × 0.4 = 0.2
        // for Inner, and the same 0.2 for Leaf, which has no group of its own.
        using var scene = new UiTestScene();
        var outer = scene.AddBox("Outer", Vector2.Zero, new Vector2(400, 400));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = scene.AddBox("Inner", Vector2.Zero, new Vector2(100, 100), outer);
        inner.AddComponent<CanvasGroup>().Alpha = 0.4f;
        var leaf = scene.AddBox("Leaf", Vector2.Zero, new Vector2(10, 10), inner);

        scene.Ui.Rebuild();
        Assert.Equal(0.5f, AlphaOf(scene, outer), 4);
        Assert.Equal(0.2f, AlphaOf(scene, inner), 4);
        Assert.Equal(0.2f, AlphaOf(scene, leaf), 4);
    }

    [Fact]
    public void Overriding_canvases_draw_by_sorting_order_and_the_topmost_takes_the_hit()
    {
        using var scene = new UiTestScene();
        // High is the earlier sibling, so its later place in the draw list must come from its
        // sorting order of 300 and not from the order of creation.
        var high = scene.AddBox("High", Vector2.Zero, new Vector2(200, 200));
        var highCanvas = high.AddComponent<Canvas>();
        highCanvas.OverrideSorting = true;
        highCanvas.SortingOrder = 300;
        high.AddComponent<UiRaycaster>();
        var low = scene.AddBox("Low", Vector2.Zero, new Vector2(600, 600));
        var lowCanvas = low.AddComponent<Canvas>();
        lowCanvas.OverrideSorting = true;
        lowCanvas.SortingOrder = 0;
        low.AddComponent<UiRaycaster>();

        scene.Ui.Rebuild();
        var names = scene.Ui.DrawList.Select(d => d.Graphic.SceneObject.Name).ToList();
        Assert.True(names.IndexOf("High") > names.IndexOf("Low"), string.Join(",", names));

        var hits = new List<UiHit>();
        scene.Ui.RaycastAll(UiTestScene.Screen(Vector2.Zero), hits);
        Assert.Equal(["High", "Low"], hits.Select(h => h.SceneObject.Name));
        // The same list is passed again and must end up holding Low alone, so RaycastAll has to
        // drop the earlier hits. The point 250 lies beyond High's half width of 100 but within
        // Low's 300, and 400 below is beyond both.
        scene.Ui.RaycastAll(UiTestScene.Screen(new Vector2(250, 0)), hits);
        Assert.Equal(["Low"], hits.Select(h => h.SceneObject.Name));
        Assert.False(scene.Ui.IsPointerOverUi(UiTestScene.Screen(new Vector2(400, 0))));
    }

    [Fact]
    public void Raycaster_ignores_non_targets_disabled_graphics_inactive_objects_and_canvases_without_a_raycaster()
    {
        using var scene = new UiTestScene();
        var point = UiTestScene.Screen(Vector2.Zero);
        var box = scene.AddBox("Box", Vector2.Zero, new Vector2(100, 100));
        // This first hit is the control: it shows the point is good, so a later miss comes from
        // the one switch changed. Each switch is put back before the next is tried.
        Assert.True(scene.Ui.IsPointerOverUi(point));

        box.GetComponent<Image>()!.RaycastTarget = false;
        Assert.False(scene.Ui.IsPointerOverUi(point));

        box.GetComponent<Image>()!.RaycastTarget = true;
        box.GetComponent<Image>()!.Enabled = false;
        Assert.False(scene.Ui.IsPointerOverUi(point));

        box.GetComponent<Image>()!.Enabled = true;
        box.SetActive(false);
        Assert.False(scene.Ui.IsPointerOverUi(point));

        box.SetActive(true);
        // Box has no canvas or raycaster of its own and depends on the one at the root.
        scene.Root.GetComponent<UiRaycaster>()!.Enabled = false;
        Assert.False(scene.Ui.IsPointerOverUi(point));

        scene.Root.GetComponent<UiRaycaster>()!.Enabled = true;
        scene.Canvas.RenderMode = CandyWorks.Engine.UI.CanvasRenderMode.WorldSpace;
        Assert.False(scene.Ui.IsPointerOverUi(point)); // world-space canvases take no pointer
    }

    [Fact]
    public void Tap_delivers_down_up_click_exit_to_the_topmost_listener_and_sliding_off_exits_without_a_click()
    {
        using var scene = new UiTestScene();
        var under = scene.AddBox("Under", Vector2.Zero, new Vector2(500, 500));
        var underRec = under.AddComponent<Recorder>();
        var top = scene.AddBox("Top", Vector2.Zero, new Vector2(100, 100));
        var child = scene.AddBox("Icon", Vector2.Zero, new Vector2(40, 40), top); // no listener: events bubble to Top
        var rec = top.AddComponent<Recorder>();
        var button = top.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        _ = child;

        var p = scene.Test.Platform;
        var host = scene.Test.Host;
        // Press and Release only set the platform's state, so a frame must run after each for the
        // events to go out.
        p.Press(0, UiTestScene.Screen(Vector2.Zero));
        host.Frame();
        p.Release(0);
        host.Frame();
        Assert.Equal(["down", "up", "click", "exit"], rec.Events);
        Assert.Empty(underRec.Events);
        Assert.Equal(1, clicks);

        rec.Events.Clear();
        p.Press(0, UiTestScene.Screen(Vector2.Zero));
        host.Frame();
        // A second press of finger 0 without a release acts as a move. At 150 it is past Top's
        // half width of 50 and inside Under's 250. Top still gets the up, but after its exit there
        // is no click.
        p.Press(0, UiTestScene.Screen(new Vector2(150, 0))); // onto "Under", off "Top"
        host.Frame();
        p.Release(0);
        host.Frame();
        Assert.Equal(["down", "exit", "up"], rec.Events);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        p.Press(0, UiTestScene.Screen(Vector2.Zero));
        host.Frame();
        p.Release(0);
        host.Frame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Returns the alpha of the object's first draw entry. An object missing from the list throws,
    /// so it cannot pass for one drawn with alpha zero. Rebuild must have run first.
    /// </summary>
    private static float AlphaOf(UiTestScene scene, SceneObject o)
    {
        foreach (var d in scene.Ui.DrawList)
        {
            if (d.Graphic.SceneObject == o)
            {
                return d.Alpha;
            }
        }

        throw new InvalidOperationException($"{o.Name} is not drawn");
    }

    /// <summary>
    /// Sits beside the Button on Top, so one tap must reach both components. The single list keeps
    /// the order across event kinds, which separate counters would lose.
    /// </summary>
    private sealed class Recorder : Component, IUiPointerDown, IUiPointerUp, IUiPointerClick, IUiPointerExit
    {
        public List<string> Events { get; } = [];

        public void OnUiPointerDown(UiPointerEvent e) => Events.Add("down");

        public void OnUiPointerUp(UiPointerEvent e) => Events.Add("up");

        public void OnUiPointerClick(UiPointerEvent e) => Events.Add("click");

        public void OnUiPointerExit(UiPointerEvent e) => Events.Add("exit");
    }
}
