using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The knife shop's door and table: the knives of the shop, the S key and a click on the coin
/// counter to open or close it, and the notices of a knife bought or chosen.
/// </summary>
public sealed class ShopPart : EditionPart
{
    private readonly Action _onCoinButton;
    private readonly Action<bool> _onKnifeChanged;
    private IReadOnlyList<KnifeBean> _knives = [];
    private Button? _coinButton;
    private (IReadOnlyList<KnifeBean> Knives, string? Problem)? _prepared;

    public ShopPart()
    {
        _onCoinButton = OnCoinButton;
        _onKnifeChanged = bought => UIManager.Instance.ShowNotice(Edition.Get<TextsPart>().Texts[bought ? "bought" : "chosen"]);
    }

    /// <summary>The knives of the shop.</summary>
    public IReadOnlyList<KnifeBean> Knives => _knives;

    protected override void OnPrepare(ContentCatalog content, EditionOptions options) =>
        _prepared = (KnifeBean.ReadAll(content, out var problem), problem);

    protected override void OnStart()
    {
        if (_prepared is { } prepared)
        {
            _knives = prepared.Knives;
            if (prepared.Problem is { } problem)
            {
                EngineLog.Error(problem);
            }
        }
        else
        {
            _knives = KnifeBean.LoadAll(World.Content);
        }

        _prepared = null;
        Edition.Moments.KnifeChanged += _onKnifeChanged;
    }

    protected override void OnEnd()
    {
        if (_coinButton is not null)
        {
            _coinButton.Clicked -= _onCoinButton;
            _coinButton = null;
        }
    }

    protected internal override void OnFrame()
    {
        if (_coinButton is null && UIManager.Instance.mUICoinFly?.ui_DiamondArea is { } button)
        {
            _coinButton = button;
            button.Clicked += _onCoinButton;
        }

        if (World.Input.IsKeyPressed(Key.S))
        {
            EditionPanel.Toggle(UIType.KnifeShop);
        }
    }

    // whatever else is up (the gift's card, help, a pause)
    private void OnCoinButton() => EditionPanel.Toggle(UIType.KnifeShop);
}
