using System.Numerics;
using CandyWorks.Engine.Tweening;

namespace CandyWorks.Engine.UI;

/// <summary>Tweens of UI values, built on the generic value tweens (the rectangle or group is the target).</summary>
public static class UiTweens
{
    /// <summary>Moves the anchored position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween MoveAnchoredTo(this RectTransform rect, Vector2 to, float duration) =>
        Tweens.Vector2(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, to, duration);

    /// <summary>Moves only the anchored y to <paramref name="to"/>; x stays free for other changes.</summary>
    public static Tween MoveAnchoredYTo(this RectTransform rect, float to, float duration) =>
        Tweens.Float(rect, static r => r.AnchoredPosition.Y, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, to, duration);

    /// <summary>Fades the group's opacity from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween FadeTo(this CanvasGroup group, float from, float to, float duration) =>
        Tweens.Float(group, from, to, duration, static (g, v) => g.Alpha = v);

    /// <summary>Fades the group's opacity from where it is when the tween starts.</summary>
    public static Tween FadeTo(this CanvasGroup group, float to, float duration) =>
        Tweens.Float(group, static g => g.Alpha, static (g, v) => g.Alpha = v, to, duration);
}
