using System.Globalization;
using System.Numerics;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.UI;
using CandyWorks.LevelDesigns;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The candy maker: K, the HUD's Maker button and the album's open and close its panel
/// (<see cref="MakerPanel"/>); the candy being made (<see cref="MakerCandy"/>, a pleasant default of
/// three layers until the player changes it or opens a file), the piece chosen in it and every edit;
/// the live preview of its slice face (<see cref="MakerPreview"/>); and its Play, Save and Delete,
/// which go through the player's-candies store and serve path. While the panel is open it hears the
/// keys before every later part and takes them, so typing a name presses no other key of the game.
/// </summary>
public sealed class MakerPart : EditionPart
{
    private readonly Action _onHudButton;
    private Button? _hudButton;
    private Label? _hudButtonText;
    private string? _hudLanguage;
    private bool _confirmDelete;
    private bool _confirmReplace;
    private string? _keptAs;
    private readonly Action<OpenedCandy> _onOpened;
    private OwnCandiesPart? _own;

    public MakerPart()
    {
        _onHudButton = Toggle;
        _onOpened = Opened;
    }

    /// <summary>The candy being made.</summary>
    public MakerCandy Candy { get; private set; } = MakerCandy.Default();

    /// <summary>The piece chosen for editing: a layer (0 … layers − 1), then the decoys after them.</summary>
    public int Chosen { get; private set; }

    /// <summary>The chosen piece, or null when the candy has none.</summary>
    public CandyPiece? ChosenPiece => Chosen < Candy.Layers.Count ? Candy.Layers[Chosen]
        : Chosen - Candy.Layers.Count < Candy.Decoys.Count ? Candy.Decoys[Chosen - Candy.Layers.Count] : null;

    /// <summary>The panel's message line: why a candy cannot be played, a confirm, a notice (empty: none).</summary>
    public string Message { get; private set; } = "";

    /// <summary>Whether the message says something is wrong (a refusal, a question before a loss) rather than that something was done.</summary>
    public bool MessageIsWarning { get; private set; }

    /// <summary>Rises with every new message.</summary>
    public int MessageVersion { get; private set; }

    /// <summary>Whether Delete waits for its second press.</summary>
    public bool ConfirmingDelete => _confirmDelete;

    /// <summary>The live preview (made when the panel first opens).</summary>
    internal MakerPreview? Preview { get; private set; }

    /// <summary>Whether the maker is on screen.</summary>
    public static bool IsOpen => UIManager.Instance.IsOpen(UIType.Maker);

    /// <summary>The HUD's Maker button, once the HUD is there.</summary>
    public Button? HudButton => _hudButton;

    /// <summary>The panel, while it is open.</summary>
    public MakerPanel? Panel => UIManager.Instance.GetUI(UIType.Maker)?.UI as MakerPanel;

    /// <summary>Opens the maker, or closes it. It does not open over the shop, help, the pause or the result card; over the album it takes the album's place.</summary>
    public void Toggle()
    {
        var ui = UIManager.Instance;
        if (IsOpen)
        {
            Panel?.Close();
            return;
        }

        if (ui.IsOpen(UIType.KnifeShop) || ui.IsOpen(UIType.Help) || Edition.Find<PausePart>()?.IsPaused == true || Edition.Find<ResultPart>()?.IsShown == true)
        {
            return;
        }

        if (ui.IsOpen(UIType.Album))
        {
            ui.CloseUI(UIType.Album);
        }

        Preview ??= new MakerPreview(World, Edition.Holder);
        ui.ShowUI<UIBase>(UIType.Maker);
    }

    /// <summary>Opens the maker with <paramref name="candy"/> in it (a shared file, an own candy to edit: <paramref name="keptAs"/> names the kept file it came from).</summary>
    public void Open(MakerCandy candy, string? keptAs = null)
    {
        ArgumentNullException.ThrowIfNull(candy);
        Candy = candy;
        _keptAs = keptAs is null ? null : CandyShelf.FileNameOf(keptAs);
        Chosen = 0;
        Candy.Changed();
        Say("");
        if (!IsOpen)
        {
            Toggle();
        }
    }

