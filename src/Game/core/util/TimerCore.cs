using CandyWorks.Engine;

namespace QuillBaseCore;

/// <summary>Delayed callbacks on the host's real-time clock (unaffected by the game's time scale).</summary>
public class TimerCore
{
    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="_params"/> after <paramref name="delay"/> seconds of
    /// real time, on the main thread. The delay is truncated to whole milliseconds; 0 ms runs the action
    /// inside this call. A negative count never runs it (below -1 the failure is kept in the returned task).
    /// A failing action ends silently. There is no cancellation.
    /// </summary>
    public static async Task StartTimmer(float delay, Action<object?>? action, object? _params)
    {
        var milliseconds = (int)(delay * 1000f);
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        await world.MainThread.DelayReal(milliseconds);
        try
        {
            action?.Invoke(_params);
        }
        catch
        {
            // A timer action that fails must not disturb the caller or later timers.
        }
    }
}
