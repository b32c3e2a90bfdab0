/*
 * Checks that the reveal can end the level: its animator needs the reveal state, and that state's
 * clip must raise OnAnimatorEnded and play through in reasonable time. The tests run in that
 * order, since each needs what the one before it found.
 */
using CandyWorks.Engine.Animation;

namespace QuillBaseCore;

public static partial class LevelValidator
{
    private sealed partial class SceneCheck
    {
        private void CheckShow()
        {
            var shows = root.GetComponentsInDescendants<LevelCutItemShow>(includeInactive: true);
            for (var i = 1; i < shows.Count; i++)
            {
                Problem(shows[i].SceneObject, "a second LevelCutItemShow (at most one; the first is used)");
            }

            // A level without a reveal is accepted.
            if (shows.Count == 0)
            {
                return;
            }

            var animator = shows[0].GetComponent<Animator>();
            // A missing animator, controller or state all come out as null here and share one
            // message.
            var state = animator?.Controller?.FindState(LevelCutItemShow.RevealState);
            if (state is null)
            {
                Problem(shows[0].SceneObject, $"the reveal needs an Animator with a \"{LevelCutItemShow.RevealState}\" state on its object");
            }
            else if (!state.Clip.Events.Any(e => e.Method == nameof(LevelCutItemShow.OnAnimatorEnded)))
            {
                Problem(shows[0].SceneObject, $"the \"{LevelCutItemShow.RevealState}\" clip has no OnAnimatorEnded event: the level would never end");
            }
            else
            {
                CheckPlayingTime(animator!, state);
            }
        }
    }
}
