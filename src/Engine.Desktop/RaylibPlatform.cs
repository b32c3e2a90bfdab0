using System.Diagnostics;
using System.Numerics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Input;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// The window side of a world: the system clock (or a fixed step), the 9:16 picture's size, the
/// mouse as finger 0 and pointer, window focus, and drawing through the lit renderer into the
/// letterboxed picture. Created by <see cref="DesktopHost"/>; main thread only.
/// </summary>
public sealed class RaylibPlatform : IPlatform, IScriptedInput, IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double? _fixedStep;
    private readonly bool _antialiasing;
    private SceneRenderer? _renderer;
    private double _virtualTime;
    private bool _fingerDown;
    private bool _releaseNextFrame;

    internal RaylibPlatform(double? fixedStep, bool antialiasing)
    {
        _fixedStep = fixedStep;
        _antialiasing = antialiasing;
        Layout = PictureLayout.Fit(540, 960);
    }

    /// <summary>Where the picture sits in the window this frame.</summary>
    public PictureLayout Layout { get; private set; }

    /// <summary>Seconds since the platform was made, or the fixed-step virtual clock.</summary>
    public double RealTimeSeconds => _fixedStep is null ? _clock.Elapsed.TotalSeconds : _virtualTime;

    public int ScreenWidth => Layout.Width;

    public int ScreenHeight => Layout.Height;

    public bool HasFocus => WindowOpen && Raylib.IsWindowFocused();

    /// <summary>Set by the host once the window is open; before that the platform only keeps time.</summary>
    internal bool WindowOpen { get; set; }

    /// <summary>Called once, right after the first frame reached the window.</summary>
    internal Action? FirstFramePresented { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Number of meshes that have a GPU copy.</summary>
    public int UploadedMeshCount => _renderer?.UploadedMeshCount ?? 0;

    /// <inheritdoc/>
    private readonly Dictionary<int, Vector2> _scriptedFingers = [];
    private readonly List<int> _scriptedReleases = [];
    private bool _scripting;

    /// <summary>
    /// Puts a scripted finger down. Finger 0 is the mouse's: scripting it (autoplay) hands the game's
    /// finger to the script for the rest of the run. Other fingers (the keyboard's) join the mouse.
    /// </summary>
    public void Press(int fingerId, Vector2 position)
    {
        _scripting |= fingerId == 0;
        _scriptedFingers[fingerId] = position;
    }

    /// <inheritdoc/>
    public void Release(int fingerId)
    {
        if (_scriptedFingers.Remove(fingerId))
        {
            _scriptedReleases.Add(fingerId);
        }
    }

    /// <inheritdoc/>
    public bool IsPressed(int fingerId) => _scriptedFingers.ContainsKey(fingerId);

    public void PollInput(InputState input)
    {
        // Keys pressed since the last frame, from raylib's queue (it holds what a slow frame missed).
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (GameKey((KeyboardKey)k) is { } key)
            {
                input.PressKey(key);
            }
        }

        for (var i = 0; i < HeldKeys.Length; i++)
        {
            if (Raylib.IsKeyDown(HeldKeys[i]) && GameKey(HeldKeys[i]) is { } key)
            {
                input.HoldKey(key);
            }
        }

        if (_scripting)
        {
            // A script (autoplay) drives the fingers; the mouse only moves the hover point.
            foreach (var id in _scriptedReleases)
            {
                input.ReleaseFinger(id);
            }

            _scriptedReleases.Clear();
            foreach (var (id, pos) in _scriptedFingers)
            {
                input.SetFinger(id, pos);
            }

            return;
        }

        var point = Layout.WindowToPicture(Raylib.GetMousePosition());
        if (_releaseNextFrame)
        {
            // A click shorter than a frame still counts: down last frame, up now.
            _releaseNextFrame = false;
            _fingerDown = false;
            input.ReleaseFinger(0);
        }

        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (held || pressed)
        {
            // A press on the bars beside the picture does not touch the game; a drag that leaves it does.
            if (_fingerDown || Layout.Contains(point))
            {
                input.SetFinger(0, point);
                _fingerDown = true;
                _releaseNextFrame = !held;
            }
        }
        else if (_fingerDown)
        {
            _fingerDown = false;
            input.ReleaseFinger(0);
        }

        if (!_fingerDown)
        {
            input.SetHoverPosition(point);
        }

        // The keyboard's finger plays beside the mouse.
        foreach (var id in _scriptedReleases)
        {
            input.ReleaseFinger(id);
        }

        _scriptedReleases.Clear();
        foreach (var (id, pos) in _scriptedFingers)
        {
            input.SetFinger(id, pos);
        }
    }

    // Keys whose holding the game reads (letters are only read as presses).
    private static readonly KeyboardKey[] HeldKeys =
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Space,
        KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Tab, KeyboardKey.LeftShift, KeyboardKey.RightShift,
    ];

    /// <summary>The game's key for a raylib key, or null for a key the game does not read.</summary>
    public static Key? GameKey(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => (Key)(int)k,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
        _ => null,
    };

    public void Draw(World world)
    {
        _renderer ??= new SceneRenderer(_antialiasing);
        var layout = Layout;
        _renderer.Render(world, layout.Width, layout.Height);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        var texture = _renderer.Picture.Texture;
        // Render targets are stored bottom-up: a negative source height turns them the right way round.
        // Blending is off for the copy: the picture is opaque even where translucent things lowered its alpha.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Vector2(layout.X, layout.Y), new Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        FramesDrawn++;
        if (FramesDrawn == 1)
        {
            FirstFramePresented?.Invoke();
        }
    }

    /// <summary>Writes the last drawn picture (without the bars) to a PNG file; false, with the reason logged, on failure.</summary>
    public bool SavePicture(string path) => _renderer is not null && PictureFile.Save(_renderer.Picture, path);

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    /// <summary>Host: the window has this size now (before the frame is run).</summary>
    internal void SetWindowSize(int width, int height)
    {
        if (width != Layout.WindowWidth || height != Layout.WindowHeight)
        {
            Layout = PictureLayout.Fit(width, height);
        }
    }

    /// <summary>Host: moves the fixed-step clock on by one step (no effect on the system clock).</summary>
    internal void AdvanceFixedStep()
    {
        if (_fixedStep is { } step)
        {
            _virtualTime += step;
        }
    }
}
