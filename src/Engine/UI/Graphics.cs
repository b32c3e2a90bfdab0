using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.UI;

/// <summary>
/// Something a canvas draws inside its object's rectangle: an image, a raw image or a label. It
/// is drawn when it is enabled and its object is active, in hierarchy order (later siblings over
/// earlier ones), and it can take the pointer when <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class UiGraphic : Component
{
    /// <summary>Tint, multiplied with the picture; its alpha with the canvas groups' opacity.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this graphic (it then swallows touches aimed at what lies under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The material, or null for the default UI material.</summary>
    [NotDesigner]
    public UiMaterial? Material;

    /// <summary>The object's rectangle transform, or null if the object has a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;
}

/// <summary>Draws a sprite stretched over the rectangle (or a plain tinted rectangle without one).</summary>
public sealed class Image : UiGraphic
{
    public Sprite? Sprite;

    /// <summary>Resizes the rectangle to the sprite's native size (nothing without a sprite).</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s && RectTransform is { } rt)
        {
            rt.SetSize(s.NativeSize);
        }
    }
}

/// <summary>Draws a texture stretched over the rectangle, or the plain colour when it has none.</summary>
public sealed class RawImage : UiGraphic
{
    public Texture? Texture;
}

/// <summary>Where text sits inside a label's rectangle.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// A line (or lines, split at '\n') of text drawn with the game's font. Size is the glyph height in
/// canvas units. Text that does not fit is not wrapped; hosts may shrink it to the rectangle's width.
/// </summary>
public sealed class Label : UiGraphic
{
    private string _text = string.Empty;
    private int _textVersion;

    public Label() => RaycastTarget = false;

    /// <summary>The text; null reads back as empty.</summary>
    public string Text
    {
        get
        {
            Settle();
            return _text;
        }

        set
        {
            text = null;
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                _textVersion++;
            }
        }
    }

    /// <summary>Glyph height in canvas units.</summary>
    [Bounded(0, 1000)]
    public float FontSize = 48f;

    public TextAlign Alignment = TextAlign.Center;

    /// <summary>Shrink the text to the rectangle's width when it would overflow it.</summary>
    public bool ShrinkToFit = true;

    /// <summary>Bumped whenever the text changes (hosts cache their glyph layout by it).</summary>
    public int TextVersion
    {
        get
        {
            Settle();
            return _textVersion;
        }
    }

    // Content sets the text through this field name ("text").
    [Designer]
    private string? text;

    private void Settle()
    {
        if (text is not null)
        {
            var authored = text;
            Text = authored;
        }
    }
}

/// <summary>
/// Opacity for a whole subtree: the alpha of every graphic below is multiplied by the product of
/// the groups on its object and its ancestors.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity 0..1 (values outside are clamped when drawing).</summary>
    [Bounded(0, 1)]
    public float Alpha = 1f;

    /// <summary>Whether the graphics below can take the pointer.</summary>
    public bool BlocksPointer = true;
}

/// <summary>
/// A clickable control. A click (the pointer going down and up on it) raises <see cref="Clicked"/>
/// while the button is enabled, active and <see cref="Interactable"/>.
/// </summary>
public sealed class Button : Component, IUiPointerClick
{
    /// <summary>Whether the button reacts to clicks.</summary>
    public bool Interactable = true;

    /// <summary>Raised on each accepted click, on the main thread.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button as the pointer would (ignored when it cannot react).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Clicked?.Invoke();
        }
    }

    void IUiPointerClick.OnUiPointerClick(UiPointerEvent e) => Click();
}

/// <summary>Hit testing for the graphics of the canvas on the same object; without it the canvas ignores the pointer.</summary>
public sealed class UiRaycaster : Component
{
    /// <summary>Hits of the graphics of this raycaster's canvas under a screen point, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<UiHit> results)
    {
        if (World is { } w)
        {
            w.GetSystem<UiSystem>().Raycast(screenPoint, results, this);
        }
    }
}
