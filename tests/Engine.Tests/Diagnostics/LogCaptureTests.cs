/*
 * Checks which threads' lines a LogCapture hears, by writing to the shared EngineLog from two
 * threads in a fixed order. Each test puts a fresh GUID in its messages and filters by it, so that
 * lines logged by tests running at the same time do not disturb the result.
 */
using CandyWorks.Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

/// <summary>
/// A capture of its own thread's lines (a check on a worker) hears nothing another thread writes
/// meanwhile, while those lines still reach the log's other sinks; a capture of every thread hears both.
/// </summary>
public sealed class LogCaptureTests
{
    /// <summary>
    /// Waits for the thread to end, so its line is in the log before the caller writes the next
    /// one. The order checked below depends on that.
    /// </summary>
    private static void OnAnotherThread(Action write)
    {
        var thread = new Thread(() => write());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the other thread did not end");
    }

    private static IEnumerable<string> Messages(LogCapture log) => log.Lines.Select(l => l.Message);

    [Fact]
    public void A_capture_of_this_thread_leaves_out_another_threads_lines_and_they_still_reach_the_log()
    {
        var marker = Guid.NewGuid().ToString("N");
        var other = new List<(LogLevel, string)>();
        using var everyThread = new LogCapture();
        using (EngineLog.AddSink((level, message) =>
        {
            if (message.Contains(marker, StringComparison.Ordinal))
            {
                // A sink runs on the thread that writes the line, so the list is reached from two
                // threads.
                lock (other)
                {
                    other.Add((level, message));
                }
            }
        }))
        using (var own = new LogCapture(LogCaptureScope.ThisThread))
        {
            EngineLog.Error("mine " + marker);
            OnAnotherThread(() => EngineLog.Error("theirs " + marker));
            EngineLog.Warning("mine again " + marker);

            // Compared without the marker filter: an error from any other thread would make this
            // fail.
            Assert.Equal(["mine " + marker], own.Errors);
            Assert.Equal(["mine " + marker, "mine again " + marker], Messages(own).Where(m => m.Contains(marker, StringComparison.Ordinal)));
        }

        lock (other)
        {
            Assert.Equal([(LogLevel.Error, "mine " + marker), (LogLevel.Error, "theirs " + marker), (LogLevel.Warning, "mine again " + marker)], other);
        }

        Assert.Contains("theirs " + marker, Messages(everyThread));
        Assert.Contains("mine " + marker, Messages(everyThread));
    }

    [Fact]
    public void A_capture_made_on_a_worker_hears_the_worker_and_not_the_thread_that_started_it()
    {
        // The two events fix the order: the worker opens its capture, the starter writes, then the
        // worker writes. The starter's line therefore falls within the capture's lifetime and is
        // left out because of its thread, not its timing.
        var marker = Guid.NewGuid().ToString("N");
        using var started = new ManualResetEventSlim();
        using var written = new ManualResetEventSlim();
        string[]? heard = null;
        var worker = new Thread(() =>
        {
            using var own = new LogCapture(LogCaptureScope.ThisThread);
            started.Set();
            written.Wait(TimeSpan.FromSeconds(30));
            EngineLog.Error("worker " + marker);
            heard = [.. own.Errors.Where(m => m.Contains(marker, StringComparison.Ordinal))];
        });
        worker.Start();
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        EngineLog.Error("starter " + marker);
        written.Set();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        // Stays null unless the worker got to its last statement; the Join above makes the value
        // visible here.
        Assert.NotNull(heard);
        Assert.Equal(["worker " + marker], heard);
    }
}
