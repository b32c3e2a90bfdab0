using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The plain game cannot tell that the edition's panels, sounds and effects share the game's
/// enumerations: a played level opens only the game's own panels, plays only its own sounds and
/// asks for no effect, and shows no coins it does not credit.
/// </summary>
[Collection("world")]
public sealed class PlainGameTests
{
    private static readonly UIType[] GamePanels = [UIType.Gaming, UIType.GameEnd, UIType.GameCoinFly, UIType.ToastUI];
    private static readonly string[] GameSounds = [nameof(AudioSourceType.drop), nameof(AudioSourceType.split)];

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_plain_level_uses_only_the_games_own_panels_and_sounds_and_no_effect(int levelNumber)
    {
        using var t = GameTestWorld.OverShippedContent();
        var panels = new HashSet<UIType>();
        var clips = new HashSet<string>();
        var shownCoins = new HashSet<string>();
        File.WriteAllText(t.SavePath, $$"""{"leveleId": {{levelNumber}}}""");
        Assert.True(GameBoot.Start(t.World));
        AutoPlayer.Attach(t.World, t.Platform);
        var ended = t.Host.RunUntil(
            () =>
            {
                if (t.World.FindComponents<UIManager>().Count > 0)
                {
                    foreach (var type in Enum.GetValues<UIType>())
                    {
                        if (UIManager.Instance.IsOpen(type))
                        {
                            panels.Add(type);
                        }
                    }
                }

                if (UIManager.Instance.mUICoinFly?.ui_MoneyText is { } counter)
                {
                    shownCoins.Add(counter.Text);
                }

                if (t.World.FindComponents<SoundsManger>().Count > 0)
                {
                    foreach (var player in SoundsManger.Instance.mPlayers)
                    {
                        if (player.IsAlive && player.Clip is { } clip)
                        {
                            clips.Add(clip.Name);
                        }
                    }
                }

                return UserInfoManager.Instance.levelId > levelNumber && GameManager.Instance.currentGameType == GameType.GameCreat;
            },
            maxFrames: 120 * 60);

        Assert.True(ended, "the level did not end");
        Assert.Contains(UIType.Gaming, panels);
        Assert.Subset(GamePanels.ToHashSet(), panels);
        Assert.All(clips, c => Assert.Contains(GameSounds, s => c.StartsWith(s, StringComparison.Ordinal)));
        Assert.Empty(QuillEffictManager.instance.mCanUseEffictsPool);
        Assert.Empty(QuillEffictManager.instance.mOnUseEffictsPool);
        Assert.Equal(0, UserInfoManager.Instance.money);
        // the counter never shows coins the record does not have (no reward flies in the plain game)
        Assert.Equal(["0"], shownCoins);
    }
}
