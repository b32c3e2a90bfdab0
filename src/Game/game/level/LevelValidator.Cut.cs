/*
 * Checks that the cut phase of a built scene can come to an end. CheckCut looks at the knife, then
 * at the slice lists of the rows, and passes a slice that has a trigger capsule to
 * CheckKnifeReaches. That method sweeps the knife's colliders along the stroke and compares them
 * with the places the slice can take, using the world-axis boxes WorldBox computes. Nothing is
 * moved or simulated: positions are read from the scene as built, and findings go out through
 * Problem.
 */
using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Physics;

namespace QuillBaseCore;

public static partial class LevelValidator
{
    private sealed partial class SceneCheck
    {
        private void CheckCut()
        {
            var knife = One<LevelCutKnief>();
            // One has already reported a missing knife, so the rows are still checked without it
            // and just the reach test is left out.
            if (knife is not null)
            {
                CheckSet(knife.SceneObject, knife.mStarPos, "mStarPos");
                CheckSet(knife.SceneObject, knife.mEndPos, "mEndPos");
                var cutFrom = layers.NameToLayer("CutFrom");
                // The scene is built under an inactive holder, so the search has to include
                // inactive objects.
                if (!knife.SceneObject.GetComponentsInDescendants<Collider>(includeInactive: true).Exists(c => c.SceneObject.Layer == cutFrom))
                {
                    Problem(knife.SceneObject, "the knife has no collider on layer CutFrom: it would cut nothing");
                }
            }

            var rows = root.GetComponentsInDescendants<LevelCutManager>(includeInactive: true);
            if (rows.Count == 0)
            {
                Problem(root, "no LevelCutManager (a row of slices)");
            }

            // Shared by the rows on purpose: it catches a slice listed in two different rows as
            // well as one listed twice in the same row.
            var listed = new Dictionary<LevelCutItem, LevelCutManager>();
            foreach (var row in rows)
            {
                if (row.CurrentItems.Count == 0)
                {
                    Problem(row.SceneObject, "the row has no slices (_currentItems is empty)");
                }

                foreach (var item in row.CurrentItems)
                {
                    if (item is null)
                    {
                        Problem(row.SceneObject, "an entry of _currentItems is empty (null): the row would never empty");
                        continue;
                    }

                    // A cut takes a slice out of its row once: a second entry would keep the row from ever emptying.
                    if (!listed.TryAdd(item, row))
                    {
                        // A failed TryAdd keeps the earlier entry, so listed[item] is the row that
                        // named the slice first and row is the one naming it again. Both paths are
                        // equal when a single row repeats it.
                        Problem(item.SceneObject, $"the slice is listed twice in _currentItems (rows '{PathOf(listed[item].SceneObject)}' and '{PathOf(row.SceneObject)}'): its row would never empty");
                    }
                }

                foreach (var item in row.CurrentItems)
                {
                    // The loop above has reported the empty entry.
                    if (item is null)
                    {
                        continue;
                    }

                    if (item.GetComponent<PhysicsBody>() is null)
                    {
                        Problem(item.SceneObject, "a slice needs a PhysicsBody");
                    }

                    // Matches a missing capsule as well as one that is not a trigger. The variable
                    // trigger is assigned when the pattern holds, which is what lets the else
                    // branch use it.
                    if (item.GetComponent<CapsuleCollider>() is not { IsTrigger: true } trigger)
                    {
                        Problem(item.SceneObject, "a slice needs a CapsuleCollider with isTrigger true");
                    }
                    else if (knife is not null)
                    {
                        CheckKnifeReaches(knife, row, item, trigger);
                    }
                }
            }
        }

