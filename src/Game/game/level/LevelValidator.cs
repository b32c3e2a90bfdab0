using CandyWorks.Engine;
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;

namespace QuillBaseCore;

/// <summary>One problem of a level: the file, the object path inside it ("" for the file itself) and what is wrong.</summary>
public sealed record LevelProblem(string File, string ObjectPath, string Message)
{
    public override string ToString() => ObjectPath.Length == 0 ? $"{File}: {Message}" : $"{File}: {ObjectPath}: {Message}";
}

/// <summary>
/// Checks the level scenes named by the level table against what the level controller needs. Each
/// scene is built in a throwaway headless world under an inactive holder, so no component of it runs
/// and the caller's world, singletons and event hubs are untouched.
/// </summary>
public static class LevelValidator
{
    /// <summary>Address of the level table.</summary>
    public static string LevelTableAddress => ConfigBase<LevelManager, LevelBean>.jsonFolderPath + "/Level.txt";

    /// <summary>
    /// Reads the level table of <paramref name="catalog"/>'s content root and checks every scene it names.
    /// Returns every problem found (empty when all levels are sound).
    /// </summary>
    public static IReadOnlyList<LevelProblem> ValidateAll(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<LevelProblem>();
        var content = new ContentCatalog(catalog.Root);
        var table = LevelTableAddress;
        List<LevelBean>? rows = null;
        using (var log = new LogCapture())
        {
            var text = content.LoadNow<TextAsset>(table);
            foreach (var error in log.Errors)
            {
                problems.Add(new LevelProblem(table, "", error));
            }

            if (text is null)
            {
                problems.Add(new LevelProblem(table, "", "the level table is missing"));
                return problems;
            }

            try
            {
                rows = JsonUtil.FromJsonByNet<List<LevelBean>>(text.Text);
            }
            catch (System.Text.Json.JsonException e)
            {
                problems.Add(new LevelProblem(table, "", $"the level table is not a JSON array of rows: {e.Message}"));
                return problems;
            }
        }

        problems.AddRange(ValidateTuning(content));
        problems.AddRange(ValidateOtherTables(content));
        if (rows is null || rows.Count == 0)
        {
            problems.Add(new LevelProblem(table, "", "the level table has no rows"));
            return problems;
        }

        rows = WithinRowLimit(table, rows, problems);
        var checkedScenes = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            var name = rows[i]?.name ?? string.Empty;
            var address = AddressPathConfig.LevelPath + name + AddressPathConfig.SceneSuffix;
            if (string.IsNullOrWhiteSpace(name))
            {
                problems.Add(new LevelProblem(table, $"row {i}", "the row has no scene name"));
                continue;
            }

            if (!content.TryResolve(address, out _, out var refusal))
            {
                problems.Add(new LevelProblem(table, $"row {i}", $"scene name {TextQuote.Quote(name)} is refused: {refusal}"));
                continue;
            }

            // A scene named by several rows is checked once.
            if (checkedScenes.Add(address))
            {
                problems.AddRange(ValidateScene(content, address));
            }
        }

