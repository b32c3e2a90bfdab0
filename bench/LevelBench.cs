using System.Diagnostics;
using System.Globalization;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace CandyWorks.Bench;

/// <summary>
/// Whole shipped levels played headless by the autoplayer through scripted touches, at the fixed
/// 1/60 s step: how much faster than real time a level runs (goal: 1,000 ×), and the cost and the
/// bytes allocated of single frames in the choose, rubbing and cut phases (goal for the cut phase:
/// at most 0.1 ms of engine and game work; steady frames allocate nothing).
/// </summary>
internal static class LevelBench
{
    private const double Step = 1.0 / 60.0;

    public static int RunLevels()
    {
        var content = ShippedContent();
        var levels = LevelCount(content);
        Console.WriteLine($"content: {content} ({levels} levels)");
        var ratios = new List<double>();
        for (var level = 1; level <= levels; level++)
        {
            // Warm-up run of the same level so the JIT is out of the figure, then the measured run.
            PlayOne(content, level, out _, out _);
            PlayOne(content, level, out var gameSeconds, out var wallSeconds);
            var ratio = gameSeconds / wallSeconds;
            ratios.Add(ratio);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}: start-up to the next None: {gameSeconds:F2} game s in {wallSeconds * 1000:F1} ms -> {ratio:F0} x real time"));
        }

        var worst = ratios.Count == 0 ? 0 : ratios.Min();
        Console.WriteLine($"goal: >= 1000 x real time for every level -> {(worst >= 1000 ? "met" : "MISSED")} (slowest {worst:F0} x)");
        return 0;
    }

    /// <summary>
    /// Plays the shipped levels in turn, over and over (CANDYWORKS_SOAK_RUNS times, 30 by default),
    /// printing nothing: a steady load to attach a sampling profiler to.
    /// </summary>
    public static int Soak()
    {
        var content = ShippedContent();
        var n = int.TryParse(Environment.GetEnvironmentVariable("CANDYWORKS_SOAK_RUNS"), out var runs) && runs > 0 ? runs : 30;
        for (var i = 0; i < n; i++)
        {
            PlayOne(content, 1 + (i % LevelCount(content)), out _, out _);
        }

        return 0;
    }

    public static int RunPhaseFrames()
    {
        var content = ShippedContent();
        using var run = new Run(content, level: 1);
        var samples = new Dictionary<GameType, List<(double Us, long Bytes)>>();
        // Two plays: the first warms the JIT; the second level's frames are measured.
        run.Host.RunUntil(() => run.Player.CompletedLevels >= 1, 200_000);
        run.Host.RunUntil(() => run.Manager.currentGameType == GameType.GameCreat, 10_000);
        while (run.Player.CompletedLevels < 2 && run.World.Clock.FrameCount < 400_000)
        {
            var state = run.Manager.currentGameType;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            run.Host.Frame();
            var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!samples.TryGetValue(state, out var list))
            {
                samples[state] = list = [];
            }

            list.Add((us, bytes));
        }

        Console.WriteLine("phase            frames  median us  p95 us  worst us  zero-alloc frames  median bytes  total bytes");
        foreach (var state in new[] { GameType.GameChoose, GameType.GameChangeState, GameType.GameCut })
        {
            if (!samples.TryGetValue(state, out var list) || list.Count == 0)
            {
                Console.WriteLine($"{state,-16} no frames");
                continue;
            }

            var times = list.Select(s => s.Us).OrderBy(x => x).ToList();
            var bytes = list.Select(s => s.Bytes).OrderBy(x => x).ToList();
            var zero = bytes.Count(b => b == 0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{state,-16}{list.Count,7}{times[times.Count / 2],11:F1}{times[(int)(times.Count * 0.95)],8:F1}{times[^1],10:F1}{zero,12} of {list.Count,-5}{bytes[bytes.Count / 2],10}{bytes.Sum(),13}"));
        }

        // Where the allocating frames fall: the frame's index within its phase and its bytes.
        foreach (var state in new[] { GameType.GameChoose, GameType.GameChangeState, GameType.GameCut })
        {
            if (!samples.TryGetValue(state, out var list))
            {
                continue;
            }

            var allocating = new List<string>();
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Bytes != 0)
                {
                    allocating.Add(string.Create(CultureInfo.InvariantCulture, $"#{i} {list[i].Bytes} B"));
                }
            }

            Console.WriteLine($"{state,-16}allocating frames: {(allocating.Count == 0 ? "none" : string.Join(", ", allocating))}");
        }

        if (samples.TryGetValue(GameType.GameCut, out var cut) && cut.Count > 0)
        {
            var median = cut.Select(s => s.Us).OrderBy(x => x).ElementAt(cut.Count / 2);
            Console.WriteLine($"goal: cut-phase frame <= 100 us -> {(median <= 100 ? "met" : "MISSED")} (median {median:F1} us)");
        }

        return 0;
    }

    private static void PlayOne(string content, int level, out double gameSeconds, out double wallSeconds)
    {
        using var run = new Run(content, level);
        var start = Stopwatch.GetTimestamp();
        var noneEntries = 0;
        void Count(GameType t)
        {
            if (t == GameType.None)
            {
                noneEntries++;
            }
        }

        GameStateEvents.Entered += Count;
        try
        {
            // Start-up enters None once; the level's end enters it again.
            run.Host.RunUntil(() => noneEntries >= 2, 200_000);
        }
        finally
        {
            GameStateEvents.Entered -= Count;
        }

        wallSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        gameSeconds = run.World.Clock.Time;
    }

    /// <summary>The shipped content/ folder of the repository the bench runs from.</summary>
    internal static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CandyWorks.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Number of rows in the shipped level table.</summary>
    internal static int LevelCount(string content) => new LevelManagerProbe(content).LevelCount;

    /// <summary>A headless game on the shipped content with a save that starts at the given level.</summary>
    private sealed class Run : IDisposable
    {
        private readonly DirectoryInfo _data;

        public Run(string content, int level)
        {
            _data = Directory.CreateTempSubdirectory("cw-bench-level-");
            File.WriteAllText(Path.Combine(_data.FullName, "UserData"), $"{{\"leveleId\":{level}}}");
            var platform = new HeadlessPlatform();
            World = new World(platform, new ContentCatalog(content), new AppInfo(_data.FullName, "bench", PlatformKind.Headless), new Settings(null));
            World.MakeCurrent();
            Host = new HeadlessHost(World, platform, Step);
            GameBoot.Start(World);
            Player = AutoPlayer.Attach(World, platform);
            Host.RunUntil(() => World.FindRoot(nameof(GameManager)) is not null, 1000);
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public AutoPlayer Player { get; }

        public GameManager Manager => GameManager.Instance;

        public void Dispose()
        {
            World.FindSystem<CandyWorks.Engine.Physics.PhysicsWorld>()?.Dispose();
            _data.Delete(recursive: true);
        }
    }

    /// <summary>Counts the rows of the shipped level table without starting a game.</summary>
    private sealed class LevelManagerProbe(string content)
    {
        public int LevelCount
        {
            get
            {
                var text = File.ReadAllText(Path.Combine(content, "Assets/UIKit/Res/JsonText/Level.txt"));
                return JsonUtil.FromJsonByNet<List<LevelBean>>(text)?.Count ?? 0;
            }
        }
    }
}
