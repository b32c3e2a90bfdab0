using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>One knife of the shop (a row of "Assets/UIKit/Res/JsonText/Knives.txt", made by tools/make_knives.py).</summary>
public sealed class KnifeBean
{
    public int id { get; set; }
    public string name_en { get; set; } = "";
    public string name_zh { get; set; } = "";
    public long price { get; set; }

    /// <summary>The shop's picture of the knife.</summary>
    public string picture { get; set; } = "";

    /// <summary>The knife's 3D template; empty for the levels' own knife.</summary>
    public string look { get; set; } = "";

    public const string TableAddress = "Assets/UIKit/Res/JsonText/Knives.txt";

    /// <summary>The knife table; a missing or broken table logs an error and gives no knives.</summary>
    public static IReadOnlyList<KnifeBean> LoadAll(ContentCatalog content)
    {
        var knives = ReadAll(content, out var problem);
        if (problem is not null)
        {
            EngineLog.Error(problem);
        }

        return knives;
    }

    /// <summary>The knife table without logging: a missing or broken table gives no knives and its error line in <paramref name="problem"/>.</summary>
    public static IReadOnlyList<KnifeBean> ReadAll(ContentCatalog content, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(content);
        problem = null;
        try
        {
            if (content.LoadNow<TextAsset>(TableAddress) is { } text &&
                JsonSerializer.Deserialize(text.Text, EditionJson.Default.ListKnifeBean) is { } rows)
            {
                return rows;
            }

            problem = $"{TableAddress}: the knife table is missing.";
        }
        catch (JsonException e)
        {
            problem = $"{TableAddress}: not a knife table: {e.Message}";
        }

        return [];
    }
}

/// <summary>What a knife of the shop is for the player now.</summary>
public enum KnifeState
{
    /// <summary>Not owned, and the coins are short.</summary>
    Locked,

    /// <summary>Not owned, and the coins are enough.</summary>
    Affordable,

    /// <summary>Owned, not in use.</summary>
    Owned,

    /// <summary>The knife the cut phase uses.</summary>
    Chosen,
}

/// <summary>
/// The knife shop: every knife of the table in a grid of two columns, locked ones dimmed with their
/// price, affordable ones lit, owned ones marked, the chosen one pink. A click (or Enter/Space on the
/// cell the arrows picked) buys a knife with <see cref="UserInfoManager.UseMoney"/> and
/// <see cref="UserInfoManager.UnlockSkin"/> (which also chooses it; short of coins the record says
/// "金币不足！"), or chooses an owned one (<see cref="UserInfoManager.ChangeSkin"/>); either is saved at once.
/// </summary>
public sealed class KnifeShop : EditionPanel
{
    public const int Columns = 2;
    public static readonly Vector2 CellSpacing = new(470f, 300f);

    private static readonly Color LockedBack = Hex("#ece4e8");
    private static readonly Color AffordableBack = Hex("#fff0c4");
    private static readonly Color OwnedBack = Hex("#ffffff");
    private static readonly Color ChosenBack = Hex("#ffd3e2");
    private static readonly Color LockedPrice = Hex("#a8969e");
    private static readonly Color AffordablePrice = Hex("#b86b12");

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;

    public Label? ui_ShopTitle;
    public Label? ui_ShopKeys;
    public RectTransform? ui_Grid;
    public RectTransform? ui_Item;
    public Button? ui_CloseButton;
    public Label? ui_CloseText;

    private readonly List<Cell> _cells = [];
    private int _selected;
    private long _shownMoney = long.MinValue;
    private int _shownSkin = int.MinValue;
    private string? _shownLanguage;

    /// <summary>The cell the keyboard picked.</summary>
    public int Selected => _selected;

    /// <summary>The knives as shown, in order.</summary>
    public IReadOnlyList<KnifeBean> Knives => Edition?.Find<ShopPart>()?.Knives ?? [];

