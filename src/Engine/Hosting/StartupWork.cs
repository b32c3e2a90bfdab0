namespace CandyWorks.Engine.Hosting;

/// <summary>
/// Work for the start of a program that runs beside the main thread while it opens the window.
/// Each job gets a thread of its own: the runtime's thread pool costs several milliseconds to start,
/// which the first <see cref="Task.Run(Action)"/> would charge to the main thread just when every
/// millisecond shows.
/// </summary>
public static class StartupWork
{
    /// <summary>Runs <paramref name="work"/> on a new background thread; the task holds its result or its failure.</summary>
    public static Task<T> Start<T>(string name, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                result.SetResult(work());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return result.Task;
    }
}
