namespace CandyWorks.Engine.Desktop;

/// <summary>How a <see cref="DesktopHost"/> opens its window and when it stops.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; set; } = "CandyWorks";

    /// <summary>A PNG file shown as the window's icon (title bar, task switcher); none when null or missing.</summary>
    public string? IconPath { get; set; }

    /// <summary>Initial window client width in pixels (90 to 16384).</summary>
    public int WindowWidth { get; set; } = 540;

    /// <summary>Initial window client height in pixels (160 to 16384).</summary>
    public int WindowHeight { get; set; } = 960;

    /// <summary>Start in borderless full screen (F11 toggles it at any time).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>
    /// The window's remembered place: when set, its size and position (clamped to the screens present) and
    /// its full screen replace <see cref="WindowWidth"/>, <see cref="WindowHeight"/> once the window is open
    /// (and full screen is on when either asks for it).
    /// </summary>
    public WindowPlacement? Placement { get; set; }

    /// <summary>Called when the run ends, before the window closes, with the window's place (its windowed size and position, and full screen).</summary>
    public Action<WindowPlacement>? PlacementOnClose { get; set; }

    /// <summary>
    /// Smooths the edges of meshes by drawing the 3D scene at twice the picture size and filtering it
    /// down (four samples per pixel). Off by default: under a software GL renderer it roughly halves
    /// the frame rate.
    /// </summary>
    public bool Antialiasing { get; set; }

    /// <summary>Frames per second the loop aims for; 0 runs unthrottled.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// When set, the host's real-time clock advances by exactly this many seconds each frame instead
    /// of following the system clock, so a run (a screenshot at a game second) is repeatable.
    /// </summary>
    public double? FixedStep { get; set; }

    /// <summary>Folder that F9 screenshots go to (created when needed); null disables the key.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>With <see cref="CaptureAtSeconds"/>: the PNG file written once game time reaches that second; the host then stops.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Game second at which <see cref="CapturePath"/> is taken (0 = after the first frame).</summary>
    public double CaptureAtSeconds { get; set; }

    /// <summary>Stop after the first presented frame (start-up measurements).</summary>
    public bool ExitAfterFirstFrame { get; set; }

    /// <summary>Checked after every frame; when it returns true the run ends (the world hears a loss of focus first).</summary>
    public Func<bool>? StopWhen { get; set; }

    /// <summary>Called after every frame with the real seconds the whole frame took (work, drawing and the wait for the frame rate).</summary>
    public Action<double>? FrameTimed { get; set; }

    /// <summary>Called right after the first frame reached the window, inside that frame (start-up measurements use it).</summary>
    public Action? FirstFramePresented { get; set; }
}
