using System.Numerics;
using CandyWorks.Engine.Input;

namespace CandyWorks.Engine.Hosting;

/// <summary>
/// A platform without a window: a virtual real-time clock that advances only when told, a fixed
/// screen size, scripted fingers and focus, and no drawing. Runs as fast as the CPU allows.
/// </summary>
public sealed class HeadlessPlatform(int screenWidth = 540, int screenHeight = 960) : IPlatform, IScriptedInput
{
    private readonly Dictionary<int, Vector2> _fingers = [];
    private readonly List<int> _released = [];
    private readonly List<Key> _keys = [];
    private readonly List<Key> _held = [];
    private readonly List<char> _typed = [];

    public double RealTimeSeconds { get; private set; }

    public int ScreenWidth { get; set; } = screenWidth;

    public int ScreenHeight { get; set; } = screenHeight;

    public bool HasFocus { get; set; } = true;

    /// <summary>False: nothing is drawn headless.</summary>
    public bool PresentsFrames => false;

    /// <summary>Called once per frame before input is reported; scripts (autoplay, tests) drive the fingers here.</summary>
    public Action<HeadlessPlatform>? InputScript { get; set; }

    /// <summary>Advances the virtual real-time clock.</summary>
    public void Advance(double seconds) => RealTimeSeconds += seconds;

    /// <summary>Puts finger <paramref name="fingerId"/> on the screen (or moves it) at a screen point.</summary>
    public void Press(int fingerId, Vector2 position) => _fingers[fingerId] = position;

    /// <summary>Lifts finger <paramref name="fingerId"/>.</summary>
    public void Release(int fingerId)
    {
        if (_fingers.Remove(fingerId))
        {
            _released.Add(fingerId);
        }
    }

    public bool IsPressed(int fingerId) => _fingers.ContainsKey(fingerId);

    /// <summary>Presses and releases the key <paramref name="key"/>: it counts as pressed in the next frame.</summary>
    public void TypeKey(Key key) => _keys.Add(key);

    /// <summary>Types <paramref name="text"/>: its characters arrive in the next frame, a letter also as its key's press.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            _typed.Add(c);
            if (char.IsAsciiLetter(c))
            {
                _keys.Add((Key)char.ToUpperInvariant(c));
            }
        }
    }

    /// <summary>Puts the key <paramref name="key"/> down: pressed in the next frame, held from then until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        if (!_held.Contains(key))
        {
            _held.Add(key);
            _keys.Add(key);
        }
    }

    /// <summary>Lets the key <paramref name="key"/> up.</summary>
    public void ReleaseKey(Key key) => _held.Remove(key);

    public void PollInput(InputState input)
    {
        InputScript?.Invoke(this);
        for (var i = 0; i < _keys.Count; i++)
        {
            input.PressKey(_keys[i]);
        }

        _keys.Clear();
        for (var i = 0; i < _typed.Count; i++)
        {
            input.TypeCharacter(_typed[i]);
        }

        _typed.Clear();
        for (var i = 0; i < _held.Count; i++)
        {
            input.HoldKey(_held[i]);
        }

        foreach (var id in _released)
        {
            input.ReleaseFinger(id);
        }

        _released.Clear();
        foreach (var (id, pos) in _fingers)
        {
            input.SetFinger(id, pos);
        }

        if (_fingers.TryGetValue(0, out var p))
        {
            input.SetHoverPosition(p);
        }
    }

    public void Draw(World world)
    {
    }
}

/// <summary>Runs a world on a <see cref="HeadlessPlatform"/> at a fixed step.</summary>
public sealed class HeadlessHost(World world, HeadlessPlatform platform, double step = 1.0 / 60.0)
{
    public World World { get; } = world;

    public HeadlessPlatform Platform { get; } = platform;

    public double Step { get; } = step;

    /// <summary>Runs one frame after advancing the virtual clock by one step.</summary>
    public void Frame()
    {
        Platform.Advance(Step);
        World.RunFrame();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of game time have passed.</summary>
    public void RunSeconds(double gameSeconds)
    {
        var end = World.Clock.Time + gameSeconds - 1e-9;
        while (World.Clock.Time < end)
        {
            Frame();
            if (World.Clock.TimeScale == 0)
            {
                // Game time stands still; count real time instead so the call ends.
                end -= Step;
            }
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    /// <summary>Ends the run as closing the window does: the components hear a loss of focus.</summary>
    public void Shutdown()
    {
        World.MakeCurrent();
        World.DeliverFocus(false);
    }
}
