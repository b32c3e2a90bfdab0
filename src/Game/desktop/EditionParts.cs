using CandyWorks.Engine;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>How a run wants the desktop edition.</summary>
public sealed record EditionOptions
{
    /// <summary>"en" or "zh"; null follows the system's locale.</summary>
    public string? Language { get; init; }

    /// <summary>
    /// Whether the result card presses Next by itself (it then waits only the game's own time before
    /// the next level): null presses it on a platform without a window (headless), true always (an
    /// autoplayed run), false never.
    /// </summary>
    public bool? NextPressesItself { get; init; }

    /// <summary>Whether a loss of focus pauses the game (not in a run that must reach a game second, such as a screenshot).</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>A candy file to open once the first level has begun (<c>--candy FILE</c>, read and checked at the start), or null.</summary>
    public CandyFile? Candy { get; init; }
}

/// <summary>A candy file's bytes as read at the start, and where they came from.</summary>
public sealed record CandyFile(string Source, byte[] Bytes);

/// <summary>
/// The desktop edition's registry: the world system that holds the edition's parts (one per
/// feature), starts them once the world is built, runs their frames, and ends them in reverse order
/// when the world is disposed. It also follows the game's state for them, holds the edition's
/// shared moments (<see cref="Moments"/>) and whether the game stands still.
/// </summary>
public sealed class EditionParts : WorldSystem, IDisposable
{
    private readonly List<EditionPart> _parts = [];
    private readonly Action<GameType> _onState;
    private SceneObject? _holder;
    private EditionProgress? _progress;
    private bool _started;
    private bool _ended;
    private bool _listening;

    internal EditionParts(EditionOptions options)
    {
        Options = options;
        _onState = OnStateEntered;
    }

    /// <summary>The options the run gave.</summary>
    public EditionOptions Options { get; }

    /// <summary>The parts, in the order they start and see a frame (they end in the reverse order).</summary>
    public IReadOnlyList<EditionPart> Parts => _parts;

    /// <summary>
    /// When set (a bench's profile), the stopwatch ticks each part spent in its frames and state
    /// changes (its start too), by the part's index; null (always, in a game) costs one check a call.
    /// </summary>
    internal long[]? PartTicks { get; set; }

    /// <summary>What the parts tell each other.</summary>
    public EditionMoments Moments { get; } = new();

    /// <summary>The edition's own progress file beside the save (best stars, guides seen), read when first asked for.</summary>
    public EditionProgress Progress => _progress ??= _started
        ? new EditionProgress(Path.Combine(World.App.PersistentDataPath, EditionProgress.FileName))
        : throw new InvalidOperationException("The desktop edition has not started.");

    /// <summary>The game state last entered (<see cref="GameType.None"/> before the first).</summary>
    public GameType State { get; private set; }

    /// <summary>Whether the game has entered its first state (the parts' frames wait for it).</summary>
    public bool GameStarted { get; private set; }

    /// <summary>Whether the game's time stands still (a pause, an open panel of the edition): the parts' play frames wait.</summary>
    public bool IsStopped { get; internal set; }

    /// <summary>The object the edition's own scene objects (effects) live under; it survives scene loads.</summary>
    public Transform Holder => _holder?.Transform ?? throw new InvalidOperationException("The desktop edition has not started.");

    /// <summary>The part of type T; an error naming it when the builder did not add it.</summary>
    public T Get<T>() where T : EditionPart =>
        Find<T>() ?? throw new InvalidOperationException($"The desktop edition has no part {typeof(T).Name}.");