        /// <summary>
        /// The knife cuts what its stroke touches: some collider of the knife on layer CutFrom, on its way
        /// from mStarPos to mEndPos, must come near enough to the slice's trigger to touch it, where the
        /// slice is or at a place of its row it slides forward to; else the cut phase never ends. The
        /// test is generous (bounding spheres), so it only finds slices the knife cannot reach.
        /// </summary>
        private void CheckKnifeReaches(LevelCutKnief knife, LevelCutManager row, LevelCutItem item, CapsuleCollider trigger)
        {
            // CheckCut reports an unset end once for the knife; without both ends there is no
            // stroke to test against this slice.
            if (knife.mStarPos is null || knife.mEndPos is null)
            {
                return;
            }

            var cutFrom = layers.NameToLayer("CutFrom");
            // Layers that do not meet make distance irrelevant, so this ends the check. The index
            // is tested first because a negative one is no layer to ask Collides about.
            if (cutFrom >= 0 && !layers.Collides(cutFrom, item.SceneObject.Layer))
            {
                Problem(item.SceneObject, $"the slice's layer {layers.LayerToName(item.SceneObject.Layer)} does not meet layer CutFrom: the knife cannot cut it");
                return;
            }

            var start = knife.mStarPos.Transform.Position;
            var end = knife.mEndPos.Transform.Position;
            var (sliceMin, sliceMax) = WorldBox(trigger);
            // A slice can move up to the places of the entries before it. The third slice has
            // index 2 and is tried at places 0, 1 and 2, the last being its own.
            var index = row.CurrentItems.ToList().IndexOf(item);
            var parent = item.Transform.Parent;
            var blades = knife.SceneObject.GetComponentsInDescendants<Collider>(includeInactive: true).FindAll(c => c.SceneObject.Layer == cutFrom);
            if (blades.Count == 0)
            {
                // Reported with the knife already.
                return;
            }

            // One blade touching at one place is enough and returns at once; the problem below is
            // reached after the combinations have failed.
            foreach (var blade in blades)
            {

                // The blade's box moves from where it is at the start of the stroke to where it is at the end.
                var (bladeMin, bladeMax) = WorldBox(blade);
                // Carries the blade from where the knife stands in the scene to the start marker,
                // keeping its offset from the knife. With the knife at x 5, the start at -2 and
                // the end at 4, atStart is -7 and move is 6: a blade box from 5 to 6 sweeps from
                // -2..-1 to 4..5.
                var atStart = start - knife.Transform.Position;
                var move = end - start;
                for (var home = 0; home <= index; home++)
                {
                    var other = row.CurrentItems[home];
                    if (other is null)
                    {
                        continue;
                    }

                    // The other entry's local position is read in this slice's parent space,
                    // giving the spot this slice would take with that local position. Under an
                    // unmoved, unscaled parent, a slice at x 3 taking the place of one at x 1 gets
                    // a slide of -2. Without a parent, local and world positions are the same.
                    var slide = (parent is null ? other.Transform.LocalPosition : parent.TransformPoint(other.Transform.LocalPosition)) - item.Transform.Position;
                    if (Geometry.BoxMeetsOnTheWay(bladeMin + atStart, bladeMax + atStart, move, sliceMin + slide, sliceMax + slide))
                    {
                        return;
                    }
                }
            }

            Problem(item.SceneObject, "the knife's stroke (mStarPos to mEndPos) never reaches this slice's trigger: the cut phase would never end");
        }

        /// <summary>The world-axis box around a collider as it stands (an unknown shape: everywhere).</summary>
        private static (Vector3 Min, Vector3 Max) WorldBox(Collider c)
        {
            var t = c.Transform;
            // A radius is padded by the largest absolute scale, so uneven scaling makes the box
            // too big rather than too small. Scale (1, -3, 2) with radius 0.5 pads by 1.5.
            var largest = MathF.Max(MathF.Abs(t.LossyScale.X), MathF.Max(MathF.Abs(t.LossyScale.Y), MathF.Abs(t.LossyScale.Z)));
            // Starting inside out lets the first added point set both bounds.
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            // The point goes through the transform but pad does not, so callers must pass pad in
            // world units.
            void Add(Vector3 local, float pad)
            {
                var w = t.TransformPoint(local);
                min = Vector3.Min(min, w - new Vector3(pad));
                max = Vector3.Max(max, w + new Vector3(pad));
            }

            switch (c)
            {
                case BoxCollider box:
                    for (var corner = 0; corner < 8; corner++)
                    {
                        // The three low bits of corner choose the sign on X, Y and Z: corner 5
                        // (binary 101) gives (0.5, -0.5, 0.5). Under rotation any corner may be
                        // the outermost, so the eight are all added.
                        var sign = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
                        Add(c.Centre + (box.Size * sign), 0f);
                    }

                    break;
                case SphereCollider sphere:
                    Add(c.Centre, sphere.Radius * largest);
                    break;
                case CapsuleCollider capsule:
                    {
                        var axis = capsule.Axis switch
                        {
                            CapsuleAxis.X => Vector3.UnitX,
                            CapsuleAxis.Z => Vector3.UnitZ,
                            _ => Axes.Up,
                        };
                        // Distance from the centre to the centre of an end cap, in local units.
                        // Height 2 with radius 0.5 gives 0.5; height 0.8 with radius 0.5 would
                        // give -0.1 and is held at 0, which leaves a sphere.
                        var half = MathF.Max(0f, (capsule.Height / 2f) - capsule.Radius);
                        Add(c.Centre + (axis * half), capsule.Radius * largest);
                        Add(c.Centre - (axis * half), capsule.Radius * largest);
                        break;
                    }

                default:
                    return (new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
            }

            return (min, max);
        }
    }
}
