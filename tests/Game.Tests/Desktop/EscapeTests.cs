using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Input;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// Esc, the window's quit key, headless: it closes the topmost panel of the edition that holds the
/// game (the pause over the keys over the shop over the album, and the maker) and is then taken, so the window does
/// not quit on it; with no such panel open it is left for the window, which quits.
/// </summary>
[Collection("world")]
public sealed class EscapeTests
{
    private static readonly EditionOptions English = new() { Language = EditionTexts.English };
    private const string Progress = """{"version":1,"stars":{"Level1":3},"guides":["choose","cut","leftright","updown"]}""";

    public static TheoryData<Key[], UIType[]> Stacks => new()
    {
        { [Key.A], [UIType.Album] },
        { [Key.S], [UIType.KnifeShop] },
        { [Key.F1], [UIType.Help] },
        { [Key.P], [UIType.Pause] },
        { [Key.K], [UIType.Maker] },
        { [Key.A, Key.F1], [UIType.Help, UIType.Album] },
        { [Key.A, Key.F1, Key.P], [UIType.Pause, UIType.Help, UIType.Album] },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Esc_closes_the_topmost_panel_each_time_and_quits_only_once_none_is_left(Key[] opening, UIType[] topFirst)
    {
        using var t = GameTestWorld.WithEdition(English);
        Start(t);
        foreach (var key in opening)
        {
            Type(t, key);
            t.Host.RunSeconds(0.3);
        }

        var ui = UIManager.Instance;
        Assert.All(topFirst, type => Assert.True(ui.IsOpen(type), type + " is open"));
        for (var i = 0; i < topFirst.Length; i++)
        {
            Assert.Equal(topFirst[i], PausePart.TopmostPanel());
            Assert.False(Escape(t), $"Esc closing {topFirst[i]} quits the game");
            t.Host.RunSeconds(0.3); // the panel's slide
            Assert.False(ui.IsOpen(topFirst[i]), topFirst[i] + " stays open");
            for (var j = i + 1; j < topFirst.Length; j++)
            {
                Assert.True(ui.IsOpen(topFirst[j]), topFirst[j] + " closed with the one above it");
            }
        }

        Assert.False(t.Edition.Get<PausePart>().IsPaused);
        Assert.False(t.Edition.IsStopped);
        Assert.Null(PausePart.TopmostPanel());
        Assert.True(Escape(t), "Esc with no panel open quits");
    }

    [Fact]
    public void Esc_quits_over_the_result_card_and_in_play()
    {
        using var t = GameTestWorld.WithEdition(English);
        Start(t);
        Assert.True(Escape(t));
        AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => t.Edition.Get<ResultPart>().IsShown, 150 * 60));
        Assert.True(Escape(t));
    }

    /// <summary>Presses Esc for one frame; true when the frame left the press untaken, which quits the window.</summary>
    private static bool Escape(GameTestWorld t)
    {
        t.Platform.TypeKey(Key.Escape);
        t.Host.Frame();
        return t.World.Input.IsKeyPressed(Key.Escape);
    }

    private static void Type(GameTestWorld t, Key key)
    {
        t.Platform.TypeKey(key);
        t.Host.Frame();
        t.Host.Frame();
    }

    private static void Start(GameTestWorld t)
    {
        Directory.CreateDirectory(t.DataRoot);
        File.WriteAllText(t.SavePath, $$"""{"leveleId": 2, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
        File.WriteAllText(Path.Combine(t.DataRoot, EditionProgress.FileName), Progress);
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => t.States.Contains(GameType.GameChoose), 150 * 60));
    }
}