    /// <summary>What knife <paramref name="knife"/> is for the player now (read from the saved record).</summary>
    public static KnifeState StateOf(KnifeBean knife)
    {
        var user = UserInfoManager.Instance;
        if (user.SkinId == knife.id)
        {
            return KnifeState.Chosen;
        }

        if (user.CheckIsUnlockSkin(knife.id))
        {
            return KnifeState.Owned;
        }

        return user.money >= knife.price ? KnifeState.Affordable : KnifeState.Locked;
    }

    /// <summary>The state shown by cell <paramref name="index"/> (for tests and the window check).</summary>
    public KnifeState ShownState(int index) => _cells[index].Shown;

    public override void OnOpen(UIType _type, object? userData)
    {
        BuildCells();
        base.OnOpen(_type, userData);
        Refresh(force: true);
    }

    public override void OnButtonClick(Button item)
    {
        if (item == ui_CloseButton)
        {
            Close();
        }
    }

    /// <summary>Buys knife <paramref name="index"/> (short of coins: the notice, nothing else), or chooses it when owned.</summary>
    public void Activate(int index)
    {
        if (index < 0 || index >= _cells.Count)
        {
            return;
        }

        _selected = index;
        var knife = _cells[index].Knife;
        var user = UserInfoManager.Instance;
        switch (StateOf(knife))
        {
            case KnifeState.Chosen:
                break;
            case KnifeState.Owned:
                user.ChangeSkin(knife.id);
                // written at once: a kill or crash later must not take the choice back
                user.SaveUserInfo();
                Edition?.Moments.RaiseKnifeChanged(false);
                Pop(index);
                break;
            default:
                user.UseMoney(knife.price, paid =>
                {
                    if (paid)
                    {
                        user.UnlockSkin(knife.id);
                        // written at once: a kill after paying must not give back the coins or take the knife
                        user.SaveUserInfo();
                        Edition?.Moments.RaiseKnifeChanged(true);
                        Pop(index);
                    }
                    else
                    {
                        Edition?.Moments.RaisePurchaseRefused();
                    }
                });
                break;
        }

        Refresh(force: true);
    }

