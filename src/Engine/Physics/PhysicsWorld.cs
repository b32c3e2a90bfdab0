using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SolveMode = Jitter2.SolveMode;
using JitterWorld = Jitter2.World;

namespace CandyWorks.Engine.Physics;

/// <summary>
/// The rigid-body simulation of a world (<c>World.GetSystem&lt;PhysicsWorld&gt;()</c>; colliders and
/// bodies create it themselves). Each fixed physics step it copies moved transforms into the
/// simulation, advances it by the world's fixed step, writes the poses of moving bodies back to their
/// transforms and reports trigger entries. Contacts and trigger entries respect the world's layer
/// matrix (<see cref="LayerTable.Collides"/>). Queries (ray casts, sphere overlap) see transforms
/// moved earlier in the same frame and allocate nothing when the caller reuses its result lists.
/// Main thread only. Stepping is repeatable: the same bodies, moves and steps give bit-identical poses
/// in any process and whatever other worlds ran before in it. It is single-threaded, solves contacts in
/// a fixed order (see the constructor) and draws no random numbers, so random effects elsewhere
/// (shakes, particles) never reach the simulation.
/// </summary>
public sealed class PhysicsWorld : WorldSystem, IDisposable
{
    private static readonly TimeSpan RestTime = TimeSpan.FromSeconds(0.15);

    private readonly JitterWorld _jitter = new();
    private readonly Dictionary<SceneObject, PhysicsEntry> _entries = [];
    private readonly List<PhysicsEntry> _entryList = [];
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _triggers = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    // Sized for a level's overlaps up front, so the first cuts do not grow them mid-phase.
    private readonly List<TriggerEntry> _entered = new(16);
    private HashSet<long> _inside = new(64);
    private HashSet<long> _insideNow = new(64);
    private readonly List<RigidBodyShape> _shapeBuffer = [];
    private readonly List<Collider> _pendingShapes = [];
    private readonly List<PhysicsEntry> _moved = [];
    private int _nextColliderId;

    // Set by anything that can change what the next step computes (moved transforms, new or removed
    // shapes and bodies, motion settings, impulses). With it clear and every body asleep or static, a
    // step would change nothing, so it is skipped: the simulation has a fixed cost per step even when idle.
    private bool _changed = true;
    private int _layersVersion = -1;

    public PhysicsWorld()
    {
        var filter = new ContactFilter(this, _jitter.NarrowPhaseFilter);
        _jitter.NarrowPhaseFilter = filter;
        _jitter.BroadPhaseFilter = filter;
        _jitter.Gravity = new JVector(0f, -9.81f, 0f);
        // The default solver visits contacts in an order that differs from one process to the next even
        // on one thread, so a scripted level ended with its slices in different poses from run to run.
        // The repeatable order costs a little speed on our handful of bodies and makes replays exact.
        _jitter.SolveMode = SolveMode.Deterministic;
        // Our bodies are a handful of small boxes and capsules landing on flat boards: without the extra
        // contact points they still land and rest flat, and a step with a dozen awake slices costs about
        // half as much.
        _jitter.EnableAuxiliaryContactPoints = false;
        // Four solver and two relaxation passes instead of six and four: a cut-phase step costs 30-45 %
        // less. (Before rested slices were frozen this made them jitter longer before they slept, which
        // cost more steps than it saved; now the number of steps stays the same.)
        _jitter.SolverIterations = (4, 2);
        // The broad phase's tree re-balances a little in every step; a level's few dozen shapes gain
        // nothing from it, and a cut-phase step is a few per cent cheaper without.
        _jitter.DynamicTree.EnableAutomaticOptimization = false;
        StartWithSmallPairTable(_jitter);
    }

