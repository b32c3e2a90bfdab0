using System.Diagnostics;
using System.Globalization;
using CandyWorks.Engine;
using CandyWorks.Engine.Diagnostics;
using QuillBaseCore;

namespace CandyWorks;

/// <summary>
/// The closing line of an autoplayed run of levels (<c>--autoplay --levels N</c>), on standard error:
/// what the world holds at the end (live objects, running tweens, waiting timers, frame routines,
/// memory), the most of each count at any level's end, and the memory after 1, 10, 100 ... levels,
/// so a long run shows whether anything piles up. Counted at each level's end; the memory after a
/// full collection only at those powers of ten (and at the end).
/// </summary>
internal sealed class SoakReport(World world, AutoPlayer player)
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<(int Levels, WorldCensus Census)> _milestones = [];
    private WorldCensus? _most;
    private int _seen;
    private int _nextMilestone = 1;

    /// <summary>Called once a frame.</summary>
    public void Observe()
    {
        var completed = player.CompletedLevels;
        if (completed == _seen)
        {
            return;
        }

        _seen = completed;
        var milestone = completed >= _nextMilestone;
        var census = WorldCensus.Take(world, collect: milestone);
        _most = _most is { } most ? most.Max(census) : census;
        if (milestone)
        {
            _milestones.Add((completed, census));
            _nextMilestone = completed >= int.MaxValue / 10 ? int.MaxValue : completed * 10;
        }
    }

    public void Print()
    {
        var end = WorldCensus.Take(world);
        var along = _milestones.Count == 0
            ? "no level completed"
            : string.Join("; ", _milestones.Select(m => string.Create(CultureInfo.InvariantCulture, $"after {m.Levels}: {m.Census.Memory}")));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {player.CompletedLevels} levels in {world.Clock.Time:F0} game seconds ({_wall.Elapsed.TotalSeconds:F1} s); at the end: {end}; most at a level's end: {_most?.Counts ?? "none"}; {along}"));
    }
}
