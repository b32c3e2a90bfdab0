using System.Globalization;
using CandyWorks.Engine.Diagnostics;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>A candy file that was opened (dropped onto the window, or <c>--candy FILE</c>): where it came from and the candy made of it (not served yet).</summary>
public sealed record OpenedCandy(string Source, MadeCandy Candy);

/// <summary>
/// A player's own candies: the shelf in the data folder (<see cref="CandyShelf"/>), candy files
/// opened from outside (a file dropped onto the window, <c>--candy FILE</c>), and playing any of them
/// as a normal level of the edition out of turn (<see cref="GameManager.PlayOutOfTurn"/>: guide,
/// result card and stars as usual, and the saved level number does not move). A file that is not a
/// candy the game can play is one toast in the player's words and one warning line in the log;
/// nothing is kept or changed then. An opened candy is told to <see cref="CandyOpened"/>'s listeners
/// (the maker opens it); with none, it is played at once.
/// </summary>
public sealed class OwnCandiesPart : EditionPart
{
    private CandyShelf? _shelf;
    private IReadOnlyList<KeptCandy>? _kept;
    private MadeCandy? _waiting;
    private CheckedCandy? _waitingChecked;
    private bool _startOpened;
    private bool _levelBegun;

    /// <summary>A candy file was opened and read (it is a design; the level checks run when it is played or checked).</summary>
    public event Action<OpenedCandy>? CandyOpened;

    /// <summary>A candy was kept or deleted (the album lists the shelf again).</summary>
    public event Action? Changed;

    /// <summary>The shelf of the data folder.</summary>
    public CandyShelf Shelf => _shelf ??= new CandyShelf(World.App.PersistentDataPath);

    /// <summary>The own candy played last (the one in play while <see cref="IsPlayingOwn"/>), or null.</summary>
    public MadeCandy? Playing { get; private set; }

    /// <summary>Whether the level in play is an own or a shared candy (played out of turn as an <c>Own_</c> scene).</summary>
    public static bool IsPlayingOwn() =>
        GameManager.Instance is { IsPlayingOutOfTurn: true } game && CandyShelf.IsOwnScene(game.ChosenLevel?.name);

    /// <summary>The last candy opened in this run, or null.</summary>
    public OpenedCandy? Opened { get; private set; }

    /// <summary>The kept candies (listed on first asking, and again after a save or a delete).</summary>
    public IReadOnlyList<KeptCandy> Kept => _kept ??= Shelf.List();

    protected override void OnEnd()
    {
        CandyOpened = null;
        Changed = null;
        _waiting = null;
        _waitingChecked = null;
    }

    protected internal override void OnStateEntered(GameType state) => _levelBegun |= state == GameType.GameCreat;

    protected internal override void OnFrame()
    {
        if (_levelBegun && !_startOpened)
        {
            // the candy of the command line, once the first level has begun (a level is there to leave)
            _startOpened = true;
            if (Edition.Options.Candy is { } start)
            {
                Open(start.Source, start.Bytes);
            }
        }

        if (_waiting is { } waiting && CanPlayNow())
        {
            var check = _waitingChecked;
            _waiting = null;
            _waitingChecked = null;
            Play(waiting, check);
        }

        var dropped = World.Input.DroppedFiles;
        if (dropped.Count == 0)
        {
            return;
        }

        if (dropped.Count > 1)
        {
            EngineLog.Warning($"{dropped.Count} files were dropped onto the window; the first is opened");
        }

        Open(dropped[0]);
    }

