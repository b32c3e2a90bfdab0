/*
 * Follows the intro's animation chain on paper, without playing it. CheckCreat starts from the
 * first state and queues the states that the clips' events lead to, until the queue is empty;
 * along the way it checks that the states exist, that they play in reasonable time and that event
 * 3 turns up. ReachesCreat decides whether an event would arrive at the LevelCreat, and events
 * that would not are not followed.
 */
using CandyWorks.Engine.Animation;

namespace QuillBaseCore;

public static partial class LevelValidator
{
    private sealed partial class SceneCheck
    {
        private void CheckCreat()
        {
            var creat = One<LevelCreat>();
            if (creat is null)
            {
                return;
            }

            var first = creat.mBeginAnimator;
            var second = creat.mSecondAnimator;
            // The chain crosses between the two animators, so it cannot be followed with one
            // missing. CheckSet reports whichever is null.
            if (first is null || second is null)
            {
                CheckSet(creat.SceneObject, first, "mBeginAnimator");
                CheckSet(creat.SceneObject, second, "mSecondAnimator");
                return;
            }

            // Follow the chain the clips' events drive, from "001" on the first animator.
            var queue = new Queue<(Animator Animator, string State)>();
            // Clips may lead back to a state already seen; without this set the queue would never
            // empty. The animator is part of the key because both may have a state of the same
            // name.
            var visited = new HashSet<(Animator, string)>();
            queue.Enqueue((first, LevelCreat.FirstState));
            var ends = false;
            while (queue.Count > 0)
            {
                var (animator, state) = queue.Dequeue();
                if (!visited.Add((animator, state)))
                {
                    continue;
                }

                var found = animator.Controller?.FindState(state);
                if (found is null)
                {
                    Problem(animator.SceneObject, animator.Controller is null
                        ? $"the animator has no controller (state \"{state}\" is needed)"
                        : $"the controller has no state \"{state}\"");
                    // Skips this state alone; others in the queue are still followed.
                    continue;
                }

                CheckPlayingTime(animator, found);

                foreach (var e in found.Clip.Events)
                {
                    if (!ReachesCreat(animator, creat, e.Method))
                    {
                        // Other method names are not part of the chain and pass without a problem.
                        if (e.Method is "OnAnimationEnded" or "OnBeginAnimatorEnd")
                        {
                            Problem(animator.SceneObject, $"clip event {e.Method}({e.Argument}) of state \"{state}\" reaches no LevelCreat " +
                                "(put a LevelAnimatorBase on this object, a direct child of the LevelCreat's object)");
                        }

                        continue;
                    }

                    // Arguments 1 and 2 lead to the third and second state in that order, not by
                    // number. Event 3 does not stop the walk, so states still queued get checked
                    // too.
                    switch (e.Argument)
                    {
                        case 0:
                            queue.Enqueue((second, LevelCreat.ToolState));
                            break;
                        case 1:
                            queue.Enqueue((first, LevelCreat.ThirdState));
                            break;
                        case 2:
                            queue.Enqueue((first, LevelCreat.SecondState));
                            break;
                        case 3:
                            ends = true;
                            break;
                    }
                }
            }

            if (!ends)
            {
                Problem(creat.SceneObject, "the intro clips never raise event 3: the level would stay in the intro");
            }
        }

        /// <summary>
        /// Looks at the exact objects involved: a LevelCreat on a grandparent does not count, and
        /// an animator without a parent yields null, which fails the comparison.
        /// </summary>
        private static bool ReachesCreat(Animator animator, LevelCreat creat, string method) => method switch
        {
            "OnAnimationEnded" => animator.GetComponent<LevelAnimatorBase>() is not null &&
                                  animator.Transform.Parent?.SceneObject.GetComponent<LevelCreat>() == creat,
            "OnBeginAnimatorEnd" => animator.GetComponent<LevelCreat>() == creat,
            _ => false,
        };
    }
}
