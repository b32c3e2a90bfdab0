using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The result card after every level: the level number and the candy's name, the candy's face drawn
/// from the level's own slices, one to three stars (<see cref="StarsFor"/>), the coins the level
/// earned (the money table's reward, and <see cref="ThreeStarBonus"/> more for three stars, paid
/// through the coin counter), Next (Enter, Space, a click) and Replay (R). In the window the next
/// level waits for Next: the game's own wait runs until just before its end and the game's time then
/// stands still until Next. Without a window, or in an autoplayed run, Next presses itself. Best
/// stars are kept in the edition's progress file. After the last row of the level table the finale
/// card follows before play goes on.
/// </summary>
public sealed class ResultPart : EditionPart
{
    /// <summary>Coins added to the level's reward for three stars.</summary>
    public const long ThreeStarBonus = 20;

    /// <summary>Game seconds after the level's end before the card shows (the reveal's last moment is seen).</summary>
    public const float ShowAfter = 0.6f;

    /// <summary>Game seconds before the end of the game's own wait at which the time stands still for Next.</summary>
    public const float HoldBefore = 0.25f;

    /// <summary>The layer's drawing slot: over the level's panels, under the coin counter (200) and the toasts.</summary>
    public const int LayerOrder = 150;

    /// <summary>Content table of candy names by level scene address: { address: { "en": name, "zh": name } }.</summary>
    public const string CandyNamesAddress = "Assets/UIKit/Res/JsonText/CandyNames.txt";

    private static readonly Color Gold = new(1f, 0.78f, 0.2f, 1f);
    private static readonly Color Unearned = new(0.86f, 0.8f, 0.84f, 1f);
    private static readonly Color Rose = new(0.72f, 0.22f, 0.43f, 1f);

    private readonly Action<LevelChooseItemObj> _onRefused;
    // The candies' faces by level scene: each painted when first drawn (see PaintAhead).
    private readonly Dictionary<string, Texture?> _faces = new(StringComparer.Ordinal);
    private readonly RawImage?[] _stars = new RawImage?[3];
    private Dictionary<string, Dictionary<string, string>>? _names;
    private RectTransform? _layer;
    private RectTransform? _card;
    private RectTransform? _finale;
    private Label? _title;
    private Label? _coins;
    private RawImage? _face;
    private Button? _next;
    private Button? _replay;
    private Button? _finaleNext;
    private Label? _nextText;
    private Label? _replayText;
    private Label? _finaleTitle;
    private Label? _finaleBody;
    private Label? _finaleNextText;
    private int _wrongTaps;
    private double _endedAt = -1;
    private bool _holding;
    private bool _pressed;
    private bool _finaleDue;
    private double _shownAt;

    public ResultPart() => _onRefused = _ => _wrongTaps++;

    /// <summary>Wrong taps in the current level so far.</summary>
    public int WrongTaps => _wrongTaps;

    /// <summary>The last card's figures (level number, stars, coins), or null before the first.</summary>
    public (int Level, int Stars, long Coins)? Last { get; private set; }

    /// <summary>Whether the result card (or the finale card) is on screen.</summary>
    public bool IsShown => _card is { SceneObject.ActiveSelf: true } || FinaleShown;

    /// <summary>Whether the finale card is on screen.</summary>
    public bool FinaleShown => _finale is { SceneObject.ActiveSelf: true };

    /// <summary>Whether the card holds the game's time until Next.</summary>
    public bool HoldsTime => _holding;

    /// <summary>Whether Next presses itself (no window, or an autoplayed run).</summary>
    public bool PressesItself => Edition.Options.NextPressesItself ?? World.App.Platform == PlatformKind.Headless;

    /// <summary>Stars for a level with <paramref name="wrongTaps"/> wrong taps: three for none, two for one or two, one for more.</summary>
    public static int StarsFor(int wrongTaps) => wrongTaps <= 0 ? 3 : wrongTaps <= 2 ? 2 : 1;

