using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The edition's own UI objects made in code: a layer of the UI root with its own drawing slot, and
/// rectangles, pictures and labels inside it. Everything here is drawn by the UI pass, never by the 3D
/// scene, so showing, moving or fading it leaves the scene's picture alone.
/// </summary>
internal static class EditionUi
{
    /// <summary>A full-screen layer under the UI root, drawn in its own slot at <paramref name="order"/>; with <paramref name="takesPointer"/> its buttons take clicks.</summary>
    public static RectTransform Layer(World world, string name, int order, bool takesPointer)
    {
        var layer = new SceneObject(name, world, rectTransform: true);
        UIManager.Instance.NormalizeUI(layer.Transform);
        var canvas = layer.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        if (takesPointer)
        {
            layer.AddComponent<UiRaycaster>();
        }

        return (RectTransform)layer.Transform;
    }

    /// <summary>A rectangle of <paramref name="size"/> canvas units anchored at <paramref name="anchor"/> of its parent, its pivot placed at <paramref name="position"/> from there.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent.SceneObject.World, rectTransform: true);
        o.Transform.SetParent(parent, keepWorldPlacement: false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A tinted picture (a plain rectangle without <paramref name="texture"/>) that lets the pointer through.</summary>
    public static RawImage Picture(RectTransform rect, Texture? texture, Color color)
    {
        var image = rect.SceneObject.AddComponent<RawImage>();
        image.Texture = texture;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label of <paramref name="fontSize"/> canvas units.</summary>
    public static Label Text(RectTransform rect, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var label = rect.SceneObject.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    /// <summary>A button: a rounded picture that takes the pointer, with its label.</summary>
    public static (Button Button, Label Label) Button(RectTransform rect, Color fill, Color ink, float fontSize)
    {
        var image = rect.SceneObject.AddComponent<RawImage>();
        image.Texture = EditionShapes.Box(rect.SizeDelta);
        image.Color = fill;
        image.RaycastTarget = true;
        var button = rect.SceneObject.AddComponent<Button>();
        var text = Rect(rect, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, rect.SizeDelta - new Vector2(24f, 8f));
        return (button, Text(text, fontSize, ink));
    }

    /// <summary>Where a world point shows on the UI root's canvas (canvas units from its centre).</summary>
    public static Vector2 CanvasPoint(World world, Vector3 point)
    {
        var camera = world.FindSystem<RenderRegistry>()?.MainCamera;
        var p = Vector3Util.WorldToUILoaclPos(point, camera, UIManager.Instance.canvas);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The UI root canvas's height in canvas units (1920 in a 9:16 picture).</summary>
    public static float CanvasHeight => UIManager.Instance.canvas?.Transform is RectTransform rt && rt.Rect.Height > 0 ? rt.Rect.Height : 1920f;

    public static void Show(RectTransform? rect, bool shown)
    {
        if (rect is { SceneObject: { IsAlive: true } o } && o.ActiveSelf != shown)
        {
            o.SetActive(shown);
        }
    }
}

/// <summary>
/// The edition's UI shapes, drawn once on the CPU from distance functions: a disc, a ring,
/// rounded boxes, a star, an arrow and a pointing hand. White on transparent, to be tinted.
/// </summary>
internal static class EditionShapes
{
    private const int Size = 128;

    private static readonly Dictionary<(int, int), Texture> _boxes = [];
    private static Texture? _disc;
    private static Texture? _ring;
    private static Texture? _star;
    private static Texture? _arrow;
    private static Texture? _hand;

    public static Texture Disc => _disc ??= Draw("disc", static p => Vector2.Distance(p, new Vector2(0.5f)) - 0.46f);

    public static Texture Ring => _ring ??= Draw("ring", static p => MathF.Abs(Vector2.Distance(p, new Vector2(0.5f)) - 0.42f) - 0.05f);

    /// <summary>A rounded box drawn for a rectangle of <paramref name="size"/> canvas units (a quarter of a pixel per unit, corners of 36 units), so its corners stay round.</summary>
    public static Texture Box(Vector2 size)
    {
        var w = Math.Clamp((int)(size.X / 4f), 8, 512);
        var h = Math.Clamp((int)(size.Y / 4f), 8, 512);
        if (!_boxes.TryGetValue((w, h), out var box))
        {
            var half = new Vector2(w / 2f, h / 2f);
            var radius = MathF.Min(9f, MathF.Min(half.X, half.Y));
            box = Draw("box", w, h, p => RoundBox(p - half, half - new Vector2(1f), radius), 1.2f);
            _boxes[(w, h)] = box;
        }

        return box;
    }

    public static Texture Star => _star ??= Draw("star", static p => Polygon(p, StarPoints()));

    /// <summary>An arrow pointing up (turn its rectangle for other directions).</summary>
    public static Texture Arrow => _arrow ??= Draw("arrow", static p => MathF.Min(
        Polygon(p, [new(0.5f, 0.04f), new(0.92f, 0.48f), new(0.08f, 0.48f)]),
        RoundBox(p - new Vector2(0.5f, 0.7f), new Vector2(0.14f, 0.26f), 0.06f)));

    /// <summary>A hand pointing up with its fingertip at the top middle of the picture.</summary>
    public static Texture Hand => _hand ??= Draw("hand", static p => MathF.Min(
        MathF.Min(
            RoundBox(p - new Vector2(0.44f, 0.3f), new Vector2(0.085f, 0.26f), 0.085f), // the pointing finger
            RoundBox(p - new Vector2(0.56f, 0.72f), new Vector2(0.26f, 0.24f), 0.12f)), // the fist
        MathF.Min(
            RoundBox(p - new Vector2(0.62f, 0.5f), new Vector2(0.2f, 0.08f), 0.08f), // the folded fingers
            RoundBox(p - new Vector2(0.28f, 0.66f), new Vector2(0.09f, 0.15f), 0.09f)))); // the thumb

    /// <summary>The rim of the hand, a little wider than the hand (drawn under it for contrast).</summary>
    public static Texture HandRim => _handRim ??= Draw("hand rim", static p => MathF.Min(
        MathF.Min(
            RoundBox(p - new Vector2(0.44f, 0.3f), new Vector2(0.085f, 0.26f), 0.085f),
            RoundBox(p - new Vector2(0.56f, 0.72f), new Vector2(0.26f, 0.24f), 0.12f)),
        MathF.Min(
            RoundBox(p - new Vector2(0.62f, 0.5f), new Vector2(0.2f, 0.08f), 0.08f),
            RoundBox(p - new Vector2(0.28f, 0.66f), new Vector2(0.09f, 0.15f), 0.09f))) - 0.035f);

    private static Texture? _handRim;

    private static Vector2[] StarPoints()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 0.48f : 0.2f;
            points[i] = new Vector2(0.5f + (r * MathF.Cos(a)), 0.54f + (r * MathF.Sin(a)));
        }

        return points;
    }

    /// <summary>Rasterises a signed distance (negative inside, in picture units, y down) into a white, edge-smoothed picture.</summary>
    private static Texture Draw(string name, Func<Vector2, float> distance)
    {
        var scaled = Draw(name, Size, Size, p => distance(p / Size) * Size, 1.5f);
        return scaled;
    }

    /// <summary>Rasterises a signed distance in pixels over a <paramref name="width"/> × <paramref name="height"/> picture.</summary>
    private static Texture Draw(string name, int width, int height, Func<Vector2, float> distance, float edge)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                var a = Math.Clamp(0.5f - (d / edge), 0f, 1f);
                var i = ((y * width) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)((a * 255f) + 0.5f);
            }
        }

        return new Texture(width, height, pixels, "edition " + name);
    }

    private static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Signed distance to a closed polygon (negative inside).</summary>
    internal static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }
}
