using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Coin rewards: at a level's end a row of the money table by its weight, flown from the revealed
/// picture to the counter (which credits them); and the flight of any other coins the edition gives.
/// </summary>
public sealed class RewardPart : EditionPart
{
    /// <summary>The coins of the last level's reward (0 before the first, or when the table gave none).</summary>
    public long LastReward { get; private set; }

    protected internal override void OnStateEntered(GameType state)
    {
        if (state == GameType.GameEnd)
        {
            PayReward();
        }
    }

    /// <summary>Flies <paramref name="coins"/> from <paramref name="from"/> (a UI object; null: the canvas's centre) to the counter, which credits them.</summary>
    public void FlyFrom(long coins, Transform? from)
    {
        var ui = UIManager.Instance;
        var start = Vector2.Zero;
        if (from is not null && ui.mUICoinFly is { } panel)
        {
            var p = UIPosUtil.GetUIRootPosForIcon(panel.Transform, from);
            start = new Vector2(p.X, p.Y);
        }

        Fly(start, coins);
    }

    private void PayReward()
    {
        LastReward = 0;
        MoneyBean? row;
        try
        {
            MoneyManager.Instance.GetRandomItem(out row);
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"The money table cannot pick a reward: {e.Message}");
            return;
        }

        if (row is null)
        {
            return;
        }

        var ui = UIManager.Instance;
        var from = Vector2.Zero;
        if (World.FindSystem<RenderRegistry>()?.MainCamera is { } camera)
        {
            var point = Edition.Find<LevelMomentsPart>()?.RevealPoint ?? Vector3.Zero;
            var p = Vector3Util.WorldToUILoaclPos(point, camera, ui.canvas);
            from = new Vector2(p.X, p.Y);
        }

        LastReward = row.Value;
        Fly(from, row.Value);
    }

    private void Fly(Vector2 from, long coins)
    {
        Edition.Moments.RaiseCoinsFlying(Math.Max(GameManager.Instance.GameConfig.numberForMoneyFly, 1));
        UIManager.Instance.FlyMoney(from, coins);
        EditionEvents.RaiseCoins(coins);
    }
}
