using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// One feature of the desktop edition. A part listens to the game's observation points (the static
/// events of <see cref="GameStateEvents"/>, <see cref="LevelEvents"/>, <see cref="GameEvent"/>,
/// <see cref="CoinFlyEvents"/>, a button's click) and to the edition's <see cref="EditionMoments"/>,
/// reads the game's public state, and asks the game's managers through their own operations. It
/// subscribes in <see cref="OnStart"/>, owns its state, and lets go of everything in
/// <see cref="OnEnd"/> (the world's end). Nothing of the game knows about it.
/// </summary>
public abstract class EditionPart
{
    private EditionParts? _edition;

    /// <summary>The registry this part belongs to (from its start to its end).</summary>
    protected EditionParts Edition => _edition ?? throw new InvalidOperationException($"{GetType().Name} is not started.");

    /// <summary>The world of the edition.</summary>
    protected World World => Edition.World;

    /// <summary>Whether the part has started and not yet ended.</summary>
    public bool IsRunning => _edition is not null;

    internal void Prepare(ContentCatalog content, EditionOptions options) => OnPrepare(content, options);

    internal void Start(EditionParts edition)
    {
        _edition = edition;
        OnStart();
    }

    internal void End()
    {
        if (_edition is null)
        {
            return;
        }

        try
        {
            OnEnd();
        }
        finally
        {
            _edition = null;
        }
    }

    /// <summary>
    /// The world has just been built, maybe on another thread while the window opens: read the content
    /// the part will need (tables to parse), so its start in the first frame does not wait for it. Touch
    /// nothing else (no subscribing, no world, no log lines: a problem found is told at the start).
    /// </summary>
    protected virtual void OnPrepare(ContentCatalog content, EditionOptions options)
    {
    }

    /// <summary>The world runs its first frame (its first scene not yet there): read what the part needs, subscribe.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>The world ends: unsubscribe, give back what the part changed.</summary>
    protected virtual void OnEnd()
    {
    }

    /// <summary>The game entered <paramref name="state"/> (every part hears it, in order, before the game's own first frame in it).</summary>
    protected internal virtual void OnStateEntered(GameType state)
    {
    }

    /// <summary>Every frame once the game has started, also while its time stands still (keys, panels).</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every frame while the game's time runs (no pause, no edition panel open).</summary>
    protected internal virtual void OnPlayFrame()
    {
    }

    /// <summary>The application gained or lost the focus (a close request comes as a loss).</summary>
    protected internal virtual void OnFocusChanged(bool hasFocus)
    {
    }
}
