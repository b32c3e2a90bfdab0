using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Rendering;

namespace QuillBaseCore;

public static partial class LevelValidator
{
    private sealed partial class SceneCheck
    {
        private void CheckChoose()
        {
            var pieces = root.GetComponentsInDescendants<LevelChooseItemObj>(includeInactive: true);
            var slots = root.GetComponentsInDescendants<LevelChooseItemDes>(includeInactive: true);
            if (pieces.Count == 0)
            {
                Problem(root, "no LevelChooseItemObj (pieces to choose)");
            }

            if (slots.Count == 0)
            {
                Problem(root, "no LevelChooseItemDes (slots)");
            }

            var chooseLayer = layers.NameToLayer("ChooseItem");
            var ids = new HashSet<int>();
            foreach (var p in pieces)
            {
                ids.Add(p.mId);
                if (p.SceneObject.Layer != chooseLayer)
                {
                    Problem(p.SceneObject, "a piece must be on layer ChooseItem, or taps cannot reach it");
                }

                if (p.GetComponent<Collider>() is null)
                {
                    Problem(p.SceneObject, "a piece needs a collider on its own object, or taps cannot reach it");
                }
            }

            var seen = new Dictionary<int, LevelChooseItemDes>();
            foreach (var s in slots)
            {
                if (s.mIdx < 0 || s.mIdx >= slots.Count)
                {
                    Problem(s.SceneObject, $"step mIdx {s.mIdx} is outside 0…{slots.Count - 1}");
                }
                else if (!seen.TryAdd(s.mIdx, s))
                {
                    Problem(s.SceneObject, $"step mIdx {s.mIdx} is used twice (also by '{PathOf(seen[s.mIdx].SceneObject)}')");
                }

                if (!s.mSuccessIds.Exists(ids.Contains))
                {
                    Problem(s.SceneObject, s.mSuccessIds.Count == 0
                        ? "mSuccessIds is empty: no piece can fill this slot"
                        : $"no piece has an id of mSuccessIds [{string.Join(", ", s.mSuccessIds)}]");
                }
            }

            for (var step = 0; step < slots.Count; step++)
            {
                if (!seen.ContainsKey(step))
                {
                    Problem(root, $"no slot has step {step}: the choose phase would stop there");
                }
            }

            CheckEverySlotGetsItsOwnPiece(pieces, slots);
        }

        /// <summary>
        /// A chosen piece stays in its slot, so every slot needs a piece of its own: the slots and the
        /// pieces they accept must pair off (two slots that accept only id 1 need two pieces with id 1).
        /// </summary>
        private void CheckEverySlotGetsItsOwnPiece(List<LevelChooseItemObj> pieces, List<LevelChooseItemDes> slots)
        {
            if (slots.Exists(s => !s.mSuccessIds.Exists(id => pieces.Exists(p => p.mId == id))))
            {
                return; // reported per slot already
            }

            var pieceOf = new int[slots.Count];
            var slotOf = new int[pieces.Count];
            Array.Fill(pieceOf, -1);
            Array.Fill(slotOf, -1);
            var paired = 0;
            for (var s = 0; s < slots.Count; s++)
            {
                if (Pair(s, new bool[pieces.Count]))
                {
                    paired++;
                }
            }

            if (paired < slots.Count)
            {
                Problem(root, $"{slots.Count} slots but only {paired} of them can each get a piece of their own: the choose phase would run out of pieces");
                return;
            }

            // The player may fill a slot with any piece it accepts: no such choice may leave a later
            // step without a piece (the level would wait for ever). Every reachable set of used pieces
            // is tried once; levels have a handful of pieces.
            var bySteps = slots.Where(s => s.mIdx >= 0 && s.mIdx < slots.Count).GroupBy(s => s.mIdx).Select(g => g.First()).OrderBy(s => s.mIdx).ToList();
            if (bySteps.Count == slots.Count && pieces.Count <= 24)
            {
                var seen = new HashSet<(int, int)>();
                if (DeadEnd(0, 0) is { } trap)
                {
                    Problem(root, trap);
                }

                string? DeadEnd(int step, int used)
                {
                    if (step == bySteps.Count || !seen.Add((step, used)))
                    {
                        return null;
                    }

                    var any = false;
                    for (var p = 0; p < pieces.Count; p++)
                    {
                        if ((used & (1 << p)) != 0 || !bySteps[step].mSuccessIds.Contains(pieces[p].mId))
                        {
                            continue;
                        }

                        any = true;
                        if (DeadEnd(step + 1, used | (1 << p)) is { } later)
                        {
                            return later;
                        }
                    }

                    return any ? null : $"the choose phase can reach a dead end: after some right choices no piece is left for step {step} (the pieces its slot accepts went to earlier slots)";
                }
            }

            // Augmenting path: give slot s a piece, moving earlier pairs along if needed.
            bool Pair(int s, bool[] tried)
            {
                for (var p = 0; p < pieces.Count; p++)
                {
                    if (tried[p] || !slots[s].mSuccessIds.Contains(pieces[p].mId))
                    {
                        continue;
                    }

                    tried[p] = true;
                    if (slotOf[p] < 0 || Pair(slotOf[p], tried))
                    {
                        slotOf[p] = s;
                        pieceOf[s] = p;
                        return true;
                    }
                }

                return false;
            }
        }

