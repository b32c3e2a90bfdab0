using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests.Support;

/// <summary>
/// Drives the X pointer with the <c>xdotool</c> program (XTEST events, as a real mouse would send
/// them) and runs the game as a long-lived child whose <c>--trace</c> lines can be waited for.
/// </summary>
public static class PointerRobot
{
    /// <summary>The xdotool program on PATH, or null.</summary>
    public static string? Tool { get; } = FindTool();

    /// <summary>Runs xdotool with the arguments and returns its standard output.</summary>
    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo(Tool ?? "xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args.Take(6)) + " … did not finish");
        }

        return output.GetAwaiter().GetResult();
    }

    /// <summary>The 540 x 960 (or given size) window of a process: its top-left corner on the screen.</summary>
    public static (int X, int Y)? FindWindow(int pid, int width, int height)
    {
        foreach (var id in Run("search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var values = new Dictionary<string, int>();
            foreach (var line in Run("getwindowgeometry", "--shell", id.Trim()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('=');
                if (parts.Length == 2 && int.TryParse(parts[1], out var v))
                {
                    values[parts[0]] = v;
                }
            }

            if (values.GetValueOrDefault("WIDTH") == width && values.GetValueOrDefault("HEIGHT") == height)
            {
                return (values["X"], values["Y"]);
            }
        }

        return null;
    }

    private static string? FindTool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "xdotool");
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>The game program running in its window while a test plays it; standard output is collected line by line.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _seen = [];
    private readonly System.Text.StringBuilder _stderr = new();

    public RunningGame(params string[] args)
        : this(BuiltProgram(args))
    {
    }

    /// <summary>Starts another program (a packaged one) as <paramref name="info"/> says; its output is redirected here.</summary>
    public RunningGame(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                _lines.Enqueue(line);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_stderr)
            {
                _stderr.AppendLine(e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    /// <summary>The exit code once the program has ended within <paramref name="timeout"/>, else null.</summary>
    public int? WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout) ? _process.ExitCode : null;

    public bool HasExited => _process.HasExited;

    /// <summary>Every standard-output line so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            Drain();
            return _seen;
        }
    }

    /// <summary>True once a line containing the text has been printed.</summary>
    public bool HasLine(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until a line containing the text is printed; false on timeout or when the program ends first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (HasLine(text))
            {
                return true;
            }

            if (_process.HasExited)
            {
                Thread.Sleep(100);
                return HasLine(text);
            }

            Thread.Sleep(20);
        }

        return false;
    }

    public string Report()
    {
        lock (_stderr)
        {
            return "--- stdout\n" + string.Join('\n', Lines) + "\n--- stderr\n" + _stderr;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private static ProcessStartInfo BuiltProgram(string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CandyWorks.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private void Drain()
    {
        while (_lines.TryDequeue(out var line))
        {
            _seen.Add(line);
        }
    }
}
