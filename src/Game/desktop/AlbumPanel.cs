using System.Globalization;
using System.Numerics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The candy album's panel: a card with a grid of the album's entries (<see cref="AlbumPart.Entries"/>),
/// four across and six down a page; a finished candy shows its face and best stars, one not yet made
/// its silhouette. After the book come the candy of the day's card and the levels made past the book. The arrows move the highlight (across pages), Enter or Space or a click plays a
/// finished candy again, A or Close closes it. The cells are made when it first opens.
/// </summary>
public sealed class AlbumPanel : EditionPanel
{
    public const int Columns = 4;
    public const int Rows = 6;
    public const int PageSize = Columns * Rows;
    public static readonly Vector2 CellSpacing = new(238f, 210f);
    public static readonly Vector2 CellSize = new(226f, 198f);

    private static readonly Color Rose = new(0.72f, 0.22f, 0.43f, 1f);
    private static readonly Color Ink = new(0.45f, 0.25f, 0.35f, 1f);
    private static readonly Color Gold = new(1f, 0.78f, 0.2f, 1f);
    private static readonly Color Unearned = new(0.86f, 0.8f, 0.84f, 1f);
    private static readonly Color FinishedBack = new(1f, 1f, 1f, 1f);
    private static readonly Color ReachedBack = new(1f, 0.93f, 0.96f, 1f);
    private static readonly Color LockedBack = new(0.93f, 0.89f, 0.91f, 1f);
    private static readonly Color Highlight = new(0.94f, 0.42f, 0.6f, 1f);

    private readonly List<Cell> _cells = [];
    private RectTransform? _grid;
    private Label? _title;
    private Label? _count;
    private Label? _keys;
    private Label? _closeText;
    private Button? _close;
    private Button? _maker;
    private Label? _makerText;
    private int _selected;
    private int _shownSelected = -1;
    private int _shownFaces = -1;
    private int _shownLevel = -1;
    private int _shownEntries = -1;
    private string? _shownLanguage;

    /// <summary>The entry the highlight is on.</summary>
    public int Selected => _selected;

    /// <summary>The album entry under the highlight (an own candy's has <see cref="AlbumEntry.Kept"/>: the maker opens it from here), or null.</summary>
    public AlbumEntry? SelectedEntry => _selected >= 0 && _selected < _cells.Count ? _cells[_selected].Entry : null;

    /// <summary>The state cell <paramref name="index"/> shows (for tests and the window check).</summary>
    public AlbumState ShownState(int index) => _cells[index].Shown;

    /// <summary>The stars cell <paramref name="index"/> shows lit.</summary>
    public int ShownStars(int index) => _cells[index].ShownStars;

    /// <summary>Whether cell <paramref name="index"/> is on the page shown.</summary>
    public bool IsOnPage(int index) => _cells[index].Root.SceneObject.ActiveSelf;

    /// <summary>The caption cell <paramref name="index"/> shows above its face (the candy of the day's name; null on the others).</summary>
    public string? ShownCaption(int index) => _cells[index].Caption;

    /// <summary>The button of cell <paramref name="index"/> (a click plays it).</summary>
    public Button CellButton(int index) => _cells[index].Button;

    private AlbumPart? Album => Edition?.Find<AlbumPart>() is { IsRunning: true } album ? album : null;

    public override void OnOpen(UIType _type, object? userData)
    {
        Build();
        // the highlight starts on the level being played
        _selected = Math.Clamp(AlbumPart.LevelNumberPlayed() - 1, 0, Math.Max(_cells.Count - 1, 0));
        base.OnOpen(_type, userData);
        Refresh(force: true);
    }

    public override void OnButtonClick(Button item)
    {
        if (item == _close)
        {
            Close();
        }
        else if (item == _maker)
        {
            OpenMaker();
        }
    }

    /// <summary>The album's Maker button: the maker opens in the album's place.</summary>
    public Button? MakerButton => _maker;

    private void OpenMaker() => Edition?.Find<MakerPart>()?.Toggle();

