/*
 * Times how generated levels are composed, built, checked and played, and prints each figure
 * against its goal. Run is the entry: depending on an environment variable it either hands over to
 * Allocations, which measures bytes and time stage by stage and can go on to AllocatedTypes, or it
 * times the seeds in loops and then plays two headless sessions. Make ties a seed to a level for
 * the timing loops, while AllocationSamples gathers runtime events for AllocatedTypes. The
 * verdicts are only printed; both paths return 0. LevelBench supplies the content folder, the size
 * of the book and the warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace CandyWorks.Bench;

/// <summary>
/// The generated levels past the book: the time to compose a design from a seed and build its
/// level files (goal: at most 50 ms a level), the time of the level checks that must accept it,
/// and each of the first generated levels played headless by the autoplayer with the desktop
/// edition, from start-up (which makes and checks the level) to its end (goal: 1,000 × real time).
/// </summary>
internal static class GeneratedBench
{
    private const int Seeds = 200;
    private const int Played = 24;

    public static int Run()
    {
        var content = LevelBench.ShippedContent();
        var catalog = new ContentCatalog(content);
        // The allocation report replaces the timing run instead of adding to it. "types" is looked
        // for only inside Allocations, so it has an effect only together with "alloc", as in
        // "alloc,types".
        if (Environment.GetEnvironmentVariable("CANDYWORKS_GENERATED_PHASES") is { } phases && phases.Contains("alloc", StringComparison.Ordinal))
        {
            return Allocations(content);
        }

        // An untimed pass, so that first-call compilation falls here and not in the first measured
        // seeds.
        for (var seed = 1; seed <= 40; seed++)
        {
            GeneratedCandies.Check(catalog, Make(seed));
        }

        var build = new List<double>();
        var check = new List<double>();
        for (var seed = 1; seed <= Seeds; seed++)
        {
            var start = Stopwatch.GetTimestamp();
            var candy = Make(seed);
            build.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            start = Stopwatch.GetTimestamp();
            GeneratedCandies.Check(catalog, candy);
            check.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        // Make is timed as one piece, so composing and reading are run again on their own here.
        // Their medians come from a separate pass and need not add up to part of the build figure
        // exactly.
        var compose = new List<double>();
        var read = new List<double>();
        for (var seed = 1; seed <= Seeds; seed++)
        {
            var level = ((seed - 1) % 30) + 1;
            var start = Stopwatch.GetTimestamp();
            var text = CandyGenerator.Compose((ulong)seed, CandyDifficulty.ForLevel(level), "S");
            compose.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            start = Stopwatch.GetTimestamp();
            LevelDesigns.LevelDesignReader.Read("S.json", text);
            read.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        // The figures below are picked by index, so each list must be sorted first. With 200 seeds
        // the median is index 100, p95 is index 200 * 95 / 100 = 190, and [^1] is the slowest.
        compose.Sort();
        read.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"of which composing the design text: median {compose[Seeds / 2]:F2} ms, worst {compose[^1]:F2} ms; reading it: median {read[Seeds / 2]:F2} ms, worst {read[^1]:F2} ms"));
        build.Sort();
        check.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"compose and build, {Seeds} seeds: median {build[Seeds / 2]:F2} ms, p95 {build[Seeds * 95 / 100]:F2} ms, worst {build[^1]:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level checks of each: median {check[Seeds / 2]:F2} ms, p95 {check[Seeds * 95 / 100]:F2} ms, worst {check[^1]:F2} ms"));
        // The worst seed decides first, then p95: a worst of 60 ms with a p95 of 45 ms prints "met
        // at p95, not by the worst".
        Console.WriteLine($"goal: compose and build <= 50 ms a level -> {(build[^1] <= 50 ? "met" : build[Seeds * 95 / 100] <= 50 ? "met at p95, not by the worst" : "MISSED")}");

        var book = LevelBench.LevelCount(content);
        // LevelBench reads this static flag whenever it builds a game, so it must be set before
        // the warm-up for the edition's code to be warmed too. Session adds the edition itself and
        // does not depend on the flag.
        LevelBench.Edition = true;
        LevelBench.WarmUp(content, book);
        LevelBench.Edition = false;
        // The book's levels in the same kind of session, as the yardstick on this machine at this moment.
        Session(content, 1, book, "hand-made level");
        Session(content, book + 1, Played, "generated level");
        return 0;
    }

    /// <summary>
    /// One session with the desktop edition that starts past the book and plays the first generated
    /// levels in turn, as a player's would: each level from the None that loads it to the next.
    /// </summary>
    private static void Session(string content, int first, int count, string label)
    {
        var data = Directory.CreateTempSubdirectory("cw-bench-generated-");
        try
        {
            // The save has to exist before the game boots, as it sets the starting level. The
            // doubled braces are literal ones: first = 11 writes {"leveleId":11}.
            File.WriteAllText(Path.Combine(data.FullName, "UserData"), $"{{\"leveleId\":{first}}}");
            var platform = new HeadlessPlatform();
            using var world = new WorldBuilder(platform, new ContentCatalog(content))
                .WithApp(new AppInfo(data.FullName, "bench", PlatformKind.Headless)).AddGame().AddDesktopEdition().Build();
            world.MakeCurrent();
            var host = new HeadlessHost(world, platform, 1.0 / 60.0);
            // One entry per change to None, holding wall ticks and game time. The first marks the
            // start of the first level, so n levels need n + 1 marks, which is why the run below
            // waits for more than count.
            var marks = new List<(long Wall, double Game)>();
            void Mark(GameType t)
            {
                if (t == GameType.None)
                {
                    marks.Add((Stopwatch.GetTimestamp(), world.Clock.Time));
                }
            }

            // Subscribed before the boot so that the None of start-up is caught as the first mark.
            // The event is static and would outlive this session, hence the removal in the finally
            // block.
            GameStateEvents.Entered += Mark;
            try
            {
                GameBoot.Start(world);
                AutoPlayer.Attach(world, platform);
                host.RunUntil(() => marks.Count > count, 2_000_000);
            }
            finally
            {
                GameStateEvents.Entered -= Mark;
            }

            var worst = double.MaxValue;
            for (var k = 1; k < marks.Count; k++)
            {
                // Neighbouring marks bound one level, loading included. For example, 24 game
                // seconds in 0.02 wall seconds give 1200 x; the lowest ratio is kept, because the
                // goal is for every level.
                var game = marks[k].Game - marks[k - 1].Game;
                var wall = Stopwatch.GetElapsedTime(marks[k - 1].Wall, marks[k].Wall).TotalSeconds;
                worst = Math.Min(worst, game / wall);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label} {k}: None to None (a generated one made, checked and played): {game:F2} game s in {wall * 1000:F1} ms -> {game / wall:F0} x real time"));
            }

            Console.WriteLine($"goal: >= 1000 x real time for every {label} -> {(worst >= 1000 ? "met" : "MISSED")} (slowest {worst:F0} x)");

            // Destroyed, the game's objects finish their saves (the last level's is on its way) before the folder goes.
            foreach (var root in world.Roots.ToList())
            {
                root.Destroy();
            }

            world.FlushDestroyed();
        }
        finally
        {
            // Leaving the try block has already disposed the world, so the folder goes only after
            // the world that was using it.
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// What making the first level past the book allocates on the thread that makes it (the worker in a
    /// game), stage by stage: composing the design text, reading it, building the level's files, and
    /// the level checks (reading the scene, then building the level in a throwaway world and checking it).
    /// </summary>
    private static int Allocations(string content)
    {
        // An unset, unreadable, zero or negative value falls back to 30, which also keeps the
        // divisions by rounds below away from zero.
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("CANDYWORKS_GENERATED_ROUNDS"), out var r) && r > 0 ? r : 30;
        // The order must match the Mark calls in the loop, as each call books into the next index.
        // A new stage needs both a name here and a Mark there.
        var stages = new[] { "compose", "read", "build", "check: read the scene", "check: the rest" };
        var bytes = new long[stages.Length];
        var ms = new double[stages.Length];
        // The ten negative rounds run the same work without being booked.
        for (var round = -10; round < rounds; round++)
        {
            // Warm-up rounds all use seed 1; then round 0 gives seed 1, round 23 gives 24 and
            // round 24 starts again at 1.
            var seed = 1UL + (ulong)Math.Max(round, 0) % 24;
            var past = (int)seed;
            var scene = GeneratedCandies.SceneOf(past, seed);
            var at = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            // Closes the current stage and opens the next. Both readings are taken before the
            // booking and the baselines are renewed after it, so the cost of booking falls in no
            // stage. The byte counter covers this thread only.
            void Mark()
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                if (round >= 0)
                {
                    bytes[at] += now - before;
                    ms[at] += Stopwatch.GetElapsedTime(start, t).TotalMilliseconds;
                }

                at++;
                before = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
            }

            var text = CandyGenerator.Compose(seed, CandyDifficulty.ForLevel(past), scene);
            Mark();
            var design = LevelDesigns.LevelDesignReader.Read(scene + ".json", text);
            Mark();
            var level = LevelDesigns.LevelBuilder.Build(design, "// header");
            Mark();
            // A new catalog each round keeps the levels of earlier rounds out of this one.
            // Creating it and adding the files count towards "check: read the scene", since the
            // next Mark comes after the load.
            var trial = new ContentCatalog(content);
            trial.AddInMemory(level.Files);
            trial.LoadNow<SceneTemplate>(level.SceneAddress);
            Mark();
            var problems = LevelValidator.ValidateScene(trial, level.SceneAddress);
            Mark();
            // Reported after the last Mark, so printing is not measured. A refused level still
            // counts in the means.
            if (problems.Count > 0)
            {
                Console.WriteLine($"seed {seed}: refused: {problems[0]}");
            }
        }

        Console.WriteLine($"made on one thread, the first {24} levels past the book, mean of {rounds} (after a warm-up):");
        for (var i = 0; i < stages.Length; i++)
        {
            // The sum is divided by the rounds in whole bytes first, then turned into MB:
            // 62,914,560 bytes over 30 rounds are 2,097,152 a round, shown as 2.00 MB.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {stages[i],-24}{bytes[i] / rounds / 1048576.0,8:F2} MB {ms[i] / rounds,8:F2} ms"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"all",-24}{bytes.Sum() / rounds / 1048576.0,8:F2} MB {ms.Sum() / rounds,8:F2} ms"));
        // The variable cannot be null here, because Run calls this method only after finding
        // "alloc" in it.
        if (Environment.GetEnvironmentVariable("CANDYWORKS_GENERATED_PHASES")!.Contains("types", StringComparison.Ordinal))
        {
            AllocatedTypes(content);
        }

        return 0;
    }

    /// <summary>The types that take the most of what making a level allocates, from the runtime's allocation samples (one every 100 KB).</summary>
    private static void AllocatedTypes(string content)
    {
        using var listener = new AllocationSamples();
        var phase = "build";
        for (var seed = 1UL; seed <= 24; seed++)
        {
            var scene = GeneratedCandies.SceneOf((int)seed, seed);
            var design = LevelDesigns.LevelDesignReader.Read(scene + ".json", CandyGenerator.Compose(seed, CandyDifficulty.ForLevel((int)seed), scene));
            // Samples are kept only while a phase is set. Composing and reading above run with it
            // null, so they stay out of both tables.
            listener.Phase = phase = "build";
            var level = LevelDesigns.LevelBuilder.Build(design, "// header");
            listener.Phase = phase = "check";
            var trial = new ContentCatalog(content);
            trial.AddInMemory(level.Files);
            LevelValidator.ValidateScene(trial, level.SceneAddress);
            listener.Phase = null;
        }

        foreach (var group in listener.Samples.GroupBy(s => s.Key.Phase))
        {
            var total = group.Sum(s => s.Value);
            // The 24 is the number of seeds in the loop above and must change with it.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{group.Key}: about {total / 24 / 1048576.0:F2} MB a level sampled; the largest types:"));
            foreach (var (key, value) in group.OrderByDescending(s => s.Value).Take(14))
            {
                // Shares are of the phase's own total: 300 KB out of 1,200 KB shows as 25.0 %.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {value * 100.0 / total,5:F1} %  {key.Type}"));
            }
        }

        _ = phase;
    }

    private sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Bytes summed by phase and type name. The initialiser runs before the base constructor,
        /// which may already report event sources, so the dictionary exists by the first callback.
        /// </summary>
        public Dictionary<(string Phase, string Type), long> Samples { get; } = [];

        /// <summary>
        /// Set by the measuring loop and read in the event callback, which can run on another
        /// thread; null means samples are dropped.
        /// </summary>
        public volatile string? Phase;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // Allocation ticks belong to the runtime's GC keyword, 0x1, and are raised only at
                // the verbose level.
                EnableEvents(eventSource, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs eventData)
        {
            // The keyword brings other GC events too, which are dropped here. The pattern copies
            // Phase once, so the key below cannot turn null if the loop clears the field
            // meanwhile.
            if (eventData.EventName != "GCAllocationTick_V4" || Phase is not { } phase || eventData.Payload is null)
            {
                return;
            }

            var type = eventData.Payload[eventData.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
            // The amount is what was allocated since the previous tick, all booked to the type
            // that set off this one, so the shares are estimates.
            var amount = Convert.ToInt64(eventData.Payload[eventData.PayloadNames!.IndexOf("AllocationAmount64")], CultureInfo.InvariantCulture);
            // Adding to an entry is a read followed by a write, which callbacks on different
            // threads must not interleave.
            lock (Samples)
            {
                Samples[(phase, type)] = Samples.GetValueOrDefault((phase, type)) + amount;
            }
        }
    }

    /// <summary>
    /// Levels cycle through 1 to 30 as seeds rise: seed 30 gives level 30, seed 31 level 1 again.
    /// Seeds must start at 1, since 0 would give level 0. The compose loop in Run repeats this
    /// mapping, so the two must stay alike for their times to be comparable.
    /// </summary>
    private static GeneratedCandy Make(int seed)
    {
        var level = ((seed - 1) % 30) + 1;
        return GeneratedCandies.Make((ulong)seed, CandyDifficulty.ForLevel(level), GeneratedCandies.SceneOf(level, (ulong)seed));
    }
}
