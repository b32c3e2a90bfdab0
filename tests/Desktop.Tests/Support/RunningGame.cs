using System.Collections.Concurrent;
using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>The game program running in its window while a test plays it; standard output is collected line by line.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _seen = [];
    private readonly System.Text.StringBuilder _stderr = new();

    public RunningGame(params string[] args)
        : this(ChildProcess.For(ChildProcess.DotnetHost, [Path.Combine(AppContext.BaseDirectory, "CandyWorks.dll"), .. args]))
    {
    }

    /// <summary>Starts another program (a packaged one) as <paramref name="info"/> says; its output is collected here.</summary>
    public RunningGame(ProcessStartInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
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

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the program to end; false when it still runs after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>The exit code, once the program has ended.</summary>
    public int ExitCode => _process.ExitCode;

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

    /// <summary>Every standard-error line so far (the game's log).</summary>
    public string Errors
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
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

    private void Drain()
    {
        while (_lines.TryDequeue(out var line))
        {
            _seen.Add(line);
        }
    }
}
