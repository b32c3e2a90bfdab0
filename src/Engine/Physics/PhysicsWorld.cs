using System.Numerics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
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
/// a fixed order (see <see cref="LibraryTuning"/>) and draws no random numbers, so random effects
/// elsewhere (shakes, particles) never reach the simulation.
/// </summary>
/// <remarks>
/// The class is split by job: this file holds its state; <c>PhysicsWorld.Queries.cs</c> the ray casts
/// and overlaps, <c>PhysicsWorld.Step.cs</c> the fixed step and the copying of poses in and out,
/// <c>PhysicsWorld.Triggers.cs</c> the contact filter and trigger entries, <c>PhysicsWorld.Bodies.cs</c>
/// which colliders and bodies are in the simulation and their shapes; <see cref="LibraryTuning"/> the
/// library's settings.
/// </remarks>
public sealed partial class PhysicsWorld : WorldSystem, IDisposable
{
    private readonly JitterWorld _jitter = new();
    private readonly Dictionary<SceneObject, PhysicsEntry> _entries = [];
    private readonly List<PhysicsEntry> _entryList = [];
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _triggers = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    // Sized for a scene's usual overlaps up front, so the first trigger entries do not grow them.
    private readonly List<TriggerEntry> _entered = new(16);
    private HashSet<long> _inside = new(64);
    private HashSet<long> _insideNow = new(64);
    private readonly List<RigidBodyShape> _shapeBuffer = [];
    private readonly List<Collider> _pendingShapes = [];
    private readonly List<PhysicsEntry> _moved = [];
    private readonly List<PhysicsEntry> _placed = [];
    private readonly List<PhysicsEntry> _toPark = [];
    private readonly List<PhysicsEntry> _woken = [];
    // Separate from _candidates: waking runs inside placing, which a query or a trigger pass may be using.
    private readonly List<IDynamicTreeProxy> _nearShapes = [];
    private readonly List<PhysicsEntry> _justWoken = [];
    private int _nextColliderId;
    // Set while a sleeping body placed into a dynamic one is refitted: their pair must be listed (see RefitAsleep).
    private bool _refitWaking;

    // Whether the next step must run the simulation. With it clear and every body asleep or static, a
    // step would change nothing, so it is skipped: the simulation has a fixed cost per step even when
    // idle. Only MarkChanged sets it and only the step clears it. Everything that writes to the
    // library's bodies goes through PhysicsEntry, whose writing methods call MarkChanged (a new pose
    // goes through BodyPlaced, which decides whether the move needs the solver); the library's world
    // is written only here (gravity) and in PhysicsWorld.Bodies.cs (bodies created and removed).
    private bool _changed = true;
    private readonly double[] _stageMs = new double[Enum.GetValues<JitterWorld.Timings>().Length];
    private int _layersVersion = -1;

    public PhysicsWorld()
    {
        var filter = new ContactFilter(this, _jitter.NarrowPhaseFilter);
        _jitter.NarrowPhaseFilter = filter;
        _jitter.BroadPhaseFilter = filter;
        _jitter.Gravity = new JVector(0f, -9.81f, 0f);
        LibraryTuning.Apply(_jitter);
    }

    /// <summary>Slots of the broad phase's pair table now (small at start, grown as pairs come); 0 if unknown.</summary>
    public int PairTableSlots => LibraryTuning.PairTableSlots(_jitter);

    /// <summary>Gravity in world units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _jitter.Gravity;
        set
        {
            MarkChanged();
            _jitter.Gravity = value;
            // Bodies resting on their own feel the new gravity as awake ones do.
            for (var i = 0; i < _entryList.Count; i++)
            {
                _entryList[i].Unpark();
            }
        }
    }

    /// <summary>Number of colliders in the simulation now.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Number of physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Number of dynamic bodies resting on their own now (see <see cref="PhysicsBody.IsSleeping"/>).</summary>
    public int RestingBodyCount => ParkedCount;

    /// <summary>Number of steps the simulation actually advanced (idle steps are skipped).</summary>
    public long SimulatedStepCount { get; private set; }

    /// <summary>Number of bodies the simulation holds awake now (a static body that just moved counts for a while).</summary>
    public int AwakeBodyCount => _jitter.RigidBodies.Active.Length;

    /// <summary>Number of awake dynamic bodies: the bodies the solver moves (a bench figure; it walks the awake list).</summary>
    public int AwakeDynamicBodyCount
    {
        get
        {
            var n = 0;
            foreach (var body in _jitter.RigidBodies.Active)
            {
                if (body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Number of contacts between awake bodies the simulation holds now.</summary>
    public int ContactCount => _jitter.RawData.ActiveContacts.Length;

    /// <summary>Candidate pairs the broad phase holds now (shapes whose bounds overlap; each is visited every simulated step).</summary>
    public int BroadPhasePairCount => _jitter.DynamicTree.HashSetInfo.Count;

    /// <summary>Stopwatch ticks spent in whole physics steps (poses in and out, triggers, the simulation), summed.</summary>
    public long StepTicks { get; private set; }

    /// <summary>Stopwatch ticks spent inside the simulation's own step, summed over all steps.</summary>
    public long SimulationTicks { get; private set; }

    /// <summary>
    /// Milliseconds spent in each stage of the simulation's step, summed over all steps (a bench figure),
    /// in the order of <see cref="StepStageNames"/>.
    /// </summary>
    public ReadOnlySpan<double> StepStageMilliseconds => _stageMs;

    /// <summary>Names of the stages of <see cref="StepStageMilliseconds"/>.</summary>
    public static IReadOnlyList<string> StepStageNames { get; } = Enum.GetNames<JitterWorld.Timings>();

    /// <summary>Frees the simulation's memory; the system must not be used afterwards.</summary>
    public void Dispose() => _jitter.Dispose();

    /// <summary>The next step must run the simulation.</summary>
    internal void MarkChanged() => _changed = true;

    /// <summary>Bodies resting on their own now (counted by <see cref="PhysicsEntry"/>).</summary>
    internal int ParkedCount { get; set; }
}
