namespace CandyWorks.Engine.Timing;

/// <summary>
/// The world's clocks for the current frame. Game time is scaled by <see cref="TimeScale"/>; real
/// time is the host's wall clock (the system clock in a window, a virtual clock headless) and is
/// never scaled. Every value holds still for the whole frame.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Game seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds of this frame (real delta times the time scale, capped by <see cref="MaxDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Host real-time seconds at the start of this frame.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Number of frames completed before this one.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The fixed physics step in game seconds.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    /// <summary>Game seconds of the current physics step (equal to <see cref="FixedStep"/> while stepping).</summary>
    public float PhysicsTime { get; internal set; }

    /// <summary>Longest game delta of one frame; a longer stall is not caught up.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 10f;

    /// <summary>Multiplier from real to game time; 0 pauses game time. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>True between the start and the end of a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The index of the frame that counts as "the next frame" from now.</summary>
    public long NextFrameIndex => InFrame ? FrameCount + 1 : FrameCount;

    internal void BeginFrame(double realTime)
    {
        InFrame = true;
        // The first frame has no time before it: however long the host took between building the
        // world and running it (a window opening), nothing of the world has lived through that.
        var realDelta = FrameCount == 0 ? 0 : realTime - RealTime;
        if (realDelta < 0)
        {
            realDelta = 0;
        }

        RealTime = realTime;
        RealDeltaTime = (float)realDelta;
        DeltaTime = MathF.Min((float)realDelta, MaxDeltaTime) * _timeScale;
        Time += DeltaTime;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }

    internal void Start(double realTime) => RealTime = realTime;
}