    // Jitter keeps the broad phase's candidate pairs in a hash table of at least 16,384 slots and walks
    // every slot in each step's narrow phase: about 25 us a step, even for one falling body. A level has
    // a few dozen shapes, so the table starts small instead (the hashing follows the table's length, and
    // the table grows by itself when more pairs come). Poses come out bit-identical either way. The
    // table is not public, hence the reflection; if the library no longer has it, nothing changes.
    private const int StartPairSlots = 256;
    private static readonly System.Reflection.FieldInfo? PairTableField =
        typeof(DynamicTree).GetField("potentialPairs", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    private static readonly System.Reflection.FieldInfo? PairSlotsField =
        PairTableField?.FieldType.GetField("Slots", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);

    private static void StartWithSmallPairTable(JitterWorld world)
    {
        if (PairTableField?.GetValue(world.DynamicTree) is not { } table || PairSlotsField is null ||
            PairSlotsField.GetValue(table) is not Array { Length: > StartPairSlots } slots || slots.GetType().GetElementType() is not { } pairType)
        {
            return;
        }

        PairSlotsField.SetValue(table, Array.CreateInstance(pairType, StartPairSlots));
    }

    /// <summary>Slots of the broad phase's pair table now (small at start, grown as pairs come); 0 if unknown.</summary>
    public int PairTableSlots => PairTableField?.GetValue(_jitter.DynamicTree) is { } table && PairSlotsField?.GetValue(table) is Array slots ? slots.Length : 0;

    /// <summary>Gravity in world units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _jitter.Gravity;
        set
        {
            _jitter.Gravity = value;
            _changed = true;
        }
    }

    /// <summary>Number of colliders in the simulation now.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Number of physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Number of steps the simulation actually advanced (idle steps are skipped).</summary>
    public long SimulatedStepCount { get; private set; }

    /// <summary>Number of bodies the simulation holds awake now (a static body that just moved counts for a while).</summary>
    public int AwakeBodyCount => _jitter.RigidBodies.Active.Length;

    /// <summary>Stopwatch ticks spent inside the simulation's own step, summed over all steps.</summary>
    public long SimulationTicks { get; private set; }

    /// <summary>Frees the simulation's memory; the system must not be used afterwards.</summary>
    public void Dispose() => _jitter.Dispose();

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/> (bit i = layer i; -1 = every layer). Triggers are hit unless
    /// <paramref name="includeTriggers"/> is false. A zero direction or a non-positive distance hits nothing.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }

