using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.UI;

/// <summary>
/// The root of a tree of UI graphics, drawn together in one sorting slot. A canvas with no canvas
/// above it is a root canvas: in the two screen modes it covers the game picture and its
/// rectangle is driven by the screen size and its <see cref="CanvasScaler"/>. A canvas inside
/// another draws with its parent unless <see cref="OverrideSorting"/> gives it its own slot.
/// <para>
/// Screen overlay: the canvas's world space is screen pixels (origin bottom-left, y up).
/// Screen camera: the canvas is placed <see cref="PlaneDistance"/> in front of <see cref="Camera"/>
/// (or the main camera) and fills its view, so world points of UI objects project to where they
/// show; it draws over the 3D picture like the overlay. World space: the canvas is an ordinary
/// scene object; this engine neither draws it nor lets the pointer hit it.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenOverlay;

    /// <summary>Name of the sorting layer (slots on later layers draw over earlier ones; see <see cref="UiSystem.SortingLayers"/>).</summary>
    public string SortingLayerName = "Default";

    /// <summary>Order within the sorting layer; higher draws over lower.</summary>
    public int SortingOrder;

    /// <summary>For a canvas inside another: draw in a slot of its own with its own sorting values.</summary>
    public bool OverrideSorting;

    /// <summary>Screen-camera mode: distance of the canvas plane in front of the camera (world units).</summary>
    [Bounded(0.01, 100_000)]
    public float PlaneDistance = 100f;

    /// <summary>Screen-camera mode: the camera; null (or destroyed) uses the main camera, none at all draws as the overlay does.</summary>
    [NotDesigner]
    public Camera? Camera;

    /// <summary>Extra vertex data the canvas asks its graphics for (bit mask; kept for shaders, not used by the drawing here).</summary>
    public int AdditionalVertexChannels;

    /// <summary>Canvas units to screen pixels for a root canvas (1 until its scaler says otherwise).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Whether no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsAlive)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The root canvas this canvas belongs to (itself when it is one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsAlive)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>Whether this canvas draws in its own sorting slot (a root canvas or an overriding one).</summary>
    public bool HasOwnSlot => OverrideSorting || IsRootCanvas;

    /// <summary>Re-places a root canvas over the screen now (done every frame before drawing anyway).</summary>
    public void Refresh() => World?.GetSystem<UiSystem>().DriveRootCanvas(this);

    protected internal override void OnEnabled()
    {
        if (Transform is not RectTransform)
        {
            SceneObject.UseRectTransform();
        }

        Refresh();
    }
}

/// <summary>How a <see cref="CanvasScaler"/> sizes its canvas.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's proportions by scaling with the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>Which screen dimensions a screen-size scaler follows.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend width (match 0) and height (match 1) logarithmically.</summary>
    MatchWidthOrHeight,

    /// <summary>Scale so the whole reference area fits (the smaller ratio).</summary>
    Expand,

    /// <summary>Scale so the reference area fills the screen (the larger ratio).</summary>
    Shrink,
}

/// <summary>Sets the scale of the root canvas on the same object.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Constant-pixel-size mode: pixels per canvas unit.</summary>
    [Bounded(0.01, 100)]
    public float ScaleFactor = 1f;

    /// <summary>Screen-size mode: the resolution the UI was designed for, in canvas units.</summary>
    [Bounded(1, 100_000)]
    public Vector2 ReferenceResolution = new(800f, 600f);

    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Match-width-or-height mode: 0 follows the width, 1 the height, between blends (clamped to 0..1).</summary>
    [Bounded(0, 1)]
    public float Match;

    /// <summary>Pixels per canvas unit for a screen of the given size (1 for an empty screen or reference).</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return 1f;
        }

        var rx = screenWidth / ReferenceResolution.X;
        var ry = screenHeight / ReferenceResolution.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), Math.Clamp(Match, 0f, 1f))),
        };
    }

    protected internal override void OnEnabled() => GetComponent<Canvas>()?.Refresh();
}
