/*
 * Plays the game through its screens in one scripted run per language and measures the capital
 * height of the labels on the way. Measure builds a world on a fresh data folder and hands the
 * host a StopWhen callback, which works as a small state machine: wait, record what is drawn, then
 * open the next screen. Record gathers the smallest height of each label in a dictionary that
 * outlives the run. Only after the host has stopped are the required texts and the minimum size
 * checked.
 */
using System.Globalization;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using CandyWorks.Engine.UI;
using Desktop.Tests.Support;
using QuillBaseCore;

namespace Desktop.Tests.UI;

/// <summary>
/// Every text the player reads stays readable on a handheld's small screen: in a 450 × 800 window the
/// capital letters of every label the UI pass draws (after shrinking to fit) are at least
/// <see cref="MinimumCapPixels"/> high — the HUD, the coin counter, the daily gift, the guide, the
/// knife shop, the album, the maker, the keys, the pause, the result card and the finale, in both languages.
/// </summary>
[Collection("world")]
public sealed class TextSizeWindowTests
{
    /// <summary>Handheld stores ask for no letter under 9 pixels.</summary>
    private const float MinimumCapPixels = 9f;

    [NeedsDisplayFact]
    public void Every_text_is_readable_at_450_by_800_in_English() => Measure(EditionTexts.English, "Daily gift", "Take (G)", "Next", "Click the piece that comes next", "Candy album", "Album", "Candy maker", "Maker");

    /// <summary>
    /// The texts are compared whole, so a change of wording in the game has to be repeated here.
    /// </summary>
    [NeedsDisplayFact]
    public void Every_text_is_readable_at_450_by_800_in_Chinese() => Measure(EditionTexts.Chinese, "每日礼物", "领取 (G)", "下一关", "点一下下一块糖", "糖果图鉴", "图鉴", "糖果工坊", "工坊");

