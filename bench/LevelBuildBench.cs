/*
 * Times how long it takes to parse a level design's text and build its files. Run loads the design
 * texts from disk first, so file access stays out of the figures, and builds each once untimed. It
 * then times twenty rounds per design, and the same samples feed one row per design and the
 * closing summary over all of them.
 */
using System.Diagnostics;
using System.Globalization;
using CandyWorks.LevelDesigns;
using CandyWorks.TestSupport;

namespace CandyWorks.Bench;

/// <summary>
/// The level builder: every design of tools/levels/designs read and made into its files in memory,
/// many times over: milliseconds per level (median and slowest) and the size of its files.
/// </summary>
internal static class LevelBuildBench
{
    public static int Run()
    {
        var folder = Path.Combine(RepositoryFolders.Root, "tools", "levels", "designs");
        var texts = Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)
            .Select(f => (Name: Path.GetFileName(f), Text: File.ReadAllText(f))).ToList();
        const int rounds = 20;
        foreach (var (name, text) in texts)
        {
            _ = LevelBuilder.Build(LevelDesignReader.Read(name, text)); // warm up
        }

        Console.WriteLine($"{"design",-22}{"median ms",10}{"max ms",9}{"KB",8}");
        var all = new List<double>();
        foreach (var (name, text) in texts)
        {
            var times = new List<double>();
            var bytes = 0;
            for (var i = 0; i < rounds; i++)
            {
                var clock = Stopwatch.StartNew();
                var level = LevelBuilder.Build(LevelDesignReader.Read(name, text));
                // The clock is read before the sizes are summed, so the sum is not timed.
                times.Add(clock.Elapsed.TotalMilliseconds);
                bytes = level.Files.Sum(f => f.Value.Length);
            }

            times.Sort();
            all.AddRange(times);
            // With 20 sorted samples, index 10 is the upper of the two middle ones; the KB
            // division drops the remainder.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-22}{times[rounds / 2],10:F2}{times[^1],9:F2}{bytes / 1024,8}"));
        }

        all.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all {texts.Count} designs x {rounds}: median {all[all.Count / 2]:F2} ms, 95th {all[(int)(all.Count * 0.95)]:F2} ms, slowest {all[^1]:F2} ms per level"));
        return 0;
    }
}
