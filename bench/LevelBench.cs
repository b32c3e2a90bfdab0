using System.Diagnostics;
using System.Globalization;
using CandyWorks.DesktopEdition;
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

    /// <summary>Whether the games played here carry the desktop edition (the program's default) or are plain (--plain).</summary>
    internal static bool Edition { get; set; }

    /// <summary>Called with each run's world once it is built, before its first frame (a profile's hook).</summary>
    internal static Action<World>? Built { get; set; }

    /// <summary>Called at the moment a run's level ends (where its wall time is taken), a profile's hook.</summary>
    internal static Action? Ended { get; set; }

    public static int RunLevels()
    {
        var content = ShippedContent();
        var levels = LevelCount(content);
        Console.WriteLine($"content: {content} ({levels} levels)");
        WarmUp(content, levels);
        var ratios = new List<double>();
        for (var level = 1; level <= levels; level++)
        {
            // The median of a few runs, so one run disturbed by the machine does not decide the figure.
            var runs = new List<(double Game, double Wall)>();
            for (var i = 0; i < MeasuredRuns; i++)
            {
                // Each run starts on a clean heap, as a new process would, not with the garbage of the runs before.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                PlayOne(content, level, out var g, out var w);
                runs.Add((g, w));
            }

            var sorted = runs.OrderBy(r => r.Wall).ToList();
            var (gameSeconds, wallSeconds) = sorted[sorted.Count / 2];
            var ratio = gameSeconds / wallSeconds;
            ratios.Add(ratio);
            // The best run too: on a shared machine interference only ever adds time, so a best far
            // ahead of the median says the machine was busy, not the code slow.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}: start-up to the next None: {gameSeconds:F2} game s in {wallSeconds * 1000:F1} ms -> {ratio:F0} x real time (best run {sorted[0].Wall * 1000:F1} ms, {sorted[0].Game / sorted[0].Wall:F0} x)"));
        }

        var worst = ratios.Count == 0 ? 0 : ratios.Min();
        Console.WriteLine($"goal: >= 1000 x real time for every level -> {(worst >= 1000 ? "met" : "MISSED")} (slowest {worst:F0} x)");
        return 0;
    }

    /// <summary>
    /// Plays the shipped levels in turn, over and over (CANDYWORKS_SOAK_RUNS times, 30 by default),
    /// each in a new world: a steady load to attach a sampling profiler to. It prints one line at the
    /// end, the managed heap after a full collection before and after (what one world leaves behind
    /// for the next would grow it). The soak of one long session in one world is the program's own
    /// <c>--headless --autoplay --levels N</c>, which ends with the world's live counts.
    /// </summary>
    public static int Soak()
    {
        var content = ShippedContent();
        var n = int.TryParse(Environment.GetEnvironmentVariable("CANDYWORKS_SOAK_RUNS"), out var runs) && runs > 0 ? runs : 30;
        // CANDYWORKS_SOAK_LEVEL=N plays only level N, to profile one level on its own.
        var only = int.TryParse(Environment.GetEnvironmentVariable("CANDYWORKS_SOAK_LEVEL"), out var l) && l >= 1 && l <= LevelCount(content) ? l : 0;
        long before = 0;
        for (var i = 0; i < n; i++)
        {
            PlayOne(content, only > 0 ? only : 1 + (i % LevelCount(content)), out _, out _);
            if (i == 0)
            {
                before = GC.GetTotalMemory(forceFullCollection: true);
            }
        }

        var after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-soak: {n} levels, each in a new world; managed heap after a full collection {before / 1048576.0:F1} MB after the first, {after / 1048576.0:F1} MB at the end; {Environment.WorkingSet / 1048576.0:F1} MB resident"));
        return 0;
    }

    private const int MeasuredRuns = 5;

    // The runtime compiles a method quickly first and optimises it only once it has been called about
    // 30 times, counting only after 100 ms without new compilations, and in the background. Played back
    // to back, levels keep compiling new code, so even after many runs the loading code (JSON parsing
    // above all, 3 ms instead of 0.9 ms for a level scene) was still the quick version, which a player's
    // process leaves behind after its first minute. Every shipped level is played this many times, with
    // a pause after each round, before anything is measured.
    private const int WarmUpRounds = 8;

    /// <summary>Plays every shipped level <see cref="WarmUpRounds"/> times, so what is measured runs optimised code.</summary>
    internal static void WarmUp(string content, int levels)
    {
        for (var round = 0; round < WarmUpRounds; round++)
        {
            for (var level = 1; level <= levels; level++)
            {
                PlayOne(content, level, out _, out _);
            }

            // Let call counting start and the background compiler install what it has optimised.
            Thread.Sleep(150);
        }
    }

    /// <summary>
    /// A frame of a shipped level that waits for the player's first tap (the choose phase, nobody
    /// touching): what every frame costs before the level has anything to do.
    /// </summary>
    public static int RunWaitFrames()
    {
        var content = ShippedContent();
        WarmUp(content, LevelCount(content));
        const int frames = 20_000;
        for (var level = 1; level <= LevelCount(content); level++)
        {
            using var run = new Run(content, level, autoplay: false);
            run.Host.RunUntil(() => run.Manager.currentGameType == GameType.GameChoose, 10_000);
            run.Host.RunFrames(600);
            var best = double.MaxValue;
            long bytes = 0;
            for (var round = 0; round < 3; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                run.Host.RunFrames(frames);
                best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames);
                bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level} waiting for a tap: {best:F2} us per frame (best of 3 x {frames}), {bytes} bytes over {frames} frames, {run.World.ActiveComponentCount} active components"));
        }

        return 0;
    }

    public static int RunPhaseFrames()
    {
        var content = ShippedContent();
        WarmUp(content, LevelCount(content));
        using var run = new Run(content, level: 1);
        var samples = new Dictionary<GameType, List<(double Us, long Bytes)>>();
        // Two plays in one world after the warm-up: the second level's frames are measured.
        run.Host.RunUntil(() => run.Player!.CompletedLevels >= 1, 200_000);
        run.Host.RunUntil(() => run.Manager.currentGameType == GameType.GameCreat, 10_000);
        while (run.Player!.CompletedLevels < 2 && run.World.Clock.FrameCount < 400_000)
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

    /// <summary>
    /// One level from start-up (the world and the game's boot) to the moment the game state returns to
    /// None after the level's end. That moment is taken inside the state change itself: the next level's
    /// scene, which the same frame goes on to load, belongs to that level's start-up, not to this one.
    /// </summary>
    internal static void PlayOne(string content, int level, out double gameSeconds, out double wallSeconds)
    {
        var noneEntries = 0;
        long end = 0;
        var endGameTime = 0.0;
        World? world = null;
        void Count(GameType t)
        {
            if (t == GameType.None && ++noneEntries == 2)
            {
                end = Stopwatch.GetTimestamp();
                endGameTime = world?.Clock.Time ?? 0;
                Ended?.Invoke();
            }
        }

        GameStateEvents.Entered += Count;
        try
        {
            using var run = new Run(content, level);
            world = run.World;
            // Start-up enters None once; the level's end enters it again.
            run.Host.RunUntil(() => noneEntries >= 2, 200_000);
            wallSeconds = Stopwatch.GetElapsedTime(run.StartedAt, end).TotalSeconds;
            gameSeconds = endGameTime;
        }
        finally
        {
            GameStateEvents.Entered -= Count;
        }
    }

    /// <summary>The shipped content/ folder of the repository the bench runs from.</summary>
    internal static string ShippedContent() => CandyWorks.TestSupport.RepositoryFolders.Content;

    /// <summary>Number of rows in the shipped level table.</summary>
    internal static int LevelCount(string content) => new LevelManagerProbe(content).LevelCount;

    /// <summary>A headless game on the shipped content with a save that starts at the given level.</summary>
    private sealed class Run : IDisposable
    {
        private readonly DirectoryInfo _data;

        public Run(string content, int level, bool autoplay = true)
        {
            // Each run starts as a new process would: the previous run's world reset the game's
            // process-wide state (events, managers, the open-panel queue) when it was disposed.
            _data = Directory.CreateTempSubdirectory("cw-bench-level-");
            File.WriteAllText(Path.Combine(_data.FullName, "UserData"), $"{{\"leveleId\":{level}}}");
            StartedAt = Stopwatch.GetTimestamp();
            var platform = new HeadlessPlatform();
            var builder = new WorldBuilder(platform, new ContentCatalog(content)).WithApp(new AppInfo(_data.FullName, "bench", PlatformKind.Headless)).AddGame();
            World = (Edition ? builder.AddDesktopEdition() : builder).Build();
            World.MakeCurrent();
            Built?.Invoke(World);
            Host = new HeadlessHost(World, platform, Step);
            GameBoot.Start(World);

            Player = autoplay ? AutoPlayer.Attach(World, platform) : null;
            Host.RunUntil(() => World.FindRoot(nameof(GameManager)) is not null, 1000);
        }

        /// <summary>When the world began to be made (the save file is already written).</summary>
        public long StartedAt { get; }

        public World World { get; }

        public HeadlessHost Host { get; }

        public AutoPlayer? Player { get; }

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read as part of the run, next to its host and player.")]
        public GameManager Manager => GameManager.Instance;

        public void Dispose()
        {
            // Destroyed, the world's objects let go of what they subscribed to (the autoplayer hears every state change).
            World.MakeCurrent();
            foreach (var root in World.Roots.ToList())
            {
                root.Destroy();
            }

            World.FlushDestroyed();
            World.Dispose();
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
