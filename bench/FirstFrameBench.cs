using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace CandyWorks.Bench;

/// <summary>
/// Time from process start to the first presented frame, measured by this process from starting
/// the child to reading its "first-frame" line: the real program (<c>--exit-after-first-frame</c>)
/// against a bare raylib window that presents one frame, in ten interleaved pairs. Goal: the game takes
/// at most 1.1 times as long. The run command's build (the native program where the release build made
/// it) is timed unless <c>CANDYWORKS_FIRST_FRAME_GAME</c>
/// names another program: a .dll is run with dotnet, anything else (the packaged build's
/// <c>candyworks</c>) as it is. <c>CANDYWORKS_FIRST_FRAME_BEFORE</c> names an earlier build to time in
/// the same pairs (a third child each round), for before and after side by side.
/// </summary>
internal static class FirstFrameBench
{
    public const string BareWindowMode = "--bare-window";
    private const int Repetitions = 10;
    private const double Goal = 1.1;

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("first-frame needs an X display (run it under xvfb-run -a).");
            return 1;
        }

        var here = AppContext.BaseDirectory;
        var game = ChooseGame();
        var bench = Path.Combine(here, "CandyWorks.Bench.dll");
        var content = ChooseContent();
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"content: {content}");
        var data = Directory.CreateTempSubdirectory("cw-bench-data-");
        try
        {
            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            var ratios = new List<double>();
            var before = Environment.GetEnvironmentVariable("CANDYWORKS_FIRST_FRAME_BEFORE") is { Length: > 0 } b0 ? Path.GetFullPath(b0) : null;
            var beforeRatios = new List<double>();
            if (before is not null)
            {
                Console.WriteLine($"before: {before}");
            }

            for (var i = 0; i < Repetitions; i++)
            {
                // Interleaved so that drift in machine load hits both alike; each pair gives a ratio.
                var bare = TimeChild(bench, BareWindowMode);
                var played = TimeGame(game, data.FullName, content);
                bareTimes.Add(bare);
                gameTimes.Add(played);
                ratios.Add(played / bare);
                var line = string.Create(CultureInfo.InvariantCulture, $"  pair {i + 1,2}: game {played * 1000:F0} ms, bare {bare * 1000:F0} ms, ratio {played / bare:F2}");
                if (before is not null)
                {
                    var earlier = TimeGame(before, data.FullName, content);
                    beforeRatios.Add(earlier / bare);
                    line += string.Create(CultureInfo.InvariantCulture, $"; before {earlier * 1000:F0} ms, ratio {earlier / bare:F2}");
                }

                Console.WriteLine(line);
            }

            if (before is not null)
            {
                var rb = Median(beforeRatios);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"before: median pair ratio {rb:F2} (pairs {beforeRatios[0]:F2}-{beforeRatios[^1]:F2})"));
            }

            var g = Median(gameTimes);
            var b = Median(bareTimes);
            var r = Median(ratios);
            ratios.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first presented frame, median of {Repetitions} pairs: game {g * 1000:F0} ms, bare raylib window {b * 1000:F0} ms, ratio of medians {g / b:F2}, median pair ratio {r:F2} (pairs {ratios[0]:F2}-{ratios[^1]:F2})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"goal: median pair ratio <= {Goal} -> {(r <= Goal ? "met" : "MISSED")}"));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The child mode: open a window, present one frame, say so, quit.</summary>
    public static int RunBareWindow()
    {
        var t0 = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var sw = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
        Console.Out.WriteLine("first-frame");
        Console.Out.Flush();
        if (Environment.GetEnvironmentVariable("CW_ST") == "1") Console.Error.WriteLine($"bare: main at {t0:F1} ms, frame at +{sw.Elapsed.TotalMilliseconds:F1}");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A build of the game from this tree reads the tree's content; a packaged one its own, beside it.</summary>
    private static double TimeGame(string program, string data, string content) =>
        program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? TimeChild(program, "--exit-after-first-frame", "--data-dir", data, "--content", content)
            : TimeChild(program, "--exit-after-first-frame", "--data-dir", data);

    private static double TimeChild(string program, params string[] args)
    {
        var info = BenchChild.ForProgram(program, args);

        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null && !line.StartsWith("first-frame", StringComparison.Ordinal))
        {
        }

        var elapsed = sw.Elapsed.TotalSeconds;
        p.WaitForExit();
        if (line is null)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} exited without presenting a frame (exit {p.ExitCode}).");
        }

        return elapsed;
    }

    /// <summary>
    /// The program the run command runs, which the bench's build has just built: the native one where
    /// the release build made it, else the ReadyToRun one; the copy beside the bench only when there is
    /// no source tree.
    /// </summary>
    internal static string ChooseGame()
    {
        if (Environment.GetEnvironmentVariable("CANDYWORKS_FIRST_FRAME_GAME") is { Length: > 0 } chosen)
        {
            return Path.GetFullPath(chosen);
        }

        var root = RepositoryRoot();
        if (root is null)
        {
            return Path.Combine(AppContext.BaseDirectory, "CandyWorks.dll");
        }

        var output = Path.Combine(root, "src", "CandyWorks", "bin", "Release", "net10.0");
        var native = Path.Combine(output, "native", "CandyWorks");
        var built = Path.Combine(output, "CandyWorks.dll");
        return File.Exists(native) ? native : File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "CandyWorks.dll");
    }

    /// <summary>The shipped content once it has a first scene, else the desktop tests' small fixture.</summary>
    private static string ChooseContent()
    {
        var root = RepositoryRoot();
        if (root is null)
        {
            return Path.Combine(AppContext.BaseDirectory, "content");
        }

        var shipped = Path.Combine(root, "content");
        return File.Exists(Path.Combine(shipped, "Assets", "Scenes", "Launcher.scene"))
            ? shipped
            : Path.Combine(root, "tests", "Desktop.Tests", "Fixtures", "content");
    }

    private static string? RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CandyWorks.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
