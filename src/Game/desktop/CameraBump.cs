using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The desktop's stand-in for a phone's vibration: the view dips by a few pixels and comes back
/// within a few tens of milliseconds. It tilts the main camera's final pose for the frame (after
/// any virtual camera), so the whole picture moves by the same number of pixels.
/// </summary>
internal sealed class CameraBump
{
    /// <summary>Largest displacement of the picture, in pixels.</summary>
    public const float Pixels = 4f;

    /// <summary>Real seconds from the kick until the picture is back in place.</summary>
    public const float Seconds = 0.07f;

    private readonly World _world;
    private readonly Action<Camera> _apply;
    private double _startedAt = double.NegativeInfinity;

    public CameraBump(World world)
    {
        _world = world;
        _apply = Apply;
        world.GetSystem<RenderRegistry>().MainCameraResolved += _apply;
    }

    /// <summary>Bumps requested so far.</summary>
    public int Count { get; private set; }

    public void Kick()
    {
        _startedAt = _world.Clock.RealTime;
        Count++;
    }

    public void Detach()
    {
        if (_world.FindSystem<RenderRegistry>() is { } registry)
        {
            registry.MainCameraResolved -= _apply;
        }
    }

    private void Apply(Camera main)
    {
        var t = (float)(_world.Clock.RealTime - _startedAt);
        if (t < 0f || t >= Seconds)
        {
            return;
        }

        var height = Math.Max(_world.Platform.ScreenHeight, 1);
        var pixels = Pixels * MathF.Sin(MathF.PI * t / Seconds);
        // Near the centre of the picture, a tilt of this angle moves everything by `pixels`.
        var angle = pixels * 2f * MathF.Tan(main.ViewFieldOfView * EulerAngles.DegToRad / 2f) / height;
        main.ViewRotation = Quaternion.Normalize(main.ViewRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle));
    }
}
