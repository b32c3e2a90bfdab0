using System.Numerics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Tweening;

/// <summary>
/// Starts tweens. Transform tweens are extension methods (<c>transform.MoveTo(p, 0.3f)</c>); any other
/// value is tweened with the generic factories, given a target object and static read/write delegates,
/// for example an anchored position:
/// <code>Tweens.Vector2(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, to, 0.2f)</code>
/// Every factory returns the running <see cref="Tween"/>, ready to be configured. Several tweens may run
/// on the same target and property at once; the one created last writes last
/// (use <see cref="Tween.ReplacingOthers"/> to stop the older ones). Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>Moves the transform's world position to <paramref name="worldPosition"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 worldPosition, float duration) =>
        Start(new Vector3Tween<Transform>(transform, static t => t.Position, default, worldPosition, duration, static (t, v) => t.Position = v, TweenProperty.Position));

    /// <summary>Moves the transform's local position (relative to its parent).</summary>
    public static Tween MoveLocalTo(this Transform transform, Vector3 localPosition, float duration) =>
        Start(new Vector3Tween<Transform>(transform, static t => t.LocalPosition, default, localPosition, duration, static (t, v) => t.LocalPosition = v, TweenProperty.LocalPosition));

    /// <summary>
    /// Turns the transform to world Euler angles in degrees (applied Z, then X, then Y). Each axis turns
    /// the short way round from the angles read when the tween starts.
    /// </summary>
    public static Tween RotateTo(this Transform transform, Vector3 worldEulerDegrees, float duration) =>
        Start(new RotateToTween(transform, worldEulerDegrees, duration));

    /// <summary>
    /// Shakes the rotation and returns exactly to the rotation at the start of the shake.
    /// </summary>
    /// <param name="transform">The transform to shake; swings are about its parent's axes.</param>
    /// <param name="duration">Seconds.</param>
    /// <param name="strengthDegrees">Largest swing per axis in degrees; an axis with 0 does not move.</param>
    /// <param name="vibrato">Swings per second (at least two swings in all).</param>
    /// <param name="randomnessDegrees">0…180: how far each swing may deviate from a clean back-and-forth.</param>
    /// <param name="fadeOut">Whether the swings shrink to nothing towards the end.</param>
    /// <remarks>Its ease applies to the shake's time line and starts as <see cref="Ease.Linear"/>.</remarks>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strengthDegrees, float vibrato = 10f, float randomnessDegrees = 90f, bool fadeOut = true) =>
        Start(new ShakeRotationTween(transform, duration, strengthDegrees, vibrato, randomnessDegrees, fadeOut)).WithEase(Ease.Linear);

    /// <summary>Scales the transform's local scale to <paramref name="localScale"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 localScale, float duration) =>
        Start(new Vector3Tween<Transform>(transform, static t => t.LocalScale, default, localScale, duration, static (t, v) => t.LocalScale = v, TweenProperty.Scale));

    /// <summary>Stops the running tweens of <paramref name="target"/> (see <see cref="TweenRunner.StopTweensOf"/>); 0 when none.</summary>
    public static int StopTweensOf(object target, bool finish = false) =>
        TweenRunner.Find(target)?.StopTweensOf(target, finish) ?? 0;

    /// <summary>Tweens a float from its value at the start (read by <paramref name="read"/>) to <paramref name="to"/>.</summary>
    public static Tween Float<TTarget>(TTarget target, Func<TTarget, float> read, Action<TTarget, float> write, float to, float duration) where TTarget : class =>
        Start(new FloatTween<TTarget>(Check(target), read ?? throw new ArgumentNullException(nameof(read)), 0f, to, duration, write ?? throw new ArgumentNullException(nameof(write))));

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, writing every step.</summary>
    public static Tween Float<TTarget>(TTarget target, float from, float to, float duration, Action<TTarget, float> write) where TTarget : class =>
        Start(new FloatTween<TTarget>(Check(target), null, from, to, duration, write ?? throw new ArgumentNullException(nameof(write))));

    /// <summary>Tweens a 2-vector from its value at the start to <paramref name="to"/>.</summary>
    public static Tween Vector2<TTarget>(TTarget target, Func<TTarget, Vector2> read, Action<TTarget, Vector2> write, Vector2 to, float duration) where TTarget : class =>
        Start(new Vector2Tween<TTarget>(Check(target), read ?? throw new ArgumentNullException(nameof(read)), default, to, duration, write ?? throw new ArgumentNullException(nameof(write))));

    /// <summary>Tweens a 2-vector from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Vector2<TTarget>(TTarget target, Vector2 from, Vector2 to, float duration, Action<TTarget, Vector2> write) where TTarget : class =>
        Start(new Vector2Tween<TTarget>(Check(target), null, from, to, duration, write ?? throw new ArgumentNullException(nameof(write))));

    /// <summary>Tweens a 3-vector from its value at the start to <paramref name="to"/>.</summary>
    public static Tween Vector3<TTarget>(TTarget target, Func<TTarget, Vector3> read, Action<TTarget, Vector3> write, Vector3 to, float duration) where TTarget : class =>
        Start(new Vector3Tween<TTarget>(Check(target), read ?? throw new ArgumentNullException(nameof(read)), default, to, duration, write ?? throw new ArgumentNullException(nameof(write))));

    /// <summary>Tweens a 3-vector from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Vector3<TTarget>(TTarget target, Vector3 from, Vector3 to, float duration, Action<TTarget, Vector3> write) where TTarget : class =>
        Start(new Vector3Tween<TTarget>(Check(target), null, from, to, duration, write ?? throw new ArgumentNullException(nameof(write))));

    /// <summary>
    /// Tweens a 64-bit integer from <paramref name="from"/> to <paramref name="to"/>: every step writes the
    /// nearest integer, the last step exactly <paramref name="to"/>. A step that rounds to the same
    /// value as the previous one is written again.
    /// </summary>
    public static Tween Long<TTarget>(TTarget target, long from, long to, float duration, Action<TTarget, long> write) where TTarget : class =>
        Start(new LongTween<TTarget>(Check(target), null, from, to, duration, write ?? throw new ArgumentNullException(nameof(write))));

    /// <summary>Tweens a 64-bit integer from its value at the start to <paramref name="to"/>.</summary>
    public static Tween Long<TTarget>(TTarget target, Func<TTarget, long> read, Action<TTarget, long> write, long to, float duration) where TTarget : class =>
        Start(new LongTween<TTarget>(Check(target), read ?? throw new ArgumentNullException(nameof(read)), 0, to, duration, write ?? throw new ArgumentNullException(nameof(write))));

    private static T Check<T>(T target) where T : class => target ?? throw new ArgumentNullException(nameof(target));

    private static Tween Start(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween.Target);
        return TweenRunner.For(tween.Target).Add(tween);
    }
}