    /// <summary>Opens a kept candy in the maker to be changed: Save then replaces it without asking.</summary>
    public void Edit(KeptCandy kept)
    {
        ArgumentNullException.ThrowIfNull(kept);
        Open(MakerCandy.FromDesign(kept.Candy.Design, kept.Candy.Design.Picture.Trim()), kept.Name);
    }

    protected override void OnStart()
    {
        Candy.Name = Texts["maker_default_name"];
        // in the window a candy file (dropped, or --candy FILE) opens in the maker; headless it plays at once
        if (World.Platform.PresentsFrames)
        {
            _own = Edition.Find<OwnCandiesPart>();
            _own?.CandyOpened += _onOpened;
        }
    }

    /// <summary>
    /// A candy file was opened: it comes into the maker (named after its picture), ready to be played or
    /// changed; the panel's own message line says so (the panel covers the toasts).
    /// </summary>
    internal void Opened(OpenedCandy opened)
    {
        ArgumentNullException.ThrowIfNull(opened);
        var name = opened.Candy.Design.Picture.Trim();
        Open(MakerCandy.FromDesign(opened.Candy.Design, name));
        Say(string.Format(CultureInfo.InvariantCulture, Texts["maker_opened"], Candy.Name), warning: false);
    }

    protected override void OnEnd()
    {
        _own?.CandyOpened -= _onOpened;
        _own = null;
        if (_hudButton is not null)
        {
            _hudButton.Clicked -= _onHudButton;
            _hudButton = null;
        }

        _hudButtonText = null;
        Preview?.Release();
        Preview = null;
    }

    protected internal override void OnFrame()
    {
        AttachHudButton();
        var input = World.Input;
        if (IsOpen)
        {
            // a pause over the maker hears its own keys (P, Esc); the maker waits under it
            if (Edition.Find<PausePart>()?.IsPaused == true)
            {
                return;
            }

            if (input.TakeKeyPress(Key.Escape))
            {
                Panel?.Close();
            }
            else
            {
                Panel?.Keys(input);
            }

            // the maker's keys are its own: no later part hears them
            input.ConsumeKeys();
        }
        else if (input.IsKeyPressed(Key.K))
        {
            Toggle();
        }
    }

    // ---- edits of the candy (the panel's fields call these) ----

    /// <summary>Chooses the piece <paramref name="step"/> on (layers, then decoys, round).</summary>
    public void ChooseNext(int step)
    {
        var count = Candy.Layers.Count + Candy.Decoys.Count;
        if (count > 0)
        {
            Choose((((Chosen + step) % count) + count) % count);
        }
    }

    /// <summary>Chooses piece <paramref name="index"/> (layers first, then decoys).</summary>
    public void Choose(int index)
    {
        var count = Candy.Layers.Count + Candy.Decoys.Count;
        if (index >= 0 && index < count && index != Chosen)
        {
            Chosen = index;
            Edited(changed: false);
        }
    }

    public void StepOutline(int step) => EditChosen(p =>
    {
        var i = MakerCandy.IndexOf(MakerCandy.Outlines, p.Outline);
        var n = MakerCandy.Outlines.Count;
        var next = i < 0 ? (step > 0 ? 0 : n - 1) : (((i + step) % n) + n) % n;
        return MakerCandy.WithOutline(p, MakerCandy.Outlines[next]);
    });

    public void StepColour(int step) => EditChosen(p =>
    {
        var i = MakerCandy.IndexOf(MakerCandy.Palette, p.Colour);
        var n = MakerCandy.Palette.Count;
        var next = i < 0 ? (step > 0 ? 0 : n - 1) : (((i + step) % n) + n) % n;
        return MakerCandy.WithColour(p, MakerCandy.Palette[next]);
    });

    /// <summary>Gives the chosen piece the typed colour <paramref name="hex"/> (#RRGGBB).</summary>
    public void Recolour(string hex)
    {
        if (MakerCandy.IsColour(hex))
        {
            EditChosen(p => MakerCandy.WithColour(p, hex.ToUpperInvariant()));
        }
    }

    public void StepSize(int step) => EditChosen(p =>
    {
        // both sides grow or shrink by a step, keeping the shape's proportions close
        var d = step * MakerCandy.SizeStep;
        var w = Math.Clamp(p.W + d, MakerCandy.MinSize, MakerCandy.MaxSize);
        var h = Math.Clamp(p.H + d, MakerCandy.MinSize, MakerCandy.MaxSize);
        return p with { W = w, H = h };
    });

