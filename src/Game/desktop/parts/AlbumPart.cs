using System.Globalization;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>What a candy of the album is for the player now.</summary>
public enum AlbumState
{
    /// <summary>Its level is not reached yet: a silhouette.</summary>
    Locked,

    /// <summary>Its level is the one being played, not finished yet: a silhouette.</summary>
    Reached,

    /// <summary>Its level was finished: the candy, its best stars, and it can be played again.</summary>
    Finished,
}

/// <summary>Where a candy of the album comes from.</summary>
public enum AlbumKind
{
    /// <summary>A row of the level table.</summary>
    Book,

    /// <summary>The candy of the day (its seed from the calendar date).</summary>
    Daily,

    /// <summary>A generated level the player was given past the book (rebuilt from its seed).</summary>
    Made,

    /// <summary>A candy of the player's own, kept on the shelf (<see cref="CandyShelf"/>).</summary>
    Own,
}

/// <summary>One candy of the album: the level it comes from (its row of the level table, the candy of the day, or a generated level made) and its number.</summary>
public sealed class AlbumEntry
{
    internal AlbumEntry(int number, LevelBean row)
    {
        Number = number;
        Row = row;
        Scene = row.name;
    }

    internal AlbumEntry(AlbumKind kind, int number, string scene, int past, ulong seed, DateOnly day)
    {
        Kind = kind;
        Number = number;
        Scene = scene;
        Row = new LevelBean { id = 0, name = scene };
        Past = past;
        Seed = seed;
        Day = day;
    }

    internal AlbumEntry(KeptCandy kept)
    {
        Kind = AlbumKind.Own;
        Scene = kept.Scene;
        Row = kept.Candy.Row(0);
        Kept = kept;
    }

    /// <summary>Where it comes from.</summary>
    public AlbumKind Kind { get; }

    /// <summary>The kept candy of an own candy's card (null for the others): its name, its file, its design (the maker opens it from here).</summary>
    public KeptCandy? Kept { get; }

    /// <summary>The level number a player reads (the row's place in the table; for a level made past the book, the number it was played as; 0 for the candy of the day).</summary>
    public int Number { get; internal set; }

    /// <summary>The level's row (for a generated candy, the row that plays it).</summary>
    public LevelBean Row { get; private set; }

    /// <summary>The level's scene name, the key of its stars in the progress file.</summary>
    public string Scene { get; private set; }

    /// <summary>A made level's number past the book (0 for the others).</summary>
    public int Past { get; }

    /// <summary>The seed a made level is rebuilt from (0 for the others).</summary>
    public ulong Seed { get; }

    /// <summary>The day of the candy of the day (default for the others).</summary>
    public DateOnly Day { get; private set; }

    /// <summary>The candy of the day's card turns to <paramref name="day"/>'s candy: its scene, and its face drawn again.</summary>
    internal void NewDay(DateOnly day)
    {
        Day = day;
        Scene = GeneratedCandies.DayScene(day, GeneratedCandies.DaySeed(day));
        Row = new LevelBean { id = 0, name = Scene };
        Face = null;
        Shadow = null;
        FaceDone = false;
        FaceStarted = false;
        Painted = false;
        Layers = null;
        Pixels = null;
        ShadowPixels = null;
        MadeAhead = null;
    }

    /// <summary>Takes the scene of the candy as it was made (the candy of the day's seed may be a retry).</summary>
    internal void MadeAs(GeneratedCandy candy)
    {
        if (candy.Scene != Scene)
        {
            Scene = candy.Scene;
            Row = new LevelBean { id = 0, name = candy.Scene };
        }
    }

    /// <summary>The candy's face, once drawn (null before, or when the level has none).</summary>
    public Texture? Face { get; internal set; }

    /// <summary>The face in one flat colour, for a candy not yet made.</summary>
    public Texture? Shadow { get; internal set; }

    /// <summary>Whether the face is drawn (or known to be missing).</summary>
    public bool FaceDone { get; internal set; }

    // Drawing the face: the parts are read on the game's thread, painted on a worker.
    internal bool FaceStarted;
    internal List<SliceFace.Layer>? Layers;
    internal byte[]? Pixels;
    internal byte[]? ShadowPixels;
    internal volatile bool Painted;

