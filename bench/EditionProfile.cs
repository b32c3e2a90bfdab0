using System.Globalization;
using CandyWorks.DesktopEdition;

namespace CandyWorks.Bench;

/// <summary>
/// Where the desktop edition's time goes in a headless level: each shipped level played plain and
/// with the edition (medians of a few runs), and with the edition the stopwatch time of each part's
/// frames and state changes; what is left of the difference is spent outside the parts (the
/// edition's UI, its scene objects, the game's own work that the edition asks for).
/// </summary>
internal static class EditionProfile
{
    private const int Runs = 5;

    public static int Run()
    {
        var content = LevelBench.ShippedContent();
        var levels = LevelBench.LevelCount(content);
        foreach (var edition in new[] { false, true })
        {
            LevelBench.Edition = edition;
            LevelBench.WarmUp(content, levels);
        }

        long[]? ticks = null;
        string[] names = [];
        LevelBench.Built = world =>
        {
            var parts = EditionParts.Of(world);
            if (parts is not null)
            {
                ticks = new long[parts.Parts.Count];
                names = parts.Parts.Select(p => p.GetType().Name).ToArray();
                parts.PartTicks = ticks;
            }
        };
        try
        {
            foreach (var level in Picked(levels))
            {
                var plain = Median(content, level, edition: false, out _, out var plainHeap);
                var full = Median(content, level, edition: true, out var partMs, out var fullHeap);
                var sum = partMs.Sum();
                var top = partMs.Select((ms, i) => (ms, i)).OrderByDescending(x => x.ms).Take(6)
                    .Select(x => string.Create(CultureInfo.InvariantCulture, $"{names[x.i]} {x.ms:F1}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {level,2}: plain {plain * 1000,6:F1} ms, edition {full * 1000,6:F1} ms (+{(full - plain) * 1000,5:F1}); in parts {sum,5:F1} ms: {string.Join(", ", top)}"));
                Console.WriteLine($"          young/middle/full collections (pause), MB allocated on the main thread / other threads: plain {plainHeap}; edition {fullHeap}");
            }
        }
        finally
        {
            LevelBench.Built = null;
            LevelBench.Edition = false;
        }

        return 0;

        // CANDYWORKS_EDITION_LEVELS=N: the first N levels; CANDYWORKS_EDITION_PICK=16,22: those levels only.
        static IEnumerable<int> Picked(int levels)
        {
            var pick = Environment.GetEnvironmentVariable("CANDYWORKS_EDITION_PICK");
            if (!string.IsNullOrWhiteSpace(pick))
            {
                return pick.Split(',').Select(p => int.Parse(p.Trim(), CultureInfo.InvariantCulture)).Where(l => l >= 1 && l <= levels);
            }

            var first = int.TryParse(Environment.GetEnvironmentVariable("CANDYWORKS_EDITION_LEVELS"), out var only) ? Math.Min(only, levels) : levels;
            return Enumerable.Range(1, first);
        }

        // The median run's wall seconds; with the edition, each part's milliseconds of that run.
        double Median(string c, int level, bool edition, out double[] partMs, out string heap)
        {
            LevelBench.Edition = edition;
            var runs = new List<(double Wall, double[] Parts, string Heap)>();
            for (var i = 0; i < Runs; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                ticks = null;
                var counts = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                var all = GC.GetTotalAllocatedBytes(precise: true);
                var main = GC.GetAllocatedBytesForCurrentThread();
                var paused = GC.GetTotalPauseDuration();
                // taken where the level's wall time ends (the world's end and what runs on after it are not in it)
                (long Main, long All, TimeSpan Paused, int Young, int Middle, int Full) atEnd = default;
                LevelBench.Ended = () => atEnd = (GC.GetAllocatedBytesForCurrentThread(), GC.GetTotalAllocatedBytes(precise: true), GC.GetTotalPauseDuration(),
                    GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                LevelBench.PlayOne(c, level, out _, out var wall);
                LevelBench.Ended = null;
                paused = atEnd.Paused - paused;
                main = atEnd.Main - main;
                all = atEnd.All - all;
                var young = atEnd.Young - counts.Item1;
                var middle = atEnd.Middle - counts.Item2;
                var full = atEnd.Full - counts.Item3;
                runs.Add((wall, ticks is null ? [] : ticks.Select(t => t * 1000.0 / System.Diagnostics.Stopwatch.Frequency).ToArray(),
                    string.Create(CultureInfo.InvariantCulture, $"{young}/{middle}/{full} ({paused.TotalMilliseconds:F1} ms paused), {main / 1048576.0:F1} / {(all - main) / 1048576.0:F1}")));
            }

            var median = runs.OrderBy(r => r.Wall).ElementAt(Runs / 2);
            partMs = median.Parts;
            heap = median.Heap;
            return median.Wall;
        }
    }
}
