using System.Numerics;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.Engine.Physics;

// The step guard: values the simulation cannot compute with (a pose or a speed that has run off to
// infinity, a transform placed out of range, shapes whose inertia cannot be inverted) hold the body at
// fault still, with one error line, instead of failing every later step or ending the process.
public sealed partial class PhysicsWorld
{
    /// <summary>The farthest from the origin a body may be, and the fastest it may move, before it is held still.</summary>
    private const float SoundLimit = 1e6f;

    private bool _reportedStepFailure;

    private static bool IsSound(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) &&
                                              MathF.Abs(v.X) <= SoundLimit && MathF.Abs(v.Y) <= SoundLimit && MathF.Abs(v.Z) <= SoundLimit;

    private static bool IsSound(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;

    private static bool IsSound(PhysicsEntry e) => IsSound((Vector3)e.Position) && IsSound((Quaternion)e.Orientation) &&
                                                   IsSound((Vector3)e.Velocity) && IsSound((Vector3)e.AngularVelocity);

    /// <summary>Takes a body out of the motion for good: static, still, where its transform last was.</summary>
    private static void Freeze(PhysicsEntry e, string why)
    {
        if (!e.Frozen)
        {
            EngineLog.Error($"'{e.Object.Name}': {why}; the body is held still from now on.");
        }

        var t = e.Object.Transform;
        var soundPose = IsSound(t.Position) && IsSound(t.Rotation);
        e.Freeze(soundPose ? t.Position : null, soundPose ? t.Rotation : null);
    }

    private void StepFailed(Exception e)
    {
        var frozen = 0;
        for (var i = 0; i < _entryList.Count; i++)
        {
            var entry = _entryList[i];
            if (!entry.Frozen && !IsSound(entry))
            {
                Freeze(entry, "its pose or speed ran out of range in the simulation");
                frozen++;
            }
        }

        if (frozen == 0)
        {
            // No single body to blame: hold every moving one, so the next step can succeed.
            for (var i = 0; i < _entryList.Count; i++)
            {
                if (!_entryList[i].Frozen && _entryList[i].IsDynamic)
                {
                    Freeze(_entryList[i], "the simulation failed while it moved");
                }
            }
        }

        if (!_reportedStepFailure)
        {
            _reportedStepFailure = true;
            EngineLog.Error($"Physics step failed ({e.GetType().Name}: {e.Message}); the game goes on.");
        }
    }
}
