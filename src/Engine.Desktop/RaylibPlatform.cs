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
    private readonly Rendering.PictureChangeWatch _watch = new();
    private SceneRenderer? _renderer;
    private World? _lastWorld;
    private readonly Action<string> _onSceneLoaded;
    private bool _scenePending;
    private byte[]? _shownPixels;
    private int _framesSinceDrawn;
    private int _framesSinceLively;
    private int _calmFrame;
    private Vector2 _lastPointer;
    private bool _wasFocused;

    // The window's own keys (F9, F11) seen in raylib's queue since the host last asked.
    private bool _screenshotKey;
    private bool _fullscreenKey;
    private double _virtualTime;
    private bool _fingerDown;
    private readonly ButtonPresses _presses = new();

    private readonly ManagedHeapCompaction _compaction;

    internal RaylibPlatform(double? fixedStep, bool antialiasing)
    {
        _fixedStep = fixedStep;
        _antialiasing = antialiasing;
        _onSceneLoaded = _ => _scenePending = true;
        _compaction = new ManagedHeapCompaction();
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

    /// <summary>Whether F9 (save a screenshot) was pressed since the last call.</summary>
    public bool TakeScreenshotKey()
    {
        var pressed = _screenshotKey;
        _screenshotKey = false;
        return pressed;
    }

    /// <summary>Whether F11 (full screen) was pressed since the last call.</summary>
    public bool TakeFullscreenKey()
    {
        var pressed = _fullscreenKey;
        _fullscreenKey = false;
        return pressed;
    }

    public void PollInput(InputState input)
    {
        if (WindowEvents.Installed)
        {
            ReadWindowEvents(WindowEvents.Events, input);
            WindowEvents.Clear();
        }
        else
        {
            ReadRaylibState(input);
        }

        // typed characters come through the window's own character events in both cases
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c <= char.MaxValue)
            {
                input.TypeCharacter((char)c);
            }
        }

        if (Raylib.IsFileDropped())
        {
            // raylib's list is read and let go at once; the game hears the paths in this frame
            foreach (var path in Raylib.GetDroppedFiles())
            {
                input.DropFile(path);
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
            _presses.Clear();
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

        TakeButtonChange(input, Raylib.GetMousePosition());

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

    /// <summary>
    /// Finger 0 this frame from the button's waiting changes (one change a frame), or the pointer
    /// at <paramref name="mouse"/> (window pixels) while it is held or hovers.
    /// </summary>
    internal void TakeButtonChange(InputState input, Vector2 mouse)
    {
        var point = Layout.WindowToPicture(mouse);
        var changed = false;
        while (_presses.TryTake(_fingerDown, out var down, out var at))
        {
            if (down)
            {
                // A press on the bars beside the picture does not touch the game (nor does its release);
                // a drag that started on the picture keeps going when it leaves it.
                var pressedAt = Layout.WindowToPicture(at);
                if (!Layout.Contains(pressedAt))
                {
                    continue;
                }

                _fingerDown = true;
                input.SetFinger(0, pressedAt);
            }
            else
            {
                _fingerDown = false;
                input.ReleaseFinger(0);
            }

            // One change a frame: a click shorter than a frame goes down in this one and up in the next.
            changed = true;
            break;
        }

        if (_fingerDown && !changed)
        {
            input.SetFinger(0, point);
        }

        if (!_fingerDown)
        {
            input.SetHoverPosition(point);
        }
    }

    /// <summary>The window's key and button events since the last frame, in order (see <see cref="WindowEvents"/>).</summary>
    internal void ReadWindowEvents(IReadOnlyList<WindowEvent> events, InputState input)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.IsKey)
            {
                if (e.Code == (int)MouseButton.Left)
                {
                    _presses.Add(e.Down, e.At);
                }
            }
            else if (e.Down)
            {
                PressKey((KeyboardKey)e.Code, input);
                if (e.Shift && GameKey((KeyboardKey)e.Code) is not null)
                {
                    // Shift as it was when the key went down: a Shift+Tab quicker than a frame still goes back.
                    input.HoldKey(Key.Shift);
                }
            }
        }
    }

    /// <summary>Where the window's events cannot be had: raylib's key queue and its button state at this poll.</summary>
    private void ReadRaylibState(InputState input)
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            PressKey((KeyboardKey)k, input);
        }

        var position = Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed)
        {
            _presses.Add(true, position);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || (pressed && !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            _presses.Add(false, position);
        }
    }

    private void PressKey(KeyboardKey k, InputState input)
    {
        // A tap shorter than a frame is in the queue but never "down" at a frame's start.
        _screenshotKey |= k == KeyboardKey.F9;
        _fullscreenKey |= k == KeyboardKey.F11;
        if (GameKey(k) is { } key)
        {
            input.PressKey(key);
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
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        _ => null,
    };

    /// <summary>
    /// Draws and presents the frame, or, when nothing visible changed since the last drawn frame,
    /// leaves the window showing that picture and only reads input. Every
    /// <see cref="RedrawEveryFrames"/>th frame is drawn regardless, so a window whose contents
    /// the system threw away (covered, moved to another screen) gets its picture back.
    /// </summary>
    public void Draw(World world)
    {
        _renderer ??= new SceneRenderer(_antialiasing);
        if (!ReferenceEquals(world, _lastWorld))
        {
            // Meshes of a scene that just loaded are built and uploaded a few milliseconds a frame,
            // the ones of objects shown only later (a level's later phases) included.
            _lastWorld?.SceneLoaded -= _onSceneLoaded;
            world.SceneLoaded += _onSceneLoaded;
            _scenePending = true;
        }

        if (_scenePending)
        {
            _scenePending = false;
            _renderer.QueueMeshes(world);
            _compaction.SceneLoaded(world.Clock.Time);
        }

        _renderer.PrepareSome(PrepareMillisecondsPerFrame);
        if (world.Clock.Time < SparseUntilSeconds && ++_framesSinceDrawn < RedrawEveryFrames)
        {
            // A run on its way to a later game second: the picture is shown now and then, the input read always.
            _lastWorld = world;
            Raylib.PollInputEvents();
            FramesReshown++;
            return;
        }

        var layout = Layout;
        var input = world.Input;
        if (input.TouchCount > 0 || input.PointerUp || input.AnyKey || input.PointerPosition != _lastPointer)
        {
            _framesSinceLively = 0;
        }

        _lastPointer = input.PointerPosition;
        if (++_framesSinceLively >= CalmAfterFrames && ++_calmFrame % CalmDrawEveryFrames != 0)
        {
            // A calm world's animation (a hint's pulse, a guide's hand) is drawn at a lower rate;
            // what changed meanwhile is seen by the next comparison.
            Raylib.PollInputEvents();
            FramesReshown++;
            _compaction.Frame(world.Clock.Time, drawsNothing: true);
            return;
        }

        var changed = _watch.Update(world, layout.Width, layout.Height);
        if (_watch.ViewChanged || _watch.ParticlesLive || _watch.MovedRenderers.Count > CalmMovingRenderers)
        {
            _framesSinceLively = 0;
        }

        var focused = Raylib.IsWindowFocused();
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            changed = true;
        }

        _lastWorld = world;
        if (!changed && ++_framesSinceDrawn < RedrawEveryFrames)
        {
            if (VerifyReshownFrames)
            {
                CompareWithShown(world, layout);
            }

            // raylib reads input when it presents a frame; a frame shown again reads it here.
            Raylib.PollInputEvents();
            FramesReshown++;
            _compaction.Frame(world.Clock.Time, drawsNothing: true);
            return;
        }

        _framesSinceDrawn = 0;
        if (VerifyReshownFrames)
        {
            KeepShownPicture(world, layout);
            _renderer.KeepBackBuffer = true;
        }

        var drawStart = Stopwatch.GetTimestamp();
        _renderer.PresentChanges(world, layout, _watch);
        LastDrawSeconds = Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
        if (VerifyReshownFrames)
        {
            FramesDrawnChecked++;
            if (!NearlyEqual(_renderer.LastBackBuffer, _shownPixels))
            {
                FramesDrawnDifferent++;
            }
        }

        FramesDrawn++;
        FramesDrawnInLayers += _renderer.LastFrameLayered ? 1 : 0;
        _compaction.Frame(world.Clock.Time, drawsNothing: false);
        if (FramesDrawn == 1)
        {
            FirstFramePresented?.Invoke();
        }
    }

    /// <summary>Full compacting collections of the managed heap made after scene loads (see <see cref="ManagedHeapCompaction"/>).</summary>
    public int HeapCompactions => _compaction.Collections;

    /// <summary>
    /// Until this game second only one frame in <see cref="RedrawEveryFrames"/> is drawn (a screenshot
    /// run on its way to its second goes as fast as the game itself can, not at the speed of drawing).
    /// </summary>
    internal double SparseUntilSeconds { get; set; } = double.NegativeInfinity;

    /// <summary>
    /// Frames without input, without a change of view (camera, light, size, the renderers drawn),
    /// without particles and with at most <see cref="CalmMovingRenderers"/> renderers moving at once,
    /// after which the world counts as calm: only a few of its parts animate (a hint's pulse, a
    /// guide's hand over the UI), and they are drawn at 60 / <see cref="CalmDrawEveryFrames"/>
    /// frames a second. Anything else draws every frame again.
    /// </summary>
    public const int CalmAfterFrames = 120;

    /// <summary>More renderers moving in one frame than this (a falling slice), or live particles, are not a calm world's animation.</summary>
    public const int CalmMovingRenderers = 16;

    /// <summary>A calm world is compared and drawn every this many frames (20 a second at 60 fps).</summary>
    public const int CalmDrawEveryFrames = 3;

    /// <summary>Time a frame spends building and uploading the meshes of a newly loaded scene.</summary>
    private const double PrepareMillisecondsPerFrame = 2;

    /// <summary>Frames drawn again at most this far apart while nothing changes (half a second at 60 fps).</summary>
    public const int RedrawEveryFrames = 30;

    /// <summary>Drawn frames that kept the still part of the 3D picture and drew only what changed over it.</summary>
    public long FramesDrawnInLayers { get; private set; }

    /// <summary>Frames that showed the last picture again instead of drawing it.</summary>
    public long FramesReshown { get; private set; }

    /// <summary>Real seconds the last drawn frame took to draw and present (0 when it was shown again).</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>Of <see cref="LastDrawSeconds"/>: the seconds raylib took to end the frame (presenting it; the rasteriser finishes its work there).</summary>
    public double LastPresentSeconds => _renderer?.LastPresentSeconds ?? 0;

    /// <summary>What the last drawn frame did (bit flags: 1 drawn whole, 2 still layer again for renderers starting to move, 4 for batches, 8 layered over the whole picture, 16 over part of it, 32 a mesh uploaded).</summary>
    public int LastFrameNotes => (int)(_renderer?.LastFrameNotes ?? 0);

    /// <summary>Draw calls of the last drawn frame.</summary>
    public int LastDrawCalls => _renderer?.LastDrawCalls ?? 0;

    /// <summary>
    /// Checking aid (slow): every drawn frame is also drawn into a picture target, kept and compared
    /// with what reached the window (<see cref="FramesDrawnDifferent"/>); every frame shown again
    /// is drawn anyway and compared with the kept picture (<see cref="ReshownFramesChecked"/>,
    /// <see cref="ReshownFramesDifferent"/>).
    /// </summary>
    public bool VerifyReshownFrames { get; set; }

    public long ReshownFramesChecked { get; private set; }

    /// <summary>With <see cref="VerifyReshownFrames"/>: drawn frames whose picture in the window was compared with the same picture drawn into a target.</summary>
    public long FramesDrawnChecked { get; private set; }

    /// <summary>Drawn frames whose picture in the window differed from the picture drawn into a target (by more than one level in a channel).</summary>
    public long FramesDrawnDifferent { get; private set; }

    public long ReshownFramesDifferent { get; private set; }

    /// <summary>Writes the last drawn picture (without the bars) to a PNG file; false, with the reason logged, on failure.</summary>
    public bool SavePicture(string path)
    {
        if (_renderer is null || _lastWorld is null)
        {
            return PictureFile.Save(default, path);
        }

        // The window's picture is drawn straight into the back buffer; the file gets the same picture drawn into a target.
        _renderer.RenderPicture(_lastWorld, Layout.Width, Layout.Height);
        return PictureFile.Save(_renderer.Picture, path);
    }

    /// <summary>
    /// Same size and no channel more than one level apart. Mesa's software rasteriser rounds a few
    /// shaded pixels (about 1 in 50,000) one level differently in the window's buffer than in a
    /// colour target; nothing else may differ.
    /// </summary>
    private static bool NearlyEqual(byte[]? a, byte[]? b)
    {
        if (a is null || b is null || a.Length != b.Length)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if (Math.Abs(a[i] - b[i]) > 1)
            {
                return false;
            }
        }

        return true;
    }

    private void KeepShownPicture(World world, PictureLayout layout)
    {
        _renderer!.RenderPicture(world, layout.Width, layout.Height);
        _shownPixels = PictureFile.ReadPixels(_renderer.Picture);
    }

    private void CompareWithShown(World world, PictureLayout layout)
    {
        _renderer!.RenderPicture(world, layout.Width, layout.Height);
        var now = PictureFile.ReadPixels(_renderer.Picture);
        ReshownFramesChecked++;
        if (_shownPixels is null || !now.AsSpan().SequenceEqual(_shownPixels))
        {
            ReshownFramesDifferent++;
        }
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _lastWorld?.SceneLoaded -= _onSceneLoaded;
        _lastWorld = null;
    }

    /// <summary>Host: the window has this size now (before the frame is run).</summary>
    internal void SetWindowSize(int width, int height)
    {
        if (width != Layout.WindowWidth || height != Layout.WindowHeight)
        {
            Layout = PictureLayout.Fit(width, height);
            _watch.Forget();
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