    /// <summary>The part of type T, or null.</summary>
    public T? Find<T>() where T : EditionPart
    {
        foreach (var part in _parts)
        {
            if (part is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds a part (before the world runs; a type can be added once).</summary>
    public EditionParts Add(EditionPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (_listening)
        {
            throw new InvalidOperationException("The desktop edition has already started.");
        }

        foreach (var p in _parts)
        {
            if (p.GetType() == part.GetType())
            {
                throw new InvalidOperationException($"The part {part.GetType().Name} is added twice.");
            }
        }

        _parts.Add(part);
        return this;
    }

    /// <summary>The edition of <paramref name="world"/>, or null (the plain game, or a world without it).</summary>
    public static EditionParts? Of(World? world) => world is { IsDisposed: false } w ? w.FindSystem<EditionParts>() : null;

    internal void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        // The progress file is read when first asked for, which a short run may never do: what a write
        // killed part way left of it goes now, as the save's and the settings' leftovers do at start.
        AtomicFile.RemoveStaleTemporaryFiles(Path.Combine(World.App.PersistentDataPath, EditionProgress.FileName));
        _holder = new SceneObject("DesktopEdition", World);
        _holder.KeepAcrossSceneLoads();
        _holder.AttachComponent(new EditionDriver { Edition = this });
        foreach (var part in _parts)
        {
            part.Prepare(World.Content, Options);
        }
    }

    /// <summary>
    /// The world's first frame, before its first scene arrives: the parts start (in their order) and
    /// the edition follows the game's states from now on. Not earlier: a host checks its first scene
    /// before running, and whatever it subscribed between building and running (a trace) hears a
    /// state before the edition's answer to it.
    /// </summary>
    internal void FirstFrame()
    {
        if (_ended || _listening)
        {
            return;
        }

        _listening = true;
        for (var i = 0; i < _parts.Count; i++)
        {
            var start = PartTicks is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            _parts[i].Start(this);
            if (PartTicks is { } ticks)
            {
                ticks[i] += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            }
        }

        GameStateEvents.Entered += _onState;
    }

    internal void Frame()
    {
        if (!GameStarted || _ended)
        {
            return;
        }

        if (PartTicks is { } ticks)
        {
            TimedFrame(ticks);
            return;
        }

        for (var i = 0; i < _parts.Count; i++)
        {
            _parts[i].OnFrame();
        }

        if (IsStopped)
        {
            return;
        }

        for (var i = 0; i < _parts.Count; i++)
        {
            _parts[i].OnPlayFrame();
        }
    }

    private void TimedFrame(long[] ticks)
    {
        for (var i = 0; i < _parts.Count; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            _parts[i].OnFrame();
            ticks[i] += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }

        if (IsStopped)
        {
            return;
        }

        for (var i = 0; i < _parts.Count; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            _parts[i].OnPlayFrame();
            ticks[i] += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    internal void FocusChanged(bool hasFocus)
    {
        if (_ended)
        {
            return;
        }

        for (var i = 0; i < _parts.Count; i++)
        {
            _parts[i].OnFocusChanged(hasFocus);
        }

        // a loss of focus may be the last the run does (the game's save waits for its disk too)
        if (!hasFocus)
        {
            _progress?.WaitForWrites();
        }
    }

    private void OnStateEntered(GameType state)
    {
        State = state;
        GameStarted = true;
        for (var i = 0; i < _parts.Count; i++)
        {
            var start = PartTicks is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            _parts[i].OnStateEntered(state);
            if (PartTicks is { } ticks)
            {
                ticks[i] += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            }
        }
    }

    /// <summary>Ends every part, the last added first: each lets go of what it subscribed to and gives back what it changed.</summary>
    public void Dispose()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        GameStateEvents.Entered -= _onState;
        for (var i = _parts.Count - 1; i >= 0; i--)
        {
            _parts[i].End();
        }

        _progress?.WaitForWrites();

        Moments.Clear();
        EditionEvents.Clear();
        if (_holder is { } holder)
        {
            holder.GetComponent<EditionDriver>()?.Edition = null;
        }

        _holder = null;
    }

    /// <summary>Carries the world's frame and focus changes to the edition (components hear them in the game's order).</summary>
    internal sealed class EditionDriver : Component
    {
        internal EditionParts? Edition { get; set; }

        protected override void OnFirstFrame() => Edition?.FirstFrame();

        protected override void OnFrame() => Edition?.Frame();

        protected override void OnFocusChanged(bool hasFocus) => Edition?.FocusChanged(hasFocus);
    }
}

/// <summary>Adds the desktop edition to a world builder.</summary>
public static class EditionBuilder
{
    /// <summary>Settings key: 1 runs the plain game (no edition), anything else or missing the desktop edition.</summary>
    public const string Key_Plain = "Key_Plain";

    /// <summary>Whether this run is the plain game: the <c>--plain</c> switch, or the <see cref="Key_Plain"/> setting at 1.</summary>
    public static bool IsPlain(Settings settings, bool plainSwitch)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return plainSwitch || settings.GetInt(Key_Plain, 0) == 1;
    }

    /// <summary>
    /// Adds the desktop edition with its parts, in the order they take their turns. Add it after
    /// <c>AddGame()</c>: it starts once the world and the game's part of it are built, and it ends
    /// (before any engine system) when the world is disposed.
    /// </summary>
    public static WorldBuilder AddDesktopEdition(this WorldBuilder builder, EditionOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var chosen = options ?? new EditionOptions();
        return builder
            .AddSystem(WorldStage.Application, () => StandardParts(new EditionParts(chosen)))
            .WhenBuilt(static world => world.GetSystem<EditionParts>().Start());
    }

    /// <summary>The edition's features. A new feature is one more line here (see docs/architecture.md).</summary>
    private static EditionParts StandardParts(EditionParts edition) => edition
        .Add(new RestingSlicesPart())
        .Add(new TextsPart())
        .Add(new ToastPart())
        .Add(new MakerPart())
        .Add(new HudPart())
        .Add(new SoundPart())
        .Add(new EffectPart())
        .Add(new VibrationPart())
        .Add(new LevelMomentsPart())
        .Add(new RewardPart())
        .Add(new ShopPart())
        .Add(new AlbumPart())
        .Add(new GiftPart())
        .Add(new PausePart())
        .Add(new KeyboardPart())
        .Add(new CutStartPart())
        .Add(new KnifeLookPart())
        .Add(new GeneratedLevelsPart())
        .Add(new OwnCandiesPart())
        .Add(new GuidePart())
        .Add(new RubbingPart())
        .Add(new ResultPart());
}
