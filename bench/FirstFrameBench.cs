using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace CandyWorks.Bench;

/// <summary>
/// Time from process start to the first presented frame, measured by this process from starting
/// the child to reading its "first-frame" line: the real program (<c>--exit-after-first-frame</c>)
/// against a bare raylib window that presents one frame. Goal: the game takes at most 1.3 times as long.
/// </summary>
internal static class FirstFrameBench
{
    public const string BareWindowMode = "--bare-window";
    private const int Repetitions = 7;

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
            for (var i = 0; i < Repetitions; i++)
            {
                // Interleaved so that drift in machine load hits both alike.
                bareTimes.Add(TimeChild(bench, BareWindowMode));
                gameTimes.Add(TimeChild(game, "--exit-after-first-frame", "--data-dir", data.FullName, "--content", content));
            }

            var g = Median(gameTimes);
            var b = Median(bareTimes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first presented frame, median of {Repetitions}: game {g * 1000:F0} ms, bare raylib window {b * 1000:F0} ms, ratio {g / b:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"goal: ratio <= 1.3 -> {(g / b <= 1.3 ? "met" : "MISSED")}"));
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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
        Console.Out.WriteLine("first-frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    private static double TimeChild(string dll, params string[] args)
    {
        var info = BenchChild.For(dll, args);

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
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited without presenting a frame (exit {p.ExitCode}).");
        }

        return elapsed;
    }

    /// <summary>
    /// The program as the run command builds it (release, compiled ahead of time), which the bench's
    /// build has just built; the copy beside the bench only when there is no source tree.
    /// </summary>
    internal static string ChooseGame()
    {
        var root = RepositoryRoot();
        var built = root is null ? null : Path.Combine(root, "src", "CandyWorks", "bin", "Release", "net10.0", "CandyWorks.dll");
        return built is not null && File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "CandyWorks.dll");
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
