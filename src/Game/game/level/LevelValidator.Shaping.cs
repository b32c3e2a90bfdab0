/*
 * Checks that the two shaping stages can finish. CheckChangeState finds the controller and hands
 * its two animators to CheckShapingClip, which wants a default state that does not loop and has a
 * usable length. IsUnder serves the test that the controller is not hidden together with an
 * animator's object.
 */
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

public static partial class LevelValidator
{
    private sealed partial class SceneCheck
    {
        private void CheckChangeState()
        {
            var ctrl = One<LevelChangeStateCtrl>();
            if (ctrl is null)
            {
                return;
            }

            CheckShapingClip(ctrl, ctrl.mUpSideDownAnimator, "mUpSideDownAnimator");
            CheckShapingClip(ctrl, ctrl.mLeftRightAnimator, "mLeftRightAnimator");
        }

        private void CheckShapingClip(LevelChangeStateCtrl ctrl, Animator? animator, string field)
        {
            if (animator is null)
            {
                Problem(ctrl.SceneObject, $"LevelChangeStateCtrl.{field} is not set");
                return;
            }

            // Hiding an object takes what is below it along, so the controller must be outside the
            // animator's branch. This does not stop the checks of the clip.
            if (IsUnder(ctrl.Transform, animator.Transform))
            {
                Problem(ctrl.SceneObject, $"the controller sits on or under its own {field}'s object, which it hides");
            }

            // The default state is the one examined; a missing controller and a controller without
            // states both give null.
            var state = animator.Controller?.DefaultState;
            if (state is null)
            {
                Problem(animator.SceneObject, $"{field}: the animator has no controller or no states");
            }
            else if (state.Loops)
            {
                Problem(animator.SceneObject, $"{field}: state \"{state.Name}\" loops, so the stage never ends");
            }
            else if (!float.IsFinite(state.Clip.Length) || state.Clip.Length <= 0f)
            {
                // The finite test is needed beside the comparison, as NaN <= 0 is false and would
                // slip through.
                Problem(animator.SceneObject, $"{field}: state \"{state.Name}\" has no playable length ({state.Clip.Length})");
            }
        }

        private static bool IsUnder(Transform t, Transform ancestor)
        {
            // Starts at t itself, so an object counts as being under itself; that covers a
            // controller sitting on the animator's own object.
            for (var p = t; p is not null; p = p.Parent)
            {
                if (p == ancestor)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
