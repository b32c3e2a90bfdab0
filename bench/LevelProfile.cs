/*
 * Plays each shipped level headless with the autoplayer and reports where its real time went. Run
 * warms up once, then calls Profile per level, which gives every level its own temporary data
 * folder and world. Profile brackets each host frame with timestamps and physics counters, and
 * adds the differences to a row keyed by the game state. The rows are printed after the level has
 * ended and its world is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace CandyWorks.Bench;

/// <summary>
/// Where the wall time of each shipped level goes: frames grouped by game state, split into frames
/// that advanced the simulation and frames that did not, with the simulation's own share.
/// </summary>
internal static class LevelProfile
{
    private const double Step = 1.0 / 60.0;

    public static int Run()
    {
        var content = LevelBench.ShippedContent();
        var levels = LevelBench.LevelCount(content);
        LevelBench.WarmUp(content, levels);
        for (var level = 1; level <= levels; level++)
        {
            Profile(content, level, print: true);
        }

        return 0;
    }

    private static void Profile(string content, int level, bool print)
    {
        var data = Directory.CreateTempSubdirectory("cw-bench-profile-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "UserData"), $"{{\"leveleId\":{level}}}");
            var platform = new HeadlessPlatform();
            var world = new WorldBuilder(platform, new ContentCatalog(content)).WithApp(new AppInfo(data.FullName, "bench", PlatformKind.Headless)).AddGame().Build();
            world.MakeCurrent();
            var host = new HeadlessHost(world, platform, Step);
            var start = Stopwatch.GetTimestamp();
            GameBoot.Start(world);
            AutoPlayer.Attach(world, platform);
            var noneEntries = 0;
            void Count(GameType t)
            {
                if (t == GameType.None)
                {
                    noneEntries++;
                }
            }

            // Per state: frames, ticks, simulated frames, ticks of simulated frames, simulation ticks.
            var rows = new Dictionary<string, long[]>();
            // Subscribed after the boot, so a None state entered during GameBoot.Start is not
            // counted.
            GameStateEvents.Entered += Count;
            try
            {
                // The run ends at the second entry into None; the cap stops a stuck level after
                // 200,000 frames, about 3,333 game seconds at 1/60 s each.
                while (noneEntries < 2 && world.Clock.FrameCount < 200_000)
                {
                    var physics = world.FindSystem<PhysicsWorld>();
                    var simBefore = physics?.SimulatedStepCount ?? 0;
                    var ticksBefore = physics?.SimulationTicks ?? 0;
                    // Read before the frame, so a frame that changes the state is charged to the
                    // state it began in.
                    var state = GameManager.Instance is { } gm ? gm.currentGameType.ToString() : "(boot)";
                    var t0 = Stopwatch.GetTimestamp();
                    host.Frame();
                    var dt = Stopwatch.GetTimestamp() - t0;
                    // Looked up again because the frame may have created or replaced the system; a
                    // missing one counts as zero.
                    physics = world.FindSystem<PhysicsWorld>();
                    var sims = (physics?.SimulatedStepCount ?? 0) - simBefore;
                    var simTicks = (physics?.SimulationTicks ?? 0) - ticksBefore;
                    // Frequency / 1000 is one millisecond in ticks. Slower frames get a row of
                    // their own, so a state's full time is the sum of its two rows.
                    if (dt > Stopwatch.Frequency / 1000)
                    {
                        state += " (frames > 1 ms)";
                    }

                    if (!rows.TryGetValue(state, out var r))
                    {
                        rows[state] = r = new long[6];
                    }

                    r[0]++;
                    r[1] += dt;
                    if (sims > 0)
                    {
                        // This adds steps, not frames: a frame that ran two steps adds 2 here but
                        // its time only once.
                        r[2] += sims;
                        r[3] += dt;
                        r[4] += simTicks;
                        r[5] += physics!.AwakeBodyCount;
                    }
                }
            }
            finally
            {
                // The event is static, so a handler left on it would outlive this level and keep
                // counting.
                GameStateEvents.Entered -= Count;
            }

            // Covers the boot and the loop's own bookkeeping too, so it exceeds the sum of the
            // rows.
            var total = Stopwatch.GetTimestamp() - start;
            var pairSlots = world.FindSystem<PhysicsWorld>()?.PairTableSlots ?? 0;
            world.Dispose();
            if (!print)
            {
                return;
            }

            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            // The last figure is game time over real time: 30 game seconds in 150 ms give 200 x.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}: {world.Clock.Time:F2} game s in {Ms(total):F1} ms ({world.Clock.Time * 1000 / Ms(total):F0} x)"));
            Console.WriteLine("  state                          frames   all ms  sim steps  ms in sim frames  ms inside solver  awake per step");
            foreach (var (name, r) in rows)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-30}{r[0],7}{Ms(r[1]),9:F2}{r[2],11}{Ms(r[3]),18:F2}{Ms(r[4]),18:F2}{(r[2] == 0 ? 0 : r[5] / (double)r[2]),16:F1}"));
            }

            Console.WriteLine($"  broad-phase pair table at the end: {pairSlots} slots");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