    public void StepTurn(int step) => EditChosen(p =>
    {
        var turn = p.Turn + (step * MakerCandy.TurnStep);
        turn = turn > 180 ? turn - 360 : turn <= -180 ? turn + 360 : turn;
        return p with { Turn = turn };
    });

    public void StepPieces(int step) => EditChosen(p => p with { Pieces = Math.Clamp(p.Pieces + step, 1, LevelDesignReader.MaxPieces) });

    public void StepMould(int step)
    {
        Candy.Mould = (MouldShape)((((int)Candy.Mould + step) % 3 + 3) % 3);
        Edited();
    }

    public void StepMouldColour(int step)
    {
        var i = MakerCandy.IndexOf(MakerCandy.Palette, Candy.MouldColour);
        var n = MakerCandy.Palette.Count;
        Candy.MouldColour = MakerCandy.Palette[i < 0 ? 0 : (((i + step) % n) + n) % n];
        Edited();
    }

    public void StepRows(int step)
    {
        Candy.Rows = Math.Clamp(Candy.Rows + step, 1, LevelDesignReader.MaxRows);
        Edited();
    }

    public void StepSlices(int step)
    {
        Candy.Slices = Math.Clamp(Candy.Slices + step, LevelDesignReader.MinSlices, LevelDesignReader.MaxSlices);
        Edited();
    }

    public void StepReveal(int step)
    {
        Candy.Reveal = Candy.Reveal == RevealStyle.Close ? RevealStyle.Lift : RevealStyle.Close;
        Edited();
    }

    /// <summary>Adds a layer in front of the others (a small circle in the next palette colour) and chooses it.</summary>
    public void AddLayer()
    {
        if (Candy.Layers.Count >= LevelDesignReader.MaxLayers)
        {
            Say(Texts["maker_full"]);
            return;
        }

        var colour = MakerCandy.Palette[(Candy.Layers.Count * 5) % MakerCandy.Palette.Count];
        var size = Math.Max(MakerCandy.MinSize + 20, 120 - (Candy.Layers.Count * 20));
        Candy.Layers.Add(MakerCandy.Piece("Layer" + CandyPiece.Whole(Candy.Layers.Count + 1), "Circle", size, colour));
        Candy.FollowLayers();
        Chosen = Candy.Layers.Count - 1;
        Edited();
    }

    /// <summary>Adds a decoy suggested from the chosen layer (or the front one) and chooses it.</summary>
    public void AddDecoy()
    {
        if (Candy.Layers.Count == 0)
        {
            return;
        }

        var source = Chosen < Candy.Layers.Count ? Candy.Layers[Chosen] : Candy.Layers[^1];
        Candy.Decoys.Add(MakerCandy.SuggestDecoy(source, Candy.Decoys.Count + 1));
        Chosen = Candy.Layers.Count + Candy.Decoys.Count - 1;
        Edited();
    }

    /// <summary>Replaces the decoys with ones suggested from the layers.</summary>
    public void Suggest()
    {
        Candy.SuggestDecoys();
        Chosen = Math.Min(Chosen, Candy.Layers.Count + Candy.Decoys.Count - 1);
        Edited();
    }

    /// <summary>Removes the chosen piece (a candy keeps at least one layer).</summary>
    public void RemoveChosen()
    {
        if (Chosen < Candy.Layers.Count)
        {
            if (Candy.Layers.Count <= 1)
            {
                Say(Texts["maker_last_layer"]);
                return;
            }

            Candy.Layers.RemoveAt(Chosen);
            Candy.FollowLayers();
        }
        else if (Chosen - Candy.Layers.Count < Candy.Decoys.Count)
        {
            Candy.Decoys.RemoveAt(Chosen - Candy.Layers.Count);
        }

        Chosen = Math.Clamp(Chosen, 0, Math.Max(Candy.Layers.Count + Candy.Decoys.Count - 1, 0));
        if (Chosen >= Candy.Layers.Count && Candy.Decoys.Count == 0)
        {
            Chosen = Candy.Layers.Count - 1;
        }

        Edited();
    }

