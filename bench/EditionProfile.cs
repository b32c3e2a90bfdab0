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
            for (var level = 1; level <= Math.Min(levels, int.TryParse(Environment.GetEnvironmentVariable("CANDYWORKS_EDITION_LEVELS"), out var only) ? only : levels); level++)
            {
                var plain = Median(content, level, edition: false, out _);
                var full = Median(content, level, edition: true, out var partMs);
                var sum = partMs.Sum();
                var top = partMs.Select((ms, i) => (ms, i)).OrderByDescending(x => x.ms).Take(6)
                    .Select(x => string.Create(CultureInfo.InvariantCulture, $"{names[x.i]} {x.ms:F1}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {level,2}: plain {plain * 1000,6:F1} ms, edition {full * 1000,6:F1} ms (+{(full - plain) * 1000,5:F1}); in parts {sum,5:F1} ms: {string.Join(", ", top)}"));
            }
        }
        finally
        {
            LevelBench.Built = null;
            LevelBench.Edition = false;
        }

        return 0;

        // The median run's wall seconds; with the edition, each part's milliseconds of that run.
        double Median(string c, int level, bool edition, out double[] partMs)
        {
            LevelBench.Edition = edition;
            var runs = new List<(double Wall, double[] Parts)>();
            for (var i = 0; i < Runs; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                ticks = null;
                LevelBench.PlayOne(c, level, out _, out var wall);
                runs.Add((wall, ticks is null ? [] : ticks.Select(t => t * 1000.0 / System.Diagnostics.Stopwatch.Frequency).ToArray()));
            }

            var median = runs.OrderBy(r => r.Wall).ElementAt(Runs / 2);
            partMs = median.Parts;
            return median.Wall;
        }
    }
}
