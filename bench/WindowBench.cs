using CandyWorks.Engine.Mathematics;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Storage;
using QuillBaseCore;
using Raylib_cs;

namespace CandyWorks.Bench;

/// <summary>
/// The game in a real window against a plain raylib program drawing the same scene. Each figure
/// comes from a child process (one window per process), the game's and the plain program's runs
/// interleaved; the plain program draws the game's meshes as the game had them when its measurement
/// began (written to a file by the game's child), one draw call per mesh, every frame, with the
/// same lit shader and background gradient, straight into the window at 60 fps.
/// Phases: "choose" is level 1 waiting for the first tap with the desktop edition on top, measured
/// from a second after the edition's guide has come on the stall (its hand moving); "cut" is the panda's (level 6) cut
/// phase played by the autoplayer; "levels" plays every shipped level once (the edition on top) and
/// reports frame times by game state beside the plain program's; "program" runs the program itself (the run command's
/// build, with its own runtime configuration) autoplaying three levels and reports its peak resident memory beside the
/// plain program's peak in the cut phase. Figures: CPU seconds per second (all threads: Mesa's too), draws
/// per frame (a frame shown again counts none), frame time median/p95/p99, managed bytes allocated
/// per frame on the main thread, and the peak resident memory of the whole run.
/// </summary>
internal static class WindowBench
{
    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    public const string ChildMode = "--window-child";

    // The panda: two rows of seven slices, the busiest cut of the first levels (row 6 of the table).
    private const int CutLevel = 6;
    private const int Rounds = 3;
    private const double IdleSeconds = 20;
    private static readonly string[] Phases = ["choose", "cut", "program", "levels", "built"];

    // The "built" phase: from the book's last level into the levels the builder makes past it.
    private const int BuiltFromLevel = 24;
    private const int BuiltLevelsPlayed = 4;

    // The "levels" phase: the shipped levels played in turn by the autoplayer, once, frame times by game state.
    private const int LevelsPlayed = 12;

    // The "program" phase: the program itself (the run command's build, its own runtime settings) autoplays this many levels.
    private const int ProgramLevels = 3;

    // The plain program's peak in the cut phase of this run, the floor the program's peak is compared with.
    private static double _plainCutPeakMiB;

    // CANDYWORKS_WINDOW_LEVELS=8-11 plays only those levels in the "levels" phase (to look at a few closely).
    private static (int First, int Count) LevelRange()
    {
        var text = Environment.GetEnvironmentVariable("CANDYWORKS_WINDOW_LEVELS");
        var dash = text?.IndexOf('-') ?? -1;
        return dash > 0 && int.TryParse(text![..dash], CultureInfo.InvariantCulture, out var first) && int.TryParse(text[(dash + 1)..], CultureInfo.InvariantCulture, out var last) && first >= 1 && last >= first
            ? (first, last - first + 1)
            : (1, LevelsPlayed);
    }