    // What the worker that read the face made and checked, kept so that playing the card does not do it again in a frame.
    internal GeneratedCandy? MadeAhead;
    internal CheckedCandy? OwnChecked;
}

/// <summary>What a worker read of a candy for its album face: the slice's parts, and the candy it made or the checks it ran on the way.</summary>
internal sealed record FaceRead(List<SliceFace.Layer>? Layers, GeneratedCandy? Made = null, CheckedCandy? OwnChecked = null);

/// <summary>
/// The candy album: every candy of the book (one entry per row of the level table, in order) as its
/// slice face with its best stars, the ones not yet made as silhouettes; after them a card for the
/// candy of the day (played as D plays it) and one for each generated level the player was given
/// past the book (heard from <see cref="GeneratedLevelsPart.CandyMade"/>, kept in the progress file
/// by its number and seed, and rebuilt from them to be played again), then one for each of the
/// player's own candies kept on the shelf (<see cref="OwnCandiesPart"/>, listed again when one is
/// kept or deleted; played as <see cref="OwnCandiesPart.Play"/> plays it). A (or the HUD's album
/// button) opens and closes it; a finished candy is played again with
/// <see cref="GameManager.PlayOutOfTurn"/>, which keeps the saved level number. The best stars come
/// from the edition's progress file.
/// <para>
/// The faces are drawn once a run, from the levels themselves, while the album is open. A candy's
/// slice is read on a worker thread, one candy at a time: its scene is read (a generated level made
/// again from its seed, an own candy from its design, each run through the level checks there) and
/// built in a catalogue and world of their own (<see cref="SliceFace.ReadApart"/>), and what was
/// made and checked is kept for playing the card. The candy of the day, which the generator serves,
/// lives in the game's catalogue: it is loaded in one frame, built under a hidden object in the next
/// (nothing of it starts) where its slice's parts are read, and let go in the next. Every picture is
/// painted on a worker thread and the frame only turns finished pixels into textures. Once every
/// face is there the album's frames allocate nothing.
/// </para>
/// </summary>
public sealed class AlbumPart : EditionPart
{
    /// <summary>The colour of a candy not yet made.</summary>
    public static readonly Color ShadowColor = new(0.55f, 0.42f, 0.5f, 0.55f);

    private readonly List<AlbumEntry> _entries = [];
    private readonly List<AlbumEntry> _extras = [];
    private readonly List<AlbumEntry> _own = [];
    private readonly Action _onHudButton;
    private readonly Action<GeneratedCandy> _onCandyMade;
    private readonly Action _onShelfChanged;
    private GeneratedLevelsPart? _generated;
    private OwnCandiesPart? _ownPart;
    private bool _ownChanged = true;
    private bool _extrasRead;
    private bool _extrasChanged;
    private List<LevelBean>? _tableShown;
    private int _tableCount = -1;
    private SceneObject? _faceHolder;
    private AlbumEntry? _reading;
    private SceneTemplate? _template;
    private SceneObject? _built;
    private Task<FaceRead>? _apart;
    private AlbumEntry? _apartEntry;
    private Button? _hudButton;
    private Label? _hudButtonText;
    private string? _hudLanguage;

    public AlbumPart()
    {
        _onHudButton = Toggle;
        _onCandyMade = OnCandyMade;
        _onShelfChanged = () => _ownChanged = true;
    }

    /// <summary>
    /// The album's candies in order: the book's levels, then the candy of the day, then the
    /// generated levels made past the book in the order first made, then the player's own candies by name.
    /// </summary>
    public IReadOnlyList<AlbumEntry> Entries
    {
        get
        {
            Refresh();
            return _entries;
        }
    }

    /// <summary>Whether the album is on screen.</summary>
    public static bool IsOpen => UIManager.Instance.IsOpen(UIType.Album);

    /// <summary>The HUD's album button, once the HUD is there.</summary>
    public Button? HudButton => _hudButton;

    /// <summary>The number of the level played now: the saved number, or the row's own when a candy of the album is played again.</summary>
    public static int LevelNumberPlayed()
    {
        var game = GameManager.Instance;
        if (game.IsPlayingOutOfTurn && game.ChosenLevel is { } row)
        {
            var index = LevelManager.Instance.GetAllData().IndexOf(row);
            if (index >= 0)
            {
                return index + 1;
            }
        }

        return UserInfoManager.Instance.levelId;
    }

