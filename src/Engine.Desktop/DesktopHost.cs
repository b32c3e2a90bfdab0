using System.Globalization;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop;

/// <summary>Why a <see cref="DesktopHost"/> run ended.</summary>
public enum DesktopRunEnd
{
    /// <summary>The player closed the window (close button or Esc).</summary>
    Closed,

    /// <summary>The requested screenshot was written.</summary>
    Captured,

    /// <summary>The requested screenshot could not be written.</summary>
    CaptureFailed,

    /// <summary>The run stopped after its first presented frame.</summary>
    FirstFrame,

    /// <summary>The caller's stop condition (<see cref="DesktopHostOptions.StopWhen"/>) held.</summary>
    GoalReached,
}

/// <summary>
/// Runs a world in a resizable window. Use: build the world on <see cref="Platform"/> (before or
/// after <c>OpenWindow()</c>; it may be built on another thread while the window opens), then
/// <c>Run(world)</c>; dispose to close the window. The host draws the
/// 9:16 picture letterboxed into the window, reports the mouse as finger 0, delivers a loss of focus
/// before the window closes (so the game saves), toggles full screen on F11 and saves a screenshot
/// into <see cref="DesktopHostOptions.ScreenshotFolder"/> on F9. One host per process (raylib has one window).
/// </summary>
public sealed class DesktopHost(DesktopHostOptions options) : IDisposable
{
    private RaylibPlatform? _platform = new(options.FixedStep, options.Antialiasing);
    private bool _windowOpen;
    private bool _hidden;
    private readonly object _iconGate = new();
    private bool _iconRead;
    private Rendering.Texture? _icon;
    private bool _fullscreen;
    private WindowPlacement _windowed;

    public DesktopHostOptions Options { get; } = options;

    /// <summary>Real seconds the last frame's work took (the world's frame with its drawing and presenting, not the wait for the frame rate).</summary>
    public double LastWorkSeconds { get; private set; }

    /// <summary>
    /// The platform a world for this host is made with. It reads no input and draws nothing until
    /// <see cref="OpenWindow"/> has run, so a world can be built and booted on it meanwhile.
    /// </summary>
    public RaylibPlatform Platform => _platform ?? throw new ObjectDisposedException(nameof(DesktopHost));

    /// <summary>
    /// Starts the work for the first frame that needs no window (the UI font's glyphs and atlas, from
    /// <paramref name="contentRoot"/>, opening the sound device, finding the window library's input
    /// setters) on other cores; call it before <see cref="OpenWindow"/>, which takes most of the
    /// start, from any thread. The first frame takes the results (or does the work itself if this was
    /// not called).
    /// </summary>
    public static void BeginPreparing(string contentRoot)
    {
        NativeHeap.KeepLargeBlocksApart();
        // raylib's own messages go to standard error, from the sound device's start on.
        NativeLogs.Install();
        Audio.DesktopAudio.BeginOpening();
        UI.UiFont.BeginPreparing(contentRoot);
        WindowEvents.BeginFinding();
    }

    /// <summary>
    /// Why no window can be opened here, or null when a display is there. Without one raylib goes on
    /// after the failed window set-up and crashes the process, so check this before starting anything
    /// (<see cref="BeginPreparing"/> opens the sound device, which has its own say about a bare machine).
    /// </summary>
    public static string? DisplayProblem() =>
        OperatingSystem.IsLinux() &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display to open a window on (DISPLAY is not set; use --headless, or run under xvfb-run)"
            : null;