        SyncTransforms();
        JVector o = origin;
        JVector d = direction;
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, in o, in d);
        var found = false;
        var best = maxDistance;
        var bestId = int.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!TryRay(_candidates[i], in o, in d, layerMask, includeTriggers, out var collider, out var normal, out var distance))
            {
                continue;
            }

            // Equal distances resolve by collider order so that results never depend on tree layout.
            if (distance < best || (distance == best && collider.Id < bestId) || (!found && distance <= best))
            {
                best = distance;
                bestId = collider.Id;
                hit = new RayHit(collider, origin + (direction * distance), normal, distance);
                found = true;
            }
        }

        _candidates.Clear();
        return found;
    }

    /// <summary>Whether a ray meets any collider (see <see cref="RayCast(Vector3, Vector3, float, int, out RayHit, bool)"/>).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers = true) =>
        RayCast(origin, direction, maxDistance, layerMask, out _, includeTriggers);

    /// <summary>
    /// Every collider along a ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>, one hit per collider (its nearest), nearest first. Clears
    /// <paramref name="results"/> and fills it; returns the number of hits.
    /// </summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RayHit> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(ref direction, maxDistance))
        {
            return 0;
        }

        SyncTransforms();
        JVector o = origin;
        JVector d = direction;
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, in o, in d);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!TryRay(_candidates[i], in o, in d, layerMask, includeTriggers, out var collider, out var normal, out var distance) ||
                distance > maxDistance)
            {
                continue;
            }

            var hit = new RayHit(collider, origin + (direction * distance), normal, distance);
            var existing = IndexOf(results, collider);
            if (existing < 0)
            {
                results.Add(hit);
            }
            else if (distance < results[existing].Distance)
            {
                results[existing] = hit;
            }
        }

        _candidates.Clear();
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>
    /// The world ray from the main camera through a screen point (pixels, origin bottom-left, y up)
    /// of the platform's screen. False when there is no main camera or the screen has no size.
    /// </summary>
    public bool TryGetScreenRay(Vector2 screenPoint, out Vector3 origin, out Vector3 direction)
    {
        origin = default;
        direction = default;
        var camera = World.FindSystem<RenderRegistry>()?.MainCamera;
        var width = World.Platform.ScreenWidth;
        var height = World.Platform.ScreenHeight;
        if (camera is null || width <= 0 || height <= 0)
        {
            return false;
        }

        (origin, direction) = camera.ScreenPointToRay(screenPoint, width, height);
        return true;
    }

    /// <summary>The nearest hit along the main camera's ray through a screen point (false without a main camera).</summary>
    public bool RayCastFromScreen(Vector2 screenPoint, float maxDistance, int layerMask, out RayHit hit, bool includeTriggers = true)
    {
        if (!TryGetScreenRay(screenPoint, out var origin, out var direction))
        {
            hit = default;
            return false;
        }

        return RayCast(origin, direction, maxDistance, layerMask, out hit, includeTriggers);
    }

    /// <summary>Every hit along the main camera's ray through a screen point, nearest first (0 without a main camera).</summary>
    public int RayCastAllFromScreen(Vector2 screenPoint, float maxDistance, int layerMask, List<RayHit> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!TryGetScreenRay(screenPoint, out var origin, out var direction))
        {
            results.Clear();
            return 0;
        }

        return RayCastAll(origin, direction, maxDistance, layerMask, results, includeTriggers);
    }

    /// <summary>
    /// The colliders on the layers of <paramref name="layerMask"/> that overlap a sphere (world centre,
    /// radius in world units; a negative or non-finite radius finds nothing). Clears
    /// <paramref name="results"/> and fills it in simulation order; returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z))
        {
            return 0;
        }

        SyncTransforms();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        JVector c = centre;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        var identity = JQuaternion.Identity;
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, in box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || !_owners.TryGetValue(shape, out var collider) ||
                !MatchesQuery(collider, layerMask, includeTriggers) || IndexOf(results, collider) >= 0)
            {
                continue;
            }

            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position))
            {
                results.Add(collider);
            }
        }

        _candidates.Clear();
        SortById(results);
        return results.Count;
    }

    /// <summary>
    /// Copies transforms that moved since the last step into the simulation. Steps and queries do
    /// this themselves; call it only before reading bodies directly.
    /// </summary>
    public void SyncTransforms()
    {
        BuildPendingShapes();
        for (var i = 0; i < _entryList.Count; i++)
        {
            SyncEntry(_entryList[i]);
        }
    }

    // ---------------------------------------------------------------- stepping

    protected internal override void OnPhysicsStep(float step)
    {
        SyncTransforms();
        StepCount++;
        if (_layersVersion != World.Layers.Version)
        {
            _layersVersion = World.Layers.Version;
            _changed = true;
        }

        if (_changed || HasAwakeMovingBody())
        {
            _changed = false;
            ClearMoved();
            SimulatedStepCount++;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                _jitter.Step(step, multiThread: false);
            }
            catch (Exception e) when (e is ArithmeticException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
            {
                // The library gives up on values it cannot compute with (a pose or a speed that has
                // run off to infinity). The game goes on: the bodies at fault are held still.
                StepFailed(e);
            }

            SimulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            WriteBackPoses();
        }
        else if (_moved.Count > 0)
        {
            // Only static bodies and trigger-only kinematic bodies moved, clear of every dynamic body: the
            // solver would change no pose. The broad phase is brought up to date for queries and triggers.
            for (var i = 0; i < _moved.Count; i++)
            {
                UpdateProxies(_moved[i]);
            }

            ClearMoved();
        }
        else
        {
            // Nothing moves and nothing changed: poses, contacts and trigger overlaps stay as they are.
            return;
        }

        DetectTriggerEntries();
        DeliverTriggerEntries();
    }

    // ---------------------------------------------------------------- unsound values

    /// <summary>The farthest from the origin a body may be, and the fastest it may move, before it is held still.</summary>
    private const float SoundLimit = 1e6f;

    private bool _reportedStepFailure;

    private static bool IsSound(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) &&
                                              MathF.Abs(v.X) <= SoundLimit && MathF.Abs(v.Y) <= SoundLimit && MathF.Abs(v.Z) <= SoundLimit;

    private static bool IsSound(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;

    private static bool IsSound(RigidBody body) => IsSound((Vector3)body.Position) && IsSound((Quaternion)body.Orientation) &&
                                                   IsSound((Vector3)body.Velocity) && IsSound((Vector3)body.AngularVelocity);

    /// <summary>Takes a body out of the motion for good: static, still, where its transform last was.</summary>
    private void Freeze(PhysicsEntry e, string why)
    {
        if (!e.Frozen)
        {
            e.Frozen = true;
            EngineLog.Error($"'{e.Object.Name}': {why}; the body is held still from now on.");
        }

        var body = e.Body;
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }

        var t = e.Object.Transform;
        if (IsSound(t.Position) && IsSound(t.Rotation))
        {
            body.Position = t.Position;
            body.Orientation = t.Rotation;
        }

        _changed = true;
    }

    private void StepFailed(Exception e)
    {
        var frozen = 0;
        for (var i = 0; i < _entryList.Count; i++)
        {
            var entry = _entryList[i];
            if (!entry.Frozen && !IsSound(entry.Body))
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

    private void ClearMoved()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            _moved[i].Moved = false;
        }

        _moved.Clear();
    }

    /// <summary>
    /// Whether an awake body moves by itself: a dynamic body, or a kinematic one with a velocity. Static
    /// bodies stay awake for a while after being moved, and kinematic ones after being placed.
    /// </summary>
    private bool HasAwakeMovingBody()
    {
        var active = _jitter.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.MotionType == MotionType.Dynamic ||
                (body.MotionType == MotionType.Kinematic && (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)))
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateProxies(PhysicsEntry e)
    {
        var tree = _jitter.DynamicTree;
        for (var c = 0; c < e.Colliders.Count; c++)
        {
            var shapes = e.Colliders[c].Shapes;
            for (var s = 0; s < shapes.Count; s++)
            {
                tree.Update(shapes[s]);
            }
        }
    }

    /// <summary>
    /// Whether moving this entry's body to its new pose can change what the solver does: dynamic bodies,
    /// bodies touching something, and solid colliders that now overlap a dynamic body's bounds.
    /// </summary>
    private bool MoveNeedsSolver(PhysicsEntry e)
    {
        var body = e.Body;
        if (body.MotionType == MotionType.Dynamic || body.Contacts.Count > 0)
        {
            return true;
        }

        for (var c = 0; c < e.Colliders.Count; c++)
        {
            var collider = e.Colliders[c];
            if (collider.IsTrigger)
            {
                continue;
            }

            for (var s = 0; s < collider.Shapes.Count; s++)
            {
                var box = collider.Shapes[s].WorldBoundingBox;
                _candidates.Clear();
                _jitter.DynamicTree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic })
                    {
                        _candidates.Clear();
                        return true;
                    }
                }
            }
        }

        _candidates.Clear();
        return false;
    }

    private void WriteBackPoses()
    {
        // Only awake bodies can have moved; resting and static ones keep the poses they were given.
        var active = _jitter.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not PhysicsEntry { IsMoving: true } e)
            {
                continue;
            }

            var t = e.Object.Transform;
            Vector3 p = e.Body.Position;
            Quaternion q = e.Body.Orientation;
            if (!IsSound(p) || !IsSound(q))
            {
                Freeze(e, "its pose ran out of range in the simulation");
                continue;
            }

            if (t.Position != p)
            {
                t.Position = p;
            }

            if (t.Rotation != q)
            {
                t.Rotation = q;
            }

            e.SyncedVersion = t.Version;
        }
    }

    private void DetectTriggerEntries()
    {
        _insideNow.Clear();
        _entered.Clear();
        var layers = World.Layers;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Entry is not { } te)
            {
                continue;
            }

            var triggerLayer = trigger.SceneObject.Layer;
            for (var s = 0; s < trigger.Shapes.Count; s++)
            {
                var triggerShape = trigger.Shapes[s];
                var box = triggerShape.WorldBoundingBox;
                _candidates.Clear();
                _jitter.DynamicTree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape other || !_owners.TryGetValue(other, out var collider) ||
                        collider.Entry is not { } oe || oe == te || !LayersCollide(layers, triggerLayer, collider.SceneObject.Layer))
                    {
                        continue;
                    }

                    var key = PairKey(trigger.Id, collider.Id);
                    if (_insideNow.Contains(key))
                    {
                        continue;
                    }

                    var otherBox = other.WorldBoundingBox;
                    if (JBoundingBox.Disjoint(in box, in otherBox))
                    {
                        continue;
                    }

                    var oa = te.Body.Orientation;
                    var ob = oe.Body.Orientation;
                    var pa = te.Body.Position;
                    var pb = oe.Body.Position;
                    if (!NarrowPhase.Overlap(in triggerShape, in other, in oa, in ob, in pa, in pb))
                    {
                        continue;
                    }

                    _insideNow.Add(key);
                    if (!_inside.Contains(key))
                    {
                        _entered.Add(new TriggerEntry(trigger, collider, collider.IsTrigger));
                    }
                }
            }
        }

        _candidates.Clear();
        (_inside, _insideNow) = (_insideNow, _inside);
    }

    private void DeliverTriggerEntries()
    {
        for (var i = 0; i < _entered.Count; i++)
        {
            var (trigger, other, both) = _entered[i];
            // A handler earlier in this list may have removed either side from the simulation.
            if (trigger.Entry is null || other.Entry is null)
            {
                continue;
            }

            World.DeliverTriggerEntry(trigger.SceneObject, other);
            if (both && trigger.Entry is not null && other.Entry is not null)
            {
                World.DeliverTriggerEntry(other.SceneObject, trigger);
            }
        }

        _entered.Clear();
    }

    // ---------------------------------------------------------------- membership

    protected internal override void OnComponentActivated(Component component)
    {
        if (component is Collider or PhysicsBody)
        {
            _changed = true;
        }

        switch (component)
        {
            case Collider c when c.Entry is null:
                AddCollider(c);
                break;
            case PhysicsBody b when b.Entry is null:
                var e = GetOrCreateEntry(b.SceneObject);
                if (e.BodyComponent is null)
                {
                    e.BodyComponent = b;
                    b.Entry = e;
                    ApplyMotion(e);
                }

                break;
        }
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is Collider or PhysicsBody)
        {
            _changed = true;
        }

        switch (component)
        {
            case Collider { Entry: { } ce } c:
                RemoveShapes(ce, c);
                c.ShapesPending = false;
                ce.Colliders.Remove(c);
                _triggers.Remove(c);
                c.Entry = null;
                ColliderCount--;
                ApplyMotion(ce);
                RemoveIfEmpty(ce);
                break;
            case PhysicsBody { Entry: { } be } b:
                be.BodyComponent = null;
                b.Entry = null;
                ApplyMotion(be);
                RemoveIfEmpty(be);
                break;
        }
    }

    protected internal override void OnLayerChanged(SceneObject sceneObject)
    {
        // Fresh shapes drop contacts and broad-phase pairs decided under the old layer.
        if (_entries.TryGetValue(sceneObject, out var e))
        {
            _changed = true;
            RebuildAll(e);
        }
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Entry is not { } e)
        {
            return;
        }

        _changed = true;
        RemoveShapes(e, c);
        MarkPending(c);
        _triggers.Remove(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }

        e.Body.SetActivationState(true);
    }

    /// <summary>
    /// A collider became a trigger or stopped being one. A trigger that turns solid (a slice being
    /// cut) keeps its shapes: triggers are kept apart by the contact filter, not by their shapes, and
    /// a trigger has no contacts to undo; it leaves the trigger list and its body wakes. A solid
    /// collider that becomes a trigger is rebuilt, which drops the contacts it rests on.
    /// </summary>
    internal void TriggerChanged(Collider c)
    {
        if (c.Entry is not { } e)
        {
            return;
        }

        if (c.IsTrigger || c.ShapesPending || c.Shapes.Count == 0)
        {
            ColliderChanged(c);
            return;
        }

        _changed = true;
        _triggers.Remove(c);
        e.Body.SetActivationState(true);
    }

    /// <summary>The next step must run the solver (a velocity was set directly).</summary>
    internal void MarkChanged() => _changed = true;

    internal void BodyChanged(PhysicsEntry e)
    {
        _changed = true;
        ApplyMotion(e);
    }

    internal void ApplyImpulse(PhysicsEntry e, Vector3 local, bool angular)
    {
        if (!e.IsDynamic || !float.IsFinite(local.X + local.Y + local.Z))
        {
            return;
        }

        _changed = true;
        BuildPendingShapes();
        SyncEntry(e);
        var body = e.Body;
        var orientation = body.Orientation;
        JVector l = local;
        if (angular)
        {
            // Local inverse inertia times the local impulse, then into world axes.
            var inverseInertia = body.InverseInertia;
            var localDelta = JVector.Transform(in l, in inverseInertia);
            var worldDelta = JVector.Transform(in localDelta, in orientation);
            body.AngularVelocity += worldDelta;
            body.SetActivationState(true);
        }
        else
        {
            var world = JVector.Transform(in l, in orientation);
            body.ApplyImpulse(in world, true);
        }
    }

    private void AddCollider(Collider c)
    {
        var e = GetOrCreateEntry(c.SceneObject);
        c.Entry = e;
        c.Id = ++_nextColliderId;
        e.Colliders.Add(c);
        ColliderCount++;
        MarkPending(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }

        ApplyMotion(e);
    }

    /// <summary>
    /// Shapes are built at the next step or query rather than on activation, so that fields set right
    /// after adding a collider in code (size, trigger flag, mesh) are taken into account.
    /// </summary>
    private void MarkPending(Collider c)
    {
        if (!c.ShapesPending)
        {
            c.ShapesPending = true;
            _pendingShapes.Add(c);
        }
    }

    private void BuildPendingShapes()
    {
        if (_pendingShapes.Count == 0)
        {
            return;
        }

        _changed = true;

        for (var i = 0; i < _pendingShapes.Count; i++)
        {
            var c = _pendingShapes[i];
            if (!c.ShapesPending || c.Entry is not { } e)
            {
                c.ShapesPending = false;
                continue;
            }

            RemoveShapes(e, c);
            AddShapes(e, c);
            UpdateMass(e);
        }

        _pendingShapes.Clear();
    }

    private PhysicsEntry GetOrCreateEntry(SceneObject o)
    {
        if (_entries.TryGetValue(o, out var e))
        {
            return e;
        }

        var body = _jitter.CreateRigidBody();
        body.MotionType = MotionType.Static;
        // Resting bodies go to sleep after 0.15 s below the default speeds (default time: one second):
        // every step with an awake body pays for the whole simulation, about 30 us even for one body.
        // A higher speed limit froze a landing slice while it was still tipping over; the shorter time
        // still lets slices tip and settle before they sleep.
        body.DeactivationTime = RestTime;
        e = new PhysicsEntry(this, o, body);
        body.Tag = e;
        _entries[o] = e;
        _entryList.Add(e);
        e.Scale = o.Transform.LossyScale;
        SyncEntry(e);
        return e;
    }

    private void RemoveIfEmpty(PhysicsEntry e)
    {
        if (!e.IsEmpty)
        {
            return;
        }

        _entries.Remove(e.Object);
        _entryList.Remove(e);
        _jitter.Remove(e.Body);
    }

    private void AddShapes(PhysicsEntry e, Collider c)
    {
        c.ShapesPending = false;
        _shapeBuffer.Clear();
        try
        {
            c.BuildShapes(e.Scale, _shapeBuffer);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"{c}: cannot build its shape: {ex.Message}");
            _shapeBuffer.Clear();
        }

        for (var i = 0; i < _shapeBuffer.Count; i++)
        {
            var shape = _shapeBuffer[i];
            c.Shapes.Add(shape);
            _owners[shape] = c;
        }

        if (_shapeBuffer.Count > 0)
        {
            e.Body.AddShapes(_shapeBuffer, MassInertiaUpdateMode.Preserve);
        }

        _shapeBuffer.Clear();
    }

    private void RemoveShapes(PhysicsEntry e, Collider c)
    {
        if (c.Shapes.Count == 0)
        {
            return;
        }

        if (e.Colliders.Count == 1)
        {
            e.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        else
        {
            e.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }

        for (var i = 0; i < c.Shapes.Count; i++)
        {
            _owners.Remove(c.Shapes[i]);
        }

        c.Shapes.Clear();
    }

    private void RebuildAll(PhysicsEntry e)
    {
        e.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        for (var i = 0; i < e.Colliders.Count; i++)
        {
            var c = e.Colliders[i];
            for (var k = 0; k < c.Shapes.Count; k++)
            {
                _owners.Remove(c.Shapes[k]);
            }

            c.Shapes.Clear();
            AddShapes(e, c);
        }

        UpdateMass(e);
        e.Body.SetActivationState(true);
    }

    private void ApplyMotion(PhysicsEntry e)
    {
        var b = e.BodyComponent;
        var staticOnly = e.HasStaticOnlyCollider;
        if (b is not null && staticOnly && !e.WarnedStaticOnly)
        {
            e.WarnedStaticOnly = true;
            EngineLog.Warning($"'{e.Object.Name}': a mesh collider keeps its body static.");
        }

        var wanted = e.Frozen || b is null || staticOnly ? MotionType.Static : b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var body = e.Body;
        if (body.MotionType != wanted)
        {
            body.MotionType = wanted;
            if (wanted == MotionType.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }

        body.Friction = b?.EffectiveFriction ?? 0.5f;
        body.Restitution = b?.EffectiveBounciness ?? 0f;
        body.AffectedByGravity = b?.UseGravity ?? false;
        UpdateMass(e);
        if (wanted != MotionType.Static)
        {
            body.SetActivationState(true);
        }
    }

    private void UpdateMass(PhysicsEntry e)
    {
        if (!e.IsDynamic || e.BodyComponent is not { } b)
        {
            return;
        }

        try
        {
            e.Body.SetMassInertia(b.Mass);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // Shapes far from their body (a collider centre thousands of units off) give an inertia the
            // library cannot invert: such a body cannot move, but whoever made it dynamic carries on.
            Freeze(e, $"cannot compute its mass properties ({ex.Message})");
        }
    }

    private void SyncEntry(PhysicsEntry e)
    {
        var t = e.Object.Transform;
        if (t.Version == e.SyncedVersion)
        {
            return;
        }

        var scale = t.LossyScale;
        if (!IsSound(scale) || !IsSound(t.Position) || !IsSound(t.Rotation))
        {
            // A pose the simulation cannot take (content or code placed it out of range): the body keeps
            // its last pose and stops moving, instead of failing every later step.
            e.SyncedVersion = t.Version;
            if (!e.Frozen)
            {
                Freeze(e, $"its transform is out of range (position {t.Position}, scale {scale})");
            }

            return;
        }

        if (scale != e.Scale)
        {
            e.Scale = scale;
            RebuildAll(e);
            _changed = true;
        }

        e.SyncedVersion = t.Version;
        var body = e.Body;
        var position = t.Position;
        var rotation = t.Rotation;
        var newPosition = (Vector3)body.Position != position;
        var newRotation = (Quaternion)body.Orientation != rotation;
        if (!newPosition && !newRotation)
        {
            // Touched but not moved (a pose written back, a parent set to where it was): the simulation
            // already holds this pose, and placing a body again would wake it.
            return;
        }

        // Each pose setter refits the body's shapes in the broad phase; with both changed the position
        // goes in first without the refit, so the orientation's refit covers both.
        if (newPosition && newRotation)
        {
            body.Data.Position = position;
            body.Orientation = rotation;
        }
        else if (newPosition)
        {
            body.Position = position;
        }
        else
        {
            body.Orientation = rotation;
        }

        if (body.MotionType == MotionType.Kinematic)
        {
            // Kinematic bodies are placed by their transform, not carried by a velocity.
            if (body.Velocity != JVector.Zero)
            {
                body.Velocity = JVector.Zero;
            }

            if (body.AngularVelocity != JVector.Zero)
            {
                body.AngularVelocity = JVector.Zero;
            }
        }

        if (!_changed && MoveNeedsSolver(e))
        {
            _changed = true;
        }

        if (!_changed && !e.Moved)
        {
            e.Moved = true;
            _moved.Add(e);
        }
    }

    // ---------------------------------------------------------------- helpers

    private bool TryRay(IDynamicTreeProxy proxy, in JVector origin, in JVector direction, int layerMask, bool includeTriggers,
        out Collider collider, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0f;
        if (proxy is not RigidBodyShape shape || !_owners.TryGetValue(shape, out collider!) ||
            !MatchesQuery(collider, layerMask, includeTriggers))
        {
            collider = null!;
            return false;
        }

        if (!shape.RayCast(in origin, in direction, out var n, out var lambda) || !(lambda >= 0f))
        {
            return false;
        }

        distance = lambda;
        Vector3 nv = n;
        var length = nv.Length();
        normal = length > 1e-12f ? nv / length : Vector3.Zero;
        return true;
    }

    private static bool MatchesQuery(Collider c, int layerMask, bool includeTriggers)
    {
        var layer = c.SceneObject.Layer;
        return c.Entry is not null && (uint)layer < 32u && ((layerMask >> layer) & 1) != 0 && (includeTriggers || !c.IsTrigger);
    }

    internal bool ShouldCollide(RigidBodyShape a, RigidBodyShape b)
    {
        // Contacts only matter where a dynamic body takes part: static and kinematic bodies do not
        // answer to them. (Slices waiting in their rows and slices at rest on the board are kinematic
        // and touch each other: without this every step tested them all in the narrow phase.)
        if (a.RigidBody is { } bodyA && b.RigidBody is { } bodyB &&
            bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic)
        {
            return false;
        }

        if (!_owners.TryGetValue(a, out var ca) || !_owners.TryGetValue(b, out var cb))
        {
            return true;
        }

        return !ca.IsTrigger && !cb.IsTrigger && LayersCollide(World.Layers, ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    private static bool LayersCollide(LayerTable layers, int a, int b) =>
        (uint)a < 32u && (uint)b < 32u && layers.Collides(a, b);

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        var length = direction.Length();
        if (!(maxDistance > 0f) || !(length > 1e-12f) || !float.IsFinite(length))
        {
            return false;
        }

        direction /= length;
        return true;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static int IndexOf(List<RayHit> hits, Collider c)
    {
        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i].Collider == c)
            {
                return i;
            }
        }

        return -1;
    }

    private static int IndexOf(List<Collider> colliders, Collider c)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    private static void SortByDistance(List<RayHit> hits)
    {
        // Insertion sort: tiny lists, no comparer allocation, stable for equal distances by collider order.
        for (var i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            var j = i - 1;
            while (j >= 0 && (hits[j].Distance > h.Distance || (hits[j].Distance == h.Distance && hits[j].Collider.Id > h.Collider.Id)))
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = h;
        }
    }

    private static void SortById(List<Collider> colliders)
    {
        for (var i = 1; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var j = i - 1;
            while (j >= 0 && colliders[j].Id > c.Id)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }

            colliders[j + 1] = c;
        }
    }

    private readonly record struct TriggerEntry(Collider Trigger, Collider Other, bool BothTriggers);

    /// <summary>Drops contacts with triggers and between layers that do not collide.</summary>
    private sealed class ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            owner.ShouldCollide(shapeA, shapeB) && (inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration));

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || owner.ShouldCollide(a, b);
    }
}
