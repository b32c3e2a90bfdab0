using System.Numerics;

namespace CandyWorks.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>
/// The keys the game can read: the letters (their values are the letters' character codes), and
/// the keys for playing without a mouse (arrows, Tab, Enter, Space), F1, the keys that edit a typed
/// text (Backspace, Delete), and Esc (the window's quit key: a press that nothing in the frame takes
/// with <see cref="InputState.TakeKeyPress"/> quits).
/// </summary>
public enum Key
{
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Space = 32,
    A = 'A', B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left = 256,
    Right,
    Up,
    Down,
    F1,
    Shift,
    Escape,
    Delete = 127,
}

/// <summary>One finger on the screen this frame. Positions are pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>The finger is on the screen (began, moved or stayed still this frame).</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>
/// Touches and the primary pointer for the current frame. The host reports the raw finger state
/// each frame with <see cref="SetFinger"/>/<see cref="ReleaseFinger"/>; phases are derived here.
/// In the window the mouse's left button is finger 0 and the pointer.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<int, FingerRecord> _fingers = [];
    private readonly List<int> _scratch = [];
    private readonly List<int> _order = [];
    private List<string> _droppedReported = [];
    private List<string> _dropped = [];
    private ulong _keysReported;
    private ulong _keysPressed;
    private ulong _heldReported;
    private ulong _keysHeld;
    private readonly char[] _typedReported = new char[MaxTyped];
    private readonly char[] _typed = new char[MaxTyped];
    private int _typedReportedCount;
    private int _typedCount;

    /// <summary>The most characters kept from one frame's typing (the rest of a burst is dropped).</summary>
    public const int MaxTyped = 32;

    /// <summary>The paths of the files dropped onto the window this frame, in the order the host gave them (empty on most frames).</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>Reports a file dropped onto the window (heard in the next frame's <see cref="DroppedFiles"/>).</summary>
    public void DropFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _droppedReported.Add(path);
    }

    /// <summary>The touches of this frame in the order the fingers went down.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 is the first finger).</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The pointer's screen position (the first finger, or the mouse where it hovers).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer's primary button went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer's primary button went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The pointer's primary button is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Whether the letter key <paramref name="key"/> went down this frame.</summary>
    public bool IsKeyPressed(Key key) => (_keysPressed & KeyBit(key)) != 0;

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/>: true when it went down, and from then on
    /// no later reader of the frame (nor the host at its end) sees it as pressed. Esc that closes a
    /// panel is taken, so the same press does not quit too.
    /// </summary>
    public bool TakeKeyPress(Key key)
    {
        if (!IsKeyPressed(key))
        {
            return false;
        }

        _keysPressed &= ~KeyBit(key);
        return true;
    }

    /// <summary>Whether the key <paramref name="key"/> is held down this frame.</summary>
    public bool IsKeyHeld(Key key) => (_keysHeld & KeyBit(key)) != 0;

    /// <summary>Whether any key went down or is held this frame.</summary>
    public bool AnyKey => (_keysPressed | _keysHeld) != 0;

    /// <summary>The characters typed this frame, in order (a text field reads them; letters also count as key presses).</summary>
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, _typedCount);

    /// <summary>Host: the character <paramref name="c"/> was typed since the last frame (control characters are left out).</summary>
    public void TypeCharacter(char c)
    {
        if (!char.IsControl(c) && _typedReportedCount < MaxTyped)
        {
            _typedReported[_typedReportedCount++] = c;
        }
    }

    /// <summary>
    /// Takes this frame's key presses and typed characters away from everything that reads them
    /// later in the frame (an open text field or panel keeps its keys to itself).
    /// </summary>
    public void ConsumeKeys()
    {
        _keysPressed = 0;
        _typedCount = 0;
    }

    /// <summary>Host: the key <paramref name="key"/> went down since the last frame.</summary>
    public void PressKey(Key key) => _keysReported |= KeyBit(key);

    /// <summary>Host: the key <paramref name="key"/> is down now (report it every frame it stays down).</summary>
    public void HoldKey(Key key) => _heldReported |= KeyBit(key);

    /// <summary>Host: the mouse moved without a button (hover); updates only the pointer position.</summary>
    public void SetHoverPosition(Vector2 position) => PointerPosition = position;

    /// <summary>Host: finger <paramref name="fingerId"/> is on the screen at <paramref name="position"/> this frame.</summary>
    public void SetFinger(int fingerId, Vector2 position)
    {
        if (_fingers.TryGetValue(fingerId, out var rec) && !rec.Ended)
        {
            rec.Position = position;
            rec.SeenThisFrame = true;
            _fingers[fingerId] = rec;
        }
        else
        {
            _order.Remove(fingerId);
            _order.Add(fingerId);
            _fingers[fingerId] = new FingerRecord { Position = position, Previous = position, SeenThisFrame = true, IsNew = true };
        }
    }

    /// <summary>Host: finger <paramref name="fingerId"/> has left the screen.</summary>
    public void ReleaseFinger(int fingerId)
    {
        if (_fingers.TryGetValue(fingerId, out var rec))
        {
            rec.SeenThisFrame = false;
            _fingers[fingerId] = rec;
        }
    }

    /// <summary>
    /// Builds this frame's touches: fingers reported this frame are down (began, moved or still),
    /// fingers not reported any more end (and are forgotten next frame).
    /// </summary>
    internal void Commit()
    {
        _keysPressed = _keysReported;
        _keysReported = 0;
        if (_dropped.Count > 0 || _droppedReported.Count > 0)
        {
            // swapped, not copied: a frame without drops allocates nothing
            (_dropped, _droppedReported) = (_droppedReported, _dropped);
            _droppedReported.Clear();
        }

        _keysHeld = _heldReported;
        _heldReported = 0;
        Array.Copy(_typedReported, _typed, _typedReportedCount);
        _typedCount = _typedReportedCount;
        _typedReportedCount = 0;
        _touches.Clear();
        _scratch.Clear();
        _scratch.AddRange(_order);
        var wasHeld = PointerHeld;
        var primaryFound = false;
        for (var k = 0; k < _scratch.Count; k++)
        {
            var id = _scratch[k];
            var rec = _fingers[id];
            TouchPhase phase;
            if (rec.Ended)
            {
                _fingers.Remove(id);
                _order.Remove(id);
                continue;
            }

            if (!rec.SeenThisFrame)
            {
                phase = TouchPhase.Ended;
                rec.Ended = true;
            }
            else if (rec.IsNew)
            {
                phase = TouchPhase.Began;
            }
            else
            {
                phase = rec.Position == rec.Previous ? TouchPhase.Stationary : TouchPhase.Moved;
            }

            _touches.Add(new Touch(id, rec.Position, rec.Position - rec.Previous, phase));
            if (!primaryFound)
            {
                primaryFound = true;
                PointerPosition = rec.Position;
            }

            rec.Previous = rec.Position;
            rec.IsNew = false;
            _fingers[id] = rec;
        }

        var held = false;
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].IsDown)
            {
                held = true;
                break;
            }
        }

        PointerHeld = held;
        PointerDown = held && !wasHeld;
        PointerUp = !held && wasHeld;
    }

    /// <summary>Forgets every finger (a loss of focus cancels touches).</summary>
    public void Clear()
    {
        _fingers.Clear();
        _order.Clear();
        _touches.Clear();
        PointerHeld = false;
        PointerDown = false;
        PointerUp = false;
        _keysPressed = 0;
        _keysReported = 0;
        _keysHeld = 0;
        _heldReported = 0;
        _typedCount = 0;
        _typedReportedCount = 0;
        // files dropped stay: a drop often comes with the focus moving, and it is no held state to cancel
    }

    private static ulong KeyBit(Key key) => key switch
    {
        >= Key.A and <= Key.Z => 1ul << (key - Key.A),
        >= Key.Left and <= Key.Escape => 1ul << (26 + (key - Key.Left)),
        Key.Tab => 1ul << 40,
        Key.Enter => 1ul << 41,
        Key.Space => 1ul << 42,
        Key.Backspace => 1ul << 43,
        Key.Delete => 1ul << 44,
        _ => 0ul,
    };

    private struct FingerRecord
    {
        public Vector2 Position;
        public Vector2 Previous;
        public bool SeenThisFrame;
        public bool IsNew;
        public bool Ended;
    }
}
