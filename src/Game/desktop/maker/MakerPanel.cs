/*
 * Shows the candy being edited and turns mouse clicks and keys into calls on the maker part, which
 * holds the candy, the chosen piece and the message. Opening builds the controls once as two
 * parallel lists, fields and their names, and binds each field to an edit by its name. Keys and
 * clicks meet in the focus index and in a field's Step or Press action, while typed names and
 * colours take their own path through TypeName and TypeHex. Refresh carries state the other way:
 * it runs on opening, on focus changes and every frame, and rewrites the controls only when a
 * remembered value differs. Without a running maker the handlers return early.
 */
using System.Globalization;
using System.Numerics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.UI;
using CandyWorks.LevelDesigns;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The candy maker's panel: the live preview of the slice face, the candy's name, its layers and
/// decoys as chips, and a column of fields that edit the chosen piece (shape, colour, size, turn,
/// pieces), the decoys, the mould, the cut and the reveal; then Play, Save, Delete and Close. Every
/// field takes the mouse (its arrows, a click) and the keyboard: Tab or the up and down arrows move
/// the focus (a ring shows it), left and right change the focused field or move along a row of
/// buttons, Enter or Space presses, Delete removes the chosen piece; the name takes typed letters and
/// the colour field a typed #RRGGBB. The fields' texts are written only when the candy, the focus,
/// the message or the language changed. The model and the actions are the <see cref="MakerPart"/>'s.
/// </summary>
public sealed class MakerPanel : EditionPanel
{
    public static readonly Vector2 CardSize = new(1040f, 1880f);

    private static readonly Color Rose = new(0.72f, 0.22f, 0.43f, 1f);
    private static readonly Color Ink = new(0.42f, 0.24f, 0.34f, 1f);
    private static readonly Color Soft = new(1f, 0.93f, 0.96f, 1f);
    private static readonly Color Pink = new(0.94f, 0.42f, 0.6f, 1f);
    private static readonly Color Mint = new(0.36f, 0.72f, 0.55f, 1f);
    private static readonly Color Warn = new(0.78f, 0.2f, 0.25f, 1f);
    /// <summary>
    /// Marks two different things: the field that has the keyboard focus and the chip of the chosen
    /// piece.
    /// </summary>
    private static readonly Color FocusColor = new(0.98f, 0.62f, 0.2f, 1f);

    private readonly List<Field> _fields = [];
    private readonly List<Chip> _chips = [];
    /// <summary>
    /// The controls from here to the picture stay null until Build has run. Refresh uses them with
    /// '!' because it has first checked that _fields is not empty.
    /// </summary>
    private Field? _name;
    private Field? _colour;
    private Label? _title;
    private Label? _keys;
    private Label? _message;
    private Label? _layersCaption;
    private Label? _decoysCaption;
    private RawImage? _face;
    /// <summary>
    /// Index into both _fields and _names. OnOpen clamps it to 0 when no fields could be built, so
    /// a reader that indexes _fields must check the count first, as Keys and Refresh do.
    /// </summary>
    private int _focus;
    /// <summary>
    /// The state last written to the controls, compared in Refresh. Setting this one to -1, or the
    /// language to null, is how the other methods ask for a rewrite although the candy is the same.
    /// </summary>
    private int _shownVersion = -1;
    private int _shownFocus = -1;
    private int _shownMessage = -1;
    private int _shownChosen = -1;
    private string? _shownLanguage;
    /// <summary>
    /// A colour while it is being typed: empty, or '#' with up to five upper-case digits. The sixth
    /// digit hands it to the maker and empties it; opening the panel or moving the focus to another
    /// field drops it.
    /// </summary>
    private string _hex = "";

    /// <summary>The field the focus is on (its index in <see cref="FieldNames"/>).</summary>
    public int Focus => _focus;

    /// <summary>The fields' names in focus order (tests and the window check find a field by its name).</summary>
    public IReadOnlyList<string> FieldNames => _names;

    /// <summary>
    /// Runs parallel to _fields, because AddField appends to both. An unknown name gives -1 from
    /// IndexOf, so FieldButton, FieldArrow and FieldText throw for it, while FocusOn ignores it.
    /// </summary>
    private readonly List<string> _names = [];

    /// <summary>Where field <paramref name="name"/>'s main button is (its value or the button itself), for a click.</summary>
    public Button FieldButton(string name) => _fields[_names.IndexOf(name)].Main;

    /// <summary>The arrow of field <paramref name="name"/> that steps it by <paramref name="step"/> (−1 or 1).</summary>
    public Button? FieldArrow(string name, int step) => step < 0 ? _fields[_names.IndexOf(name)].Less : _fields[_names.IndexOf(name)].More;

    /// <summary>The text field <paramref name="name"/> shows now.</summary>
    public string FieldText(string name) => _fields[_names.IndexOf(name)].Value?.Text ?? _fields[_names.IndexOf(name)].Caption.Text;