    /// <summary>What <paramref name="entry"/> is now: finished (stars kept, or a number below the saved one), reached, or locked.</summary>
    public AlbumState StateOf(AlbumEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Kind != AlbumKind.Book)
        {
            // the candy of the day is always there to play; a made level was played once; an own candy is the player's
            return AlbumState.Finished;
        }

        var saved = UserInfoManager.Instance.levelId;
        if (Edition.Progress.BestStars(entry.Scene) > 0 || entry.Number < saved)
        {
            return AlbumState.Finished;
        }

        return entry.Number == saved ? AlbumState.Reached : AlbumState.Locked;
    }

    /// <summary>The best stars of <paramref name="entry"/> from the progress file (0: none kept).</summary>
    public int StarsOf(AlbumEntry entry) => Edition.Progress.BestStars(entry?.Scene ?? "");

    /// <summary>Opens the album, or closes it. It does not open over another panel, the pause or the result card (they would cover it).</summary>
    public void Toggle()
    {
        var ui = UIManager.Instance;
        if (!IsOpen && (ui.IsOpen(UIType.KnifeShop) || ui.IsOpen(UIType.Help) || ui.IsOpen(UIType.Maker) || Edition.Find<PausePart>()?.IsPaused == true || Edition.Find<ResultPart>()?.IsShown == true))
        {
            return;
        }

        EditionPanel.Toggle(UIType.Album);
    }

    /// <summary>
    /// Plays <paramref name="entry"/>'s level again when it is finished (the album closes) and says
    /// so; a candy not yet made says why not and nothing else happens. True when the level starts.
    /// </summary>
    public bool Play(AlbumEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var texts = Edition.Get<TextsPart>().Texts;
        var ui = UIManager.Instance;
        var state = StateOf(entry);
        if (state != AlbumState.Finished)
        {
            ui.ShowNotice(state == AlbumState.Reached ? texts["album_reached"] : string.Format(CultureInfo.InvariantCulture, texts["album_locked"], entry.Number));
            return false;
        }

        if (Edition.State is GameType.None or GameType.GameFailure)
        {
            // a level is being loaded: nothing to leave yet
            return false;
        }

        LevelBean row;
        if (entry is { Kind: AlbumKind.Own, Kept: { } kept })
        {
            if (_ownPart is not { } own)
            {
                return false;
            }

            CloseAlbum();
            return own.Play(kept.Candy, entry.OwnChecked);
        }
        else if (entry.Kind == AlbumKind.Daily)
        {
            if (Edition.Find<GeneratedLevelsPart>() is not { } generated)
            {
                return false;
            }

            CloseAlbum();
            return generated.PlayCandyOfTheDay();
        }
        else if (entry.Kind == AlbumKind.Made)
        {
            if (GeneratedCandies.Again(World.Content, entry.Past, entry.Seed, entry.MadeAhead) is not { } candy)
            {
                EngineLog.Warning($"the generated level {entry.Scene} could not be made again: the level checks refuse it now");
                return false;
            }

            entry.MadeAs(candy);
            row = candy.Row(0);
        }
        else
        {
            row = entry.Row;
        }

        CloseAlbum();
        ui.ShowNotice(string.Format(CultureInfo.InvariantCulture, texts["album_play"], entry.Number));
        GameManager.Instance.PlayOutOfTurn(row);
        return true;
    }

    protected override void OnStart()
    {
        _generated = Edition.Find<GeneratedLevelsPart>();
        _generated?.CandyMade += _onCandyMade;
        _ownPart = Edition.Find<OwnCandiesPart>();
        _ownPart?.Changed += _onShelfChanged;
    }

    private static void CloseAlbum()
    {
        if (UIManager.Instance.IsOpen(UIType.Album))
        {
            UIManager.Instance.CloseUI(UIType.Album);
        }
    }

    protected override void OnEnd()
    {
        _generated?.CandyMade -= _onCandyMade;
        _generated = null;
        _ownPart?.Changed -= _onShelfChanged;
        _ownPart = null;
        if (_hudButton is not null)
        {
            _hudButton.Clicked -= _onHudButton;
            _hudButton = null;
        }

        if (_faceHolder is { IsAlive: true } holder)
        {
            holder.Destroy();
        }

        _faceHolder = null;
        // a face still being read apart touches nothing of this world: it is left to end by itself
        _apart = null;
        _apartEntry = null;
        _built = null;
        _reading = null;
        _template = null;
        _hudButtonText = null;
    }

    protected internal override void OnFrame()
    {
        AttachHudButton();
        if (World.Input.IsKeyPressed(Key.A))
        {
            Toggle();
        }

        if (IsOpen)
        {
            DrawFaces();
        }
    }

    /// <summary>
    /// Draws the faces still missing: every painted one becomes a texture, and the reading of the
    /// levels takes one step (load a level, build it and read its slice, let it go), so no frame
    /// carries more than one. True while some are left. Called by the album's frames; a test may
    /// call it to finish them.
    /// </summary>
    public bool DrawFaces()
    {
        Refresh();
        TakeFaceReadApart();
        var left = false;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Painted && !e.FaceDone)
            {
                e.Face = SliceFace.ToTexture(e.Pixels!, "album face " + e.Scene);
                e.Shadow = SliceFace.ToTexture(e.ShadowPixels!, "album shadow " + e.Scene);
                e.Pixels = null;
                e.ShadowPixels = null;
                e.Layers = null;
                e.FaceDone = true;
            }

            left |= !e.FaceDone;
        }

        if (_built is { } built)
        {
            built.Destroy();
            _built = null;
        }
        else if (_reading is { } reading && _template is { } template)
        {
            _reading = null;
            _template = null;
            ReadFace(reading, template);
        }
        else if (left)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.FaceStarted)
                {
                    continue;
                }

                // one level at a time is read apart: the next waits for the worker
                if (e.Kind != AlbumKind.Daily && _apart is null && StartReadingApart(e))
                {
                    break;
                }

                if (_apart is not null || LoadLevel(e))
                {
                    break;
                }
            }
        }

        return left;
    }

    /// <summary>Builds the entries again when the level table changed (it arrives after the edition starts) or a level was made past the book.</summary>
    private void Refresh()
    {
        FollowTheDate();
        var table = LevelManager.Instance.GetAllData();
        if (ReferenceEquals(table, _tableShown) && table.Count == _tableCount && !_extrasChanged && _extrasRead && !_ownChanged)
        {
            return;
        }

        ReadExtras();
        ReadOwn();
        _extrasChanged = false;
        if (!ReferenceEquals(table, _tableShown) || table.Count != _tableCount)
        {
            _tableShown = table;
            _tableCount = table.Count;
            _entries.Clear();
            for (var i = 0; i < table.Count; i++)
            {
                _entries.Add(new AlbumEntry(i + 1, table[i]));
            }
        }
        else
        {
            // the book's entries stay (their faces with them); the extras come after them again
            _entries.RemoveRange(table.Count, _entries.Count - table.Count);
        }

        for (var i = 0; i < _extras.Count; i++)
        {
            var extra = _extras[i];
            if (extra.Kind == AlbumKind.Made)
            {
                extra.Number = table.Count + extra.Past;
            }

            _entries.Add(extra);
        }

        _entries.AddRange(_own);
    }

    /// <summary>The own candies' cards, from the shelf (again after a candy was kept or deleted; a candy kept unchanged keeps its card and face).</summary>
    private void ReadOwn()
    {
        if (!_ownChanged || !IsRunning)
        {
            return;
        }

        _ownChanged = false;
        var before = new List<AlbumEntry>(_own);
        _own.Clear();
        if (_ownPart is not { } own)
        {
            return;
        }

        foreach (var kept in own.Kept)
        {
            var same = before.Find(e => e.Kept is { } k && k.Scene == kept.Scene && k.Candy.DesignText == kept.Candy.DesignText);
            _own.Add(same ?? new AlbumEntry(kept));
        }
    }

    /// <summary>The candy of the day's card and the made levels kept in the progress file (once; the plain game has no edition, so none).</summary>
    private void ReadExtras()
    {
        if (_extrasRead || !IsRunning)
        {
            return;
        }

        _extrasRead = true;
        if (_generated is not { } generated)
        {
            return;
        }

        var day = generated.Today();
        _extras.Add(new AlbumEntry(AlbumKind.Daily, 0, GeneratedCandies.DayScene(day, GeneratedCandies.DaySeed(day)), 0, 0, day));
        foreach (var (level, seed) in Edition.Progress.Made)
        {
            _extras.Add(MadeEntry(level, seed));
        }
    }

    /// <summary>
    /// After midnight the candy of the day's card shows the new day's candy (checked whenever the
    /// album is read: every frame it is open, and when it opens). A face being drawn is finished first.
    /// </summary>
    private void FollowTheDate()
    {
        if (!_extrasRead || _generated is not { } generated)
        {
            return;
        }

        for (var i = 0; i < _extras.Count; i++)
        {
            if (_extras[i] is { Kind: AlbumKind.Daily } daily && (daily.FaceDone || !daily.FaceStarted) && generated.Today() is var today && today != daily.Day)
            {
                daily.NewDay(today);
            }
        }
    }

    private static AlbumEntry MadeEntry(int level, ulong seed) =>
        new(AlbumKind.Made, 0, GeneratedCandies.SceneOf(level, seed), level, seed, default);

    private void OnCandyMade(GeneratedCandy candy)
    {
        if (candy.Past < 1)
        {
            return;
        }

        ReadExtras();
        if (Edition.Progress.RecordMade(candy.Past, candy.Seed))
        {
            _extras.Add(MadeEntry(candy.Past, candy.Seed));
            _extrasChanged = true;
        }
    }

    /// <summary>
    /// Starts reading a candy's slice on a worker (<see cref="SliceFace.ReadApart"/>): a book level's
    /// from its file, a generated level's made again from its seed and checked there, an own candy's
    /// checked there (a candy the checks refuse now has no face). False for a book level whose scene is
    /// held in the game's memory rather than read from its file (then it is read in the game's world as
    /// the candy of the day is).
    /// </summary>
    private bool StartReadingApart(AlbumEntry entry)
    {
        var root = World.Content.Root;
        switch (entry)
        {
            case { Kind: AlbumKind.Made, Past: var past, Seed: var seed }:
                _apart = Task.Run(() =>
                {
                    var candy = GeneratedCandies.MakeChecked(root, seed, CandyDifficulty.ForLevel(past), GeneratedCandies.SceneOf(past, seed));
                    return new FaceRead(FaceOf(root, candy.Candy, candy.Checked!), candy);
                });
                break;
            case { Kind: AlbumKind.Own, Kept.Candy: var own }:
                _apart = Task.Run(() =>
                {
                    var check = CandyServing.CheckAhead(root, own);
                    return new FaceRead(FaceOf(root, own, check), OwnChecked: check);
                });
                break;
            default:
                var address = AddressPathConfig.LevelPath + entry.Scene + AddressPathConfig.SceneSuffix;
                if (World.Content.IsInMemory(address))
                {
                    return false;
                }

                _apart = Task.Run(() => new FaceRead(SliceFace.ReadApart(root, address)));
                break;
        }

        entry.FaceStarted = true;
        _apartEntry = entry;
        return true;
    }

    /// <summary>The slice of a made candy, read apart where the checks let it be played; none (logged) where they refuse it.</summary>
    private static List<SliceFace.Layer>? FaceOf(string root, MadeCandy candy, CheckedCandy check)
    {
        if (!check.Outcome.IsPlayable)
        {
            EngineLog.Warning($"the album's face of {candy.Scene} is not shown: the level checks refuse it now: {check.Outcome.Line}");
            return null;
        }

        return SliceFace.ReadApart(root, candy.Level.SceneAddress, candy);
    }

    /// <summary>The slice read apart, once the worker is done: its picture is painted on a worker, or it has no face.</summary>
    private void TakeFaceReadApart()
    {
        if (_apart is not { IsCompleted: true } task || _apartEntry is not { } entry)
        {
            return;
        }

        _apart = null;
        _apartEntry = null;
        if (!task.IsCompletedSuccessfully)
        {
            EngineLog.Warning($"the album's face of {entry.Scene} could not be read: {task.Exception?.InnerException?.Message}");
            entry.FaceDone = true;
            return;
        }

#pragma warning disable RS0030 // completed: reading it does not wait
        var read = task.Result;
#pragma warning restore RS0030
        entry.Layers = read.Layers;
        entry.MadeAhead = read.Made;
        entry.OwnChecked = read.OwnChecked;
        if (entry.Layers is null)
        {
            entry.FaceDone = true;
            return;
        }

        StartPainting(entry);
    }

    /// <summary>Paints <paramref name="entry"/>'s face and silhouette from its layers on a worker thread.</summary>
    private static void StartPainting(AlbumEntry entry) =>
        ThreadPool.QueueUserWorkItem(static e =>
        {
            var pixels = SliceFace.Paint(e.Layers!);
            var shadow = (byte[])pixels.Clone();
            SliceFace.ToSilhouette(shadow, ShadowColor);
            e.Pixels = pixels;
            e.ShadowPixels = shadow;
            e.Painted = true;
        }, entry, preferLocal: false);

    /// <summary>Starts reading <paramref name="entry"/>'s face (its level loaded); false when it must wait (the candy of the day being made on a worker).</summary>
    private bool LoadLevel(AlbumEntry entry)
    {
        if (entry.Kind == AlbumKind.Daily && _generated is { } generator && !generator.DayReady(entry.Day))
        {
            // composing and building it took a hundred milliseconds and more of one frame: a worker makes and checks it, the frame only serves it
            generator.MakeDayAhead(entry.Day);
            return false;
        }

        entry.FaceStarted = true;
        var address = AddressPathConfig.LevelPath + entry.Scene + AddressPathConfig.SceneSuffix;
        if (entry.Kind == AlbumKind.Daily)
        {
            // served from the generator, which made and checked it on a worker: the card plays it later
            if (_generated?.CandyOfTheDay(entry.Day) is not { } candy)
            {
                entry.FaceDone = true;
                return true;
            }

            entry.MadeAs(candy);
            address = candy.Level.SceneAddress;
        }

        if (World.Content.LoadNow<SceneTemplate>(address) is { } template)
        {
            _reading = entry;
            _template = template;
        }
        else
        {
            entry.FaceDone = true;
        }

        return true;
    }

    private void ReadFace(AlbumEntry entry, SceneTemplate template)
    {
        if (_faceHolder is not { IsAlive: true })
        {
            // hidden: what is built under it never starts, draws or hears anything
            _faceHolder = new SceneObject("AlbumFaces", World);
            _faceHolder.Transform.SetParent(Edition.Holder, keepWorldPlacement: false);
            _faceHolder.SetActive(false);
        }

        _built = template.Instantiate(World, _faceHolder.Transform);
        entry.Layers = _built is null ? null : SliceFace.Collect(_built);
        if (entry.Layers is null)
        {
            entry.FaceDone = true;
            return;
        }

        StartPainting(entry);
    }

    /// <summary>The album's button on the HUD, under the level badge, in the player's language.</summary>
    private void AttachHudButton()
    {
        if (_hudButton is { IsAlive: true } && _hudButtonText is { IsAlive: true })
        {
            var language = Edition.Get<TextsPart>().Texts.Language;
            if (!ReferenceEquals(language, _hudLanguage))
            {
                _hudLanguage = language;
                _hudButtonText.Text = Edition.Get<TextsPart>().Texts["album_button"];
            }

            return;
        }

        _hudButton = null;
        _hudLanguage = null;
        if (UIManager.Instance.GetUI(UIType.Gaming)?.UI is not { IsAlive: true } hud ||
            hud.Transform.Find("content") is not RectTransform content)
        {
            return;
        }

        var rect = EditionUi.Rect(content, "AlbumButton", new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(28f, -190f), new System.Numerics.Vector2(190f, 96f), new System.Numerics.Vector2(0f, 1f));
        (_hudButton, _hudButtonText) = EditionUi.Button(rect, new Color(1f, 0.95f, 0.97f, 0.95f), new Color(0.72f, 0.22f, 0.43f, 1f), 46f);
        _hudButton.Clicked += _onHudButton;
    }
}
