using CandyWorks.Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The physics library's settings that are not public. Should an update of the library move them,
/// these tests say what was lost instead of leaving every step quietly slower.
/// </summary>
public sealed class LibraryTuningTests
{
    [Fact]
    public void The_broad_phase_pair_table_is_reached_and_starts_small()
    {
        using var physics = new PhysicsWorld();

        Assert.True(physics.PairTableSlots == 256,
            $"The physics library's broad-phase pair table (DynamicTree.potentialPairs.Slots) was not found or not shrunk " +
            $"(slots: {physics.PairTableSlots}). Without the small start every step walks the library's full table " +
            "(16,384 slots, about 25 us). Find the table in this version of the library and update LibraryTuning.");
    }
}
