using System.Diagnostics;
using System.Globalization;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Storage;
using CandyWorks.LevelDesigns;
using CandyWorks.TestSupport;
using QuillBaseCore;

namespace CandyWorks.Bench;

/// <summary>
/// How the cut phase grows with the number of slices: a shipped design (CANDYWORKS_CUT_DESIGN, the
/// heart by default) is built with 1, 2, 4 and 8 times its slices per row into a copy of the content
/// folder and played headless by the autoplayer, with slices kinematic at rest and with slices kept
/// dynamic. For each: the cut phase's wall time (median of a few runs) and its ratio to 1 ×, simulated
/// steps, time inside the solver, awake bodies and contacts per simulated step (mean and most).
/// CANDYWORKS_CUT_ONLY=path:factor (dynamic:8) plays just one of them, for a profiler;
/// CANDYWORKS_CUT_WRITE=DIR:factor writes the widened content for the window instead.
/// </summary>
internal static class CutScalingBench
{
    private const double Step = 1.0 / 60.0;
    private const int Runs = 3;
    private const int WarmUpRuns = 3;

    // A cut phase this long (five game minutes) has got stuck: the run stops and says so.
    private const int MostCutFrames = 18_000;
    private static readonly int[] AllFactors = [1, 2, 4, 8];

    public static int Run()
    {
        var designName = Environment.GetEnvironmentVariable("CANDYWORKS_CUT_DESIGN") is { Length: > 0 } d ? d : "03-heart.json";
        var designPath = Path.Combine(RepositoryFolders.Root, "tools", "levels", "designs", designName);
        var text = File.ReadAllText(designPath);
        var place = (int)(LevelDesignReader.PlaceOf(designName) ?? 1);
        // CANDYWORKS_CUT_WRITE=DIR:factor writes a copy of the content folder with the design widened that many
        // times into DIR and stops, so that the game can play the wider level in its window (--content DIR).
        if (Environment.GetEnvironmentVariable("CANDYWORKS_CUT_WRITE")?.Split(':') is [{ Length: > 0 } folder, var times] && int.TryParse(times, out var wider))
        {
            Directory.CreateDirectory(folder);
            CopyFolder(RepositoryFolders.Content, folder);
            Console.WriteLine($"{folder}: {designName} (level {place}) with {Widen(folder, designName, text, wider)} slices");
            return 0;
        }

        var content = Directory.CreateTempSubdirectory("cw-bench-cut-");
        try
        {
            CopyFolder(RepositoryFolders.Content, content.FullName);
            Console.WriteLine($"design {designName} (level {place}); {Runs} runs each, median");
            Console.WriteLine("slices x  path        slices  cut ms  x of 1x  frames  sim steps  solver ms  awake/step  dynamic/step  most awake  contacts/step  most contacts  physics ms  pairs/step  poses");
            // CANDYWORKS_CUT_ONLY=dynamic:8 (or kinematic:4) plays one path at one width, for a profiler.
            var only = Environment.GetEnvironmentVariable("CANDYWORKS_CUT_ONLY")?.Split(':');
            var paths = only is { Length: 2 } ? [only[0] == "kinematic"] : new[] { true, false };
            var factors = only is { Length: 2 } && int.TryParse(only[1], out var f) ? [f] : AllFactors;
            foreach (var kinematic in paths)
            {
                double first = 0;
                foreach (var factor in factors)
                {
                    var slices = Widen(content.FullName, designName, text, factor);
                    // Unmeasured runs with pauses between them, so that the runtime has optimised the code
                    // (it does so only after a method's 30th call and 100 ms without new compilations).
                    for (var w = 0; w < WarmUpRuns; w++)
                    {
                        _ = Play(content.FullName, place, kinematic);
                        Thread.Sleep(150);
                    }

                    var results = Enumerable.Range(0, Runs).Select(_ => Play(content.FullName, place, kinematic)).OrderBy(r => r.WallMs).ToList();
                    var r = results[Runs / 2];
                    if (first == 0)
                    {
                        first = r.WallMs;
                    }

                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{(r.Frames >= MostCutFrames ? "STUCK " : "")}{factor,8}  {(kinematic ? "kinematic" : "dynamic"),-10}{slices,7}{r.WallMs,8:F1}{r.WallMs / first,9:F1}{r.Frames,8}{r.Steps,11}{r.SolverMs,11:F1}{r.AwakePerStep,12:F1}{r.DynamicPerStep,14:F1}{r.MostAwake,12}{r.ContactsPerStep,15:F1}{r.MostContacts,15}{r.PhysicsMs,12:F1}{r.PairsPerStep,12:F0}  {r.PathHash & 0xFFFFFFFF:x8}"));
                    // Where the simulation's time went, by stage of its step (milliseconds over the cut phase).
                    Console.WriteLine("          stages ms: " + string.Join(", ", PhysicsWorld.StepStageNames.Select((n, i) => string.Create(CultureInfo.InvariantCulture, $"{n} {r.StageMs[i]:F1}"))));
                }
            }
        }
        finally
        {
            content.Delete(recursive: true);
        }

        return 0;
    }

