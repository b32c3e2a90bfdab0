using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Tweening;

/// <summary>Turns a transform to world Euler angles, each axis the short way round (350° → 10° turns +20°).</summary>
internal sealed class RotateToTween(Transform transform, Vector3 toDegrees, float duration)
    : Tween(transform, duration, TweenProperty.Rotation)
{
    private Vector3 _from;
    private Vector3 _delta;

    private protected override void Begin()
    {
        _from = transform.EulerAnglesWorld;
        _delta = new Vector3(
            EulerAngles.DeltaAngle(_from.X, toDegrees.X),
            EulerAngles.DeltaAngle(_from.Y, toDegrees.Y),
            EulerAngles.DeltaAngle(_from.Z, toDegrees.Z));
    }

    private protected override void Apply(float eased, bool end)
    {
        var v = end ? _from + _delta : _from + (_delta * eased);
        if (Snaps)
        {
            v = new Vector3(Snap(v.X), Snap(v.Y), Snap(v.Z));
        }

        transform.Rotation = EulerAngles.ToRotation(v);
    }
}

/// <summary>
/// Shakes a transform's rotation about its parent's axes and ends exactly at the rotation it started
/// from. The shake swings back and forth <c>vibrato</c> times per second; each swing on an axis reaches
/// strength × cos(deviation), the deviation drawn uniformly from 0…randomness degrees (so randomness 0
/// is a clean back-and-forth, and beyond 90° a swing may go the same way twice). With fade-out the
/// swings shrink linearly to nothing. Random draws come from <see cref="EngineRandom"/> when the shake starts.
/// </summary>
internal sealed class ShakeRotationTween(Transform transform, float duration, Vector3 strength, float vibrato, float randomness, bool fadeOut)
    : Tween(transform, duration, TweenProperty.Rotation)
{
    private Quaternion _start = Quaternion.Identity;
    private Vector3[] _points = [];

    private protected override void Begin()
    {
        _start = transform.LocalRotation;
        var swings = Math.Max(2, (int)MathF.Round((float.IsFinite(vibrato) ? MathF.Max(0f, vibrato) : 0f) * Duration));
        var maxDeviation = Math.Clamp(float.IsFinite(randomness) ? randomness : 0f, 0f, 180f) * EulerAngles.DegToRad;
        _points = new Vector3[swings + 1];
        var sign = EngineRandom.Value() < 0.5f ? -1f : 1f;
        for (var k = 1; k < swings; k++)
        {
            var fade = fadeOut ? (swings - k) / (float)swings : 1f;
            _points[k] = new Vector3(
                Swing(strength.X, sign, fade, maxDeviation),
                Swing(strength.Y, sign, fade, maxDeviation),
                Swing(strength.Z, sign, fade, maxDeviation));
            sign = -sign;
        }

        // _points[0] and _points[swings] stay zero: the shake leaves from and returns to the start.
    }

    private protected override void Apply(float eased, bool end)
    {
        if (end)
        {
            transform.LocalRotation = _start;
            return;
        }

        var segments = _points.Length - 1;
        var p = Math.Clamp(eased, 0f, 1f) * segments;
        var k = Math.Min((int)p, segments - 1);
        var f = p - k;
        f = f * f * (3f - (2f * f));
        var offset = Vector3.Lerp(_points[k], _points[k + 1], f);
        if (Snaps)
        {
            offset = new Vector3(Snap(offset.X), Snap(offset.Y), Snap(offset.Z));
        }

        transform.LocalRotation = EulerAngles.ToRotation(offset) * _start;
    }

    private static float Swing(float strength, float sign, float fade, float maxDeviation)
    {
        if (strength == 0f)
        {
            return 0f;
        }

        return strength * sign * fade * MathF.Cos(EngineRandom.Value() * maxDeviation);
    }
}