    /// <summary>Moves the chosen layer one place back (−1) or to the front (+1).</summary>
    public void MoveChosen(int step)
    {
        var to = Chosen + step;
        if (Chosen >= Candy.Layers.Count || to < 0 || to >= Candy.Layers.Count)
        {
            return;
        }

        (Candy.Layers[Chosen], Candy.Layers[to]) = (Candy.Layers[to], Candy.Layers[Chosen]);
        Candy.FollowLayers();
        Chosen = to;
        Edited();
    }

    /// <summary>Gives the candy the name <paramref name="name"/> (cut to its longest).</summary>
    public void Rename(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Candy.Name = name.Length > MakerCandy.MaxNameLength ? name[..MakerCandy.MaxNameLength] : name;
        Edited();
    }

    // ---- Play, Save, Delete ----

    /// <summary>
    /// Plays the candy as a level of its own, out of turn (guide, result card, stars), through the one
    /// serve path (<see cref="CandyServing"/>) under the scene its name keeps it as. A candy the reader
    /// or the level checks refuse says why in the player's words on the message line, its piece at
    /// fault is chosen, and the maker stays open. True when the level starts.
    /// </summary>
    public bool Play()
    {
        if (!Named())
        {
            return false;
        }

        if (Edition.State is GameType.None or GameType.GameFailure)
        {
            // a level is being loaded: nothing to leave yet
            return false;
        }

        var file = CandyShelf.FileNameOf(Candy.Name);
        var scene = CandyShelf.SceneOf(file);
        var outcome = CandyServing.Make(file + ".json", Candy.DesignText(scene), scene);
        if (outcome.Candy is { } made)
        {
            // checked here, in a catalogue of its own, so a refusal is said on the panel, not in a toast
            outcome = CandyServing.Check(World.Content, made);
        }

        if (outcome.Candy is not { } checkedCandy || Edition.Find<OwnCandiesPart>() is not { IsRunning: true } own)
        {
            Refused(outcome);
            return false;
        }

        Panel?.Close();
        // played the way every own candy is: once the panel is away and the time runs again
        return own.Play(checkedCandy);
    }

    /// <summary>
    /// Keeps the candy under its name in the player's candies (<c>Candies/&lt;name&gt;.json</c>, written
    /// atomically by <see cref="CandyShelf"/>). Another candy already kept under that name is replaced
    /// only on a second press. True when it was written.
    /// </summary>
    public bool Save()
    {
        if (!Named())
        {
            return false;
        }

        var name = Candy.Name.Trim();
        var file = CandyShelf.FileNameOf(name);
        if (!_confirmReplace && !string.Equals(file, _keptAs, StringComparison.OrdinalIgnoreCase) && Own.Shelf.Has(name))
        {
            _confirmReplace = true;
            Say(string.Format(CultureInfo.InvariantCulture, Texts["maker_replace_ask"], name), keepConfirm: true);
            return false;
        }

        _confirmReplace = false;
        var result = Own.Save(name, Candy.DesignText(CandyShelf.SceneOf(file)), replace: true);
        if (!result.Done)
        {
            Say(result.Problem);
            return false;
        }

        _keptAs = file;
        Say(string.Format(CultureInfo.InvariantCulture, Texts["maker_saved"], name), warning: false);
        return true;
    }

    /// <summary>Deletes the kept candy of this name: the first press asks, the second deletes. True when a file was deleted.</summary>
    public bool Delete()
    {
        if (!Named())
        {
            return false;
        }

        var name = Candy.Name.Trim();
        if (!Own.Shelf.Has(name))
        {
            Say(string.Format(CultureInfo.InvariantCulture, Texts["maker_not_kept"], name));
            return false;
        }

        if (!_confirmDelete)
        {
            _confirmDelete = true;
            Say(string.Format(CultureInfo.InvariantCulture, Texts["maker_delete_ask"], name), keepConfirm: true);
            return false;
        }

        _confirmDelete = false;
        var result = Own.Delete(name);
        if (!result.Done)
        {
            Say(result.Problem);
            return false;
        }

        _keptAs = null;
        Say(string.Format(CultureInfo.InvariantCulture, Texts["maker_deleted"], name), warning: false);
        return true;
    }

    /// <summary>The player's own candies: the shelf in the data folder, and playing one.</summary>
    private OwnCandiesPart Own => Edition.Get<OwnCandiesPart>();

