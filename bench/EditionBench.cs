using System.Globalization;

namespace CandyWorks.Bench;

/// <summary>
/// What the desktop edition costs: every shipped level played headless plain and with the edition,
/// side by side (medians of a few runs), then the waiting and phase frames with the edition on
/// (goal: steady frames allocate nothing, every level at least 1,000 × real time either way).
/// </summary>
internal static class EditionBench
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

        var worst = double.MaxValue;
        Console.WriteLine("level   plain: game s   ms    x real time   edition: game s   ms    x real time");
        for (var level = 1; level <= levels; level++)
        {
            var plain = Median(content, level, edition: false);
            var full = Median(content, level, edition: true);
            worst = Math.Min(worst, Math.Min(plain.Game / plain.Wall, full.Game / full.Wall));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}{plain.Game,16:F2}{plain.Wall * 1000,7:F1}{plain.Game / plain.Wall,13:F0}{full.Game,18:F2}{full.Wall * 1000,7:F1}{full.Game / full.Wall,13:F0}"));
        }

        Console.WriteLine($"goal: >= 1000 x real time for every level, both ways -> {(worst >= 1000 ? "met" : "MISSED")} (slowest {worst:F0} x)");
        LevelBench.Edition = true;
        Console.WriteLine("with the edition:");
        var status = LevelBench.RunWaitFrames();
        status |= LevelBench.RunPhaseFrames();
        LevelBench.Edition = false;
        return status;
    }

    private static (double Game, double Wall) Median(string content, int level, bool edition)
    {
        LevelBench.Edition = edition;
        var runs = new List<(double Game, double Wall)>();
        for (var i = 0; i < Runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            LevelBench.PlayOne(content, level, out var g, out var w);
            runs.Add((g, w));
        }

        return runs.OrderBy(r => r.Wall).ElementAt(Runs / 2);
    }
}
