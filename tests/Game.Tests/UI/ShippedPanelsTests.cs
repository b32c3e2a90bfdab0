/*
 * Checks the start-up screen, the coin panel and the toasts against the shipped content.
 * StartedGame builds a world, boots the game and runs frames until the coin panel and the HUD have
 * loaded; the tests that need a running game go on from there. The notice test skips the boot, to
 * catch the moment before the toast panel has loaded. Animations and loads move on when a test
 * runs the host, so the order of calls, runs and checks is part of what is tested.
 */
using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.UI;

/// <summary>
/// Classes in one xunit collection do not run in parallel, which these tests need because
/// UIManager, UserInfoManager and GameManager are reached through static instances.
/// </summary>
[Collection("world")]
public sealed class ShippedPanelsTests
{
    /// <summary>
    /// Hands over a world past its loading phase; the caller owns it and must dispose it.
    /// </summary>
    private static GameTestWorld StartedGame()
    {
        var t = GameTestWorld.OverShippedContent();
        Assert.True(GameBoot.Start(t.World));
        // IsOpen is already true while a panel is loading, so the wait also asks for the panel
        // object itself; without that a test could go on with no HUD.
        Assert.True(t.Host.RunUntil(() => UIManager.Instance.mUICoinFly is not null && UIManager.Instance.IsOpen(UIType.Gaming) &&
                                          UIManager.Instance.GetUI(UIType.Gaming)!.UI is not null, 300));
        t.Host.RunFrames(2);
        return t;
    }

    [Fact]
    public void Start_up_shows_the_coin_panel_then_the_hud_over_a_screen_camera_canvas()
    {
        using var t = StartedGame();
        var ui = UIManager.Instance;
        Assert.Equal(CanvasRenderMode.ScreenCamera, ui.canvas!.RenderMode);
        Assert.NotNull(ui.mNoticeUI);
        Assert.False(ui.mBlackMask!.Enabled);
        Assert.Equal(0.5f, ui.canvas.ScaleFactor);
        var order = ui.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.True(order.IndexOf("GameCoinFly") < order.IndexOf("Gaming"), string.Join(",", order));
        Assert.Equal(UserInfoManager.Instance.money.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.mUICoinFly!.ui_MoneyText!.Text);
        Assert.False(ui.mUICoinFly.ui_FlyItem!.SceneObject.ActiveSelf);
        Assert.True(CheckUtil.IsPointerUI() == false); // nothing under the (unset) pointer at the bottom-left corner
    }

    [Fact]
    public void Coin_fly_credits_first_scatters_the_coins_and_rolls_the_counter()
    {
        using var t = StartedGame();
        var ui = UIManager.Instance;
        var panel = ui.mUICoinFly!;
        var before = UserInfoManager.Instance.money;
        ui.FlyMoney(new Vector2(0, -300), 50);
        Assert.Equal(before + 50, UserInfoManager.Instance.money); // before any animation

        var coins = panel.Transform.Children.Where(c => c.SceneObject.Name == "FlyItem" && c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(GameManager.Instance.GameConfig.numberForMoneyFly, coins.Count);
        // Offsets from the start point are whole numbers from -100 to 99 on both axes, so a start
        // Y of -300 gives -400 to -201.
        foreach (var c in coins)
        {
            var p = ((RectTransform)c).AnchoredPosition;
            Assert.InRange(p.X, -100, 99);
            Assert.InRange(p.Y, -400, -201);
            Assert.Equal(p.X, MathF.Round(p.X));
        }

        t.Host.RunSeconds(0.5);
        // The label shows a number short of before + 50 here. The final text must still be before
        // + 75, so a roll that worked out its target from the label would end too low.
        ui.FlyMoney(new Vector2(0, -300), 25); // reads the label mid-roll
        t.Host.RunSeconds(1.6);
        Assert.Equal((before + 75).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.ui_MoneyText!.Text);
        t.Host.Frame();
        Assert.DoesNotContain(panel.Transform.Children, c => c.SceneObject.Name == "FlyItem" && c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Toasts_start_a_spacing_apart_and_fade_in_real_time_while_the_game_stands_still()
    {
        using var t = StartedGame();
        var ui = UIManager.Instance;
        var toast = ui.mNoticeUI!;
        // Lets the spacing timer run out, so that the first toast below need not wait for it.
        t.Host.RunSeconds(1); // a quiet spell
        ui.ShowNotice("金币不足！");
        ui.ShowNotice("b");
        ui.ShowNotice("c");
        Assert.Equal(3, toast.WaitingCount);
        t.Host.Frame();
        Assert.Equal(2, toast.WaitingCount); // the first starts at once
        var spacing = GameManager.Instance.GameConfig.ToastShowBetween;
        // Stopping 0.03 s short and then running 0.04 s more pins the second start to the
        // configured spacing.
        t.Host.RunSeconds(spacing - 0.03);
        Assert.Equal(2, toast.WaitingCount);
        t.Host.RunSeconds(0.04);
        Assert.Equal(1, toast.WaitingCount);
        t.Host.RunSeconds(spacing);
        Assert.Equal(0, toast.WaitingCount);
        var items = toast.Transform.Children.Select(c => c.SceneObject.GetComponent<UIToastItem>()).OfType<UIToastItem>().ToList();
        Assert.Equal(3, items.Count);
        Assert.Contains(items, i => i.ui_Notices!.Text == "金币不足！");

        t.Host.RunSeconds(1.2);
        Assert.Equal(3, toast.FreeCount); // faded and free for reuse, each once

        t.World.Clock.TimeScale = 0;
        ui.ShowNotice("d");
        // Looked up before a frame runs, so a toast still waiting must already be a child that
        // carries its text.
        var item = toast.Transform.Children.Select(c => c.SceneObject.GetComponent<UIToastItem>()).OfType<UIToastItem>()
            .First(i => i.ui_Notices!.Text == "d");
        t.Host.RunFrames(30);
        Assert.Equal(0, toast.WaitingCount); // timeBetween had run below zero: it starts
        var y = item.rectTransform!.AnchoredPosition.Y;
        ui.ShowNotice("e");
        t.Host.RunFrames(90); // 1.5 s of real time
        Assert.Equal(1, toast.WaitingCount); // waits while game time stands still
        Assert.Equal(y, item.rectTransform.AnchoredPosition.Y); // no rise at time scale 0
        Assert.Equal(0f, item.Group!.Alpha); // but the fade ran in real time
    }

    [Fact]
    public void A_notice_before_the_toast_panel_arrives_is_lost()
    {
        using var t = GameTestWorld.OverShippedContent();
        var ui = UIManager.Instance;
        // No frame has run yet, so the toast panel is still loading; the zero count after it
        // arrives shows that the notice was not kept for later.
        ui.ShowNotice("lost");
        t.Host.RunFrames(3);
        Assert.NotNull(ui.mNoticeUI);
        Assert.Equal(0, ui.mNoticeUI!.WaitingCount);
        Assert.DoesNotContain(ui.mNoticeUI.Transform.Children, c => c.SceneObject.GetComponent<UIToastItem>()?.ui_Notices?.Text == "lost");
    }
}