        return problems;
    }

    /// <summary>The rows up to the limit a table may have; a longer table is a problem.</summary>
    private static List<M> WithinRowLimit<M>(string address, List<M> rows, List<LevelProblem> problems)
    {
        if (rows.Count <= JsonUtil.MostTableRows)
        {
            return rows;
        }

        problems.Add(new LevelProblem(address, "", $"the table has {rows.Count} rows, more than the {JsonUtil.MostTableRows} a table may have; only the first {JsonUtil.MostTableRows} are read"));
        return rows.GetRange(0, JsonUtil.MostTableRows);
    }

    /// <summary>
    /// Checks the tuning asset: every value it sets must be a finite number within its field's range
    /// (a refused value falls back to the fresh record's default at run time, with the same message).
    /// A missing asset is no problem: the game runs on the defaults.
    /// </summary>
    public static IReadOnlyList<LevelProblem> ValidateTuning(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<LevelProblem>();
        var content = new ContentCatalog(catalog.Root);
        var address = AddressPathConfig.GlobaleConfig;
        using var log = new LogCapture();
        if (content.Exists(address) && content.LoadNow<GameConfigBean>(address) is null && !log.Errors.Any())
        {
            problems.Add(new LevelProblem(address, "", "the tuning record could not be read"));
        }

        foreach (var error in log.Errors)
        {
            problems.Add(new LevelProblem(address, "", WithoutFile(error, address)));
        }

        return problems;
    }

    /// <summary>
    /// Checks the money and Sheet1 tables when they are present: each must be a JSON array of row
    /// objects, and the money table's weights must be 0 or more, sum to a whole number the pick can
    /// hold, and belong to rows with distinct ids.
    /// </summary>
    public static IReadOnlyList<LevelProblem> ValidateOtherTables(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<LevelProblem>();
        var content = new ContentCatalog(catalog.Root);
        var money = ReadTable<MoneyBean>(content, ConfigBase<MoneyManager, MoneyBean>.jsonFolderPath + "/Money.txt", problems);
        ReadTable<Sheet1Bean>(content, ConfigBase<Sheet1Manager, Sheet1Bean>.jsonFolderPath + "/Sheet1.txt", problems);
        if (money is null)
        {
            return problems;
        }

        var table = ConfigBase<MoneyManager, MoneyBean>.jsonFolderPath + "/Money.txt";
        var ids = new HashSet<int>();
        long sum = 0;
        for (var i = 0; i < money.Count; i++)
        {
            var row = money[i];
            if (row.Weight < 0)
            {
                problems.Add(new LevelProblem(table, $"row {i}", $"Weight {row.Weight} is negative (0 or more)"));
            }
            else if (row.Weight > 0)
            {
                sum += row.Weight;
                if (!ids.Add(row.id))
                {
                    problems.Add(new LevelProblem(table, $"row {i}", $"id {row.id} is used by another weighted row: the weighted pick would fail"));
                }
            }
        }

        if (sum > int.MaxValue)
        {
            problems.Add(new LevelProblem(table, "", $"the weights add up to {sum}, more than the pick can hold ({int.MaxValue})"));
        }

        return problems;
    }

    private static List<M>? ReadTable<M>(ContentCatalog content, string address, List<LevelProblem> problems)
        where M : class
    {
        using var log = new LogCapture();
        var text = content.LoadNow<TextAsset>(address);
        foreach (var error in log.Errors)
        {
            problems.Add(new LevelProblem(address, "", WithoutFile(error, address)));
        }

        if (text is null)
        {
            return null;
        }

        List<M>? rows;
        try
        {
            rows = JsonUtil.FromJsonByNet<List<M>>(text.Text);
        }
        catch (System.Text.Json.JsonException e)
        {
            problems.Add(new LevelProblem(address, "", $"the table is not a JSON array of rows: {e.Message}"));
            return null;
        }

        if (rows is null || rows.Contains(null!))
        {
            problems.Add(new LevelProblem(address, "", "the table is not a JSON array of row objects (null where a row should be)"));
            return null;
        }

        return WithinRowLimit(address, rows, problems);
    }

    // Content errors start with the file they are about; the problem names the file already.
    private static string WithoutFile(string error, string address) =>
        error.StartsWith(address + ": ", StringComparison.Ordinal) ? error[(address.Length + 2)..] : error;

    /// <summary>Checks one level scene by address, in a world of its own that ends with the check.</summary>
    public static IReadOnlyList<LevelProblem> ValidateScene(ContentCatalog catalog, string address)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<LevelProblem>();
        var content = catalog;
        if (!content.TryResolve(address, out _, out var refusal))
        {
            problems.Add(new LevelProblem(address, "", $"refused: {refusal}"));
            return problems;
        }

        if (!content.Exists(address))
        {
            problems.Add(new LevelProblem(address, "", "the scene file does not exist"));
            return problems;
        }

        // A throwaway world over the shared catalogue: the game's classes and layers, none of its start-up.
        using var world = new WorldBuilder(new HeadlessPlatform(), content)
            .WithApp(new AppInfo(Path.GetTempPath(), "validate", PlatformKind.Headless))
            .AddComponentTypes(typeof(LevelBase).Assembly)
            .Build();
        LayerSettings.Load(content, world.Layers);
        SceneObject? root;
        SceneObject holder;
        using (var log = new LogCapture())
        {
            holder = new SceneObject("(validation holder)", world);
            holder.SetActive(false);
            root = content.LoadNow<SceneTemplate>(address)?.Instantiate(world, holder.Transform);
            foreach (var error in log.Errors)
            {
                problems.Add(new LevelProblem(address, "", WithoutFile(error, address)));
            }
        }

        if (root is null)
        {
            problems.Add(new LevelProblem(address, "", "the scene could not be built"));
            return problems;
        }

        new SceneCheck(address, root, world.Layers, problems).Run();
        CheckOtherRoots(address, root, holder, problems);
        return problems;
    }

    /// <summary>
    /// The level is the first root object: a level part on another root would run beside it (a
    /// second level controller takes the game over) and is never checked.
    /// </summary>
    private static void CheckOtherRoots(string address, SceneObject root, SceneObject holder, List<LevelProblem> problems)
    {
        foreach (var child in holder.Transform.Children)
        {
            var other = child.SceneObject;
            if (other == root)
            {
                continue;
            }

            var part = other.GetComponentsInDescendants<Component>(includeInactive: true)
                .Find(c => c is LevelBase or LevelChooseItemObj or LevelChooseItemDes or LevelCreat or LevelAnimatorBase or LevelChangeStateCtrl
                    or LevelCutKnief or LevelCutManager or LevelCutItem or LevelCutItemShow || c is Camera { Main: true });
            if (part is not null)
            {
                problems.Add(new LevelProblem(address, other.Name,
                    $"a second root object holds {part.GetType().Name} on '{part.SceneObject.Name}': every level part belongs under the first root '{root.Name}'"));
            }
        }
    }

    private sealed class SceneCheck(string file, SceneObject root, LayerTable layers, List<LevelProblem> problems)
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
                if (other != level)
                {
                    Problem(other.SceneObject, "a second LevelBase (only one, on the root)");
                }
            }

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
                var seen = new HashSet<AnimationClip>();
                foreach (var state in animator.Controller?.States ?? [])
                {
                    if (!seen.Add(state.Clip))
                    {
                        continue;
                    }

                    foreach (var track in state.Clip.Tracks)
                    {
                        if (track.Path.Length > 0 && animator.Transform.Find(track.Path) is null)
                        {
                            Problem(animator.SceneObject, $"clip {state.Clip.Address} (state \"{state.Name}\"): no object at track path '{track.Path}' under the animator");
                        }
                    }
                }
            }
        }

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
            foreach (var slot in root.GetComponentsInDescendants<LevelChooseItemDes>(includeInactive: true))
            {
                wanted.UnionWith(slot.mSuccessIds);
            }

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

                CheckTapReaches(camera, piece);
            }
        }

        /// <summary>
        /// A tap on a piece casts a ray from the camera through it (at most 100 units, layer ChooseItem):
        /// the first collider it meets must be the piece's own or one of a piece every slot that wants
        /// this piece also accepts, or the tap picks the wrong piece whatever the player does.
        /// </summary>
        private void CheckTapReaches(Camera camera, LevelChooseItemObj piece)
        {
            var chooseLayer = layers.NameToLayer("ChooseItem");
            var origin = camera.Transform.Position;
            var direction = piece.Transform.Position - origin;
            if (!(direction.LengthSquared() > 0f))
            {
                return;
            }

            direction = System.Numerics.Vector3.Normalize(direction);
            float? own = null;
            var hits = new List<(Collider Collider, float Distance)>();
            foreach (var c in root.GetComponentsInDescendants<Collider>(includeInactive: true))
            {
                if (c.SceneObject.Layer == chooseLayer && RayDistance(c, origin, direction) is { } d)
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

            if (distance > 100f)
            {
                Problem(piece.SceneObject, $"the piece is {distance:F1} units from the camera: a tap reaches 100");
                return;
            }

            // A collider met first, or at the same depth (which of the two the tap takes is then a matter
            // of rounding), must belong to a piece every slot that wants this one accepts too.
            var slots = root.GetComponentsInDescendants<LevelChooseItemDes>(includeInactive: true).FindAll(s => s.mSuccessIds.Contains(piece.mId));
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
        private static float? RayDistance(Collider c, System.Numerics.Vector3 origin, System.Numerics.Vector3 direction)
        {
            var t = c.Transform;
            switch (c)
            {
                case BoxCollider box:
                    {
                        // In the box's own axes the box is axis-aligned and the ray's parameter is unchanged.
                        var o = t.InverseTransformPoint(origin);
                        var d = t.InverseTransformPoint(origin + direction) - o;
                        var min = c.Centre - (box.Size / 2f);
                        var max = c.Centre + (box.Size / 2f);
                        var near = 0f;
                        var far = float.PositiveInfinity;
                        for (var axis = 0; axis < 3; axis++)
                        {
                            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
                            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
                            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
                            if (MathF.Abs(da) < 1e-12f)
                            {
                                if (oa < lo || oa > hi)
                                {
                                    return null;
                                }

                                continue;
                            }

                            var t1 = (lo - oa) / da;
                            var t2 = (hi - oa) / da;
                            near = MathF.Max(near, MathF.Min(t1, t2));
                            far = MathF.Min(far, MathF.Max(t1, t2));
                            if (near > far)
                            {
                                return null;
                            }
                        }

                        return near;
                    }

                case SphereCollider sphere:
                    {
                        var scale = System.Numerics.Vector3.Abs(t.LossyScale);
                        var radius = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                        var toCentre = t.TransformPoint(c.Centre) - origin;
                        var along = System.Numerics.Vector3.Dot(toCentre, direction);
                        var miss = toCentre.LengthSquared() - (along * along);
                        if (miss > radius * radius)
                        {
                            return null;
                        }

                        var hit = along - MathF.Sqrt((radius * radius) - miss);
                        return hit >= 0f ? hit : (along + MathF.Sqrt((radius * radius) - miss) >= 0f ? 0f : null);
                    }

                default:
                    return null;
            }
        }

        private const int ViewWidth = 540;
        private const int ViewHeight = 960;

        private void CheckCreat()
        {
            var creat = One<LevelCreat>();
            if (creat is null)
            {
                return;
            }

            var first = creat.mBeginAnimator;
            var second = creat.mSecondAnimator;
            if (first is null || second is null)
            {
                CheckSet(creat.SceneObject, first, "mBeginAnimator");
                CheckSet(creat.SceneObject, second, "mSecondAnimator");
                return;
            }

            // Follow the chain the clips' events drive, from "001" on the first animator.
            var queue = new Queue<(Animator Animator, string State)>();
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
                    continue;
                }

                CheckPlayingTime(animator, found);

                foreach (var e in found.Clip.Events)
                {
                    if (!ReachesCreat(animator, creat, e.Method))
                    {
                        if (e.Method is "OnAnimationEnded" or "OnBeginAnimatorEnd")
                        {
                            Problem(animator.SceneObject, $"clip event {e.Method}({e.Argument}) of state \"{state}\" reaches no LevelCreat " +
                                "(put a LevelAnimatorBase on this object, a direct child of the LevelCreat's object)");
                        }

                        continue;
                    }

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

        private static bool ReachesCreat(Animator animator, LevelCreat creat, string method) => method switch
        {
            "OnAnimationEnded" => animator.GetComponent<LevelAnimatorBase>() is not null &&
                                  animator.Transform.Parent?.SceneObject.GetComponent<LevelCreat>() == creat,
            "OnBeginAnimatorEnd" => animator.GetComponent<LevelCreat>() == creat,
            _ => false,
        };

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

            if (IsUnder(ctrl.Transform, animator.Transform))
            {
                Problem(ctrl.SceneObject, $"the controller sits on or under its own {field}'s object, which it hides");
            }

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
                Problem(animator.SceneObject, $"{field}: state \"{state.Name}\" has no playable length ({state.Clip.Length})");
            }
        }

        private static bool IsUnder(Transform t, Transform ancestor)
        {
            for (var p = t; p is not null; p = p.Parent)
            {
                if (p == ancestor)
                {
                    return true;
                }
            }

            return false;
        }

        private void CheckCut()
        {
            var knife = One<LevelCutKnief>();
            if (knife is not null)
            {
                CheckSet(knife.SceneObject, knife.mStarPos, "mStarPos");
                CheckSet(knife.SceneObject, knife.mEndPos, "mEndPos");
                var cutFrom = layers.NameToLayer("CutFrom");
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
                        Problem(item.SceneObject, $"the slice is listed twice in _currentItems (rows '{PathOf(listed[item].SceneObject)}' and '{PathOf(row.SceneObject)}'): its row would never empty");
                    }
                }

                foreach (var item in row.CurrentItems)
                {
                    if (item is null)
                    {
                        continue;
                    }

                    if (item.GetComponent<PhysicsBody>() is null)
                    {
                        Problem(item.SceneObject, "a slice needs a PhysicsBody");
                    }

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
            if (knife.mStarPos is null || knife.mEndPos is null)
            {
                return;
            }

            var cutFrom = layers.NameToLayer("CutFrom");
            if (cutFrom >= 0 && !layers.Collides(cutFrom, item.SceneObject.Layer))
            {
                Problem(item.SceneObject, $"the slice's layer {layers.LayerToName(item.SceneObject.Layer)} does not meet layer CutFrom: the knife cannot cut it");
                return;
            }

            var start = knife.mStarPos.Transform.Position;
            var end = knife.mEndPos.Transform.Position;
            var (sliceMin, sliceMax) = WorldBox(trigger);
            var index = row.CurrentItems.ToList().IndexOf(item);
            var parent = item.Transform.Parent;
            var blades = knife.SceneObject.GetComponentsInDescendants<Collider>(includeInactive: true).FindAll(c => c.SceneObject.Layer == cutFrom);
            if (blades.Count == 0)
            {
                // Reported with the knife already.
                return;
            }

            foreach (var blade in blades)
            {

                // The blade's box moves from where it is at the start of the stroke to where it is at the end.
                var (bladeMin, bladeMax) = WorldBox(blade);
                var atStart = start - knife.Transform.Position;
                var move = end - start;
                for (var home = 0; home <= index; home++)
                {
                    var other = row.CurrentItems[home];
                    if (other is null)
                    {
                        continue;
                    }

                    var slide = (parent is null ? other.Transform.LocalPosition : parent.TransformPoint(other.Transform.LocalPosition)) - item.Transform.Position;
                    if (MeetsOnTheWay(bladeMin + atStart, bladeMax + atStart, move, sliceMin + slide, sliceMax + slide))
                    {
                        return;
                    }
                }
            }

            Problem(item.SceneObject, "the knife's stroke (mStarPos to mEndPos) never reaches this slice's trigger: the cut phase would never end");
        }

        /// <summary>Whether box a, moved by <paramref name="move"/> × f for some f in 0 … 1, overlaps box b.</summary>
        private static bool MeetsOnTheWay(System.Numerics.Vector3 aMin, System.Numerics.Vector3 aMax, System.Numerics.Vector3 move, System.Numerics.Vector3 bMin, System.Numerics.Vector3 bMax)
        {
            var from = 0f;
            var to = 1f;
            for (var axis = 0; axis < 3; axis++)
            {
                var lo = axis == 0 ? aMin.X : axis == 1 ? aMin.Y : aMin.Z;
                var hi = axis == 0 ? aMax.X : axis == 1 ? aMax.Y : aMax.Z;
                var m = axis == 0 ? move.X : axis == 1 ? move.Y : move.Z;
                var bLo = axis == 0 ? bMin.X : axis == 1 ? bMin.Y : bMin.Z;
                var bHi = axis == 0 ? bMax.X : axis == 1 ? bMax.Y : bMax.Z;

                // Overlap on this axis while lo + m·f <= bHi and hi + m·f >= bLo.
                if (MathF.Abs(m) < 1e-9f)
                {
                    if (lo > bHi || hi < bLo)
                    {
                        return false;
                    }

                    continue;
                }

                var f1 = (bHi - lo) / m;
                var f2 = (bLo - hi) / m;
                from = MathF.Max(from, MathF.Min(f1, f2));
                to = MathF.Min(to, MathF.Max(f1, f2));
                if (from > to)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The world-axis box around a collider as it stands (an unknown shape: everywhere).</summary>
        private static (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) WorldBox(Collider c)
        {
            var t = c.Transform;
            var largest = MathF.Max(MathF.Abs(t.LossyScale.X), MathF.Max(MathF.Abs(t.LossyScale.Y), MathF.Abs(t.LossyScale.Z)));
            var min = new System.Numerics.Vector3(float.PositiveInfinity);
            var max = new System.Numerics.Vector3(float.NegativeInfinity);
            void Add(System.Numerics.Vector3 local, float pad)
            {
                var w = t.TransformPoint(local);
                min = System.Numerics.Vector3.Min(min, w - new System.Numerics.Vector3(pad));
                max = System.Numerics.Vector3.Max(max, w + new System.Numerics.Vector3(pad));
            }

            switch (c)
            {
                case BoxCollider box:
                    for (var corner = 0; corner < 8; corner++)
                    {
                        var sign = new System.Numerics.Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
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
                            CapsuleAxis.X => System.Numerics.Vector3.UnitX,
                            CapsuleAxis.Z => System.Numerics.Vector3.UnitZ,
                            _ => CandyWorks.Engine.Mathematics.Axes.Up,
                        };
                        var half = MathF.Max(0f, (capsule.Height / 2f) - capsule.Radius);
                        Add(c.Centre + (axis * half), capsule.Radius * largest);
                        Add(c.Centre - (axis * half), capsule.Radius * largest);
                        break;
                    }

                default:
                    return (new System.Numerics.Vector3(float.NegativeInfinity), new System.Numerics.Vector3(float.PositiveInfinity));
            }

            return (min, max);
        }

        private void CheckShow()
        {
            var shows = root.GetComponentsInDescendants<LevelCutItemShow>(includeInactive: true);
            for (var i = 1; i < shows.Count; i++)
            {
                Problem(shows[i].SceneObject, "a second LevelCutItemShow (at most one; the first is used)");
            }

            if (shows.Count == 0)
            {
                return;
            }

            var animator = shows[0].GetComponent<Animator>();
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

        /// <summary>
        /// A clip whose events move the level on must play forward and end within a clip's longest
        /// length: a speed of 0 holds it for ever, a tiny one for hours.
        /// </summary>
        private void CheckPlayingTime(Animator animator, AnimatorState state)
        {
            var speed = (double)animator.Speed * state.Speed;
            if (!(speed > 0))
            {
                Problem(animator.SceneObject, $"state \"{state.Name}\" plays at speed {speed} (animator {animator.Speed} × state {state.Speed}): its events would never come");
            }
            else if (state.Clip.Length / speed > AnimationClip.MaxSeconds)
            {
                Problem(animator.SceneObject, $"state \"{state.Name}\" would take {state.Clip.Length / speed:G4} s to play (clip {state.Clip.Length} s at speed {speed:G4}); at most {AnimationClip.MaxSeconds} s");
            }
        }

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

        private void CheckActive<T>() where T : Component
        {
            foreach (var c in root.GetComponentsInDescendants<T>(includeInactive: true))
            {
                for (var o = c.SceneObject; o is not null; o = o.Transform.Parent?.SceneObject)
                {
                    if (!o.ActiveSelf)
                    {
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
