/*
 * Compares the two language tables with each other, then runs the game without a window and reads
 * the text of its labels. The playing tests follow one order: build a GameTestWorld, write the
 * save file, boot with GameBoot.Start, then advance frames through the host until a state or a
 * completed level is reached. The save has to be written before the boot, because it decides which
 * level is played. State is read back through the static UIManager and GameManager instances, so
 * it belongs to whichever world was started last.
 */
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.UI;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>What the player reads comes from the language's table; the HUD's bar is there in every level.</summary>
[Collection("world")]
public sealed class EditionTextsTests
{
    [Fact]
    public void Both_tables_have_the_same_keys()
    {
        using var t = GameTestWorld.OverFixture();
        var root = GameTestWorld.ShippedContent;
        var en = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(root, EditionTexts.TablePrefix + "en.txt")))!;
        var zh = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(root, EditionTexts.TablePrefix + "zh.txt")))!;
        // Sorting ordinally makes the order of entries in the files irrelevant, while a key
        // missing from either table still fails.
        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), zh.Keys.Order(StringComparer.Ordinal));
        Assert.All(en, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key));
    }

    [Fact]
    public void In_English_no_text_on_the_screen_is_Chinese_in_any_panel()
    {
        using var t = GameTestWorld.WithEdition(new EditionOptions { Language = EditionTexts.English });
        File.WriteAllText(t.SavePath, """{"leveleId": 1, "money": 30}""");
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChoose, 60 * 60));
        t.Host.RunSeconds(0.5);
        var seen = new List<string>();
        // Adds only the labels visible at this moment, so it must be called while a panel or
        // notice is still up; the list keeps growing over the whole test.
        void Look() => seen.AddRange(t.World.FindComponents<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0).Select(l => l.Text));

        // the HUD, the counter and the gift's card
        Look();
        foreach (var key in (Key[])[Key.S, Key.F1, Key.P])
        {
            t.Platform.TypeKey(key);
            t.Host.RunSeconds(0.6);
            Look();
            // a notice of the game, over the panel
            UIManager.Instance.ShowNotice("金币不足！");
            t.Host.RunSeconds(0.3);
            Look();
            t.Platform.TypeKey(key);
            t.Host.RunSeconds(0.6);
        }

        Assert.Contains("Level 1", seen); // the HUD's title is the level number
        Assert.Contains("Not enough coins!", seen);
        // The first range covers Chinese characters and their punctuation, the second the
        // full-width forms: the notice's closing mark '！' is U+FF01 and would be caught by the
        // second.
        Assert.All(seen, s => Assert.False(s.Any(c => c is >= '\u3000' and <= '\u9fff' or >= '\uff00' and <= '\uffef'), $"'{s}' is not English"));
    }

    [Theory]
    [InlineData(true, true)]
    // the game as designed opens the HUD at start-up and closes it when a level is loaded
    [InlineData(false, false)]
    public void The_title_bar_is_there_in_the_second_levels_intro_only_in_the_edition(bool edition, bool shown)
    {
        using var t = edition ? GameTestWorld.WithEdition() : GameTestWorld.OverShippedContent();
        File.WriteAllText(t.SavePath, $$"""{"leveleId": 1, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
        Assert.True(GameBoot.Start(t.World));
        var player = AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChoose, 60 * 60));
        Assert.True(UIManager.Instance.IsOpen(UIType.Gaming));
        Assert.True(t.Host.RunUntil(() => player.CompletedLevels == 1, 120 * 60));
        t.Host.RunSeconds(1.5);
        Assert.Equal(GameType.GameCreat, GameManager.Instance.currentGameType);
        // The bar was open in the first level in both cases, so only this look, after the next
        // level has loaded, tells them apart.
        Assert.Equal(shown, UIManager.Instance.IsOpen(UIType.Gaming));
        if (shown)
        {
            var title = Assert.Single(t.World.FindComponents<Label>(), l => l.SceneObject.Name == "Title");
            Assert.True(title.IsActiveAndEnabled);
        }
    }
}