    /// <summary>Says why the candy cannot be played, in the player's words, and chooses the piece at fault.</summary>
    private void Refused(CandyOutcome outcome)
    {
        if (outcome.Problems.Count == 0)
        {
            return;
        }

        var problem = outcome.Problems[0];
        if (problem.Section == "layers" && problem.Index >= 0 && problem.Index < Candy.Layers.Count)
        {
            Chosen = problem.Index;
        }
        else if (problem.Section == "decoys" && problem.Index >= 0 && problem.Index < Candy.Decoys.Count)
        {
            Chosen = Candy.Layers.Count + problem.Index;
        }

        Say(problem.Explain(Texts));
    }

    private bool Named()
    {
        if (Candy.Name.Trim().Length > 0)
        {
            return true;
        }

        Say(Texts["maker_need_name"]);
        Panel?.FocusOn("name");
        return false;
    }

    private EditionTexts Texts => Edition.Get<TextsPart>().Texts;

    /// <summary>The list of every character the shipped UI font holds (the font is cut down to the game's own texts).</summary>
    internal const string FontCharactersAddress = "Fonts/CandyWorksSC.chars.txt";

    private HashSet<char>? _showable;

    /// <summary>
    /// Whether the game's letters can show <paramref name="c"/>: printable ASCII always (the fallback
    /// font has it), and every other character only when the shipped font holds it, so a typed name
    /// never shows as question marks.
    /// </summary>
    public bool CanShow(char c)
    {
        if (c is >= ' ' and <= '~')
        {
            return true;
        }

        _showable ??= ReadShowable();
        return _showable.Contains(c);
    }

    /// <summary>Says on the message line that a typed letter is not one the game can show.</summary>
    public void SayLetterMissing() => Say(Texts["maker_letter_missing"]);

    private HashSet<char> ReadShowable()
    {
        var showable = new HashSet<char>();
        if (World.Content.LoadNow<TextAsset>(FontCharactersAddress) is { } list)
        {
            foreach (var c in list.Text)
            {
                if (!char.IsControl(c) && !char.IsSurrogate(c))
                {
                    showable.Add(c);
                }
            }
        }

        return showable;
    }

    private void Say(string message, bool keepConfirm = false, bool warning = true)
    {
        _confirmDelete &= keepConfirm;
        _confirmReplace &= keepConfirm;
        MessageIsWarning = warning;
        Message = message;
        MessageVersion++;
    }

    private void EditChosen(Func<CandyPiece, CandyPiece> edit)
    {
        if (Chosen < Candy.Layers.Count)
        {
            Candy.Layers[Chosen] = edit(Candy.Layers[Chosen]);
            Candy.FollowLayers();
        }
        else if (Chosen - Candy.Layers.Count < Candy.Decoys.Count)
        {
            Candy.Decoys[Chosen - Candy.Layers.Count] = edit(Candy.Decoys[Chosen - Candy.Layers.Count]);
        }
        else
        {
            return;
        }

        Edited();
    }

    /// <summary>After an edit: the candy changed (the preview paints again), an old message and a waiting delete go.</summary>
    private void Edited(bool changed = true)
    {
        if (changed)
        {
            Candy.Changed();
        }

        if (Message.Length > 0 || _confirmDelete)
        {
            Say("");
        }
        else
        {
            MessageVersion++;
        }
    }

    /// <summary>The maker's button on the HUD, beside the album's, in the player's language.</summary>
    private void AttachHudButton()
    {
        if (_hudButton is { IsAlive: true } && _hudButtonText is { IsAlive: true })
        {
            var language = Texts.Language;
            if (!ReferenceEquals(language, _hudLanguage))
            {
                _hudLanguage = language;
                _hudButtonText.Text = Texts["maker_button"];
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

        var rect = EditionUi.Rect(content, "MakerButton", new Vector2(0f, 1f), new Vector2(234f, -190f), new Vector2(190f, 96f), new Vector2(0f, 1f));
        (_hudButton, _hudButtonText) = EditionUi.Button(rect, new Color(1f, 0.95f, 0.97f, 0.95f), new Color(0.72f, 0.22f, 0.43f, 1f), 46f);
        _hudButton.Clicked += _onHudButton;
    }
}