    /// <summary>Builds the design with <paramref name="factor"/> times its slices per row into the content folder; returns the slice count.</summary>
    private static int Widen(string content, string file, string text, int factor)
    {
        // The reader keeps a design's rows to what plays well (3 to 8 slices); the wider rows here are a
        // load, not a level, so they are set on the design it has read.
        var shipped = LevelDesignReader.Read(file, text);
        var design = shipped with { Rows = [.. shipped.Rows.Select(n => n * factor)] };
        var level = LevelBuilder.Build(design);
        foreach (var (address, body) in level.Files)
        {
            var path = Path.Combine(content, address);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, body);
        }

        return design.Rows.Sum();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private readonly record struct Result(double WallMs, long Frames, long Steps, double SolverMs, double AwakePerStep, double DynamicPerStep, int MostAwake, double ContactsPerStep, int MostContacts,
        double PhysicsMs, double PairsPerStep, double[] StageMs, ulong PathHash);

    private static Result Play(string content, int level, bool kinematic)
    {
        var data = Directory.CreateTempSubdirectory("cw-bench-cut-data-");
        World? world = null;
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "UserData"), $"{{\"leveleId\":{level}}}");
            var platform = new HeadlessPlatform();
            world = new WorldBuilder(platform, new ContentCatalog(content)).WithApp(new AppInfo(data.FullName, "bench", PlatformKind.Headless)).AddGame().Build();
            world.MakeCurrent();
            var host = new HeadlessHost(world, platform, Step);
            GameBoot.Start(world);
            var player = AutoPlayer.Attach(world, platform);
            long ticks = 0, frames = 0, steps = 0, solver = 0, awake = 0, dynamic = 0, contacts = 0, pairs = 0, physicsTicks = 0;
            var stages = new double[PhysicsWorld.StepStageNames.Count];
            var stagesBefore = new double[stages.Length];
            int mostAwake = 0, mostContacts = 0;
            var set = false;
            // Every pose of every slice on every cut frame, folded into one number: equal figures before and
            // after a change to the engine say the slices moved exactly as before.
            var path = 14695981039346656037UL;
            List<LevelCutItem> slices = [];
            while (player.CompletedLevels < 1 && world.Clock.FrameCount < 400_000 && frames < MostCutFrames)
            {
                var inCut = GameManager.Instance is { currentGameType: GameType.GameCut };
                if (inCut && !set && GameManager.Instance.mCurrentLevel is { } l)
                {
                    // the plain game keeps every slice dynamic; the edition's way turns resting ones kinematic
                    set = true;
                    slices = [.. l.CutManagers.SelectMany(m => m.CurrentItems)];
                    foreach (var item in l.CutManagers.SelectMany(m => m.CurrentItems))
                    {
                        item.KinematicWhenIdle = kinematic;
                    }
                }

                var physics = world.FindSystem<PhysicsWorld>();
                var simBefore = physics?.SimulatedStepCount ?? 0;
                var solverBefore = physics?.SimulationTicks ?? 0;
                var physicsBefore = physics?.StepTicks ?? 0;
                physics?.StepStageMilliseconds.CopyTo(stagesBefore);
                var t0 = Stopwatch.GetTimestamp();
                host.Frame();
                var dt = Stopwatch.GetTimestamp() - t0;
                if (!inCut || physics is null)
                {
                    continue;
                }

                ticks += dt;
                frames++;
                foreach (var s in slices)
                {
                    var p = s.Transform.Position;
                    var q = s.Transform.Rotation;
                    foreach (var v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                    {
                        path = (path ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
                    }
                }

                var sims = physics.SimulatedStepCount - simBefore;
                steps += sims;
                solver += physics.SimulationTicks - solverBefore;
                physicsTicks += physics.StepTicks - physicsBefore;
                var stageNow = physics.StepStageMilliseconds;
                for (var i = 0; i < stages.Length; i++)
                {
                    stages[i] += stageNow[i] - stagesBefore[i];
                }

                if (sims > 0)
                {
                    awake += physics.AwakeBodyCount * sims;
                    dynamic += physics.AwakeDynamicBodyCount * sims;
                    contacts += physics.ContactCount * sims;
                    pairs += physics.BroadPhasePairCount * sims;
                    mostAwake = Math.Max(mostAwake, physics.AwakeBodyCount);
                    mostContacts = Math.Max(mostContacts, physics.ContactCount);
                }
            }

            double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
            return new Result(Ms(ticks), frames, steps, Ms(solver), steps == 0 ? 0 : awake / (double)steps, steps == 0 ? 0 : dynamic / (double)steps, mostAwake,
                steps == 0 ? 0 : contacts / (double)steps, mostContacts, Ms(physicsTicks), steps == 0 ? 0 : pairs / (double)steps, stages, path);
        }
        finally
        {
            // Destroying the game's objects waits for the level-end save, which is written on another
            // thread; the data folder can go only after that.
            if (world is not null)
            {
                world.MakeCurrent();
                foreach (var root in world.Roots.ToList())
                {
                    root.Destroy();
                }

                world.FlushDestroyed();
                world.Dispose();
            }

            data.Delete(recursive: true);
        }
    }
}