    private static void Measure(string language, params string[] mustBeSeen)
    {
        var data = Directory.CreateTempSubdirectory("cw-textsize-");
        // Keyed by tree path and text, and filled by Record over the whole run, so one failure
        // message can list the small labels of several screens.
        var seen = new Dictionary<string, (string Text, float Pixels)>(StringComparer.Ordinal);
        try
        {
            var options = new DesktopHostOptions { WindowWidth = 450, WindowHeight = 800, TargetFps = 0, FixedStep = 1.0 / 60.0 };
            using var host = new DesktopHost(options);
            using var world = new WorldBuilder(host.Platform, new ContentCatalog(RepositoryFolders.Content))
                .WithApp(new AppInfo(data.FullName, "test", PlatformKind.Desktop))
                .WithSettings(new Settings(null))
                .AddDesktop()
                .AddGame()
                .AddDesktopEdition(new EditionOptions { Language = language, PauseOnFocusLoss = false })
                .Build();
            world.MakeCurrent();
            Assert.True(GameBoot.Start(world));
            host.OpenWindow();
            var passes = world.GetSystem<DesktopDrawPasses>();
            var edition = world.GetSystem<EditionParts>();
            var step = 0;
            var wait = 0;
            // Set after the host is built because the callback captures the world, its passes and
            // the edition parts.
            options.StopWhen = () =>
            {
                // The wait counts calls of this callback, not seconds. It gives a newly opened
                // screen time to settle before it is measured.
                if (wait > 0)
                {
                    wait--;
                    return false;
                }

                // Recording comes before the switch: each step first measures the screen opened by
                // the step before it, then moves on. Swapping the two would leave screens
                // unmeasured.
                Record(world, passes, seen);
                var ui = UIManager.Instance;
                switch (step)
                {
                    // While the guard is false no case matches, so step stays 0 and the callback
                    // keeps recording until the game reaches the choosing state.
                    case 0 when edition.State == GameType.GameChoose:
                        wait = 60; // the guide's first showing and the gift's card
                        step++;
                        break;
                    case 1:
                        ui.ShowUI<UIBase>(UIType.KnifeShop);
                        wait = 60;
                        step++;
                        break;
                    case 2:
                        ui.CloseUI(UIType.KnifeShop);
                        ui.ShowUI<UIBase>(UIType.Help);
                        wait = 60;
                        step++;
                        break;
                    case 3:
                        ui.CloseUI(UIType.Help);
                        ui.ShowUI<UIBase>(UIType.Album);
                        wait = 60;
                        step++;
                        break;
                    case 4:
                        ui.CloseUI(UIType.Album);
                        edition.Get<MakerPart>().Toggle();
                        wait = 60;
                        step++;
                        break;
                    case 5:
                        ui.CloseUI(UIType.Maker);
                        edition.Get<PausePart>().SetPaused(true);
                        wait = 60;
                        step++;
                        break;
                    case 6:
                        edition.Get<PausePart>().SetPaused(false);
                        // the last row of the table ends: its card, then the finale
                        UserInfoManager.Instance.NextLevel(LevelManager.Instance.GetAllData().Count - UserInfoManager.Instance.levelId);
                        GameManager.Instance.SetGameState(GameType.GameEnd, true);
                        wait = 120;
                        step++;
                        break;
                    case 7:
                        Assert.True(edition.Get<ResultPart>().IsShown);
                        edition.Get<ResultPart>().PressNext();
                        wait = 60;
                        step++;
                        break;
                    // Nothing is opened here: the finale was recorded just above, and raising step
                    // to 9 ends the run.
                    case 8:
                        Assert.True(edition.Get<ResultPart>().FinaleShown);
                        step++;
                        break;
                }

                // The time limit stops a run that is stuck, for example one that never leaves step
                // 0.
                return step >= 9 || world.Clock.RealTime > 120;
            };
            host.Run(world);
            // Tells a finished script from a run ended by the time limit, which would leave step
            // below 9.
            Assert.Equal(9, step);
        }
        finally
        {
            // The world and the host are declared inside the try, so they are disposed before
            // their data folder is deleted.
            data.Delete(recursive: true);
        }

        // Proves that the screens really appeared in the requested language; without it a panel
        // that failed to open would pass unmeasured.
        foreach (var text in mustBeSeen)
        {
            Assert.Contains(seen.Values, s => s.Text == text);
        }

        // An empty or nearly empty dictionary would have no small labels and pass the size check
        // below.
        Assert.True(seen.Count > 20, $"only {seen.Count} labels were drawn");
        // Exactly 9 px passes. The message rounds to one decimal, so a label of 8.96 px fails
        // although it is printed as 9.0.
        var small = seen.Where(s => s.Value.Pixels < MinimumCapPixels)
            .Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Key} '{s.Value.Text}' {s.Value.Pixels:F1} px"))
            .ToList();
        Assert.True(small.Count == 0, "capital letters under 9 px: " + string.Join("; ", small));
    }

    /// <summary>Every label the last overlay drew, by its place in the tree and its text, at the smallest size it was seen.</summary>
    private static void Record(World world, DesktopDrawPasses passes, Dictionary<string, (string Text, float Pixels)> seen)
    {
        foreach (var label in world.FindComponents<Label>())
        {
            // Labels that are inactive, blank or without a measured height from the UI pass are
            // skipped, as there is nothing to read.
            if (!label.IsActiveAndEnabled || string.IsNullOrWhiteSpace(label.Text) || !passes.Ui.TryGetCapHeight(label, out var px))
            {
                continue;
            }

            // With the text in the key, a label whose text changes gets an entry for each text
            // instead of overwriting the earlier one.
            var key = Path(label.Transform) + "|" + label.Text;
            // Keeps the minimum: heights of 12, 10 and 11 px seen in turn leave 10.
            if (!seen.TryGetValue(key, out var was) || px < was.Pixels)
            {
                seen[key] = (label.Text, px);
            }
        }
    }

    /// <summary>
    /// Recurses up to the root, so names read from the root down, such as Root/Card/Title.
    /// </summary>
    private static string Path(CandyWorks.Engine.Scene.Transform t) => t.Parent is null ? t.SceneObject.Name : Path(t.Parent) + "/" + t.SceneObject.Name;
}