    // The waiting stretch starts this long after the choose phase begins: a second into the guide's showing.
    private const double IdleFrom = GuidePart.StallDelay + 1;

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped, it needs an X display (run it under xvfb-run -a).");
            return 0;
        }

        var content = LevelBench.ShippedContent();
        var bench = Path.Combine(AppContext.BaseDirectory, "CandyWorks.Bench.dll");
        var work = Directory.CreateTempSubdirectory("cw-bench-window-");
        try
        {
            // CANDYWORKS_WINDOW_PHASES=choose (or cut) measures one phase only.
            var only = Environment.GetEnvironmentVariable("CANDYWORKS_WINDOW_PHASES");
            foreach (var phase in Phases.Where(p => string.IsNullOrEmpty(only) || only.Split(',').Contains(p)))
            {
                if (phase == "levels")
                {
                    RunLevels(bench, content, work.FullName);
                    continue;
                }

                if (phase == "program")
                {
                    RunProgram(content, work.FullName);
                    continue;
                }

                if (phase == "built")
                {
                    RunBuilt(bench, content, work.FullName);
                    continue;
                }

                var game = new List<Figures>();
                var plain = new List<Figures>();
                for (var round = 0; round < Rounds; round++)
                {
                    var data = Path.Combine(work.FullName, $"{phase}-{round}");
                    var scene = Path.Combine(work.FullName, $"{phase}.scene.bin");
                    game.Add(Child(bench, ChildMode, "game", phase, content, data, scene));
                    plain.Add(Child(bench, ChildMode, "plain", phase, scene, phase == "cut" ? game[^1].Seconds.ToString(CultureInfo.InvariantCulture) : IdleSeconds.ToString(CultureInfo.InvariantCulture)));
                }

                Print(phase, Figures.MedianOf(game), Figures.MedianOf(plain));
                if (phase == "cut")
                {
                    _plainCutPeakMiB = Figures.MedianOf(plain).PeakMiB;
                }
            }

            return 0;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    public static int RunChild(string[] args) => args[1] == "game"
        ? RunGame(args[2], args[3], args[4], args[5])
        : RunPlain(args[3], args[2], double.Parse(args[4], CultureInfo.InvariantCulture));

    /// <summary>
    /// Every shipped level played once in the window (the desktop edition on top, as the program
    /// plays), then the plain program for as long: frame time p50/p95/p99/worst for each game state
    /// over all levels, beside the plain program's in the same run.
    /// </summary>
    private static void RunLevels(string bench, string content, string work)
    {
        var data = Path.Combine(work, "levels");
        var scene = Path.Combine(work, "levels.scene.bin");
        var info = BenchChild.For(bench, ChildMode, "game", "levels", content, data, scene);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var rows = output.Split('\n').Where(l => l.StartsWith("state ", StringComparison.Ordinal)).ToList();
        var seconds = output.Split('\n').FirstOrDefault(l => l.StartsWith("seconds ", StringComparison.Ordinal));
        if (rows.Count == 0 || seconds is null)
        {
            throw new InvalidOperationException($"window child levels gave no figures (exit {p.ExitCode}):\n{output}\n{err.Result}");
        }

        var plain = Child(bench, ChildMode, "plain", "levels", scene, seconds[8..].Trim());
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"== levels ({LevelRange().Count} levels from level {LevelRange().First} played once, {seconds[8..].Trim()} s): frame ms by game state; the plain program in the same run");
        Console.WriteLine("  state                frames     p50     p95     p99   worst  drawn %  layered %  draws");
        foreach (var row in rows)
        {
            var v = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Console.WriteLine(string.Format(inv, "  {0,-18} {1,8} {2,7} {3,7} {4,7} {5,7} {6,8} {7,10} {8,6}", v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9]));
        }

        Console.WriteLine(string.Format(inv, "  {0,-18} {1,8:F0} {2,7:F2} {3,7:F2} {4,7:F2} {5,7:F2}", "plain program", plain.Frames, plain.Median, plain.P95, plain.P99, plain.Worst));
        Console.WriteLine("  frame parts, ms: median update / draw / present; the slowest 2 % of frames: total, update / draw / present; gen0, gen1 collections; bytes a frame");
        foreach (var row in output.Split('\n').Where(l => l.StartsWith("parts ", StringComparison.Ordinal)))
        {
            var v = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Console.WriteLine(string.Format(inv, "  {0,-18} {1,6} {2,6} {3,6}   {4,6}: {5,6} {6,6} {7,6}   {8,4} {9,4} {10,8}", v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11]));
        }

        Console.WriteLine("  the slowest 2 %: frames; shown again, drawn whole, still layer again for newcomers / for batches, layered whole / part, with an upload");
        foreach (var row in output.Split('\n').Where(l => l.StartsWith("notes ", StringComparison.Ordinal)))
        {
            var v = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Console.WriteLine(string.Format(inv, "  {0,-18} {1,5}: {2,5} {3,5} {4,5} {5,5} {6,5} {7,5} {8,5}", v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9]));
        }
    }

    /// <summary>
    /// The program as the run command builds it, in a window, autoplaying the first levels
    /// (<see cref="ProgramLevels"/>) with the desktop edition, three times: its peak resident memory
    /// (read from outside while it runs) and how it splits at the peak, beside the plain program's
    /// peak in this run's cut phase. Unlike the other phases this is the program's own process, with
    /// its own runtime configuration, not the bench's. The build is the one first-frame times (the run
    /// command's, or the one <c>CANDYWORKS_FIRST_FRAME_GAME</c> names).
    /// </summary>
    private static void RunProgram(string content, string work)
    {
        var program = FirstFrameBench.ChooseGame();
        var runs = new List<(double Peak, double Files, double Heap, double Anonymous, double Seconds)>();
        for (var round = 0; round < Rounds; round++)
        {
            var data = Path.Combine(work, $"program-{round}");
            var info = BenchChild.ForProgram(program, "--autoplay", "--levels", ProgramLevels.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--content", content);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            double peak = 0, biggest = 0;
            (double Files, double Heap, double Anonymous) split = default;
            while (!p.WaitForExit(100))
            {
                try
                {
                    var (hwm, rss) = Recorder.ResidentMiB($"/proc/{p.Id}/status");
                    peak = Math.Max(peak, hwm);
                    if (rss > biggest + 0.5)
                    {
                        biggest = rss;
                        split = Recorder.ResidentSplitMiB($"/proc/{p.Id}/smaps");
                    }
                }
                catch (IOException)
                {
                    // it has just ended
                }
            }

            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"the program's {ProgramLevels} autoplayed levels ended with exit {p.ExitCode}");
            }

            runs.Add((peak, split.Files, split.Heap, split.Anonymous, clock.Elapsed.TotalSeconds));
        }

        runs.Sort((a, b) => a.Peak.CompareTo(b.Peak));
        var median = runs[runs.Count / 2];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"== program ({Path.GetFileName(program)}, {ProgramLevels} levels autoplayed in the window, median of {Rounds} runs by peak; {string.Join(" / ", runs.Select(r => r.Peak.ToString("F1", inv)))} MiB)");
        Console.WriteLine(string.Format(inv, "  peak RSS MiB           {0,10:F1}{1}", median.Peak,
            _plainCutPeakMiB > 0 ? string.Format(inv, "   plain scene (cut) {0:F1}, ratio {1:F2}", _plainCutPeakMiB, median.Peak / _plainCutPeakMiB) : ""));
        Console.WriteLine(string.Format(inv, "  at the peak: files {0:F1}, C heap {1:F1}, anon {2:F1} MiB; {3:F0} s", median.Files, median.Heap, median.Anonymous, median.Seconds));
    }

    /// <summary>
    /// The book's last level and the first generated levels after it, autoplayed in the window with
    /// the edition: for every level loaded, the worst of the ten frames before the one that loaded it,
    /// the frame that loaded it (a generated level is checked in it, on the main thread), the first frame
    /// that showed it, and the worst of the second after. A frame's time holds the wait for the next frame (60 fps): 16.7 ms is within the budget.
    /// </summary>
    private static void RunBuilt(string bench, string content, string work)
    {
        var info = BenchChild.For(bench, ChildMode, "game", "built", content, Path.Combine(work, "built"), Path.Combine(work, "built.scene.bin"));
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var rows = output.Split('\n').Where(l => l.StartsWith("loaded ", StringComparison.Ordinal)).ToList();
        if (rows.Count == 0)
        {
            throw new InvalidOperationException($"window child built gave no figures (exit {p.ExitCode}):\n{output}\n{err.Result}");
        }

        Console.WriteLine($"== built (from level {BuiltFromLevel}, {BuiltLevelsPlayed} levels autoplayed with the edition): frame ms around each level's load (budget 16.7)");
        Console.WriteLine("  scene                                before  loaded   first  worst 1 s after");
        foreach (var row in rows)
        {
            var v = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-36} {1,7} {2,7} {3,7} {4,7}", v[1], v[2], v[3], v[4], v[5]));
        }
    }

    /// <summary>
    /// A window child's game: the window opened, the world with the desktop edition (no pause on focus
    /// loss, the result card's Next pressed by itself) built on <paramref name="dataDir"/>, booted, and
    /// the autoplayer attached. The caller disposes the host and the world.
    /// </summary>
    private static (DesktopHost Host, World World, AutoPlayer Player) StartAutoplayedEdition(string content, string dataDir, DesktopHostOptions options)
    {
        DesktopHost.BeginPreparing(content);
        var host = new DesktopHost(options);
        host.OpenWindow();
        var world = new WorldBuilder(host.Platform, new ContentCatalog(content))
            .WithApp(new AppInfo(dataDir, "bench", PlatformKind.Desktop))
            .WithSettings(new Settings(Path.Combine(dataDir, "Settings.json")))
            .AddDesktop()
            .AddGame()
            .AddDesktopEdition(new EditionOptions { PauseOnFocusLoss = false, NextPressesItself = true })
            .Build();
        world.MakeCurrent();
        GameBoot.Start(world);
        return (host, world, AutoPlayer.Attach(world, host.Platform));
    }

    /// <summary>The game's child for the "built" phase.</summary>
    private static int RunBuiltGame(string content, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "UserData"), $"{{\"leveleId\":{BuiltFromLevel}}}");
        File.WriteAllText(Path.Combine(dataDir, CandyWorks.DesktopEdition.EditionProgress.FileName), "{\"version\":1,\"guides\":[\"choose\"]}");
        var options = new DesktopHostOptions();
        var (host, world, player) = StartAutoplayedEdition(content, dataDir, options);
        using var hostOwned = host;
        using var worldOwned = world;
        // every frame's time, and the frame each scene was loaded in (its time comes with the next call)
        var times = new List<double>(1 << 16);
        var loads = new List<(string Scene, int Frame)>();
        world.SceneLoaded += address => loads.Add((address, times.Count));
        var clock = Stopwatch.StartNew();
        options.FrameTimed = seconds => times.Add(seconds * 1000);
        options.StopWhen = () => player.CompletedLevels >= BuiltLevelsPlayed || clock.Elapsed.TotalSeconds > 600;
        host.Run(world);
        var inv = CultureInfo.InvariantCulture;
        foreach (var (scene, at) in loads)
        {
            if (at + 62 > times.Count || scene.EndsWith("Launcher.scene", StringComparison.Ordinal))
            {
                continue;
            }

            var name = Path.GetFileNameWithoutExtension(scene);
            var before = times.Skip(Math.Max(0, at - 10)).Take(Math.Min(10, at)).DefaultIfEmpty(double.NaN).Max();
            Console.WriteLine(string.Format(inv, "loaded {0} {1:F1} {2:F1} {3:F1} {4:F1}", name, before, times[at], times[at + 1], times.Skip(at + 2).Take(60).Max()));
        }

        return 0;
    }

    /// <summary>The game's child for the "levels" phase: every level autoplayed, frame times kept by game state.</summary>
    private static int RunLevelsGame(string content, string dataDir, string sceneFile)
    {
        Directory.CreateDirectory(dataDir);
        var range = LevelRange();
        File.WriteAllText(Path.Combine(dataDir, "UserData"), string.Create(CultureInfo.InvariantCulture, $"{{\"leveleId\":{range.First}}}"));
        var options = new DesktopHostOptions();
        var (host, world, player) = StartAutoplayedEdition(content, dataDir, options);
        using var hostOwned = host;
        using var worldOwned = world;
        var platform = host.Platform;
        var times = new Dictionary<GameType, List<double>>();
        // By game state, every frame: its time, its work (the world's frame), its drawing and presenting, its present alone.
        var parts = new Dictionary<GameType, List<(double Total, double Work, double Draw, double Present, int Notes)>>();
        var collections = new Dictionary<GameType, (int Gen0, int Gen1, long Bytes)>();
        int gen0Before = GC.CollectionCount(0), gen1Before = GC.CollectionCount(1);
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        // By game state: frames drawn, drawn in layers, draw calls of drawn frames.
        var drawing = new Dictionary<GameType, (long Drawn, long Layered, long Draws)>();
        long drawnBefore = 0, layeredBefore = 0;
        var clock = Stopwatch.StartNew();
        var written = false;
        options.FrameTimed = seconds =>
        {
            var state = GameManager.Instance?.currentGameType ?? GameType.None;
            if (!times.TryGetValue(state, out var list))
            {
                list = new List<double>(4096);
                times[state] = list;
            }

            list.Add(seconds * 1000);
            var drawn = platform.FramesDrawn - drawnBefore;
            if (!parts.TryGetValue(state, out var frameParts))
            {
                frameParts = new List<(double, double, double, double, int)>(4096);
                parts[state] = frameParts;
            }

            frameParts.Add((seconds * 1000, host.LastWorkSeconds * 1000, drawn > 0 ? platform.LastDrawSeconds * 1000 : 0, drawn > 0 ? platform.LastPresentSeconds * 1000 : 0, drawn > 0 ? platform.LastFrameNotes : -1));
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var c = collections.GetValueOrDefault(state);
            collections[state] = (c.Gen0 + gen0 - gen0Before, c.Gen1 + gen1 - gen1Before, c.Bytes + bytes - bytesBefore);
            gen0Before = gen0;
            gen1Before = gen1;
            bytesBefore = bytes;
            var layered = platform.FramesDrawnInLayers - layeredBefore;
            drawnBefore = platform.FramesDrawn;
            layeredBefore = platform.FramesDrawnInLayers;
            var d = drawing.GetValueOrDefault(state);
            drawing[state] = (d.Drawn + drawn, d.Layered + layered, d.Draws + (drawn > 0 ? platform.LastDrawCalls : 0));
            if (!written && state == GameType.GameChoose)
            {
                SceneFile.Write(world, sceneFile);
                written = true;
            }
        };
        options.StopWhen = () => player.CompletedLevels >= range.Count || clock.Elapsed.TotalSeconds > 900;
        host.Run(world);
        var inv = CultureInfo.InvariantCulture;
        foreach (var (state, list) in times.OrderBy(t => (int)t.Key))
        {
            list.Sort();
            double At(double q) => list[Math.Min(list.Count - 1, (int)(list.Count * q))];
            var d = drawing.GetValueOrDefault(state);
            Console.WriteLine(string.Format(inv, "state {0} {1} {2:F2} {3:F2} {4:F2} {5:F2} {6:F1} {7:F1} {8:F1}", state, list.Count, At(0.5), At(0.95), At(0.99), list[^1],
                100.0 * d.Drawn / list.Count, 100.0 * d.Layered / Math.Max(d.Drawn, 1), (double)d.Draws / Math.Max(d.Drawn, 1)));
        }

        foreach (var (state, list) in parts.OrderBy(t => (int)t.Key))
        {
            // The slowest frames (the 2 % at or over the 98th percentile) taken apart: work (update = work - drawing), drawing, present.
            var slow = list.OrderByDescending(f => f.Total).Take(Math.Max(1, list.Count / 50)).ToList();
            var c = collections.GetValueOrDefault(state);
            Console.WriteLine(string.Format(inv, "parts {0} {1:F2} {2:F2} {3:F2} {4:F2} {5:F2} {6:F2} {7:F2} {8} {9} {10:F0}", state,
                Median(list.Select(f => f.Work - f.Draw)), Median(list.Select(f => f.Draw - f.Present)), Median(list.Select(f => f.Present)),
                slow.Average(f => f.Total), slow.Average(f => f.Work - f.Draw), slow.Average(f => f.Draw - f.Present), slow.Average(f => f.Present),
                c.Gen0, c.Gen1, (double)c.Bytes / list.Count));
            // What the slowest frames did: shown again, drawn whole, still layer again (newcomers, batches), whole picture over it, part of it, an upload.
            Console.WriteLine(string.Format(inv, "notes {0} {1} {2} {3} {4} {5} {6} {7} {8}", state, slow.Count, slow.Count(f => f.Notes < 0),
                slow.Count(f => f.Notes > 0 && (f.Notes & 1) != 0), slow.Count(f => f.Notes > 0 && (f.Notes & 2) != 0), slow.Count(f => f.Notes > 0 && (f.Notes & 4) != 0),
                slow.Count(f => f.Notes > 0 && (f.Notes & 8) != 0), slow.Count(f => f.Notes > 0 && (f.Notes & 16) != 0), slow.Count(f => f.Notes > 0 && (f.Notes & 32) != 0)));
        }

        Console.WriteLine(string.Format(inv, "seconds {0:F1}", clock.Elapsed.TotalSeconds));
        return 0;

        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        }
    }

    private static void Print(string phase, Figures game, Figures plain)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"== {phase} (median of {Rounds} runs each): game / plain raylib = ratio");
        void Line(string name, double g, double p, string format) =>
            Console.WriteLine(string.Format(inv, "  {0,-22} {1," + 10 + ":" + format + "} {2,10:" + format + "} {3,8:F2}", name, g, p, p == 0 ? double.NaN : g / p));
        Line("CPU per second", game.CpuPerSecond, plain.CpuPerSecond, "F3");
        Line("draws per frame", game.DrawsPerFrame, plain.DrawsPerFrame, "F1");
        Line("frame median ms", game.Median, plain.Median, "F2");
        Line("frame p95 ms", game.P95, plain.P95, "F2");
        Line("frame p99 ms", game.P99, plain.P99, "F2");
        Line("frame worst ms", game.Worst, plain.Worst, "F2");
        Line("bytes per frame", game.BytesPerFrame, plain.BytesPerFrame, "F0");
        Line("peak RSS MiB", game.PeakMiB, plain.PeakMiB, "F1");
        Console.WriteLine(string.Format(inv, "  game: {0:F0} frames, {1:F1} % drawn{2}", game.Frames, game.DrawnShare * 100,
            phase == "cut" ? string.Format(inv, ", first frame of the phase {0:F1} ms", game.FirstFrameMs) : ""));
        Line("resident: files MiB", game.FilesMiB, plain.FilesMiB, "F1");
        Line("resident: C heap MiB", game.HeapMiB, plain.HeapMiB, "F1");
        Line("resident: anon MiB", game.AnonymousMiB, plain.AnonymousMiB, "F1");
        Line("  of it managed MiB", game.ManagedMiB, plain.ManagedMiB, "F1");
    }

    private static Figures Child(string dll, params string[] args)
    {
        var info = BenchChild.For(dll, args);

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
        return line is null
            ? throw new InvalidOperationException($"window child {string.Join(' ', args)} gave no figures (exit {p.ExitCode}):\n{output}\n{err.Result}")
            : Figures.Parse(line);
    }

    /// <summary>The game's child: the program's window set-up, measured over the phase.</summary>
    private static int RunGame(string phase, string content, string dataDir, string sceneFile)
    {
        if (phase == "levels")
        {
            return RunLevelsGame(content, dataDir, sceneFile);
        }

        if (phase == "built")
        {
            return RunBuiltGame(content, dataDir);
        }

        Directory.CreateDirectory(dataDir);
        var level = phase == "cut" ? CutLevel : 1;
        File.WriteAllText(Path.Combine(dataDir, "UserData"), $"{{\"leveleId\":{level}}}");
        // the choose guide counted as seen: it comes on the stall, as for a returning player
        if (phase == "choose")
        {
            File.WriteAllText(Path.Combine(dataDir, CandyWorks.DesktopEdition.EditionProgress.FileName), "{\"version\":1,\"guides\":[\"choose\"]}");
        }

        DesktopHost.BeginPreparing(content);
        var options = new DesktopHostOptions();
        using var host = new DesktopHost(options);
        host.OpenWindow();
        var builder = new WorldBuilder(host.Platform, new ContentCatalog(content))
            .WithApp(new AppInfo(dataDir, "bench", PlatformKind.Desktop))
            .WithSettings(new Settings(Path.Combine(dataDir, "Settings.json")))
            .AddDesktop()
            .AddGame();
        if (phase == "choose")
        {
            builder.AddDesktopEdition(new EditionOptions { PauseOnFocusLoss = false });
        }

        using var world = builder.Build();
        world.MakeCurrent();
        GameBoot.Start(world);

        if (phase == "cut")
        {
            AutoPlayer.Attach(world, host.Platform);
        }

        var platform = host.Platform;
        var recorder = new Recorder();
        var target = phase == "cut" ? GameType.GameCut : GameType.GameChoose;
        double enteredAt = -1;
        var clock = Stopwatch.StartNew();
        var done = false;
        long drawnBefore = 0;
        options.FrameTimed = seconds =>
        {
            var state = GameManager.Instance?.currentGameType ?? GameType.None;
            if (recorder.Measuring)
            {
                recorder.Frame(seconds, platform.FramesDrawn > drawnBefore ? platform.LastDrawCalls : 0);
                drawnBefore = platform.FramesDrawn;
                var over = phase == "cut" ? state != target : clock.Elapsed.TotalSeconds - enteredAt >= IdleFrom + IdleSeconds;
                if (over)
                {
                    recorder.Stop();
                    done = true;
                }

                return;
            }

            if (state == target && enteredAt < 0)
            {
                enteredAt = clock.Elapsed.TotalSeconds;
                if (phase == "cut")
                {
                    SceneFile.Write(world, sceneFile);
                    drawnBefore = platform.FramesDrawn - 1;
                    recorder.Start();
                }
            }
            else if (phase == "choose" && enteredAt >= 0 && clock.Elapsed.TotalSeconds - enteredAt >= IdleFrom && !recorder.Started)
            {
                SceneFile.Write(world, sceneFile);
                drawnBefore = platform.FramesDrawn;
                recorder.Start();
            }
        };
        options.StopWhen = () => done || clock.Elapsed.TotalSeconds > 120;
        host.Run(world);
        Console.WriteLine(recorder.Report(platform.FramesDrawn == 0 ? 0 : 1));
        return 0;
    }

    /// <summary>The plain program: the scene file's meshes drawn every frame with plain raylib calls.</summary>
    private static int RunPlain(string sceneFile, string secondsText, double seconds)
    {
        _ = secondsText;
        var scene = SceneFile.Read(sceneFile);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "plain");
        Raylib.SetTargetFPS(60);
        var shader = Raylib.LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var gloss = Raylib.GetShaderLocation(shader, "gloss");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), scene.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), new Vector3(1f, 0.96f, 0.9f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), new Vector3(0.42f, 0.40f, 0.46f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPosition"), scene.Eye, ShaderUniformDataType.Vec3);
        var meshes = scene.Meshes.Select(Upload).ToArray();
        var camera = new Camera3D(scene.Eye, scene.Target, scene.Up, scene.FieldOfView, CameraProjection.Perspective);
        var recorder = new Recorder();
        recorder.Start();
        var frame = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        var first = true;
        while (total.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(scene.Top);
            Raylib.DrawRectangleGradientV(0, 0, 540, 960, scene.Top, scene.Bottom);
            Rlgl.SetClipPlanes(scene.Near, scene.Far);
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < meshes.Length; i++)
            {
                Raylib.SetShaderValue(shader, gloss, scene.Meshes[i].Gloss, ShaderUniformDataType.Float);
                unsafe
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = scene.Meshes[i].Color;
                }

                Raylib.DrawMesh(meshes[i], material, Matrix4x4.Transpose(scene.Meshes[i].Placement));
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (!first)
            {
                recorder.Frame(frame.Elapsed.TotalSeconds, meshes.Length + 1);
            }

            first = false;
            frame.Restart();
        }

        recorder.Stop();
        Console.WriteLine(recorder.Report(1));
        Raylib.CloseWindow();
        return 0;
    }

    private static unsafe Raylib_cs.Mesh Upload(SceneFile.MeshRecord m)
    {
        var mesh = new Raylib_cs.Mesh(m.Positions.Length, m.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        m.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        m.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        m.Colors.AsSpan().CopyTo(mesh.ColorsAs<Raylib_cs.Color>());
        m.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Frame times, draws and the process's CPU and allocations over a measured stretch.</summary>
    private sealed class Recorder
    {
        private readonly List<double> _times = new(8192);
        private readonly Stopwatch _wall = new();
        private long _draws;
        private long _drawn;
        private TimeSpan _cpuStart;
        private TimeSpan _cpu;
        private long _bytesStart;
        private long _bytes;

        public bool Measuring { get; private set; }

        public bool Started { get; private set; }

        public void Start()
        {
            Measuring = Started = true;
            _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            _times.Clear();
            _bytesStart = GC.GetAllocatedBytesForCurrentThread();
            _wall.Start();
        }

        public void Frame(double seconds, int draws)
        {
            _times.Add(seconds);
            _draws += draws;
            _drawn += draws > 0 ? 1 : 0;
        }

        public void Stop()
        {
            if (!Measuring)
            {
                return;
            }

            Measuring = false;
            _wall.Stop();
            _bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
            _cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuStart;
        }

        public string Report(int unused)
        {
            _ = unused;
            var first = _times.Count > 0 ? _times[0] * 1000 : 0;
            var sorted = _times.Order().ToArray();
            double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))] * 1000;
            var frames = Math.Max(sorted.Length, 1);
            var peak = PeakResidentMiB();
            var managed = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(false)) / (1024.0 * 1024.0);
            var (files, heap, anonymous) = ResidentSplitMiB();
            return string.Create(CultureInfo.InvariantCulture,
                $"figures {_cpu.TotalSeconds / Math.Max(_wall.Elapsed.TotalSeconds, 1e-9)} {(double)_draws / frames} {At(0.5)} {At(0.95)} {At(0.99)} {(double)_bytes / frames} {peak} {sorted.Length} {(double)_drawn / frames} {first} {managed} {_wall.Elapsed.TotalSeconds} {At(1.0)} {files} {heap} {anonymous}");
        }

        /// <summary>Resident memory now: mapped files (code of Mesa, LLVM, the runtime, assemblies), the C heap (GL buffers and textures, raylib), other anonymous memory (the managed heap, the runtime, compiled code).</summary>
        internal static (double Files, double Heap, double Anonymous) ResidentSplitMiB(string smaps = "/proc/self/smaps")
        {
            double files = 0, heap = 0, anonymous = 0;
            var kind = 0;
            foreach (var line in File.ReadLines(smaps))
            {
                var dash = line.IndexOf('-', StringComparison.Ordinal);
                if (dash > 0 && !line.AsSpan(0, dash).ContainsAnyExcept(HexDigits))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    var name = parts.Length == 6 ? parts[5].Trim() : "";
                    kind = name == "[heap]" ? 1 : name.Length == 0 || name.StartsWith('[') ? 2 : 0;
                    continue;
                }

                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var kb = double.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                    switch (kind)
                    {
                        case 0: files += kb; break;
                        case 1: heap += kb; break;
                        default: anonymous += kb; break;
                    }
                }
            }

            return (files, heap, anonymous);
        }

        /// <summary>The peak (VmHWM) and the present (VmRSS) resident memory in a process's status file, MiB.</summary>
        internal static (double Peak, double Now) ResidentMiB(string status)
        {
            double peak = 0, now = 0;
            foreach (var line in File.ReadLines(status))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal) || line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    var mib = double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                    (peak, now) = line[2] == 'H' ? (mib, now) : (peak, mib);
                }
            }

            return (peak, now);
        }

        private static double PeakResidentMiB()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }

            return 0;
        }
    }

    private sealed record Figures(double CpuPerSecond, double DrawsPerFrame, double Median, double P95, double P99, double BytesPerFrame,
        double PeakMiB, double Frames, double DrawnShare, double FirstFrameMs, double ManagedMiB, double Seconds, double Worst, double FilesMiB, double HeapMiB, double AnonymousMiB)
    {
        public static Figures Parse(string line)
        {
            var v = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return new Figures(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
        }

        public static Figures MedianOf(List<Figures> runs)
        {
            double M(Func<Figures, double> f)
            {
                var s = runs.Select(f).Order().ToArray();
                return s[s.Length / 2];
            }

            return new Figures(M(f => f.CpuPerSecond), M(f => f.DrawsPerFrame), M(f => f.Median), M(f => f.P95), M(f => f.P99), M(f => f.BytesPerFrame),
                M(f => f.PeakMiB), M(f => f.Frames), M(f => f.DrawnShare), M(f => f.FirstFrameMs), M(f => f.ManagedMiB), M(f => f.Seconds), M(f => f.Worst), M(f => f.FilesMiB), M(f => f.HeapMiB), M(f => f.AnonymousMiB));
        }
    }

    /// <summary>The drawn scene of a world, for the plain program: camera, light, background, meshes in world placement.</summary>
    private static class SceneFile
    {
        public sealed record MeshRecord(Vector3[] Positions, Vector3[] Normals, Raylib_cs.Color[] Colors, ushort[] Indices, Matrix4x4 Placement, Raylib_cs.Color Color, float Gloss);

        public sealed record Scene(Vector3 Eye, Vector3 Target, Vector3 Up, float FieldOfView, float Near, float Far, Raylib_cs.Color Top, Raylib_cs.Color Bottom, Vector3 LightDirection, List<MeshRecord> Meshes);

        public static void Write(World world, string path)
        {
            var registry = world.GetSystem<RenderRegistry>();
            var camera = registry.MainCamera!;
            using var w = new BinaryWriter(File.Create(path));
            var eye = camera.ViewPosition;
            WriteVector(w, eye);
            WriteVector(w, eye + Vector3.Transform(-Vector3.UnitZ, camera.ViewRotation));
            WriteVector(w, Vector3.Transform(Axes.Up, camera.ViewRotation));
            w.Write(camera.ViewFieldOfView);
            w.Write(camera.Near);
            w.Write(camera.Far);
            WriteColor(w, RaylibColors.ToRaylib(camera.Background));
            WriteColor(w, RaylibColors.ToRaylib(camera.BackgroundBottom));
            WriteVector(w, registry.KeyLight?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f)));
            var drawn = registry.Renderers.Where(r => r.Mesh is { VertexCount: > 0 } && r.Color.A > 0).ToList();
            w.Write(drawn.Count);
            foreach (var r in drawn)
            {
                var m = r.Mesh!;
                w.Write(m.VertexCount);
                w.Write(m.Indices.Length);
                foreach (var p in m.Positions)
                {
                    WriteVector(w, p);
                }

                foreach (var n in m.Normals)
                {
                    WriteVector(w, n);
                }

                for (var i = 0; i < m.VertexCount; i++)
                {
                    WriteColor(w, m.Colors is { } c ? RaylibColors.ToRaylib(c[i]) : new Raylib_cs.Color(255, 255, 255, 255));
                }

                foreach (var i in m.Indices)
                {
                    w.Write((ushort)i);
                }

                var placement = r.Transform.LocalToWorld;
                for (var i = 0; i < 16; i++)
                {
                    w.Write(placement[i / 4, i % 4]);
                }

                WriteColor(w, RaylibColors.ToRaylib(r.Color));
                w.Write(r.Gloss);
            }
        }

        public static Scene Read(string path)
        {
            using var rd = new BinaryReader(File.OpenRead(path));
            var eye = ReadVector(rd);
            var target = ReadVector(rd);
            var up = ReadVector(rd);
            var fov = rd.ReadSingle();
            var near = rd.ReadSingle();
            var far = rd.ReadSingle();
            var top = ReadColor(rd);
            var bottom = ReadColor(rd);
            var light = ReadVector(rd);
            var count = rd.ReadInt32();
            var meshes = new List<MeshRecord>(count);
            for (var k = 0; k < count; k++)
            {
                var vertices = rd.ReadInt32();
                var indices = rd.ReadInt32();
                var positions = new Vector3[vertices];
                var normals = new Vector3[vertices];
                var colors = new Raylib_cs.Color[vertices];
                var index = new ushort[indices];
                for (var i = 0; i < vertices; i++)
                {
                    positions[i] = ReadVector(rd);
                }

                for (var i = 0; i < vertices; i++)
                {
                    normals[i] = ReadVector(rd);
                }

                for (var i = 0; i < vertices; i++)
                {
                    colors[i] = ReadColor(rd);
                }

                for (var i = 0; i < indices; i++)
                {
                    index[i] = rd.ReadUInt16();
                }

                var placement = default(Matrix4x4);
                for (var i = 0; i < 16; i++)
                {
                    placement[i / 4, i % 4] = rd.ReadSingle();
                }

                meshes.Add(new MeshRecord(positions, normals, colors, index, placement, ReadColor(rd), rd.ReadSingle()));
            }

            return new Scene(eye, target, up, fov, near, far, top, bottom, light, meshes);
        }

        private static void WriteVector(BinaryWriter w, Vector3 v)
        {
            w.Write(v.X);
            w.Write(v.Y);
            w.Write(v.Z);
        }

        private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

        private static void WriteColor(BinaryWriter w, Raylib_cs.Color c)
        {
            w.Write(c.R);
            w.Write(c.G);
            w.Write(c.B);
            w.Write(c.A);
        }

        private static Raylib_cs.Color ReadColor(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
    }
}
