using System.Reflection;
using Jitter2.Collision;
using SolveMode = Jitter2.SolveMode;
using JitterWorld = Jitter2.World;

namespace CandyWorks.Engine.Physics;

/// <summary>
/// How <see cref="PhysicsWorld"/> sets up the physics library for a scene's handful of bodies:
/// repeatable solving, fewer solver passes, no tree re-balancing and a small broad-phase pair table.
/// The pair table is not public, so it is reached by reflection; <see cref="PairTableReachable"/>
/// tells whether that still works with the library in use (a test guards it).
/// </summary>
internal static class LibraryTuning
{
    // Jitter keeps the broad phase's candidate pairs in a hash table of at least 16,384 slots and walks
    // every slot in each step's narrow phase: about 25 us a step, even for one falling body. A scene of ours
    // has a few dozen shapes, so the table starts small instead (the hashing follows the table's length, and
    // the table grows by itself when more pairs come). Poses come out bit-identical either way. If the
    // library no longer has the table where we look, nothing changes but the cost of a step.
    public const int StartPairSlots = 256;

    private static readonly FieldInfo? PairTableField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? PairSlotsField =
        PairTableField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Whether the library's pair table is where this class looks for it (a field holding an array of slots).</summary>
    public static bool PairTableReachable => PairSlotsField is { FieldType.IsArray: true };

    public static void Apply(JitterWorld world)
    {
        // The default solver visits contacts in an order that differs from one process to the next even
        // on one thread, so a scripted run ended with its bodies in different poses from run to run.
        // The repeatable order costs a little speed on our handful of bodies and makes replays exact.
        world.SolveMode = SolveMode.Deterministic;
        // Our bodies are a handful of small boxes and capsules landing on flat boards: without the extra
        // contact points they still land and rest flat, and a step with a dozen awake bodies costs about
        // half as much.
        world.EnableAuxiliaryContactPoints = false;
        // Four solver and two relaxation passes instead of six and four: a busy step costs 30-45 % less.
        // Resting bodies may take a little longer to settle; with the game's bodies the number of
        // simulated steps stays the same.
        world.SolverIterations = (4, 2);
        // The broad phase's tree re-balances a little in every step; a few dozen shapes gain nothing
        // from it, and a busy step is a few per cent cheaper without.
        world.DynamicTree.EnableAutomaticOptimization = false;
        StartWithSmallPairTable(world);
    }

    /// <summary>Slots of the broad phase's pair table now; 0 if the table cannot be reached.</summary>
    public static int PairTableSlots(JitterWorld world) =>
        PairTableField?.GetValue(world.DynamicTree) is { } table && PairSlotsField?.GetValue(table) is Array slots ? slots.Length : 0;

    private static void StartWithSmallPairTable(JitterWorld world)
    {
        if (PairTableField?.GetValue(world.DynamicTree) is not { } table || PairSlotsField is null ||
            PairSlotsField.GetValue(table) is not Array { Length: > StartPairSlots } slots || slots.GetType().GetElementType() is not { } pairType)
        {
            return;
        }

        PairSlotsField.SetValue(table, Array.CreateInstance(pairType, StartPairSlots));
    }
}
