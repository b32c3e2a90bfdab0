using CandyWorks.Engine.Desktop;

namespace Desktop.Tests.Hosting;

public sealed class ManagedHeapCompactionTests
{
    private const double After = ManagedHeapCompaction.AfterSeconds;
    private const double Latest = ManagedHeapCompaction.LatestSeconds;

    // Frames after a scene load at second 10: (second, draws nothing), and the frame (index) that collects, or -1.
    public static TheoryData<string, (double, bool)[], int> Frames() => new()
    {
        { "the first frame drawing nothing once the scene is up long enough", [(10.5, true), (11.9, true), (10 + After, false), (10 + After + 0.1, true), (13, true)], 3 },
        { "not before, however idle", [(10.1, true), (10 + After - 0.01, true)], -1 },
        { "a scene that never rests, in a drawn frame at the latest", [(11, false), (10 + After + 1, false), (10 + Latest - 0.01, false), (10 + Latest, false), (20, false)], 3 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void One_collection_comes_after_each_scene_load_in_a_frame_that_draws_nothing_when_there_is_one(string name, (double, bool)[] frames, int collecting)
    {
        var calls = 0;
        var compaction = new ManagedHeapCompaction(() => calls++);
        compaction.SceneLoaded(10);
        var collected = new List<int>();
        for (var i = 0; i < frames.Length; i++)
        {
            if (compaction.Frame(frames[i].Item1, frames[i].Item2))
            {
                collected.Add(i);
            }
        }

        Assert.True((collecting < 0 ? [] : new[] { collecting }).SequenceEqual(collected), $"{name}: collected in frames [{string.Join(", ", collected)}]");
        Assert.Equal(collected.Count, calls);
        Assert.Equal(calls, compaction.Collections);
    }

    [Fact]
    public void A_later_load_moves_the_collection_and_none_comes_before_any_load()
    {
        var calls = 0;
        var compaction = new ManagedHeapCompaction(() => calls++);
        Assert.False(compaction.Frame(100, true));

        compaction.SceneLoaded(0);
        // The second load restarts the wait, so the two loads share one collection; with the load
        // at 50 that makes two in all.
        compaction.SceneLoaded(1.5);
        Assert.False(compaction.Frame(After + 0.5, true)); // 2.5 s after the first load, 1 s after the second
        Assert.True(compaction.Frame(1.5 + After, true));
        compaction.SceneLoaded(50);
        Assert.True(compaction.Frame(50 + After, true));
        Assert.Equal(2, calls);
    }
}