    /// <summary>
    /// Opens the candy file at <paramref name="path"/> (a dropped file): read and checked as a design
    /// from anyone (<see cref="CandyShelf.ReadFile"/>; it plays as the scene of its file's name,
    /// <see cref="CandyShelf.SceneOf"/>). A bad file is a toast and a log line and nothing else; a good
    /// one goes to <see cref="CandyOpened"/>, or is played when nobody listens. True when it was a design.
    /// </summary>
    public bool Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var outcome = CandyShelf.ReadFile(path, SceneOfFile(path));
        return Opening(path, outcome);
    }

    /// <summary>Opens a candy file's bytes read before (the command line reads and checks its file at the start).</summary>
    public bool Open(string source, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Opening(source, CandyServing.Make(Path.GetFileName(source), bytes, SceneOfFile(source)));
    }

    /// <summary>The scene a candy file from outside plays as: that of a kept candy of the file's name.</summary>
    public static string SceneOfFile(string path) => CandyShelf.SceneOf(CandyShelf.FileNameOf(Path.GetFileNameWithoutExtension(path ?? "")));

    /// <summary>
    /// Plays <paramref name="candy"/> out of turn when the level checks accept it (between two levels,
    /// or while a pause or a panel is up, it waits until a level is in play); a refusal is a toast naming the layer and what to change. True
    /// when it starts or waits.
    /// </summary>
    /// <param name="candy">The candy.</param>
    /// <param name="checkedAhead">Its level checks run before off the main thread (<see cref="CandyServing.CheckAhead"/>), if they were: they are not run again.</param>
    public bool Play(MadeCandy candy, CheckedCandy? checkedAhead = null)
    {
        ArgumentNullException.ThrowIfNull(candy);
        if (!CanPlayNow())
        {
            _waiting = candy;
            _waitingChecked = checkedAhead;
            return true;
        }

        var served = CandyServing.Serve(World.Content, candy, checkedAhead);
        if (!served.IsPlayable)
        {
            Refuse(served);
            return false;
        }

        var texts = Edition.Get<TextsPart>().Texts;
        UIManager.Instance.ShowNotice(string.Format(CultureInfo.InvariantCulture, texts["candy_playing"], candy.Design.Picture));
        Playing = candy;
        GameManager.Instance.PlayOutOfTurn(candy.Row(0));
        return true;
    }

    /// <summary>Keeps <paramref name="designText"/> as the candy <paramref name="name"/> (see <see cref="CandyShelf.Save"/>); <see cref="Changed"/> follows a save.</summary>
    public ShelfResult Save(string name, string designText, bool replace = false)
    {
        var result = Shelf.Save(name, designText, replace);
        if (result.Done)
        {
            _kept = null;
            Changed?.Invoke();
        }
        else
        {
            EngineLog.Warning($"the candy {TextQuote.Quote(name ?? "")} is not kept: {result.Problem}");
        }

        return result;
    }

    /// <summary>Deletes the kept candy <paramref name="name"/> and its best stars (the maker asks the player first); <see cref="Changed"/> follows.</summary>
    public ShelfResult Delete(string name)
    {
        var result = Shelf.Delete(name);
        if (result.Done)
        {
            Edition.Progress.ForgetOwn(CandyShelf.SceneOf(result.Name));
            _kept = null;
            Changed?.Invoke();
        }

        return result;
    }

    /// <summary>Whether a level is in play to leave, and nothing (a pause, a panel) stands in front of it.</summary>
    private bool CanPlayNow() =>
        !Edition.IsStopped && Edition.State is GameType.GameCreat or GameType.GameChoose or GameType.GameChangeState or GameType.GameCut;

    private bool Opening(string source, CandyOutcome outcome)
    {
        if (outcome.Candy is not { } candy)
        {
            Refuse(outcome);
            return false;
        }

        Opened = new OpenedCandy(source, candy);
        if (CandyOpened is { } listeners)
        {
            listeners(Opened);
        }
        else
        {
            Play(candy);
        }

        return true;
    }

    private void Refuse(CandyOutcome outcome)
    {
        EngineLog.Warning("candy refused: " + outcome.Line);
        var texts = Edition.Get<TextsPart>().Texts;
        UIManager.Instance.ShowNotice(string.Format(CultureInfo.InvariantCulture, texts["candy_refused"], outcome.Problems[0].Explain(texts)));
    }
}