    protected override void OnFrame()
    {
        var input = World!.Input;
        if (_cells.Count > 0)
        {
            var rows = (_cells.Count + Columns - 1) / Columns;
            var col = _selected % Columns;
            var row = _selected / Columns;
            var moved = false;
            if (input.IsKeyPressed(Key.Left) || (input.IsKeyPressed(Key.Tab) && input.IsKeyHeld(Key.Shift)))
            {
                _selected = (_selected + _cells.Count - 1) % _cells.Count;
                moved = true;
            }
            else if (input.IsKeyPressed(Key.Right) || input.IsKeyPressed(Key.Tab))
            {
                _selected = (_selected + 1) % _cells.Count;
                moved = true;
            }
            else if (input.IsKeyPressed(Key.Up))
            {
                _selected = Math.Min((((row - 1 + rows) % rows) * Columns) + col, _cells.Count - 1);
                moved = true;
            }
            else if (input.IsKeyPressed(Key.Down))
            {
                _selected = Math.Min((((row + 1) % rows) * Columns) + col, _cells.Count - 1);
                moved = true;
            }

            if (moved)
            {
                Refresh(force: true);
            }

            if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space))
            {
                Activate(_selected);
            }
        }

        Refresh(force: false);
    }

    protected override void ShowTexts(EditionTexts texts)
    {
        ui_ShopTitle?.Text = texts["shop_title"];
        ui_ShopKeys?.Text = texts["shop_keys"];
        ui_CloseText?.Text = texts["close"];
        _shownLanguage = null;
    }

    private void BuildCells()
    {
        if (_cells.Count > 0 || ui_Item is null || ui_Grid is null)
        {
            return;
        }

        var knives = Knives;
        ui_Item.SceneObject.SetActive(false);
        var first = new Vector2(-CellSpacing.X * (Columns - 1) / 2f, 0f);
        for (var i = 0; i < knives.Count; i++)
        {
            var copy = SceneObjectCopier.Copy(ui_Item.SceneObject, ui_Grid);
            copy.Name = "Knife" + knives[i].id;
            copy.SetActive(true);
            var rect = (RectTransform)copy.Transform;
            rect.AnchoredPosition = first + new Vector2((i % Columns) * CellSpacing.X, -(i / Columns) * CellSpacing.Y);
            var cell = new Cell(knives[i], copy);
            var index = i;
            if (cell.Button is { } button)
            {
                button.Clicked += () => Activate(index);
            }

            if (cell.Picture is { } picture && knives[i].picture.Length > 0)
            {
                AddressableManager.LoadSpriteAsync(picture, knives[i].picture);
            }

            _cells.Add(cell);
        }
    }

    private void Refresh(bool force)
    {
        var user = UserInfoManager.Instance;
        if (Edition?.Find<TextsPart>() is not { IsRunning: true } textsPart)
        {
            return;
        }

        var texts = textsPart.Texts;
        var language = texts.Language;
        if (!force && user.money == _shownMoney && user.SkinId == _shownSkin && language == _shownLanguage)
        {
            return;
        }

        _shownMoney = user.money;
        _shownSkin = user.SkinId;
        _shownLanguage = language;
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            var state = StateOf(cell.Knife);
            cell.Shown = state;
            cell.Back?.Color = state switch
            {
                KnifeState.Locked => LockedBack,
                KnifeState.Affordable => AffordableBack,
                KnifeState.Owned => OwnedBack,
                _ => ChosenBack,
            };
            cell.Dim?.Alpha = state == KnifeState.Locked ? 0.45f : 1f;
            cell.Name?.Text = language == EditionTexts.Chinese ? cell.Knife.name_zh : cell.Knife.name_en;
            var forSale = state is KnifeState.Locked or KnifeState.Affordable;
            cell.PriceRow?.SetActive(forSale);
            cell.Price?.Text = cell.Knife.price.ToString(CultureInfo.InvariantCulture);
            cell.Price?.Color = state == KnifeState.Locked ? LockedPrice : AffordablePrice;
            cell.StateLabel?.SceneObject.SetActive(!forSale);
            cell.StateLabel?.Text = state == KnifeState.Chosen ? "✓ " + texts["in_use"] : texts["owned"];
            cell.Frame?.SetActive(i == _selected);
        }
    }

    private void Pop(int index)
    {
        var t = _cells[index].Root.Transform;
        t.LocalScale = new Vector3(1.12f);
        t.ScaleTo(Vector3.One, 0.25f).WithEase(Ease.OutBack).InRealTime();
    }

    private sealed class Cell
    {
        public Cell(KnifeBean knife, SceneObject root)
        {
            Knife = knife;
            Root = root;
            Button = root.GetComponent<Button>();
            Back = Find<Image>(root, "Back");
            Picture = Find<Image>(root, "Picture");
            Dim = Find<CanvasGroup>(root, "Look");
            Name = Find<Label>(root, "Name");
            Price = Find<Label>(root, "Price");
            StateLabel = Find<Label>(root, "State");
            PriceRow = root.Transform.Find("PriceRow")?.SceneObject;
            Frame = root.Transform.Find("Frame")?.SceneObject;
        }

        public KnifeBean Knife { get; }
        public SceneObject Root { get; }
        public Button? Button { get; }
        public Image? Back { get; }
        public Image? Picture { get; }
        public CanvasGroup? Dim { get; }
        public Label? Name { get; }
        public Label? Price { get; }
        public Label? StateLabel { get; }
        public SceneObject? PriceRow { get; }
        public SceneObject? Frame { get; }
        public KnifeState Shown { get; set; }

        private static T? Find<T>(SceneObject root, string name) where T : Component =>
            AutoLinkUtil.GetComponentInChildrenByName(root, name, typeof(T), includeInactive: true) as T;
    }
}