    /// <summary>The message line (a refusal in the player's words, a confirm, a notice), or empty.</summary>
    public string Message => _message?.Text ?? "";

    /// <summary>The preview's picture on the panel.</summary>
    public RawImage? Face => _face;

    /// <summary>
    /// Looked up again at each use and null unless the part is running, so callers test it once and
    /// keep the result in a local.
    /// </summary>
    private MakerPart? Maker => Edition?.Find<MakerPart>() is { IsRunning: true } maker ? maker : null;

    /// <summary>Where the maker draws: over the HUD and the coin counter (it fills the screen while the game stands still), under the toasts.</summary>
    public const int SortingOrder = ((int)UIType.GameCoinFly * 100) + 50;

    public override void OnOpen(UIType _type, object? userData)
    {
        // Does nothing when the fields already exist, so reopening reuses the same controls and
        // only resets the focus and the half-typed colour.
        Build();
        base.OnOpen(_type, userData);
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = SortingOrder;
        }

        // the focus starts on the piece being edited (K closes again from there); on the name when it has none
        _hex = "";
        // Without a maker the comparison is null > 0, which is false, so "name" is picked. Max
        // turns the -1 of a panel that could not be built into 0.
        _focus = Math.Max(_names.IndexOf(Maker?.Candy.Name.Trim().Length > 0 ? "piece" : "name"), 0);

