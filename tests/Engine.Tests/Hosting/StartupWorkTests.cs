/*
 * Checks that StartupWork runs a job on a dedicated background thread and passes its result or
 * exception on through the task.
 */
using CandyWorks.Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class StartupWorkTests
{
    [Fact]
    public async Task Work_runs_on_its_own_background_thread_and_hands_back_its_result()
    {
        // Taken before the await, since the code after it may resume on another thread.
        var caller = Environment.CurrentManagedThreadId;

        var (thread, background, pooled) = await StartupWork.Start("probe", () =>
            (Environment.CurrentManagedThreadId, Thread.CurrentThread.IsBackground, Thread.CurrentThread.IsThreadPoolThread));

        Assert.NotEqual(caller, thread);
        Assert.True(background); // a hung start-up job must not keep the program alive
        Assert.False(pooled);
    }

    [Fact]
    public async Task A_failure_reaches_the_waiter_unchanged()
    {
        var task = StartupWork.Start<int>("failing", () => throw new FileNotFoundException("first scene"));

        // ThrowsAsync wants this exact type, so a wrapping exception would fail.
        var e = await Assert.ThrowsAsync<FileNotFoundException>(() => task);
        Assert.Equal("first scene", e.Message);
    }
}
