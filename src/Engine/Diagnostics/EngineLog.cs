namespace CandyWorks.Engine.Diagnostics;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log. Lines go to every registered sink; by default a sink that writes to standard
/// error. Safe to call from any thread (sinks are called under a lock).
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = [WriteToStandardError];

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line at the given level to every sink.</summary>
    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            for (var i = 0; i < Sinks.Count; i++)
            {
                Sinks[i](level, message);
            }
        }
    }

    /// <summary>Adds a sink; returns a handle that removes it again when disposed.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }

        return new SinkHandle(sink);
    }

    /// <summary>Turns the default standard-error sink on or off (tests and quiet runs turn it off).</summary>
    public static void SetConsoleOutput(bool enabled)
    {
        lock (Gate)
        {
            Sinks.Remove(WriteToStandardError);
            if (enabled)
            {
                Sinks.Insert(0, WriteToStandardError);
            }
        }
    }

    private static void WriteToStandardError(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        // Content and system messages carry outside text: one line, of a readable length.
        Console.Error.WriteLine($"[{tag}] {TextQuote.OneLine(message)}");
    }

    private sealed class SinkHandle(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
            }
        }
    }
}

/// <summary>Which lines a <see cref="LogCapture"/> collects.</summary>
public enum LogCaptureScope
{
    /// <summary>Every line, whichever thread writes it.</summary>
    AllThreads,

    /// <summary>Only the lines written on the thread that made the capture (a check run on a worker).</summary>
    ThisThread,
}

/// <summary>
/// Collects log lines in memory; handy for tests and for the validator. The lines still reach the
/// other sinks. A capture of <see cref="LogCaptureScope.ThisThread"/> leaves out what other threads
/// write meanwhile, so work that gathers its own errors may run beside the main thread.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _handle;
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>Collects every line, from every thread.</summary>
    public LogCapture()
        : this(LogCaptureScope.AllThreads)
    {
    }

    /// <summary>Collects the lines of <paramref name="scope"/>.</summary>
    public LogCapture(LogCaptureScope scope)
    {
        // Managed thread ids start at 1: 0 hears every thread.
        var thread = scope == LogCaptureScope.ThisThread ? Environment.CurrentManagedThreadId : 0;
        _handle = EngineLog.AddSink((level, message) =>
        {
            if (thread != 0 && Environment.CurrentManagedThreadId != thread)
            {
                return;
            }

            lock (_lines)
            {
                _lines.Add((level, message));
            }
        });
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors
    {
        get
        {
            var errors = new List<string>();
            foreach (var l in Lines)
            {
                if (l.Level == LogLevel.Error)
                {
                    errors.Add(l.Message);
                }
            }

            return errors;
        }
    }

    public void Dispose() => _handle.Dispose();
}
