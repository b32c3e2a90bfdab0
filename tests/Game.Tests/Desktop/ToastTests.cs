/*
 * Boots the whole game in a test world, waits for the GameChoose state and then checks which
 * toasts are on screen and where they lie. One test sends two notices 0.1 s apart and counts the
 * visible toasts with and without the edition. The other opens a panel by key press, raises a
 * toast and compares its rectangle with the panel's labels while it moves. Both rely on Showing to
 * decide what counts as visible; RectIn and Overlap do the geometry in the UI root's space.
 */
using System.Numerics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>In the desktop edition a new toast replaces the one showing, and a toast keeps off an open panel's text.</summary>
[Collection("world")]
public sealed class ToastTests
{
    [Theory]
    [InlineData(true, 1)]
    // the game as designed lets toasts 0.2 s apart overlap while they fade
    [InlineData(false, 2)]
    public void Two_quick_toasts_show_one_at_a_time_in_the_edition(bool edition, int showingAfterTheSecond)
    {
        using var t = edition ? GameTestWorld.WithEdition(new EditionOptions { Language = EditionTexts.English }) : GameTestWorld.OverShippedContent();
        File.WriteAllText(t.SavePath, $$"""{"leveleId": 1, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChoose, 60 * 60));
        UIManager.Instance.ShowNotice("音乐：关");
        t.Host.RunSeconds(0.1);
        UIManager.Instance.ShowNotice("音乐：开");
        // By now the first toast is about 0.4 s old and the second 0.3 s, so without the edition
        // both are still visible.
        t.Host.RunSeconds(0.3);
        var showing = Showing(t);
        Assert.Equal(showingAfterTheSecond, showing.Count);
        // The edition shows the Chinese notice in English while the plain game shows it as passed,
        // so either text proves that the second toast is among those visible.
        Assert.Contains(showing, i => i.ui_Notices!.Text is "Music: on" or "音乐：开");
    }

    [Theory]
    [InlineData(Key.S, UIType.KnifeShop)]
    [InlineData(Key.F1, UIType.Help)]
    [InlineData(Key.P, UIType.Pause)]
    public void A_toast_does_not_cover_an_open_panels_text(Key key, UIType panel)
    {
        using var t = GameTestWorld.WithEdition(new EditionOptions { Language = EditionTexts.English });
        File.WriteAllText(t.SavePath, $$"""{"leveleId": 1, "money": 500, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChoose, 60 * 60));
        t.Platform.TypeKey(key);
        t.Host.RunSeconds(0.6);
        Assert.True(UIManager.Instance.IsOpen(panel));
        // On the shop branch Activate(1) has to raise the toast itself, since no notice is sent
        // here and the loop below demands exactly one.
        if (panel == UIType.KnifeShop)
        {
            var shop = Assert.Single(t.World.FindComponents<KnifeShop>());
            shop.Activate(1);
        }
        else
        {
            UIManager.Instance.ShowNotice("金币不足！");
        }

        // while it rises and fades
        for (var check = 0; check < 3; check++)
        {
            t.Host.RunSeconds(0.25);
            var toast = Assert.Single(Showing(t));
            var root = UIManager.Instance.Transform;
            var toastRect = RectIn(root, (RectTransform)toast.Transform);
            var open = UIManager.Instance.GetUI(panel)!.UI!.SceneObject;
            // Empty or inactive labels cover nothing. The NotEmpty check stops the loop from
            // passing merely because no label was found.
            var texts = open.GetComponentsInDescendants<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0).ToList();
            Assert.NotEmpty(texts);
            foreach (var label in texts)
            {
                var r = RectIn(root, (RectTransform)label.Transform);
                Assert.False(Overlap(toastRect, r), $"the toast '{toast.ui_Notices!.Text}' covers '{label.Text}'");
            }
        }
    }

    /// <summary>
    /// A toast without a Group, or faded to an alpha of 0.01 or less, does not count even if its
    /// object is still active.
    /// </summary>
    private static List<UIToastItem> Showing(GameTestWorld t) =>
        [.. t.World.FindComponents<UIToastItem>().Where(i => i.SceneObject.ActiveInHierarchy && i.Group is { Alpha: > 0.01f })];

    /// <summary>
    /// Maps two opposite corners into root's space, then sorts them per axis so Min stays below Max
    /// even if the mapping flips an axis.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) RectIn(Transform root, RectTransform r)
    {
        var local = r.Rect;
        var a = root.InverseTransformPoint(r.TransformPoint(new Vector3(local.X, local.Y, 0f)));
        var b = root.InverseTransformPoint(r.TransformPoint(new Vector3(local.X + local.Width, local.Y + local.Height, 0f)));
        return (Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
    }

    /// <summary>
    /// Strict comparisons let edges touch: a rectangle ending at X = 10 does not overlap one
    /// starting there.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