        /// <summary>A piece a slot needs must be on the screen (a portrait 9:16 picture), or it cannot be tapped.</summary>
        private void CheckPiecesInView(Camera camera)
        {
            camera.ResetViewToTransform();
            var wanted = new HashSet<int>();
            var allSlots = root.GetComponentsInDescendants<LevelChooseItemDes>(includeInactive: true);
            foreach (var slot in allSlots)
            {
                wanted.UnionWith(slot.mSuccessIds);
            }

            // what every tap's ray can meet, gathered once for all the pieces
            var chooseLayer = layers.NameToLayer("ChooseItem");
            var tappable = root.GetComponentsInDescendants<Collider>(includeInactive: true).FindAll(c => c.SceneObject.Layer == chooseLayer);
            var hits = new List<(Collider Collider, float Distance)>();
            foreach (var piece in root.GetComponentsInDescendants<LevelChooseItemObj>(includeInactive: true))
            {
                if (!wanted.Contains(piece.mId))
                {
                    continue;
                }

                var (screen, inFront) = camera.WorldToScreenPoint(piece.Transform.Position, ViewWidth, ViewHeight);
                if (!inFront || !(screen.X >= 0 && screen.X <= ViewWidth && screen.Y >= 0 && screen.Y <= ViewHeight))
                {
                    Problem(piece.SceneObject, "the piece is outside the main camera's picture: it cannot be tapped");
                    continue;
                }

                CheckTapReaches(camera, piece, tappable, allSlots, hits);
            }
        }

        /// <summary>
        /// A tap on a piece casts a ray from the camera through it (at most <see cref="LevelBase.TapRayDistance"/> units, layer ChooseItem):
        /// the first collider it meets must be the piece's own or one of a piece every slot that wants
        /// this piece also accepts, or the tap picks the wrong piece whatever the player does.
        /// </summary>
        /// <param name="camera">The main camera.</param>
        /// <param name="piece">The piece tapped.</param>
        /// <param name="tappable">The colliders on the layer a tap's ray meets.</param>
        /// <param name="allSlots">Every slot of the level.</param>
        /// <param name="hits">A list to gather the ray's hits in (emptied first).</param>
        private void CheckTapReaches(Camera camera, LevelChooseItemObj piece, List<Collider> tappable, List<LevelChooseItemDes> allSlots,
            List<(Collider Collider, float Distance)> hits)
        {
            var origin = camera.Transform.Position;
            var direction = piece.Transform.Position - origin;
            if (!(direction.LengthSquared() > 0f))
            {
                return;
            }

            direction = Vector3.Normalize(direction);
            float? own = null;
            hits.Clear();
            foreach (var c in tappable)
            {
                if (RayDistance(c, origin, direction) is { } d)
                {
                    hits.Add((c, d));
                    if (c.SceneObject == piece.SceneObject && (own is null || d < own))
                    {
                        own = d;
                    }
                }
            }

            if (own is not { } distance)
            {
                return; // a shape the check does not judge
            }

            if (distance > LevelBase.TapRayDistance)
            {
                Problem(piece.SceneObject, $"the piece is {distance:F1} units from the camera: a tap reaches {LevelBase.TapRayDistance}");
                return;
            }

            // A collider met first, or at the same depth (which of the two the tap takes is then a matter
            // of rounding), must belong to a piece every slot that wants this one accepts too.
            var slots = allSlots.FindAll(s => s.mSuccessIds.Contains(piece.mId));
            foreach (var (c, d) in hits)
            {
                if (c.SceneObject == piece.SceneObject || d > distance + 1e-3f)
                {
                    continue;
                }

                var other = c.GetComponent<LevelChooseItemObj>();
                if (other is null || !slots.TrueForAll(s => s.mSuccessIds.Contains(other.mId)))
                {
                    Problem(piece.SceneObject, $"a tap on the piece meets '{PathOf(c.SceneObject)}' {(d < distance - 1e-3f ? "first" : "at the same depth")}: the piece cannot be chosen for sure");
                    return;
                }
            }
        }

        /// <summary>Where a ray first meets a box or sphere collider (null: not at all; other shapes are not judged).</summary>
        private static float? RayDistance(Collider c, Vector3 origin, Vector3 direction)
        {
            var t = c.Transform;
            switch (c)
            {
                case BoxCollider box:
                    {
                        // In the box's own axes the box is axis-aligned and the ray's parameter is unchanged.
                        var o = t.InverseTransformPoint(origin);
                        var d = t.InverseTransformPoint(origin + direction) - o;
                        return Geometry.RayEntersBox(o, d, c.Centre - (box.Size / 2f), c.Centre + (box.Size / 2f));
                    }

                case SphereCollider sphere:
                    {
                        var scale = Vector3.Abs(t.LossyScale);
                        var radius = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                        return Geometry.RayMeetsSphere(origin, direction, t.TransformPoint(c.Centre), radius);
                    }

                default:
                    return null;
            }
        }

        private const int ViewWidth = 540;
        private const int ViewHeight = 960;
    }
}