        // Forces the Refresh below to write everything, even if the candy has not changed since
        // the panel was last open.
        _shownVersion = -1;
        Refresh();
    }

    /// <summary>
    /// Writes no text itself: a null language no longer matches the current one, so the next
    /// Refresh, at the latest in OnFrame, rewrites every caption.
    /// </summary>
    protected override void ShowTexts(EditionTexts texts) => _shownLanguage = null;

    /// <summary>Reads this frame's keys for the panel (the maker's part calls it before any other part hears them).</summary>
    internal void Keys(InputState input)
    {
        if (_fields.Count == 0 || Maker is not { } maker)
        {
            return;
        }

        var field = _fields[_focus];
        var back = input.IsKeyHeld(Key.Shift);
        // Tab comes before the field's own typing, so it leaves the name field or a half-typed
        // colour too. The return keeps other keys of the same frame from acting on the newly
        // focused field.
        if (input.IsKeyPressed(Key.Tab))
        {
            MoveFocus(back ? -1 : 1);
            return;
        }

        if (field.Kind == FieldKind.Text)
        {
            // No return here: the arrows and Enter below still work from the name field. Being the
            // first branch also makes K an ordinary letter of the name instead of the key that
            // closes the panel.
            TypeName(input, maker);
        }
        else if (field == _colour && TypeHex(input, maker))
        {
            // TypeHex also claims the frame while a colour is half typed, so the arrows, Enter,
            // Delete and K wait until the colour is complete or deleted with Backspace. Tab,
            // handled above, still gets out.
            return;
        }
        else if (input.IsKeyPressed(Key.K))
        {
            Close();
            return;
        }

        if (input.IsKeyPressed(Key.Up))
        {
            MoveFocus(-1);
        }
        else if (input.IsKeyPressed(Key.Down))
        {
            MoveFocus(1);
        }
        else if (input.IsKeyPressed(Key.Left) || input.IsKeyPressed(Key.Right))
        {
            // Left wins if both keys arrive in one frame. On the name field neither branch below
            // applies, so the keys do nothing there.
            var step = input.IsKeyPressed(Key.Left) ? -1 : 1;
            if (field.Kind == FieldKind.Stepper)
            {
                // Called without a null check, unlike in Clicked, so a new stepper must also get
                // its case in WireFields. The same holds for Press and new buttons.
                field.Step!(step);
            }
            else if (field.Kind == FieldKind.Button)
            {
                // Moves through the whole focus order, not only the row: right from "front" lands
                // on "outline", the next field built.
                MoveFocus(step);
            }
        }
        else if (input.IsKeyPressed(Key.Enter) || (field.Kind != FieldKind.Text && input.IsKeyPressed(Key.Space)))
        {
            if (field.Kind == FieldKind.Button)
            {
                field.Press!();
            }
            else
            {
                // Enter on the name, or Enter or Space on a stepper, goes on to the next field.
                // Space is left out for the name because it is a character to type there.
                MoveFocus(1);
            }
        }
        else if (input.IsKeyPressed(Key.Delete) && field.Kind != FieldKind.Text)
        {
            // Acts from any field but the name, where Delete takes off the last letter in
            // TypeName.
            maker.RemoveChosen();
        }
    }

    protected override void OnFrame()
    {
        if (Maker is { } maker)
        {
            // The preview gets its frame each time, changed candy or not; only the texts and chips
            // in Refresh depend on a change.
            maker.Preview?.Frame(World!, maker.Candy);
        }

        Refresh();
    }

    /// <summary>Puts the focus on field <paramref name="name"/>.</summary>
    public void FocusOn(string name)
    {
        var i = _names.IndexOf(name);
        if (i >= 0)
        {
            SetFocus(i);
        }
    }

    /// <summary>
    /// Wraps at both ends. Adding the count first keeps the remainder from going negative, which C#
    /// would otherwise allow: with 22 fields, one step back from 0 gives (0 - 1 + 22) % 22 = 21,
    /// the close button. The count must not be zero; Keys, the only caller, has checked that.
    /// </summary>
    private void MoveFocus(int step) => SetFocus((_focus + step + _fields.Count) % _fields.Count);

    private void SetFocus(int index)
    {
        // Focusing the same field again keeps the digits typed so far; only a real move drops
        // them.
        if (index != _focus)
        {
            _hex = "";
        }

        _focus = index;
        Refresh();
    }

    private void TypeName(InputState input, MakerPart maker)
    {
        var name = maker.Candy.Name;
        var typed = input.Typed;
        var changed = false;
        // Collected over all of the frame's letters, so several that cannot be shown lead to one
        // message. Letters beyond the maximum length are dropped without one.
        var missing = false;
        for (var i = 0; i < typed.Length; i++)
        {
            if (!maker.CanShow(typed[i]))
            {
                missing = true;
            }
            else if (name.Length < MakerCandy.MaxNameLength)
            {
                name += typed[i];
                changed = true;
            }
        }

        // The name has no caret to move, so Backspace and Delete both remove the last character.
        // This happens after the frame's letters were appended, so it can take off one typed in
        // the same frame.
        if ((input.IsKeyPressed(Key.Backspace) || input.IsKeyPressed(Key.Delete)) && name.Length > 0)
        {
            name = name[..^1];
            changed = true;
        }

        // Rename is called once with the finished text, and not at all in a frame that left the
        // name alone.
        if (changed)
        {
            maker.Rename(name);
        }

        if (missing)
        {
            maker.SayLetterMissing();
        }
    }

    /// <summary>A colour typed into the colour field: '#' starts it, six hex digits set it. True when the keys were the colour's.</summary>
    private bool TypeHex(InputState input, MakerPart maker)
    {
        var typed = input.Typed;
        var used = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c == '#')
            {
                // Starts over even in the middle of a colour, dropping the digits typed before it.
                _hex = "#";
                used = true;
            }
            else if (char.IsAsciiHexDigit(c) && (_hex.Length > 0 || char.IsAsciiDigit(c)))
            {
                // a digit starts a colour by itself; a letter only after '#' (K still closes the maker)
                _hex = (_hex.Length == 0 ? "#" : _hex) + char.ToUpperInvariant(c);
                used = true;
                // Seven characters are '#' and six digits. Typing 3, f, a gives "#3FA"; three more
                // digits complete it. Any digits left in the same frame then begin the next
                // colour.
                if (_hex.Length == 7)
                {
                    maker.Recolour(_hex);
                    _hex = "";
                }
            }
        }

        if (_hex.Length > 0 && input.IsKeyPressed(Key.Backspace))
        {
            // Can shrink the text to "#" and then to nothing, at which point the field shows the
            // piece's colour again.
            _hex = _hex[..^1];
            used = true;
        }

        if (used)
        {
            // The half-typed text is not among the values Refresh compares, so without this the
            // new digit would not appear.
            _shownVersion = -1;
            Refresh();
        }

        // The second part matters in frames without typing: an unfinished colour still keeps Keys
        // from going on to its other keys.
        return used || _hex.Length > 0;
    }

    private void Build()
    {
        // Builds once. If the maker or the "content" child is missing, _fields stays empty, Keys
        // and Refresh return early, and the next OnOpen tries again.
        if (_fields.Count > 0 || Maker is not { } maker || Transform.Find("content") is not RectTransform content)
        {
            return;
        }

        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var card = EditionUi.Rect(content, "Card", centre, Vector2.Zero, CardSize);
        EditionUi.Picture(card, EditionShapes.Box(card.SizeDelta), new Color(1f, 0.97f, 0.94f, 1f));
        _title = EditionUi.Text(EditionUi.Rect(card, "Title", top, new Vector2(0f, -12f), new Vector2(960f, 80f), top), 64f, Rose);

        // the preview on its plate, and the name, layers and decoys beside it (every text at least
        // 44 units: 9 px capitals in a 450 x 800 window)
        var plate = EditionUi.Rect(card, "Plate", new Vector2(0f, 1f), new Vector2(40f, -104f), new Vector2(370f, 370f), new Vector2(0f, 1f));
        EditionUi.Picture(plate, EditionShapes.Disc, Soft);
        _face = EditionUi.Picture(EditionUi.Rect(plate, "Face", centre, Vector2.Zero, new Vector2(330f, 330f)), maker.Preview?.Face, Color.White);

        var side = EditionUi.Rect(card, "Side", new Vector2(0f, 1f), new Vector2(440f, -100f), new Vector2(560f, 384f), new Vector2(0f, 1f));
        _name = AddField("name", FieldKind.Text, side, new Vector2(0f, 0f), new Vector2(560f, 80f), "maker_name");
        _layersCaption = EditionUi.Text(EditionUi.Rect(side, "LayersCaption", new Vector2(0f, 1f), new Vector2(4f, -88f), new Vector2(556f, 50f), new Vector2(0f, 1f)), Font, Ink, TextAlign.Left);
        // Chips are made for every slot up front and shown or hidden by Refresh. Layer chips come
        // first in _chips, five to a row: i = 6 sits at x = 4 + 110 = 114 and y = -142 - 84 =
        // -226. Two rows end at -302, just above the decoys at -312, so a third would overlap
        // them.
        for (var i = 0; i < LevelDesignReader.MaxLayers; i++)
        {
            _chips.Add(new Chip(this, side, i, new Vector2(4f + ((i % 5) * 110f), -142f - ((i / 5) * 84f)), 76f));
        }

        _decoysCaption = EditionUi.Text(EditionUi.Rect(side, "DecoysCaption", new Vector2(0f, 1f), new Vector2(4f, -318f), new Vector2(170f, 50f), new Vector2(0f, 1f)), Font, Ink, TextAlign.Left);
        // Decoy slots follow the layer slots in the same list, and Refresh relies on that order.
        // They stand in one row: the fifth ends at 180 + 4 * 76 + 66 = 550, within the side's
        // width of 560, and a sixth would stick out.
        for (var i = 0; i < MakerCandy.SuggestedDecoys + 2; i++)
        {
            _chips.Add(new Chip(this, side, LevelDesignReader.MaxLayers + i, new Vector2(180f + (i * 76f), -312f), 66f));
        }

        // the fields, one row each under the preview
        var rows = EditionUi.Rect(card, "Fields", top, new Vector2(0f, -496f), new Vector2(980f, 1100f), top);
        var y = 0f;
        // A field's height of 76 and a gap of 8. Each y -= row moves down one line, and the order
        // of the calls below is also the order in which Tab visits the fields.
        const float row = 84f;
        var full = new Vector2(980f, 76f);
        AddField("piece", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_piece");
        y -= row;
        AddButtons(rows, y, ["add_layer", "remove", "back", "front"], ["maker_add_layer", "maker_remove", "maker_back", "maker_front"]);
        y -= row;
        AddField("outline", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_outline");
        y -= row;
        _colour = AddField("colour", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_colour");
        y -= row;
        AddField("size", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_size");
        y -= row;
        AddField("turn", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_turn");
        y -= row;
        AddField("pieces", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_pieces");
        y -= row;
        AddButtons(rows, y, ["suggest", "add_decoy"], ["maker_suggest", "maker_add_decoy"]);
        y -= row;
        AddField("mould", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_mould");
        y -= row;
        AddField("mould_colour", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_mould_colour");
        y -= row;
        // Two narrow fields share a line: 484 + a gap of 12 + 484 = 980, the full width. Hence y
        // moves only after the second.
        AddField("rows", FieldKind.Stepper, rows, new Vector2(0f, y), new Vector2(484f, 76f), "maker_rows", narrow: true);
        AddField("slices", FieldKind.Stepper, rows, new Vector2(496f, y), new Vector2(484f, 76f), "maker_slices", narrow: true);
        y -= row;
        AddField("reveal", FieldKind.Stepper, rows, new Vector2(0f, y), full, "maker_reveal");
        y -= row;
        // Twelve lines of 84 put this 1008 below the start of the rows, which is 1504 below the
        // card's top. It ends at 1604, and the action buttons begin at 1880 - 256 = 1624, so
        // another line needs a taller card or other offsets.
        _message = EditionUi.Text(EditionUi.Rect(rows, "Message", new Vector2(0f, 1f), new Vector2(0f, y), new Vector2(980f, 100f), new Vector2(0f, 1f)), Font, Warn);

        var bottom = new Vector2(0.5f, 0f);
        var buttons = EditionUi.Rect(card, "Actions", bottom, new Vector2(0f, 156f), new Vector2(980f, 100f), bottom);
        AddButtons(buttons, 0f, ["play", "save", "delete", "close"], ["maker_play", "maker_save", "maker_delete", "close"], 100f, 52f);
        _keys = EditionUi.Text(EditionUi.Rect(card, "Keys", bottom, new Vector2(0f, 12f), new Vector2(1000f, 136f), bottom), Font, Ink);
        // Must come after the last AddField, since it goes through the finished list.
        WireFields(maker);
    }

    /// <summary>The size of the panel's small texts (captions, buttons, chips, keys): 9 px capitals in a 450 x 800 window.</summary>
    private const float Font = 44f;

    private void AddButtons(RectTransform parent, float y, string[] names, string[] captions, float height = 76f, float font = Font)
    {
        const float gap = 16f;
        // Shares the 980 units of a row evenly: four buttons get (980 - 48) / 4 = 233 each, two
        // get (980 - 16) / 2 = 482. Names and captions are paired by position, so both arrays need
        // the same length.
        var width = (980f - (gap * (names.Length - 1))) / names.Length;
        for (var i = 0; i < names.Length; i++)
        {
            AddField(names[i], FieldKind.Button, parent, new Vector2(i * (width + gap), y), new Vector2(width, height), captions[i], font: font);
        }
    }

    /// <summary>
    /// The field gets the count before it is added, so its Index equals its place in both lists;
    /// Clicked and the focus ring depend on that. Names have to be unique, as lookups stop at the
    /// first match.
    /// </summary>
    private Field AddField(string name, FieldKind kind, RectTransform parent, Vector2 at, Vector2 size, string caption, bool narrow = false, float font = Font)
    {
        var field = new Field(this, kind, parent, name, at, size, caption, narrow, font, _fields.Count);
        _fields.Add(field);
        _names.Add(name);
        return field;
    }

    /// <summary>What each field does: the maker part's edits, by name.</summary>
    private void WireFields(MakerPart maker)
    {
        foreach (var f in _fields)
        {
            // The names must match those given in Build. "name" has no case because its text
            // reaches the maker through TypeName, so it ends in the default.
            switch (f.Name)
            {
                case "piece": f.Step = maker.ChooseNext; break;
                case "outline": f.Step = maker.StepOutline; break;
                case "colour": f.Step = maker.StepColour; break;
                case "size": f.Step = maker.StepSize; break;
                case "turn": f.Step = maker.StepTurn; break;
                case "pieces": f.Step = maker.StepPieces; break;
                case "mould": f.Step = maker.StepMould; break;
                case "mould_colour": f.Step = maker.StepMouldColour; break;
                case "rows": f.Step = maker.StepRows; break;
                case "slices": f.Step = maker.StepSlices; break;
                case "reveal": f.Step = maker.StepReveal; break;
                case "add_layer": f.Press = maker.AddLayer; break;
                case "remove": f.Press = maker.RemoveChosen; break;
                case "back": f.Press = () => maker.MoveChosen(-1); break;
                case "front": f.Press = () => maker.MoveChosen(1); break;
                case "suggest": f.Press = maker.Suggest; break;
                case "add_decoy": f.Press = maker.AddDecoy; break;
                case "play": f.Press = () => maker.Play(); break;
                case "save": f.Press = () => maker.Save(); break;
                case "delete": f.Press = () => maker.Delete(); break;
                case "close": f.Press = Close; break;
                default: break;
            }
        }
    }

    /// <summary>A click on a field: the focus goes there; a button is pressed, a value field steps forward.</summary>
    private void Clicked(Field field, int step)
    {
        // Moves the focus before the action runs, which also discards a half-typed colour when
        // another field is clicked. A click on the name does nothing more: it passes step 0.
        SetFocus(field.Index);
        if (field.Kind == FieldKind.Button)
        {
            field.Press?.Invoke();
        }
        else if (field.Kind == FieldKind.Stepper && step != 0)
        {
            field.Step?.Invoke(step);
        }
    }

    /// <summary>
    /// The index is the maker's own numbering, layers first and decoys after them, not the chip's
    /// slot. The keyboard focus stays where it was.
    /// </summary>
    private void ChipClicked(int index)
    {
        if (Maker is { } maker)
        {
            maker.Choose(index);
        }
    }

    /// <summary>Writes the fields when something they show changed.</summary>
    private void Refresh()
    {
        if (Maker is not { } maker || Edition?.Find<TextsPart>() is not { IsRunning: true } textsPart || _fields.Count == 0)
        {
            return;
        }

        var texts = textsPart.Texts;
        var candy = maker.Candy;
        // Runs every frame, so the usual case has to end here. Whatever is drawn below but is not
        // covered by these five values needs its own reset of _shownVersion, as TypeHex does for
        // the typed digits.
        if (candy.Version == _shownVersion && _focus == _shownFocus && maker.MessageVersion == _shownMessage && maker.Chosen == _shownChosen && ReferenceEquals(texts.Language, _shownLanguage))
        {
            return;
        }

        _shownVersion = candy.Version;
        _shownFocus = _focus;
        _shownMessage = maker.MessageVersion;
        _shownChosen = maker.Chosen;
        _shownLanguage = texts.Language;
        _title!.Text = texts["maker_title"];
        _keys!.Text = _fields[_focus].Kind == FieldKind.Text ? texts["maker_keys_name"] : _fields[_focus] == _colour ? texts["maker_keys_colour"] : texts["maker_keys"];
        // Wrap measures in glyph heights: at a font size of 44 a line holds 960 / 44, about 21.8,
        // which is 41 Latin letters at 0.52 each or 21 Chinese ones.
        _message!.Text = Wrap(maker.Message, MessageWidth / _message.FontSize);
        _message.Color = maker.MessageIsWarning ? Warn : Mint;
        _layersCaption!.Text = texts["maker_layers"];
        _decoysCaption!.Text = texts["maker_decoys"];
        // Read again here because the preview may still have been null when Build made the
        // picture.
        _face!.Texture = maker.Preview?.Face;

        var piece = maker.ChosenPiece;
        // One index covers both kinds of piece, with decoys numbered on from the layers. With
        // three layers, index 4 is a decoy, and the text below shows it as number 4 - 3 + 1 = 2.
        var isDecoy = maker.Chosen >= candy.Layers.Count;
        foreach (var f in _fields)
        {
            f.Caption.Text = f.CaptionKey.Length > 0 ? texts[f.CaptionKey] : "";
            f.ShowFocus(f.Index == _focus);
            // Buttons have only a caption, so they are finished at this point.
            if (f.Value is not { } value)
            {
                continue;
            }

            f.Swatch?.Color = Color.Clear;
            switch (f.Name)
            {
                case "name":
                    value.Text = candy.Name + (f.Index == _focus ? "|" : "");
                    break;
                case "piece":
                    value.Text = isDecoy
                        ? string.Format(CultureInfo.InvariantCulture, texts["maker_decoy_n"], maker.Chosen - candy.Layers.Count + 1, candy.Decoys.Count)
                        : string.Format(CultureInfo.InvariantCulture, texts["maker_layer_n"], maker.Chosen + 1, candy.Layers.Count);
                    break;
                case "outline":
                    // The text key is built from the value itself, here and for the mould and the
                    // reveal, so a new value also needs a text under its key.
                    value.Text = piece is null ? "" : texts["outline_" + piece.Outline];
                    break;
                case "colour":
                    // An unfinished entry goes before the piece's colour, with "_" as its cursor.
                    // The swatch keeps showing the colour the piece has now until all six digits
                    // are in.
                    value.Text = _hex.Length > 0 ? _hex + "_" : piece?.Colour ?? "";
                    f.Swatch?.Color = piece is null ? Color.Clear : ColourOf(piece.Colour);
                    break;
                case "size":
                    // One number stands for both dimensions: the larger of width and height.
                    value.Text = piece is null ? "" : CandyPiece.Hundredths(Math.Max(piece.W, piece.H));
                    break;
                case "turn":
                    value.Text = piece is null ? "" : CandyPiece.Whole(piece.Turn) + "°";
                    break;
                case "pieces":
                    value.Text = piece is null ? "" : CandyPiece.Whole(piece.Pieces);
                    break;
                case "mould":
                    value.Text = texts["mould_" + candy.Mould.ToString()];
                    break;
                case "mould_colour":
                    value.Text = candy.MouldColour;
                    f.Swatch?.Color = ColourOf(candy.MouldColour);
                    break;
                case "rows":
                    value.Text = CandyPiece.Whole(candy.Rows);
                    break;
                case "slices":
                    value.Text = CandyPiece.Whole(candy.Slices);
                    break;
                case "reveal":
                    value.Text = texts["reveal_" + candy.Reveal.ToString()];
                    break;
                default:
                    break;
            }
        }

        // Has to follow the loop, which has just given this button its ordinary caption.
        if (_names.IndexOf("delete") is var d and >= 0)
        {
            _fields[d].Caption.Text = maker.ConfirmingDelete ? texts["maker_delete_sure"] : texts["maker_delete"];
        }

        for (var i = 0; i < _chips.Count; i++)
        {
            // Turns a chip's slot into the maker's index. Layer slots map to themselves; with
            // three layers, slot MaxLayers + 1 becomes 3 + 1 = 4, the second decoy.
            var at = i < LevelDesignReader.MaxLayers ? i : candy.Layers.Count + (i - LevelDesignReader.MaxLayers);
            var has = i < LevelDesignReader.MaxLayers ? i < candy.Layers.Count : i - LevelDesignReader.MaxLayers < candy.Decoys.Count;
            var shown = has ? (i < LevelDesignReader.MaxLayers ? candy.Layers[i] : candy.Decoys[i - LevelDesignReader.MaxLayers]) : null;
            // An empty layer slot can share its index with a decoy: with three layers, slot 3 and
            // the first decoy are both 3. Testing "has" as well keeps the mark off the empty one.
            _chips[i].Show(shown, at == maker.Chosen && has, at, i < LevelDesignReader.MaxLayers ? i + 1 : i - LevelDesignReader.MaxLayers + 1);
        }
    }

    private const float MessageWidth = 960f;

    /// <summary>
    /// <paramref name="text"/> on two lines when it is wider than <paramref name="ems"/> glyph heights
    /// (a Latin letter is about half a glyph wide, a Chinese one a whole): broken at the space, comma or
    /// full stop nearest the middle, or in the middle of a text without any.
    /// </summary>
    internal static string Wrap(string text, float ems)
    {
        var width = 0f;
        foreach (var c in text)
        {
            // An estimate by character code, not a measurement: everything from 0x2E80 up counts
            // as a full glyph height.
            width += c < 0x2E80 ? 0.52f : 1f;
        }

        // A text that already contains a line break is left as it is, however wide.
        if (width <= ems || text.Contains('\n', StringComparison.Ordinal))
        {
            return text;
        }

        var middle = text.Length / 2;
        var best = -1;
        // Skips the first and last characters, so a closing full stop is not taken as the break.
        // On equal distance from the middle the earlier one stays, because the comparison is
        // strict.
        for (var i = 1; i < text.Length - 1; i++)
        {
            if (text[i] is ' ' or ',' or '.' or ':' or '，' or '。' or '：' or '；' && (best < 0 || Math.Abs(i - middle) < Math.Abs(best - middle)))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            // With an odd length the second line gets the extra character: 25 become 12 and 13.
            return text[..middle] + "\n" + text[middle..];
        }

        // A space is dropped at the break, while punctuation stays on the first line. "Saved,
        // play" has its middle at 5, the comma, so the cut is at 6 and gives "Saved," and "play".
        // Only one break is made, so a very long text can still exceed the width on either line.
        var cut = text[best] == ' ' ? best : best + 1;
        return text[..cut].TrimEnd() + "\n" + text[cut..].TrimStart();
    }

    /// <summary>The colour of a #RRGGBB text.</summary>
    internal static Color ColourOf(string hex)
    {
        // Keeps the parse below from throwing on other text, which comes out as Color.Clear
        // instead.
        if (!MakerCandy.IsColour(hex))
        {
            return Color.Clear;
        }

        // Skips the '#' and reads the rest as one number with red in the top byte. "#F06B99" gives
        // 240, 107 and 153, so about 0.94, 0.42 and 0.6.
        var v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }

    /// <summary>
    /// Decides which parts a Field builds and how Keys treats it: Text takes typed letters, Stepper
    /// answers left and right through Step, Button answers Enter and Space through Press.
    /// </summary>
    private enum FieldKind
    {
        Text,
        Stepper,
        Button,
    }

    /// <summary>One focusable field: a button, a value with arrows, or the name.</summary>
    private sealed class Field
    {
        private readonly RawImage _ring;

        public Field(MakerPanel panel, FieldKind kind, RectTransform parent, string name, Vector2 at, Vector2 size, string caption, bool narrow, float font, int index)
        {
            Kind = kind;
            Name = name;
            CaptionKey = caption;
            Index = index;
            var corner = new Vector2(0f, 1f);
            Root = EditionUi.Rect(parent, "Field_" + name, corner, at, size, corner);
            var centre = new Vector2(0.5f, 0.5f);
            // Larger than the field by 8 units on each side and made before its body, so that only
            // a rim shows around it.
            _ring = EditionUi.Picture(EditionUi.Rect(Root, "Focus", centre, Vector2.Zero, size + new Vector2(16f)), EditionShapes.Box(size + new Vector2(16f)), FocusColor);
            EditionUi.Show(_ring.RectTransform, false);
            if (kind == FieldKind.Button)
            {
                var fill = name is "play" ? Mint : name is "delete" ? new Color(0.93f, 0.55f, 0.55f, 1f) : Pink;
                (Main, Caption) = EditionUi.Button(EditionUi.Rect(Root, "Button", centre, Vector2.Zero, size), fill, Color.White, font);
                Main.Clicked += () => panel.Clicked(this, 0);
                // Leaves Value, Less, More and Swatch null for a button. Refresh tells buttons
                // apart by the missing Value.
                return;
            }

            var back = EditionUi.Rect(Root, "Back", centre, Vector2.Zero, size);
            EditionUi.Picture(back, EditionShapes.Box(size), Color.White);
            var captionWidth = kind == FieldKind.Text ? 140f : narrow ? 170f : 300f;
            Caption = EditionUi.Text(EditionUi.Rect(Root, "Caption", new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(captionWidth - 18f, size.Y - 8f), new Vector2(0f, 0.5f)), Font, Ink, TextAlign.Left);
            if (kind == FieldKind.Text)
            {
                var box = EditionUi.Rect(Root, "Box", new Vector2(0f, 0.5f), new Vector2(captionWidth, 0f), new Vector2(size.X - captionWidth - 12f, size.Y - 16f), new Vector2(0f, 0.5f));
                (Main, Value) = EditionUi.Button(box, Soft, Rose, 46f);
                Value.Alignment = TextAlign.Left;
                Main.Clicked += () => panel.Clicked(this, 0);
                return;
            }

            const float arrow = 72f;
            // The room right of the caption. In a full-width stepper it is 980 - 300 - 12 = 668;
            // less two arrows of 72 and two gaps of 8, the value box is 508 wide, from 380 to 888,
            // and the right arrow starts at 896.
            var span = size.X - captionWidth - 12f;
            (Less, var lessText) = EditionUi.Button(EditionUi.Rect(Root, "Less", new Vector2(0f, 0.5f), new Vector2(captionWidth, 0f), new Vector2(arrow, size.Y - 12f), new Vector2(0f, 0.5f)), Pink, Color.White, 44f);
            lessText.Text = "<";
            (More, var moreText) = EditionUi.Button(EditionUi.Rect(Root, "More", new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(arrow, size.Y - 12f), new Vector2(1f, 0.5f)), Pink, Color.White, 44f);
            moreText.Text = ">";
            var middle = EditionUi.Rect(Root, "Value", new Vector2(0f, 0.5f), new Vector2(captionWidth + arrow + 8f, 0f), new Vector2(span - (2 * arrow) - 16f, size.Y - 12f), new Vector2(0f, 0.5f));
            (Main, Value) = EditionUi.Button(middle, Soft, Rose, 46f);
            if (name is "colour" or "mould_colour")
            {
                Swatch = EditionUi.Picture(EditionUi.Rect(middle, "Swatch", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(48f, 48f), new Vector2(0f, 0.5f)), EditionShapes.Disc, Color.Clear);
            }

            // The value box acts like the right arrow, so a click on it steps forward.
            Main.Clicked += () => panel.Clicked(this, 1);
            Less.Clicked += () => panel.Clicked(this, -1);
            More.Clicked += () => panel.Clicked(this, 1);
        }

        public FieldKind Kind { get; }
        public string Name { get; }
        public string CaptionKey { get; }
        public int Index { get; }
        public RectTransform Root { get; }
        public Label Caption { get; }
        public Label? Value { get; }
        public Button Main { get; }
        public Button? Less { get; }
        public Button? More { get; }
        public RawImage? Swatch { get; }
        /// <summary>
        /// Set by WireFields after construction: steppers get Step, buttons get Press, and the name
        /// gets neither.
        /// </summary>
        public Action<int>? Step { get; set; }
        public Action? Press { get; set; }

        public void ShowFocus(bool focused) => EditionUi.Show(_ring.RectTransform, focused);
    }

    /// <summary>A layer's or a decoy's chip: its colour on a disc, its number; a click chooses it.</summary>
    private sealed class Chip
    {
        private readonly RectTransform _root;
        private readonly RawImage _ring;
        private readonly RawImage _disc;
        private readonly Label _number;
        /// <summary>
        /// The maker's index this chip stands for at the moment. Show updates it because a decoy's
        /// index shifts when the number of layers changes, and the click handler reads it at the
        /// time of the click.
        /// </summary>
        private int _at;

        public Chip(MakerPanel panel, RectTransform parent, int slot, Vector2 at, float size = 84f)
        {
            var corner = new Vector2(0f, 1f);
            _root = EditionUi.Rect(parent, "Chip" + CandyPiece.Whole(slot), corner, at, new Vector2(size), corner);
            var centre = new Vector2(0.5f, 0.5f);
            _ring = EditionUi.Picture(EditionUi.Rect(_root, "Ring", centre, Vector2.Zero, new Vector2(size + 12f)), EditionShapes.Disc, FocusColor);
            var back = EditionUi.Rect(_root, "Back", centre, Vector2.Zero, new Vector2(size));
            _disc = EditionUi.Picture(back, EditionShapes.Disc, Color.White);
            _disc.RaycastTarget = true;
            _root.SceneObject.AddComponent<Button>().Clicked += () => panel.ChipClicked(_at);
            _number = EditionUi.Text(EditionUi.Rect(_root, "Number", centre, Vector2.Zero, new Vector2(size)), Font, Ink);
        }

        public void Show(CandyPiece? piece, bool chosen, int at, int number)
        {
            _at = at;
            // A chip without a piece is hidden rather than destroyed, and its other parts keep
            // their old look until it is used again.
            EditionUi.Show(_root, piece is not null);
            if (piece is null)
            {
                return;
            }

            EditionUi.Show(_ring.RectTransform, chosen);
            var colour = ColourOf(piece.Colour);
            _disc.Color = colour;
            // Weighted brightness picks a number colour that can be read on the disc. White gives
            // 1 and gets dark ink; "#F06B99" gives about 0.28 + 0.25 + 0.07 = 0.596, just under
            // the limit, and gets white.
            var light = (colour.R * 0.3f) + (colour.G * 0.59f) + (colour.B * 0.11f) > 0.6f;
            _number.Color = light ? Ink : Color.White;
            _number.Text = CandyPiece.Whole(number);
        }
    }
}