    /// <summary>
    /// Opens the window and the GL context. Throws when no window can be opened (no display). With
    /// <paramref name="hidden"/> the window stays off the screen until <see cref="ShowWindow"/> (a start
    /// that may still find it must not run gets its window without showing one); the place and full
    /// screen of <see cref="Options"/> are taken then.
    /// </summary>
    public void OpenWindow(bool hidden = false)
    {
        if (_windowOpen)
        {
            return;
        }

        if (DisplayProblem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        NativeHeap.KeepLargeBlocksApart();
        NativeLogs.Install();
        Raylib.SetConfigFlags(hidden ? ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
        // A remembered size is given only once the screens are known (below): one larger than the
        // screen, or than the window system allows, would reach the window system as it is.
        var width = Math.Clamp(Options.WindowWidth, WindowPlacement.MinWidth, WindowPlacement.MaxSide);
        var height = Math.Clamp(Options.WindowHeight, WindowPlacement.MinHeight, WindowPlacement.MaxSide);
        Raylib.InitWindow(width, height, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened (is a display available?).");
        }

        // Every click and key from the window system's events, in order (raylib's state loses the quick ones).
        WindowEvents.Install();
        SetWindowIcon();
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // The host keeps the frame rate itself: a frame that shows the last picture again does not
        // reach raylib's end of frame, where raylib would wait.
        Raylib.SetTargetFPS(0);
        // Esc is read as a game key: the world may take it (to close a panel); one it leaves quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        _windowOpen = true;
        _hidden = hidden;
        if (!hidden)
        {
            ShowWindow();
        }
    }

    /// <summary>
    /// Puts the window opened hidden on the screen, at <see cref="DesktopHostOptions.Placement"/> when
    /// there is one (given before it shows, so it does not jump there) and in full screen when asked.
    /// <see cref="Run"/> shows it if this was not called.
    /// </summary>
    public void ShowWindow()
    {
        if (!_windowOpen)
        {
            throw new InvalidOperationException("Open the window first.");
        }

        if (Platform.WindowOpen)
        {
            return;
        }

        if (Options.Placement is { } remembered)
        {
            // the screens may have changed since: keep the window on one of them
            var place = remembered.ClampTo(Screens());
            if (place.Width != Raylib.GetScreenWidth() || place.Height != Raylib.GetScreenHeight())
            {
                Raylib.SetWindowSize(place.Width, place.Height);
            }

            Raylib.SetWindowPosition(place.X, place.Y);
        }

        if (_hidden)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _hidden = false;
        }

        _windowed = CurrentPlacement(fullscreen: false);
        _fullscreen = Options.Fullscreen || Options.Placement?.Fullscreen == true;
        if (_fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Platform.WindowOpen = true;
        Platform.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Reads and decodes the window's icon (<see cref="DesktopHostOptions.IconPath"/>) now, from any
    /// thread, so that opening the window only hands the pixels over; opening it does this itself otherwise.
    /// </summary>
    public void PrepareIcon()
    {
        lock (_iconGate)
        {
            if (!_iconRead)
            {
                _icon = ReadIcon(Options.IconPath);
                _iconRead = true;
            }
        }
    }

    private static Rendering.Texture? ReadIcon(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        byte[] encoded;
        try
        {
            encoded = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"window icon '{path}' cannot be read: {e.Message}");
            return null;
        }

        // Decoded here rather than by raylib, which reports a bad file on standard output (the trace's).
        var picture = Rendering.Texture.Decode(encoded, path);
        if (picture is null)
        {
            EngineLog.Warning($"window icon '{path}' is not a readable picture");
        }

        return picture;
    }

    private unsafe void SetWindowIcon()
    {
        PrepareIcon();
        Rendering.Texture? picture;
        lock (_iconGate)
        {
            // handed over once: the window system keeps its own copy
            (picture, _icon) = (_icon, null);
        }

        if (picture is null)
        {
            return;
        }

        fixed (byte* pixels = picture.Pixels)
        {
            // The window system copies the pixels; the picture need not outlive the call.
            Raylib.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>
    /// Runs frames of <paramref name="world"/> until the window is closed or the run's goal (a
    /// screenshot, the first frame) is reached. The world hears a loss of focus before this returns.
    /// </summary>
    public DesktopRunEnd Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindSystem<DesktopDrawPasses>() is null)
        {
            throw new InvalidOperationException("The world was built without the desktop's part (WorldBuilder.AddDesktop).");
        }

        if (!_windowOpen)
        {
            throw new InvalidOperationException("Open the window first.");
        }

        ShowWindow();
        var platform = Platform;
        Audio.DesktopAudio.Attach(world);
        var captureArmed = Options.CapturePath is not null;
        // The last game second before the picture is drawn in full, every frame.
        platform.SparseUntilSeconds = captureArmed ? Options.CaptureAtSeconds - 1.0 : double.NegativeInfinity;
        platform.FirstFramePresented = Options.FirstFramePresented;
        var frameClock = System.Diagnostics.Stopwatch.StartNew();
        var period = Options.TargetFps > 0 ? 1.0 / Options.TargetFps : 0.0;
        while (true)
        {
            if (platform.FramesDrawn + platform.FramesReshown > 0 && period - frameClock.Elapsed.TotalSeconds is var wait and > 0)
            {
                Raylib.WaitTime(wait);
            }

            if (Options.FrameTimed is { } timed && platform.FramesDrawn > 0)
            {
                timed(frameClock.Elapsed.TotalSeconds);
            }

            frameClock.Restart();
            if (Raylib.WindowShouldClose())
            {
                EndRun(world);
                return DesktopRunEnd.Closed;
            }

            platform.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (!_fullscreen)
            {
                _windowed = CurrentPlacement(fullscreen: false);
            }

            platform.AdvanceFixedStep();
            var workStart = System.Diagnostics.Stopwatch.GetTimestamp();
            world.RunFrame();
            LastWorkSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(workStart).TotalSeconds;

            if (QuitKeyLeft(world.Input))
            {
                EndRun(world);
                return DesktopRunEnd.Closed;
            }

            if (platform.FramesDrawn >= 1 && Options.ExitAfterFirstFrame)
            {
                EndRun(world);
                return DesktopRunEnd.FirstFrame;
            }

            if (Options.StopWhen is { } stop && stop())
            {
                EndRun(world);
                return DesktopRunEnd.GoalReached;
            }

            if (captureArmed && world.Clock.Time >= Options.CaptureAtSeconds - 1e-9)
            {
                var ok = platform.SavePicture(Options.CapturePath!);
                EndRun(world);
                return ok ? DesktopRunEnd.Captured : DesktopRunEnd.CaptureFailed;
            }

            HandleKeys();
        }
    }

    /// <summary>Whether the frame left Esc's press untaken (nothing closed with it): the player quits.</summary>
    internal static bool QuitKeyLeft(InputState input) => input.IsKeyPressed(Key.Escape);

    public void Dispose()
    {
        if (_platform is null)
        {
            return;
        }

        _platform.Dispose();
        _platform = null;
        if (_windowOpen)
        {
            Raylib.CloseWindow();
        }
    }

    private void EndRun(World world)
    {
        world.MakeCurrent();
        // The window's place first: the loss of focus writes the settings changed in the run and the
        // place together, once (given after it, the place was a second write when the world ended).
        Options.PlacementOnClose?.Invoke(_windowed with { Fullscreen = _fullscreen });
        world.DeliverFocus(false);
    }

    /// <summary>The window's place now (position of its client area, its size).</summary>
    private static WindowPlacement CurrentPlacement(bool fullscreen)
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    /// <summary>The screens present, in raylib's order (the first is the primary one).</summary>
    private static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            screens.Add(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return screens;
    }

    private void HandleKeys()
    {
        if (Platform.TakeFullscreenKey())
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = !_fullscreen;
        }

        if (Platform.TakeScreenshotKey() && Options.ScreenshotFolder is { } folder)
        {
#pragma warning disable RS0030 // a screenshot is named by the player's local time
            var name = "CandyWorks-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
#pragma warning restore RS0030
            var path = Path.Combine(folder, name);
            if (Platform.SavePicture(path))
            {
                EngineLog.Info($"Screenshot saved to {path}");
            }
        }
    }
}
