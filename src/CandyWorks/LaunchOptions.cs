namespace CandyWorks;

/// <summary>What the command line asked for.</summary>
internal sealed class LaunchOptions
{
    /// <summary>The subcommand ("play" when none was given).</summary>
    public string Command { get; set; } = CommandLine.PlayCommand;

    public bool ShowHelp { get; set; }

    public bool ShowVersion { get; set; }

    public string? DataDir { get; set; }

    public string? ContentDir { get; set; }

    public int WindowWidth { get; set; } = 540;

    public int WindowHeight { get; set; } = 960;

    /// <summary>The size came from <c>--window</c> (such a run neither reads nor keeps the remembered place).</summary>
    public bool WindowSizeGiven { get; set; }

    public bool Fullscreen { get; set; }

    public bool Antialiasing { get; set; }

    public bool DebugLog { get; set; }

    public bool Headless { get; set; }

    public int? Frames { get; set; }

    public double? Seconds { get; set; }

    public string? ScreenshotPath { get; set; }

    public double? ScreenshotAt { get; set; }

    public bool Trace { get; set; }

    /// <summary>Run the plain game, without the desktop edition (--plain).</summary>
    public bool Plain { get; set; }

    public bool Autoplay { get; set; }

    public bool FrameStats { get; set; }

    /// <summary>With autoplay: completed levels after which the run ends.</summary>
    public int? Levels { get; set; }

    /// <summary>A text shown as a toast once the toast panel is up (--toast), or null.</summary>
    public string? Toast { get; set; }

    public bool ExitAfterFirstFrame { get; set; }

    /// <summary>A candy design file to open and play (--candy), or null.</summary>
    public string? CandyFile { get; set; }

    /// <summary>The candy file read and checked at the start (set by the program, not the command line).</summary>
    public CandyWorks.DesktopEdition.CandyFile? Candy { get; set; }

    /// <summary>The make-level command's arguments, or null.</summary>
    public MakeLevelOptions? MakeLevel { get; set; }

    /// <summary>The desktop edition's language ("en" or "zh"); null follows the system's locale.</summary>
    public string? Language { get; set; }
}
