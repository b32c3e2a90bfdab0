using CandyWorks.Engine;

namespace QuillBaseCore;

/// <summary>Delayed callbacks on the host's real-time clock (unaffected by the game's time scale).</summary>
public class TimerCore
{
    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="_params"/> after <paramref name="delay"/> seconds of
    /// real time, on the main thread. The delay is truncated to whole milliseconds; 0 ms runs the action
    /// inside this call. A negative count never runs it (below -1 the failure is kept in the returned task).
    /// A failing action ends silently. There is no cancellation. Costs one task per timer (no state
    /// machine or continuation), so a timer per cut slice stays cheap.
    /// </summary>
    public static Task StartTimmer(float delay, Action<object?>? action, object? _params)
    {
        var milliseconds = (int)(delay * 1000f);
        if (GameWorld.Current is not { } world)
        {
            return Task.FromException(new InvalidOperationException("No world is running."));
        }

        return world.MainThread.CallAfterReal(milliseconds, action, _params);
    }
}