    /// <summary>Opens an own candy (entry <paramref name="index"/>) in the maker to be changed; other entries are left alone. True when the maker opens with it.</summary>
    public bool Edit(int index)
    {
        if (index < 0 || index >= _cells.Count || _cells[index].Entry.Kept is not { } kept || Edition?.Find<MakerPart>() is not { IsRunning: true } maker)
        {
            return false;
        }

        _selected = index;
        maker.Edit(kept);
        return true;
    }

    /// <summary>The Edit button of own candy <paramref name="index"/>'s card (null on the other cards).</summary>
    public Button? EditButton(int index) => _cells[index].Edit;

    /// <summary>Plays entry <paramref name="index"/> again when it is finished; otherwise the album says why not.</summary>
    public void Activate(int index)
    {
        if (index < 0 || index >= _cells.Count || Album is not { } album)
        {
            return;
        }

        _selected = index;
        Refresh(force: false);
        album.Play(_cells[index].Entry);
    }

    protected override void OnFrame()
    {
        var input = World!.Input;
        var count = _cells.Count;
        if (count > 0)
        {
            if (input.IsKeyPressed(Key.Left))
            {
                _selected = (_selected + count - 1) % count;
            }
            else if (input.IsKeyPressed(Key.Right))
            {
                _selected = (_selected + 1) % count;
            }
            else if (input.IsKeyPressed(Key.Up))
            {
                _selected = _selected >= Columns ? _selected - Columns : Math.Min(((count - 1) / Columns * Columns) + _selected, count - 1);
            }
            else if (input.IsKeyPressed(Key.Down))
            {
                _selected = _selected + Columns < count ? _selected + Columns : _selected % Columns;
            }

            if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space))
            {
                Activate(_selected);
            }
            else if (input.IsKeyPressed(Key.E))
            {
                Edit(_selected);
            }
        }

        Refresh(force: false);
    }

    protected override void ShowTexts(EditionTexts texts)
    {
        _title?.Text = texts["album_title"];
        _keys?.Text = texts["album_keys"];
        _closeText?.Text = texts["close"];
        _makerText?.Text = texts["album_maker"];
        _shownLanguage = null;
    }

    private void Build()
    {
        if (_grid is { SceneObject.IsAlive: true } || Album is not { } album || Transform.Find("content") is not RectTransform content)
        {
            return;
        }

        var centre = new Vector2(0.5f, 0.5f);
        var card = EditionUi.Rect(content, "Card", centre, new Vector2(0f, -150f), new Vector2(1040f, 1600f));
        EditionUi.Picture(card, EditionShapes.Box(card.SizeDelta), new Color(1f, 0.97f, 0.94f, 1f));
        var top = new Vector2(0.5f, 1f);
        _title = EditionUi.Text(EditionUi.Rect(card, "Title", top, new Vector2(0f, -30f), new Vector2(960f, 96f), top), 72f, Rose);
        _count = EditionUi.Text(EditionUi.Rect(card, "Count", top, new Vector2(0f, -120f), new Vector2(960f, 56f), top), 48f, Ink);
        _grid = EditionUi.Rect(card, "Grid", top, new Vector2(0f, -182f), new Vector2(Columns * CellSpacing.X, Rows * CellSpacing.Y), top);
        var bottom = new Vector2(0.5f, 0f);
        _keys = EditionUi.Text(EditionUi.Rect(card, "Keys", bottom, new Vector2(-150f, 30f), new Vector2(680f, 110f), new Vector2(0.5f, 0f)), 44f, Ink);
        (_close, _closeText) = EditionUi.Button(EditionUi.Rect(card, "Close", bottom, new Vector2(345f, 30f), new Vector2(290f, 110f), new Vector2(0.5f, 0f)), new Color(0.94f, 0.42f, 0.6f, 1f), Color.White, 52f);
        _close.Clicked += Close;
        var corner = new Vector2(1f, 1f);
        (_maker, _makerText) = EditionUi.Button(EditionUi.Rect(card, "Maker", corner, new Vector2(-24f, -30f), new Vector2(230f, 90f), corner), new Color(0.36f, 0.72f, 0.55f, 1f), Color.White, 44f);
        _maker.Clicked += OpenMaker;

        AddCells(album);
    }

    /// <summary>
    /// Adds a cell for each entry the album gained since (a level made past the book comes after the
    /// others); the cells from the first entry that changed on (an own candy kept or deleted) are made again.
    /// </summary>
    private void AddCells(AlbumPart album)
    {
        var entries = album.Entries;
        if (_grid is null)
        {
            return;
        }

        var same = 0;
        while (same < _cells.Count && same < entries.Count && ReferenceEquals(_cells[same].Entry, entries[same]))
        {
            same++;
        }

        if (same == _cells.Count && same == entries.Count)
        {
            return;
        }

        for (var i = _cells.Count - 1; i >= same; i--)
        {
            _cells[i].Root.SceneObject.Destroy();
            _cells.RemoveAt(i);
        }

        _selected = Math.Min(_selected, Math.Max(entries.Count - 1, 0));
        _shownEntries = -1;

        for (var i = _cells.Count; i < entries.Count; i++)
        {
            _cells.Add(new Cell(this, _grid, entries[i], i));
        }
    }

    private void Refresh(bool force)
    {
        if (Album is not { } album || Edition?.Find<TextsPart>() is not { IsRunning: true } textsPart)
        {
            return;
        }

        AddCells(album);
        var texts = textsPart.Texts;
        var faces = 0;
        for (var i = 0; i < _cells.Count; i++)
        {
            faces += _cells[i].Entry.FaceDone ? 1 : 0;
        }

        var level = UserInfoManager.Instance.levelId;
        if (!force && _selected == _shownSelected && faces == _shownFaces && level == _shownLevel && _cells.Count == _shownEntries && ReferenceEquals(texts.Language, _shownLanguage))
        {
            return;
        }

        _shownSelected = _selected;
        _shownFaces = faces;
        _shownLevel = level;
        _shownEntries = _cells.Count;
        _shownLanguage = texts.Language;
        var page = _selected / PageSize;
        var finished = 0;
        var total = 0;
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            var state = album.StateOf(cell.Entry);
            var stars = state == AlbumState.Finished ? album.StarsOf(cell.Entry) : 0;
            // the candy of the day can always be played, but it counts as made only once it was; own candies are not counted
            finished += state == AlbumState.Finished && cell.Entry.Kind != AlbumKind.Own && (cell.Entry.Kind != AlbumKind.Daily || stars > 0) ? 1 : 0;
            total += cell.Entry.Kind == AlbumKind.Own ? 0 : 1;
            cell.Show(state, stars, i == _selected, i / PageSize == page, texts);
        }

        _count?.Text = string.Format(CultureInfo.InvariantCulture, texts["album_count"], finished, total);
        if (_cells.Count > PageSize)
        {
            _count?.Text += string.Format(CultureInfo.InvariantCulture, "   {0}/{1}", page + 1, ((_cells.Count - 1) / PageSize) + 1);
        }
    }

    /// <summary>One candy's cell: the highlight, the back, the face, the number (or the candy of the day's name) and three stars.</summary>
    private sealed class Cell
    {
        private readonly RawImage _frame;
        private readonly RawImage _back;
        private readonly RawImage _face;
        private readonly Label _number;
        private readonly Label? _caption;
        private readonly RawImage[] _stars = new RawImage[3];
        private readonly Label? _editText;

        public Cell(AlbumPanel panel, RectTransform grid, AlbumEntry entry, int index)
        {
            Entry = entry;
            var slot = index % PageSize;
            var position = new Vector2((((slot % Columns) - ((Columns - 1) / 2f)) * CellSpacing.X), -(((slot / Columns) + 0.5f) * CellSpacing.Y));
            var name = entry.Kind switch
            {
                AlbumKind.Daily => "CandyOfTheDay",
                AlbumKind.Own => "Own" + index.ToString(CultureInfo.InvariantCulture),
                _ => "Candy" + entry.Number.ToString(CultureInfo.InvariantCulture),
            };
            Root = EditionUi.Rect(grid, name, new Vector2(0.5f, 1f), position, CellSize);
            var centre = new Vector2(0.5f, 0.5f);
            _frame = EditionUi.Picture(EditionUi.Rect(Root, "Frame", centre, Vector2.Zero, CellSize + new Vector2(14f)), EditionShapes.Box(CellSize + new Vector2(14f)), Highlight);
            _back = EditionUi.Picture(EditionUi.Rect(Root, "Back", centre, Vector2.Zero, CellSize), EditionShapes.Box(CellSize), FinishedBack);
            _back.RaycastTarget = true;
            Button = Root.SceneObject.AddComponent<Button>();
            var at = index;
            Button.Clicked += () => panel.Activate(at);
            // the candy of the day's and an own candy's face is a little smaller, under its name
            var daily = entry.Kind is AlbumKind.Daily or AlbumKind.Own;
            // an own candy's face moves aside for its Edit button
            var faceX = entry.Kind == AlbumKind.Own ? -38f : 0f;
            _face = EditionUi.Picture(EditionUi.Rect(Root, "Face", centre, new Vector2(faceX, daily ? 4f : 16f), new Vector2(daily ? 110f : 140f)), null, Color.White);
            _number = EditionUi.Text(EditionUi.Rect(Root, "Number", new Vector2(0f, 1f), new Vector2(12f, -6f), new Vector2(80f, 56f), new Vector2(0f, 1f)), 44f, Ink, TextAlign.Left);
            _number.Text = daily ? "" : entry.Number.ToString(CultureInfo.InvariantCulture);
            if (daily)
            {
                var top = new Vector2(0.5f, 1f);
                _caption = EditionUi.Text(EditionUi.Rect(Root, "Caption", top, new Vector2(0f, -4f), new Vector2(CellSize.X - 12f, 40f), top), 32f, Rose);
            }

            for (var i = 0; i < 3; i++)
            {
                var star = EditionUi.Rect(Root, "Star" + i.ToString(CultureInfo.InvariantCulture), centre, new Vector2((i - 1) * 46f, -72f), new Vector2(44f, 44f));
                _stars[i] = EditionUi.Picture(star, EditionShapes.Star, Unearned);
            }

            if (entry.Kind == AlbumKind.Own)
            {
                // a click here changes the candy in the maker; elsewhere on the card it is played
                // beside the face, clear of the name above and the stars below
                var side = new Vector2(1f, 0.5f);
                (Edit, _editText) = EditionUi.Button(EditionUi.Rect(Root, "Edit", side, new Vector2(-6f, 4f), new Vector2(92f, 56f), side), new Color(0.36f, 0.72f, 0.55f, 1f), Color.White, 30f);
                Edit.Clicked += () => panel.Edit(at);
            }
        }

        /// <summary>The Edit button of an own candy's card, or null.</summary>
        public Button? Edit { get; }

        public AlbumEntry Entry { get; }
        public RectTransform Root { get; }
        public Button Button { get; }
        public AlbumState Shown { get; private set; }
        public int ShownStars { get; private set; }

        /// <summary>The caption shown on the candy of the day's card (null on the others).</summary>
        public string? Caption => _caption?.Text;

        public void Show(AlbumState state, int stars, bool selected, bool onPage, EditionTexts texts)
        {
            _caption?.Text = Entry.Kept is { } kept ? kept.Candy.Design.Picture : texts["album_daily"];
            _editText?.Text = texts["album_edit"];
            Shown = state;
            ShownStars = stars;
            EditionUi.Show(Root, onPage);
            EditionUi.Show(_frame.RectTransform, selected);
            var finished = state == AlbumState.Finished;
            _back.Color = finished ? FinishedBack : state == AlbumState.Reached ? ReachedBack : LockedBack;
            _face.Texture = finished ? Entry.Face : Entry.Shadow;
            EditionUi.Show(_face.RectTransform, _face.Texture is not null);
            for (var i = 0; i < _stars.Length; i++)
            {
                _stars[i].Color = i < stars ? Gold : Unearned;
                EditionUi.Show(_stars[i].RectTransform, finished);
            }
        }
    }
}
