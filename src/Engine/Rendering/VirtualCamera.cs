using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// A camera shot that takes over the main camera's view (position, rotation, field of view) while
/// its object is active in the hierarchy and the component is enabled. Looks along its local -Z
/// axis like <see cref="Camera"/>. Switching it on blends from whatever was on screen to this shot
/// over <see cref="BlendSeconds"/>; switching it off blends back the same way. Blends run on real
/// time, so a paused game (time scale 0) still finishes them, and follow a smooth S-curve.
/// Among several live shots the highest <see cref="Precedence"/> wins; on a tie the one switched on
/// last wins.
/// </summary>
public class VirtualCamera : Component
{
    /// <summary>Vertical field of view of the shot in degrees (clamped to 1..179 when used).</summary>
    [Bounded(1, 179)]
    public float FieldOfView = 45f;

    /// <summary>Higher wins among live shots; equal values go to the most recently switched on.</summary>
    public int Precedence;

    /// <summary>Real seconds of the blend into this shot and back out of it; 0 cuts at once.</summary>
    [Bounded(0, 60)]
    public float BlendSeconds = 0.5f;

    /// <summary>Activation stamp, larger for later activations; 0 while not live.</summary>
    internal long LiveSince { get; set; }
}

/// <summary>
/// Chooses the live <see cref="VirtualCamera"/> each frame and writes the (blended) shot into the
/// main camera's view after the cameras took their own poses.
/// </summary>
public sealed class VirtualCameraDirector : WorldSystem
{
    private readonly List<VirtualCamera> _live = [];
    private readonly Action<Camera> _resolve;
    private long _stamp;

    private VirtualCamera? _target;
    private bool _overriding;
    private bool _blending;
    private float _blendElapsed;
    private float _blendDuration;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFieldOfView;
    private Vector3 _shownPosition;
    private Quaternion _shownRotation = Quaternion.Identity;
    private float _shownFieldOfView;

    public VirtualCameraDirector() => _resolve = Resolve;

    /// <summary>The shot currently being shown or blended to; null when the main camera is its own.</summary>
    public VirtualCamera? Current => _target;

    /// <summary>True while a blend into or out of a shot is running.</summary>
    public bool IsBlending => _blending;

    /// <summary>Every virtual camera that is live now, in activation order.</summary>
    public IReadOnlyList<VirtualCamera> Live => _live;

    protected internal override void OnAttached() => World.GetSystem<RenderRegistry>().ResolvingMainCamera += _resolve;

    protected internal override void OnComponentActivated(Component component)
    {
        if (component is VirtualCamera v && v.IsActiveAndEnabled && !_live.Contains(v))
        {
            v.LiveSince = ++_stamp;
            _live.Add(v);
        }
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is VirtualCamera v && _live.Remove(v))
        {
            v.LiveSince = 0;
        }
    }

    private VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _live.Count; i++)
        {
            var v = _live[i];
            if (best is null || v.Precedence > best.Precedence || (v.Precedence == best.Precedence && v.LiveSince > best.LiveSince))
            {
                best = v;
            }
        }

        return best;
    }

    private void Resolve(Camera main)
    {
        var next = Choose();
        if (next != _target)
        {
            // Start from what was on screen last frame (possibly mid-blend), so switches never jump.
            if (_overriding || _blending)
            {
                _fromPosition = _shownPosition;
                _fromRotation = _shownRotation;
                _fromFieldOfView = _shownFieldOfView;
            }
            else
            {
                _fromPosition = main.ViewPosition;
                _fromRotation = main.ViewRotation;
                _fromFieldOfView = main.ViewFieldOfView;
            }

            // Blending in uses the incoming shot's time, blending out the outgoing one's.
            var timing = next ?? _target;
            _blendDuration = timing is null ? 0f : MathF.Max(timing.BlendSeconds, 0f);
            _blendElapsed = 0f;
            _blending = _blendDuration > 0f;
            _target = next;
        }
        else if (_blending)
        {
            _blendElapsed += World.Clock.RealDeltaTime;
            if (_blendElapsed >= _blendDuration)
            {
                _blending = false;
            }
        }

        if (_target is null && !_blending)
        {
            _overriding = false;
            return;
        }

        Vector3 toPosition;
        Quaternion toRotation;
        float toFieldOfView;
        if (_target is { } shot)
        {
            toPosition = shot.Transform.Position;
            toRotation = shot.Transform.Rotation;
            toFieldOfView = Math.Clamp(shot.FieldOfView, 1f, 179f);
        }
        else
        {
            toPosition = main.ViewPosition;
            toRotation = main.ViewRotation;
            toFieldOfView = main.ViewFieldOfView;
        }

        if (_blending)
        {
            var t = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            t = t * t * (3f - (2f * t));
            _shownPosition = Vector3.Lerp(_fromPosition, toPosition, t);
            _shownRotation = Quaternion.Normalize(Quaternion.Slerp(_fromRotation, toRotation, t));
            _shownFieldOfView = _fromFieldOfView + ((toFieldOfView - _fromFieldOfView) * t);
        }
        else
        {
            _shownPosition = toPosition;
            _shownRotation = toRotation;
            _shownFieldOfView = toFieldOfView;
        }

        _overriding = true;
        main.ViewPosition = _shownPosition;
        main.ViewRotation = _shownRotation;
        main.ViewFieldOfView = _shownFieldOfView;
    }
}