    protected override void OnStart() => LevelEvents.PieceRefused += _onRefused;

    protected override void OnEnd()
    {
        LevelEvents.PieceRefused -= _onRefused;
        if (_layer is { SceneObject.IsAlive: true } layer)
        {
            layer.SceneObject.Destroy();
        }

        _layer = null;
        _holding = false;
    }

    protected internal override void OnStateEntered(GameType state)
    {
        switch (state)
        {
            case GameType.GameCreat:
                _wrongTaps = 0;
                break;
            case GameType.GameShow:
                _endedAt = -1;
                _holding = false;
                Hide();
                PaintAhead();
                break;
            case GameType.GameEnd:
                _endedAt = World.Clock.Time;
                _pressed = false;
                Result();
                break;
            default:
                _endedAt = -1;
                _holding = false;
                Hide();
                break;
        }
    }

    /// <summary>Next: the hold ends and the game's wait runs out; after the last level the finale shows first.</summary>
    public void PressNext()
    {
        if (_finaleDue && !FinaleShown && !PressesItself)
        {
            _finaleDue = false;
            EditionUi.Show(_card, false);
            ShowFinale();
            return;
        }

        _finaleDue = false;
        _pressed = true;
        _holding = false;
        Hide();
    }

    /// <summary>Replay: the level again, through the failure path.</summary>
    public void PressReplay()
    {
        _holding = false;
        _pressed = true;
        Hide();
        Edition.Get<PausePart>().Replay();
    }

    protected internal override void OnFrame()
    {
        if (_endedAt < 0 || Edition.State != GameType.GameEnd)
        {
            return;
        }

        var now = World.Clock.Time;
        if (!IsShown && !_pressed && now - _endedAt >= ShowAfter)
        {
            Show();
        }

        if (IsShown)
        {
            ReadKeys(World.Input);
            Pop();
        }

        // the game's own wait is about to run out: hold its time until Next (only in the window)
        var wait = GameManager.Instance.GameConfig.WaitForNextLevelTime;
        if (!_pressed && !PressesItself && !_holding && now - _endedAt >= Math.Max(wait - HoldBefore, 0f))
        {
            if (!IsShown)
            {
                Show();
            }

            _holding = true;
        }
    }

    private void Result()
    {
        var number = AlbumPart.LevelNumberPlayed();
        var stars = StarsFor(_wrongTaps);
        var scene = GameManager.Instance.ChosenLevel?.name ?? "";
        var reward = Edition.Find<RewardPart>()?.LastReward ?? 0;
        var bonus = stars == 3 ? ThreeStarBonus : 0;
        if (bonus > 0)
        {
            Edition.Get<RewardPart>().FlyFrom(bonus, null);
        }

        Edition.Progress.RecordStars(scene, stars);
        Last = (number, stars, reward + bonus);
        _finaleDue = !GameManager.Instance.IsPlayingOutOfTurn && LevelManager.Instance.GetAllData().Count is var rows && rows > 0 && number == rows;
        EditionEvents.RaiseResult(number, stars, reward + bonus);
    }

    private void Show()
    {
        Build();
        var (number, stars, coins) = Last ?? (0, 0, 0);
        var texts = Edition.Get<TextsPart>().Texts;
        var scene = GameManager.Instance.ChosenLevel?.name ?? "";
        var name = CandyName(scene, texts.Language);
        var level = string.Format(CultureInfo.InvariantCulture, texts["level_n"], number);
        if (OwnCandiesPart.IsPlayingOwn())
        {
            level = texts["own_title"];
            name = Edition.Find<OwnCandiesPart>()?.Playing?.Design.Picture;
        }

        _title!.Text = name is null ? level : string.Format(CultureInfo.InvariantCulture, texts["level_named"], level, name);
        _coins!.Text = string.Format(CultureInfo.InvariantCulture, texts["coins_earned"], coins);
        _nextText!.Text = texts["next"];
        _replayText!.Text = texts["replay_button"];
        for (var i = 0; i < _stars.Length; i++)
        {
            _stars[i]!.Color = i < stars ? Gold : Unearned;
        }

        _face!.Texture = Face(scene);
        EditionUi.Show(_face.RectTransform, _face.Texture is not null);
        EditionUi.Show(_layer, true);
        EditionUi.Show(_card, true);
        EditionUi.Show(_finale, false);
        _shownAt = World.Clock.RealTime;
    }

