using System.Globalization;
using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>
/// The coin counter that stays on screen; a coin fly credits the coins at once, then a burst of
/// coin images flies from the start point to the counter while the counter rolls up.
/// </summary>
public class GameCoinFly : UIBase
{
    public Label? ui_MoneyText;
    public Button? ui_DiamondArea;
    public Image? ui_FlyItem;

    private static readonly Action<SceneObject> DestroyCoin = static coin =>
    {
        coin.Destroy();
        CoinFlyEvents.RaiseCoinArrived();
    };
    private Action<long>? _setMoney;

    /// <summary>Writes <paramref name="money"/> into the counter as a decimal number.</summary>
    public void SetMoney(long money)
    {
        if (ui_MoneyText is not null)
        {
            ui_MoneyText.Text = money.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Credits <paramref name="amount"/> coins, then flies the coins from <paramref name="formPos"/> (an
    /// anchored position in this panel) to the counter and rolls the counter to the new balance.
    /// </summary>
    public void FlyMoney(Vector2 formPos, long amount)
    {
        if (ui_MoneyText is null || ui_FlyItem is null)
        {
            UserInfoManager.Instance.AddMoney(amount);
            return;
        }

        var target3 = UIPosUtil.GetUIRootPosForIcon(Transform, ui_MoneyText.Transform);
        var target = new Vector2(target3.X, target3.Y);
        UserInfoManager.Instance.AddMoney(amount);
        var balance = UserInfoManager.Instance.money;

        // A label that does not hold a 32-bit number starts the roll from zero.
        _ = int.TryParse(ui_MoneyText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var start);
        var config = GameManager.Instance.GameConfig;
        for (var i = 0; i < config.numberForMoneyFly; i++)
        {
            var coin = SceneObjectCopier.Copy(ui_FlyItem.SceneObject, Transform);
            coin.SetActive(true);
            var a = RandomUtil.RandomFromRange(-100, 100);
            var b = RandomUtil.RandomFromRange(-100, 100);
            var rt = (RectTransform)coin.Transform;
            rt.AnchoredPosition = formPos + new Vector2(a, b);
            rt.MoveAnchoredTo(target, config.timeForMoneyFly)
                .WithSnapping()
                .WithDelay(i * 0.05f)
                .WhenFinished(DestroyCoin, coin);
        }

        Tweens.Long(this, start, balance, config.timeForMoneyFly, static (panel, v) => panel.SetMoney(v));
    }

    protected override void OnFirstFrame()
    {
        _setMoney ??= SetMoney;
        GameEvent.OnUserMonenChanged += _setMoney;
        SetMoney(UserInfoManager.Instance.money);
        ui_FlyItem?.SceneObject.SetActive(false);
    }
}
