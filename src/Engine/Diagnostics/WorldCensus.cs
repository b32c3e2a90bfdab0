using System.Globalization;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;

namespace CandyWorks.Engine.Diagnostics;

/// <summary>
/// What a world holds at one moment, for telling a long run that stays flat from one that piles
/// things up: live scene objects, running tweens, waiting real-time timers, frame routines, and the
/// process's memory (the managed heap after a full collection, and the resident set).
/// </summary>
public readonly record struct WorldCensus(int Objects, int Tweens, int Timers, int Routines, long ManagedBytes, long ResidentBytes)
{
    /// <summary>
    /// Counts <paramref name="world"/> now. With <paramref name="collect"/> the managed heap is measured
    /// after a full garbage collection (live data only; not for every frame), otherwise as it stands.
    /// </summary>
    public static WorldCensus Take(World world, bool collect = true)
    {
        var objects = 0;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            objects += CountTree(roots[i].Transform);
        }

        var managed = GC.GetTotalMemory(forceFullCollection: collect);
        return new WorldCensus(
            objects,
            world.FindSystem<TweenRunner>()?.RunningCount ?? 0,
            world.MainThread.WaitingCount,
            world.Routines.Count,
            managed,
            Environment.WorkingSet);
    }

    /// <summary>The larger of each figure of two counts.</summary>
    public WorldCensus Max(WorldCensus other) => new(
        Math.Max(Objects, other.Objects),
        Math.Max(Tweens, other.Tweens),
        Math.Max(Timers, other.Timers),
        Math.Max(Routines, other.Routines),
        Math.Max(ManagedBytes, other.ManagedBytes),
        Math.Max(ResidentBytes, other.ResidentBytes));

    /// <summary>The four counts, as in "239 objects, 1 tweens, 0 timers, 0 routines".</summary>
    public string Counts => string.Create(CultureInfo.InvariantCulture, $"{Objects} objects, {Tweens} tweens, {Timers} timers, {Routines} routines");

    /// <summary>The two memory figures in megabytes, as in "1.4 MB managed heap, 53.7 MB resident".</summary>
    public string Memory => string.Create(CultureInfo.InvariantCulture, $"{ManagedBytes / 1048576.0:F1} MB managed heap, {ResidentBytes / 1048576.0:F1} MB resident");

    public override string ToString() => $"{Counts}, {Memory}";

    private static int CountTree(Transform t)
    {
        var n = 1;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            n += CountTree(children[i]);
        }

        return n;
    }
}
