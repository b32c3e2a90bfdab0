using CandyWorks.Engine.Input;

namespace CandyWorks.Engine.Hosting;

/// <summary>
/// What a host provides to a world: its real-time clock, the screen, input, focus and drawing.
/// The world calls it from the main thread only.
/// </summary>
public interface IPlatform
{
    /// <summary>Host real time in seconds (the system clock in a window, a virtual clock headless).</summary>
    double RealTimeSeconds { get; }

    /// <summary>Size in pixels of the game picture (the 9:16 area, not the window).</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Whether the application has focus now.</summary>
    bool HasFocus { get; }

    /// <summary>Reports this frame's fingers and pointer to <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>
    /// Whether <see cref="Draw"/> puts pictures on a screen. When false, modules skip work that only
    /// feeds drawing (the UI draw list); everything the game can observe is still computed.
    /// </summary>
    bool PresentsFrames => true;

    /// <summary>Draws the world's scene and UI for this frame (headless: nothing).</summary>
    void Draw(World world);
}