    private void ShowFinale()
    {
        var texts = Edition.Get<TextsPart>().Texts;
        _finaleTitle!.Text = texts["finale_title"];
        _finaleBody!.Text = texts["finale_body"];
        _finaleNextText!.Text = texts["next"];
        EditionUi.Show(_finale, true);
        _shownAt = World.Clock.RealTime;
    }

    private void Hide()
    {
        EditionUi.Show(_card, false);
        EditionUi.Show(_finale, false);
        EditionUi.Show(_layer, false);
    }

    private void ReadKeys(InputState input)
    {
        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space))
        {
            PressNext();
        }
        else if (input.IsKeyPressed(Key.R) && !FinaleShown)
        {
            PressReplay();
        }
    }

    /// <summary>The card grows in over a quarter of a second (real time: the game's may stand still).</summary>
    private void Pop()
    {
        var t = Math.Clamp((float)((World.Clock.RealTime - _shownAt) / 0.25), 0f, 1f);
        var s = 0.85f + (0.15f * (1f - ((1f - t) * (1f - t))));
        var scale = new Vector3(s, s, 1f);
        if (_card is { } card && card.LocalScale != scale)
        {
            card.LocalScale = scale;
        }

        if (_finale is { } finale && finale.LocalScale != scale)
        {
            finale.LocalScale = scale;
        }
    }

    private Texture? Face(string scene)
    {
        if (!_faces.TryGetValue(scene, out var face))
        {
            PaintAhead();
            face = _faces.GetValueOrDefault(scene);
        }

        return face;
    }

    /// <summary>
    /// Takes the revealed candy's face from the level (its layers are read here, on the main thread)
    /// as a picture painted when first drawn. In a window a worker starts painting it now, while the
    /// reveal plays: painting it when the card shows took a frame's time many times over. Headless,
    /// nothing draws the card, so nothing is painted.
    /// </summary>
    private void PaintAhead()
    {
        var scene = GameManager.Instance.ChosenLevel?.name ?? "";
        if (_faces.ContainsKey(scene) || GameManager.Instance.mCurrentLevel is not { IsAlive: true } level)
        {
            return;
        }

        _faces[scene] = SliceFace.Collect(level.SceneObject) is { } layers
            ? SliceFace.Deferred(layers, startNow: World.App.Platform != PlatformKind.Headless)
            : null;
    }

    /// <summary>The candy's name of the level of <paramref name="scene"/> in <paramref name="language"/>, or null when the table has none.</summary>
    public string? CandyName(string scene, string language)
    {
        _names ??= LoadNames(World.Content);
        var address = AddressPathConfig.LevelPath + scene + AddressPathConfig.SceneSuffix;
        return _names.TryGetValue(address, out var byLanguage) && byLanguage.TryGetValue(language, out var name) && name.Length > 0 ? name : null;
    }

    private static Dictionary<string, Dictionary<string, string>> LoadNames(ContentCatalog content)
    {
        try
        {
            if (content.LoadNow<TextAsset>(CandyNamesAddress) is { } text)
            {
                return JsonSerializer.Deserialize(text.Text, EditionJson.Default.DictionaryStringDictionaryStringString) ?? [];
            }

            EngineLog.Error($"{CandyNamesAddress}: the candy names are missing; the cards say the level number only.");
        }
        catch (JsonException e)
        {
            EngineLog.Error($"{CandyNamesAddress}: not a table of candy names: {e.Message}");
        }

        return [];
    }

    private void Build()
    {
        if (_layer is { SceneObject.IsAlive: true })
        {
            return;
        }

        var layer = EditionUi.Layer(World, "EditionResult", LayerOrder, takesPointer: true);
        _layer = layer;
        var centre = new Vector2(0.5f, 0.5f);
        var shade = EditionUi.Rect(layer, "Shade", centre, Vector2.Zero, Vector2.Zero);
        shade.AnchorMin = Vector2.Zero;
        shade.AnchorMax = Vector2.One;
        var shadeImage = EditionUi.Picture(shade, null, new Color(0.3f, 0.1f, 0.22f, 0.35f));
        shadeImage.RaycastTarget = true; // the level under the card hears nothing

        _card = EditionUi.Rect(layer, "Card", centre, new Vector2(0f, -40f), new Vector2(920f, 1160f));
        EditionUi.Picture(_card, EditionShapes.Box(_card.SizeDelta), new Color(1f, 0.97f, 0.94f, 1f));
        _title = EditionUi.Text(EditionUi.Rect(_card, "Title", centre, new Vector2(0f, 480f), new Vector2(840f, 110f)), 68f, Rose);
        var plate = EditionUi.Rect(_card, "Plate", centre, new Vector2(0f, 150f), new Vector2(500f, 500f));
        EditionUi.Picture(plate, EditionShapes.Disc, new Color(1f, 0.89f, 0.93f, 1f));
        _face = EditionUi.Picture(EditionUi.Rect(_card, "Candy", centre, new Vector2(0f, 150f), new Vector2(420f, 420f)), null, Color.White);
        for (var i = 0; i < 3; i++)
        {
            var star = EditionUi.Rect(_card, "Star" + i, centre, new Vector2((i - 1) * 190f, i == 1 ? -175f : -195f), new Vector2(170f, 170f));
            _stars[i] = EditionUi.Picture(star, EditionShapes.Star, Unearned);
        }

        _coins = EditionUi.Text(EditionUi.Rect(_card, "Coins", centre, new Vector2(0f, -330f), new Vector2(820f, 90f)), 60f, new Color(0.6f, 0.33f, 0.13f, 1f));
        (_replay, _replayText) = EditionUi.Button(EditionUi.Rect(_card, "Replay", centre, new Vector2(-215f, -470f), new Vector2(400f, 130f)), new Color(1f, 0.87f, 0.91f, 1f), Rose, 54f);
        (_next, _nextText) = EditionUi.Button(EditionUi.Rect(_card, "Next", centre, new Vector2(215f, -470f), new Vector2(400f, 130f)), new Color(0.94f, 0.42f, 0.6f, 1f), Color.White, 54f);
        _replay.Clicked += PressReplay;
        _next.Clicked += PressNext;

        _finale = EditionUi.Rect(layer, "Finale", centre, new Vector2(0f, -40f), new Vector2(920f, 900f));
        EditionUi.Picture(_finale, EditionShapes.Box(_finale.SizeDelta), new Color(1f, 0.97f, 0.94f, 1f));
        for (var i = 0; i < 3; i++)
        {
            var star = EditionUi.Rect(_finale, "Star" + i, centre, new Vector2((i - 1) * 170f, i == 1 ? 300f : 280f), new Vector2(150f, 150f));
            EditionUi.Picture(star, EditionShapes.Star, Gold);
        }

        _finaleTitle = EditionUi.Text(EditionUi.Rect(_finale, "Title", centre, new Vector2(0f, 130f), new Vector2(840f, 110f)), 68f, Rose);
        _finaleBody = EditionUi.Text(EditionUi.Rect(_finale, "Body", centre, new Vector2(0f, -60f), new Vector2(840f, 200f)), 50f, new Color(0.45f, 0.25f, 0.35f, 1f));
        (_finaleNext, _finaleNextText) = EditionUi.Button(EditionUi.Rect(_finale, "Next", centre, new Vector2(0f, -320f), new Vector2(440f, 130f)), new Color(0.94f, 0.42f, 0.6f, 1f), Color.White, 54f);
        _finaleNext.Clicked += PressNext;
        Hide();
    }
}
