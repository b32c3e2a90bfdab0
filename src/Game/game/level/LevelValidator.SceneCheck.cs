/*
 * Runs the checks on one built level scene and holds the helpers the phase checks share. Run is
 * the entry point: it looks at the root and the camera, then at inactive parts and clip paths,
 * then calls the phase checks one after another. They pass no results to each other; findings are
 * appended through Problem to the list the caller handed in. A check that lacks a part reports it
 * and goes on or returns, so one run gathers as many problems as it can.
 */
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

public static partial class LevelValidator
{
    /// <summary>The checks of one built level scene, one file per phase; problems name the object path.</summary>
    private sealed partial class SceneCheck(string file, SceneObject root, LayerTable layers, List<LevelProblem> problems)
    {
        public void Run()
        {
            var level = root.GetComponent<LevelBase>();
            var all = root.GetComponentsInDescendants<LevelBase>(includeInactive: true);
            if (level is null)
            {
                Problem(root, "the root object has no LevelBase");
            }

            foreach (var other in all)
            {
                // With no LevelBase on the root, level is null and those found deeper are reported
                // here as well.
                if (other != level)
                {
                    Problem(other.SceneObject, "a second LevelBase (only one, on the root)");
                }
            }

            // The fields can be read just when the root has its LevelBase; its absence is reported
            // above.
            if (level is not null)
            {
                CheckSet(root, level.mCreatParent, "mCreatParent");
                CheckSet(root, level.mChooseParent, "mChooseParent");
                CheckSet(root, level.mChangeStateParent, "mChangeStateParent");
                CheckSet(root, level.mCutParent, "mCutParent");
                if (level.mShowCamera is null)
                {
                    Problem(root, "LevelBase.mShowCamera is not set (the show camera)");
                }
            }

            var camera = root.GetComponentsInDescendants<Camera>(includeInactive: true).Find(c => c.Main);
            if (camera is null)
            {
                Problem(root, "no main Camera: taps cannot be ray cast");
            }
            else
            {
                CheckPiecesInView(camera);
            }

            CheckActive<LevelBase>();
            CheckActive<LevelChooseItemObj>();
            CheckActive<LevelChooseItemDes>();
            CheckActive<LevelCreat>();
            CheckActive<LevelAnimatorBase>();
            CheckActive<LevelChangeStateCtrl>();
            CheckActive<LevelCutKnief>();
            CheckActive<LevelCutManager>();
            CheckActive<LevelCutItem>();
            CheckActive<LevelCutItemShow>();
            CheckActive<VirtualCamera>();
            CheckClipPaths();
            CheckChoose();
            CheckCreat();
            CheckChangeState();
            CheckCut();
            CheckShow();
        }

        /// <summary>Every track of every clip an animator can play must name an object under that animator.</summary>
        private void CheckClipPaths()
        {
            foreach (var animator in root.GetComponentsInDescendants<Animator>(includeInactive: true))
            {
                // Several states may share a clip, which is then checked once. The set is made
                // anew per animator because the same track paths resolve to different objects
                // under another one.
                var seen = new HashSet<AnimationClip>();
                // An animator without a controller has nothing to check here; the phase checks
                // report it where a state is needed.
                foreach (var state in animator.Controller?.States ?? [])
                {
                    if (!seen.Add(state.Clip))
                    {
                        continue;
                    }

                    foreach (var track in state.Clip.Tracks)
                    {
                        // An empty path means the animator's own object, so there is nothing to
                        // look up.
                        if (track.Path.Length > 0 && animator.Transform.Find(track.Path) is null)
                        {
                            Problem(animator.SceneObject, $"clip {state.Clip.Address} (state \"{state.Name}\"): no object at track path '{track.Path}' under the animator");
                        }
                    }
                }
            }
        }

        /// <summary>
        /// A clip whose events move the level on must play forward and end within a clip's longest
        /// length: a speed of 0 holds it for ever, a tiny one for hours.
        /// </summary>
        private void CheckPlayingTime(Animator animator, AnimatorState state)
        {
            // Both speeds multiply, so either can stall the clip. A 2 s clip at animator speed 0.5
            // and state speed 0.01 runs at 0.005 and takes 400 s. Working in double keeps the
            // product of two tiny speeds from rounding to 0.
            var speed = (double)animator.Speed * state.Speed;
            // Written as a negation so that NaN is caught along with zero and negative speeds; it
            // also keeps the division below from dividing by zero.
            if (!(speed > 0))
            {
                Problem(animator.SceneObject, $"state \"{state.Name}\" plays at speed {speed} (animator {animator.Speed} × state {state.Speed}): its events would never come");
            }
            else if (state.Clip.Length / speed > AnimationClip.MaxSeconds)
            {
                Problem(animator.SceneObject, $"state \"{state.Name}\" would take {state.Clip.Length / speed:G4} s to play (clip {state.Clip.Length} s at speed {speed:G4}); at most {AnimationClip.MaxSeconds} s");
            }
        }

        /// <summary>
        /// Returns the first T under the root and reports a missing one or extras itself, so
        /// callers just return or skip on null without adding a problem of their own.
        /// </summary>
        private T? One<T>() where T : Component
        {
            var found = root.GetComponentsInDescendants<T>(includeInactive: true);
            if (found.Count == 0)
            {
                Problem(root, $"no {typeof(T).Name}");
                return null;
            }

            for (var i = 1; i < found.Count; i++)
            {
                Problem(found[i].SceneObject, $"a second {typeof(T).Name} (one per level; only the first is used)");
            }

            return found[0];
        }

        /// <summary>
        /// A part counts as inactive when it or any object above it, up to and including the root,
        /// is switched off.
        /// </summary>
        private void CheckActive<T>() where T : Component
        {
            foreach (var c in root.GetComponentsInDescendants<T>(includeInactive: true))
            {
                // Tests ActiveSelf object by object and stops at the root: the holder above it is
                // inactive during validation, and including it would report every part.
                for (var o = c.SceneObject; o is not null; o = o.Transform.Parent?.SceneObject)
                {
                    if (!o.ActiveSelf)
                    {
                        // Names the nearest inactive object and stops, giving one problem per
                        // component even if several levels above are off.
                        Problem(c.SceneObject, $"{typeof(T).Name} is under the inactive object '{PathOf(o)}': the level does not find inactive parts");
                        break;
                    }

                    if (o == root)
                    {
                        break;
                    }
                }
            }
        }

        private void CheckSet(SceneObject at, object? value, string field)
        {
            if (value is null)
            {
                Problem(at, $"{field} is not set");
            }
        }

        private void Problem(SceneObject at, string message) => problems.Add(new LevelProblem(file, PathOf(at), message));

        /// <summary>
        /// Builds the path from the root's name down to the object, such as "Level/Row/Slice".
        /// Names are gathered from the object upwards and then reversed; stopping at the root keeps
        /// the validation holder out of the path.
        /// </summary>
        private string PathOf(SceneObject o)
        {
            var parts = new List<string>();
            for (var t = o.Transform; t is not null; t = t.Parent)
            {
                parts.Add(t.SceneObject.Name);
                if (t.SceneObject == root)
                {
                    break;
                }
            }

            parts.Reverse();
            return string.Join("/", parts);
        }
    }
}
