/*
 * Tweens a single float, vector or long by mixing a start value with a destination and handing the
 * result to a write delegate. ValueTween holds the endpoints and delegates and overrides the two
 * hooks of Tween: Begin settles the start value, and Apply writes one step. The sealed subclasses
 * add just the arithmetic for their type, through Interpolate and SnapValue. With a read delegate,
 * Begin has to run before Apply, or the path would start from the placeholder passed to the
 * constructor.
 */
using System.Numerics;

namespace CandyWorks.Engine.Tweening;

/// <summary>A tween of one value of a target, read and written through plain delegates.</summary>
internal abstract class ValueTween<TTarget, TValue> : Tween, Tween.IHasDestination<TValue> where TTarget : class
{
    private readonly TTarget _target;
    /// <summary>
    /// Null when the caller gave an explicit start value; Begin then leaves _from alone.
    /// </summary>
    private readonly Func<TTarget, TValue>? _read;
    private readonly Action<TTarget, TValue> _write;
    private TValue _to;
    private TValue _from;

    protected ValueTween(TTarget target, Func<TTarget, TValue>? read, TValue from, TValue to, float duration, Action<TTarget, TValue> write, TweenProperty property)
        : base(target, duration, property)
    {
        _target = target;
        _read = read;
        _from = from;
        _to = to;
        _write = write;
    }

    /// <summary>
    /// Keeps _from, so a change halfway moves the whole path: from 0 to 10 at eased 0.5 writes 5,
    /// and with a new destination of 20 the same point writes 10.
    /// </summary>
    void IHasDestination<TValue>.SetDestination(TValue destination) => _to = destination;

    private protected override void Begin()
    {
        if (_read is not null)
        {
            _from = _read(_target);
        }
    }

    /// <summary>
    /// The last step ignores the eased value and writes the destination itself, so neither float
    /// error nor an ease that ends off 1 can leave the target beside it.
    /// </summary>
    private protected override void Apply(float eased, bool end) =>
        _write(_target, end ? (Snaps ? SnapValue(_to) : _to) : Interpolate(_from, _to, eased, Snaps));

    protected abstract TValue Interpolate(TValue from, TValue to, float eased, bool snap);

    protected abstract TValue SnapValue(TValue value);
}

internal sealed class FloatTween<TTarget>(TTarget target, Func<TTarget, float>? read, float from, float to, float duration, Action<TTarget, float> write, TweenProperty property = TweenProperty.Custom)
    : ValueTween<TTarget, float>(target, read, from, to, duration, write, property) where TTarget : class
{
    protected override float Interpolate(float from, float to, float eased, bool snap)
    {
        // The eased value is not clamped: from 10 to 20, an overshooting 1.1 gives 21.
        var v = from + ((to - from) * eased);
        return snap ? Snap(v) : v;
    }

    protected override float SnapValue(float value) => Snap(value);
}

internal sealed class Vector2Tween<TTarget>(TTarget target, Func<TTarget, Vector2>? read, Vector2 from, Vector2 to, float duration, Action<TTarget, Vector2> write, TweenProperty property = TweenProperty.Custom)
    : ValueTween<TTarget, Vector2>(target, read, from, to, duration, write, property) where TTarget : class
{
    protected override Vector2 Interpolate(Vector2 from, Vector2 to, float eased, bool snap)
    {
        var v = from + ((to - from) * eased);
        return snap ? SnapValue(v) : v;
    }

    protected override Vector2 SnapValue(Vector2 value) => new(Snap(value.X), Snap(value.Y));
}

/// <summary>
/// The transform factories pass their own property, which TweenRunner.StopMatching compares to find
/// rivals; the generic factories leave it at Custom.
/// </summary>
internal sealed class Vector3Tween<TTarget>(TTarget target, Func<TTarget, Vector3>? read, Vector3 from, Vector3 to, float duration, Action<TTarget, Vector3> write, TweenProperty property = TweenProperty.Custom)
    : ValueTween<TTarget, Vector3>(target, read, from, to, duration, write, property) where TTarget : class
{
    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float eased, bool snap)
    {
        var v = from + ((to - from) * eased);
        return snap ? SnapValue(v) : v;
    }

    protected override Vector3 SnapValue(Vector3 value) => new(Snap(value.X), Snap(value.Y), Snap(value.Z));
}

/// <summary>A 64-bit integer tween: intermediate values are rounded to the nearest integer, the end value is exact.</summary>
internal sealed class LongTween<TTarget>(TTarget target, Func<TTarget, long>? read, long from, long to, float duration, Action<TTarget, long> write)
    : ValueTween<TTarget, long>(target, read, from, to, duration, write, TweenProperty.Custom) where TTarget : class
{
    /// <summary>
    /// Halves round to the even neighbour: from 0 to 5 at eased 0.5 gives 2.5, written as 2. The
    /// snap flag is unused, as the result is whole anyway.
    /// </summary>
    protected override long Interpolate(long from, long to, float eased, bool snap)
    {
        // Work in doubles: to - from may not fit a long, and an overshooting ease may leave the range.
        var v = Math.Round(from + (((double)to - from) * eased));
        // As a double, long.MaxValue becomes 2^63, one above the largest long, so equality must be
        // caught here too, before the cast.
        if (v >= long.MaxValue)
        {
            return long.MaxValue;
        }

        return v <= long.MinValue ? long.MinValue : (long)v;
    }

    protected override long SnapValue(long value) => value;
}
