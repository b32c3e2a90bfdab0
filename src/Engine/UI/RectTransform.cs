using System.Numerics;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.UI;

/// <summary>An axis-aligned rectangle: corner (X, Y) at its minimum, Width and Height in canvas units.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>Whether the point lies inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// The placement of a UI object inside its parent's rectangle. Two anchors (fractions 0..1 of the
/// parent's rectangle, minimum and maximum corner) mark the region the object hangs from; the
/// size delta is added to the span between the anchors; the anchored position is the offset of the
/// pivot (a fraction 0..1 of the object's own rectangle) from the anchors' pivot-weighted point.
/// Units are the canvas's units (the canvas scaler maps them to pixels); y points up.
/// <para>
/// The local position's x and y are derived from these values and kept in step: assigning the
/// local (or world) position updates the anchored position, and a change of the parent's size
/// moves the object so its anchored position holds. A rectangle under a parent that is not a
/// rectangle behaves as if that parent's rectangle were empty and centred on its origin.
/// </para>
/// </summary>
public sealed class RectTransform : Transform, IContentBound
{
    // Content files set these by name ("rect": { "anchorMin": [0, 1], ... }); code uses the properties.
    [Designer] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Designer] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Designer] private Vector2 pivot = new(0.5f, 0.5f);
    [Designer] private Vector2 anchoredPosition;
    [Designer] private Vector2 sizeDelta = new(100f, 100f);

    private bool _laying;
    private Vector2 _laidSize = new(float.NaN);

    public RectTransform(SceneObject owner)
        : base(owner)
    {
    }

    /// <summary>Minimum-corner anchor as a fraction of the parent's rectangle (0..1; values outside stretch beyond it).</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            Relayout();
        }
    }

    /// <summary>Maximum-corner anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            Relayout();
        }
    }

    /// <summary>The point of this rectangle that the anchored position places, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            Relayout();
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            Relayout();
        }
    }

    /// <summary>Size minus the span between the anchors (equal to the size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            Relayout();
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + (sizeDelta * pivot);
            Relayout();
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + (sizeDelta * pivot);
            Relayout();
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => ((anchorMax - anchorMin) * ParentSize()) + sizeDelta;

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along both axes by changing the size delta (anchors stay).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ((anchorMax - anchorMin) * ParentSize());

    /// <summary>Makes this rectangle cover its parent exactly: anchors 0..1, centred pivot, zero offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        Relayout();
    }

    /// <summary>Recomputes the local position from the layout values (and the children when the size changed).</summary>
    public void Relayout()
    {
        var parentRect = ParentRect();
        var aMin = parentRect.Min + (anchorMin * parentRect.Size);
        var aMax = parentRect.Min + (anchorMax * parentRect.Size);
        var local = aMin + ((aMax - aMin) * pivot) + anchoredPosition;
        var z = LocalPosition.Z;
        _laying = true;
        try
        {
            if (LocalPosition.X != local.X || LocalPosition.Y != local.Y)
            {
                SetLocalPositionQuietly(new Vector3(local, z));
            }
        }
        finally
        {
            _laying = false;
        }

        var size = (aMax - aMin) + sizeDelta;
        if (size != _laidSize)
        {
            _laidSize = size;
            RelayoutChildren();
        }
    }

    void IContentBound.OnContentBound() => Relayout();

    /// <summary>Re-lays out every rectangle child (their anchors follow this rectangle).</summary>
    internal void RelayoutChildren()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform r)
            {
                r.Relayout();
            }
        }
    }

    /// <summary>Sets every layout value at once without intermediate layouts (canvas driving).</summary>
    internal void SetLayout(Vector2 min, Vector2 max, Vector2 newPivot, Vector2 anchored, Vector2 delta)
    {
        anchorMin = min;
        anchorMax = max;
        pivot = newPivot;
        anchoredPosition = anchored;
        sizeDelta = delta;
        Relayout();
    }

    protected override void OnLocalPositionAssigned()
    {
        if (_laying)
        {
            return;
        }

        var parentRect = ParentRect();
        var aMin = parentRect.Min + (anchorMin * parentRect.Size);
        var aMax = parentRect.Min + (anchorMax * parentRect.Size);
        var reference = aMin + ((aMax - aMin) * pivot);
        var p = LocalPosition;
        anchoredPosition = new Vector2(p.X, p.Y) - reference;
    }

    protected override void OnParentChanged(bool keptWorldPlacement)
    {
        if (keptWorldPlacement)
        {
            // The world placement was kept: the anchored position follows the new parent.
            OnLocalPositionAssigned();
            _laidSize = new Vector2(float.NaN);
            var size = Size;
            _laidSize = size;
            RelayoutChildren();
        }
        else
        {
            _laidSize = new Vector2(float.NaN);
            Relayout();
        }
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    private UiRect ParentRect() => Parent is RectTransform p ? p.Rect : default;
}
