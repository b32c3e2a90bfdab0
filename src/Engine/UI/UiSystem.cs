using System.Numerics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.UI;

/// <summary>One graphic ready to draw: where its rectangle lands on the screen and how opaque it is.</summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, Canvas Slot, Matrix4x4 ToScreen, float Alpha, bool BlocksPointer)
{
    /// <summary>A point of the graphic's local space in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), ToScreen);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>
/// The UI module of a world: makes rectangle transforms for UI objects, places root canvases over
/// the screen, orders every canvas's graphics for drawing (sorting layer, sorting order, then
/// hierarchy), answers "what UI lies under this screen point", and turns the pointer into UI
/// events.
/// <para>
/// The pointer is the first touch where a touch exists, the mouse otherwise. Its events go, in the
/// animation stage of the frame, to the components of the topmost UI object under it (or of its
/// nearest ancestor that listens): down; while held, exit when it moves off; on release up (to the
/// object that took the press), click (when released over the object that would take the click),
/// then exit. Main thread only; drawing and per-frame work allocate nothing.
/// </para>
/// </summary>
public sealed partial class UiSystem : WorldSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _slots = [];
    private readonly List<UiDrawItem> _drawList = [];
    private readonly List<UiHit> _scratchHits = [];

    /// <summary>Sorting layers from back to front; canvases on unknown layers sort with the first.</summary>
    public List<string> SortingLayers { get; } = ["Default", "UI"];

    /// <summary>The graphics of this frame in drawing order (back to front), as of the last build.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _drawList;

    /// <summary>Number of times the draw list was built (diagnostics).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Places a root canvas over the screen for its render mode; other canvases are left alone.</summary>
    public void DriveRootCanvas(Canvas canvas)
    {
        if (!canvas.IsAlive || canvas.Transform is not RectTransform rt || !canvas.IsRootCanvas)
        {
            return;
        }

        if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            canvas.ScaleFactor = 1f;
            return;
        }

        float w = World.Platform.ScreenWidth;
        float h = World.Platform.ScreenHeight;
        var s = canvas.GetComponent<CanvasScaler>() is { IsAlive: true } scaler ? scaler.ComputeScale(w, h) : 1f;
        canvas.ScaleFactor = s;
        var size = new Vector2(w / s, h / s);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f) || rt.SizeDelta != size)
        {
            rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), rt.AnchoredPosition, size);
        }

        Vector3 position;
        Quaternion rotation;
        Vector3 scale;
        // A camera that has gone with its scene gives way to the current main camera.
        var camera = canvas.RenderMode != CanvasRenderMode.ScreenCamera ? null
            : canvas.Camera is { IsAlive: true } own ? own
            : World.FindSystem<RenderRegistry>()?.MainCamera;
        if (camera is { IsAlive: true })
        {
            var d = canvas.PlaneDistance;
            position = camera.ViewPosition + (camera.ViewDirection * d);
            rotation = camera.ViewRotation;
            var worldHeight = 2f * d * MathF.Tan(camera.ViewFieldOfView * MathF.PI / 360f);
            var unit = size.Y > 0 ? worldHeight / size.Y : 1f;
            scale = new Vector3(unit);
        }
        else
        {
            position = new Vector3(w / 2f, h / 2f, 0f);
            rotation = Quaternion.Identity;
            scale = new Vector3(s);
        }

        if (rt.LocalPosition != position)
        {
            rt.LocalPosition = position;
        }

        if (rt.LocalRotation != rotation)
        {
            rt.LocalRotation = rotation;
        }

        if (rt.LocalScale != scale)
        {
            rt.LocalScale = scale;
        }
    }

    /// <summary>The graphics under a screen point that can take the pointer, topmost first (clears <paramref name="results"/>).</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results) => Raycast(screenPoint, results, null);

    /// <summary>Whether any UI graphic that takes the pointer lies under the screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint)
    {
        Raycast(screenPoint, _scratchHits, null);
        var any = _scratchHits.Count > 0;
        _scratchHits.Clear();
        return any;
    }

    /// <summary>
    /// Whether the current pointer is over UI, by platform: on a phone the first touch's finger (false
    /// with no touch), elsewhere the mouse pointer, whatever fingers are down.
    /// </summary>
    public bool IsPointerOverUi()
    {
        var input = World.Input;
        if (World.App.IsMobile)
        {
            return input.TouchCount > 0 && IsPointerOverUi(input.GetTouch(0).Position);
        }

        return IsPointerOverUi(input.PointerPosition);
    }

    /// <summary>Re-places the root canvases and rebuilds the draw list now.</summary>
    public void Rebuild()
    {
        PlaceRootCanvases();
        BuildDrawList();
    }

    private void PlaceRootCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].IsRootCanvas)
            {
                DriveRootCanvas(_canvases[i]);
            }
        }
    }

    internal void Raycast(Vector2 screenPoint, List<UiHit> results, UiRaycaster? only)
    {
        results.Clear();
        BuildDrawList();
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksPointer || g.Transform is not RectTransform rt)
            {
                continue;
            }

            var raycaster = item.Slot.GetComponent<UiRaycaster>();
            if (raycaster is null || !raycaster.IsActiveAndEnabled || (only is not null && raycaster != only))
            {
                continue;
            }

            if (!Matrix4x4.Invert(item.ToScreen, out var inv))
            {
                continue;
            }

            var local = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
            if (rt.Rect.Contains(new Vector2(local.X, local.Y)))
            {
                results.Add(new UiHit(g, i));
            }
        }
    }

    protected internal override void OnAttached()
    {
        World.RectTransformFactory ??= static o => new RectTransform(o);
    }

    protected internal override void OnAnimate() => DispatchPointer();

    protected internal override void OnBeforeDraw()
    {
        if (World.Platform.PresentsFrames)
        {
            Rebuild();
            return;
        }

        // Nothing draws: the canvases are still placed (game code reads UI positions), but the draw
        // list is left to whoever asks for it (pointer tests build their own; Rebuild on demand).
        PlaceRootCanvases();
    }

    protected internal override void OnComponentActivated(Component component)
    {
        if (component is Canvas c)
        {
            _canvases.Add(c);
        }
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is Canvas c)
        {
            _canvases.Remove(c);
        }
    }

    private void BuildDrawList()
    {
        BuildCount++;
        _drawList.Clear();
        _slots.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsRootCanvas && c.RenderMode != CanvasRenderMode.WorldSpace)
            {
                CollectSlots(c.SceneObject, isTop: true);
            }
        }

        // Stable insertion sort: sorting layer, then order; equal keys keep hierarchy order.
        for (var i = 1; i < _slots.Count; i++)
        {
            var item = _slots[i];
            var j = i - 1;
            while (j >= 0 && Compare(_slots[j], item) > 0)
            {
                _slots[j + 1] = _slots[j];
                j--;
            }

            _slots[j + 1] = item;
        }

        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            var root = slot.RootCanvas;
            var rootTransform = root.Transform;
            Matrix4x4.Invert(rootTransform.LocalToWorld, out var worldToRoot);
            float w = World.Platform.ScreenWidth;
            float h = World.Platform.ScreenHeight;
            var s = root.ScaleFactor;
            var rootToScreen = worldToRoot * Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(w / 2f, h / 2f, 0f);
            var alpha = 1f;
            var blocks = true;
            for (var t = slot.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled)
                {
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    blocks &= g.BlocksPointer;
                }
            }

            EmitGraphics(slot.SceneObject, slot, rootToScreen, alpha, blocks, isSlotRoot: true);
        }
    }

    private int Compare(Canvas a, Canvas b)
    {
        var la = Math.Max(0, SortingLayers.IndexOf(a.SortingLayerName));
        var lb = Math.Max(0, SortingLayers.IndexOf(b.SortingLayerName));
        return la != lb ? la.CompareTo(lb) : a.SortingOrder.CompareTo(b.SortingOrder);
    }

    private void CollectSlots(SceneObject o, bool isTop)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        if (o.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled && (isTop || c.OverrideSorting))
        {
            if (!_slots.Contains(c))
            {
                _slots.Add(c);
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectSlots(children[i].SceneObject, isTop: false);
        }
    }

    private void EmitGraphics(SceneObject o, Canvas slot, Matrix4x4 rootToScreen, float alpha, bool blocks, bool isSlotRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var comps = o.Components;
        if (!isSlotRoot)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas c && c.IsActiveAndEnabled && c.OverrideSorting)
                {
                    return; // drawn in its own slot
                }
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                blocks &= g.BlocksPointer;
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGraphic graphic && graphic.IsActiveAndEnabled)
            {
                _drawList.Add(new UiDrawItem(graphic, slot, o.Transform.LocalToWorld * rootToScreen, alpha, blocks));
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            EmitGraphics(children[i].SceneObject, slot, rootToScreen, alpha, blocks, isSlotRoot: false);
        }
    }
}
