/*
 * Runs the whole game without a window and follows own candies through it: from the shelf to an
 * album card and into play, or from a dropped file straight into play. Start writes a save and a
 * progress file and boots to the choosing screen; Until then runs the game on to a state not yet
 * reached when it was called. The tests read the result from the game's own managers, the
 * edition's parts and the files in the data folder. The last test uses the progress file alone,
 * with no game behind it.
 */
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Input;
using Game.Tests.Levels;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Candies;

/// <summary>
/// Own candies in the edition, headless: kept candies have their cards after the others with their
/// faces, and play out of turn as a normal level (the saved level stays, the stars go to the own
/// table); a dropped file plays as its own scene, a bad one is a toast in the player's words and
/// changes nothing; the maker can take an opened candy instead; a deleted candy takes its stars.
/// </summary>
[Collection("world")]
public sealed class OwnCandiesTests
{
    /// <summary>
    /// Fixes the language, since titles and toasts are compared with English text.
    /// </summary>
    private static readonly EditionOptions English = new() { Language = EditionTexts.English };

    private static string Design(string file) => File.ReadAllText(Path.Combine(LevelDesignsTests.DesignFolder, file));

    [Fact]
    public void A_kept_candy_has_a_card_after_the_others_and_plays_out_of_turn_with_its_stars_kept_apart()
    {
        using var t = GameTestWorld.WithEdition(English);
        // A separate shelf over the game's data folder: the two share files, not objects, so the
        // candies are saved before the game starts and lists them.
        var shelf = new CandyShelf(t.DataRoot);
        Assert.True(shelf.Save("Berry Pie", Design("07-strawberry.json")).Done);
        Assert.True(shelf.Save("Aster", Design("01-flower.json")).Done);
        Start(t, levelId: 3);

        var album = t.Edition.Get<AlbumPart>();
        var entries = album.Entries.ToList();
        var own = entries.Where(e => e.Kind == AlbumKind.Own).ToList();
        // Berry Pie was saved first, so this order comes from the names and not from the time of
        // saving.
        Assert.Equal(["Aster", "Berry_Pie"], own.Select(e => e.Kept!.Name));
        // With two own candies, the first must stand at Count - 2, which leaves no other card
        // after them.
        Assert.Equal(entries.Count - 2, entries.IndexOf(own[0]));
        Assert.Equal(["Own_Aster", "Own_Berry_Pie"], own.Select(e => e.Scene));

        t.Platform.TypeKey(Key.A);
        t.Host.Frame();
        // the pictures are painted on worker threads: wait for them in real time, a frame at a time
        var until = DateTime.UtcNow.AddSeconds(60);
        // DrawFaces reports whether work remains. If the minute runs out, the loop ends and the
        // check for missing faces fails in its place.
        while (album.DrawFaces() && DateTime.UtcNow < until)
        {
            t.Host.Frame();
            Thread.Sleep(5);
        }

        Assert.All(own, e => Assert.NotNull(e.Face));
        var panel = Assert.Single(t.World.FindComponents<AlbumPanel>());
        // The caption is the design's "picture" text, not the name Berry_Pie under which the file
        // is kept.
        Assert.Equal("strawberry", panel.ShownCaption(entries.IndexOf(own[1])));

        // The panel is addressed by position in the album's entries, so both must keep the same
        // order.
        panel.Activate(entries.IndexOf(own[1]));
        Until(t, GameType.GameCreat);
        Assert.Equal("Own_Berry_Pie", GameManager.Instance.ChosenLevel!.name);
        Assert.True(GameManager.Instance.IsPlayingOutOfTurn);
        t.Host.RunSeconds(0.2);
        Assert.Equal("Your candy", t.Edition.Get<HudPart>().Title);
        var player = AutoPlayer.Attach(t.World, t.Platform);
        Until(t, GameType.GameEnd);
        // After the candy ends, the game sets up a level again by itself, and that must be the
        // saved Level 3.
        Until(t, GameType.GameCreat);
        // Removed here so that it does not go on to play Level 3, which would move the saved level
        // checked below.
        player.SceneObject.Destroy();
        Assert.Equal("Level3", GameManager.Instance.ChosenLevel!.name);
        t.Host.RunSeconds(0.2);
        Assert.Equal("Level 3", t.Edition.Get<HudPart>().Title);
        Assert.Equal(3, UserInfoManager.Instance.levelId);
        var stars = t.Edition.Progress.BestStars("Own_Berry_Pie");
        Assert.InRange(stars, 1, 3);
        var file = File.ReadAllText(Path.Combine(t.DataRoot, EditionProgress.FileName));
        // The pattern fixes the place as well as the number: the candy must be the first entry of
        // the "own" table.
        Assert.Contains("\"own\": {\n    \"Own_Berry_Pie\": " + stars, file, StringComparison.Ordinal);
        Assert.Contains("\"version\": 3", file, StringComparison.Ordinal);

        // deleted: the file and its stars go, and the album lists the rest
        var part = t.Edition.Get<OwnCandiesPart>();
        // Deletes through the part and not the shelf, because the stars and the album's list have
        // to go along with the file.
        Assert.True(part.Delete("Berry Pie").Done);
        Assert.Equal(0, t.Edition.Progress.BestStars("Own_Berry_Pie"));
        Assert.False(File.Exists(shelf.PathOf("Berry Pie")));
        Assert.Equal(["Aster"], album.Entries.Where(e => e.Kind == AlbumKind.Own).Select(e => e.Kept!.Name));
    }

    [Fact]
    public void A_dropped_candy_file_plays_as_its_own_scene_and_a_bad_one_is_a_toast_that_changes_nothing()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var files = new TempFolder();
        Start(t, levelId: 2);
        var bad = Path.Combine(files.Path, "broken.json");
        // The count of 1 limits the change to the first size in the text, which is why the toast
        // speaks of Layer 1. The value 9 lies above the limit of 2.4.
        var badText = new System.Text.RegularExpressions.Regex("\"size\": \\[[^,]*,").Replace(Design("02-star.json"), "\"size\": [9,", 1);
        File.WriteAllText(bad, badText);
        var saveBefore = File.ReadAllText(t.SavePath);

        t.World.Input.DropFile(bad);
        t.Host.RunSeconds(0.3);
        Assert.Equal("Level2", GameManager.Instance.ChosenLevel!.name);
        // Gathered for the failure message alone, to show which toasts did appear.
        var toasts = string.Join(" | ", t.World.FindComponents<UIToastItem>().Select(i => i.ui_Notices!.Text));
        Assert.True(t.World.FindComponents<UIToastItem>().Any(i => i.ui_Notices!.Text.StartsWith("Not playable: Layer 1 (", StringComparison.Ordinal)
            && i.ui_Notices.Text.Contains("Make it 0.2 to 2.4", StringComparison.Ordinal)), toasts);
        Assert.Equal(badText, File.ReadAllText(bad));
        // Opening a file does not keep it, so not even the shelf's folder may be created.
        Assert.False(Directory.Exists(Path.Combine(t.DataRoot, CandyShelf.FolderName)));
        Assert.Equal(saveBefore, File.ReadAllText(t.SavePath));

        // a good file (it names the book's Level1) plays as the scene of its own name
        var good = Path.Combine(files.Path, "gift.json");
        File.WriteAllText(good, Design("01-flower.json"));
        t.World.Input.DropFile(good);
        Until(t, GameType.GameCreat);
        Assert.Equal("Own_gift", GameManager.Instance.ChosenLevel!.name);
        Assert.True(GameManager.Instance.IsPlayingOutOfTurn);
        // The candy is being played, yet the saved level stays at 2, so the player's place in the
        // book is not lost.
        Assert.Equal(2, UserInfoManager.Instance.levelId);
        Assert.False(Directory.Exists(Path.Combine(t.DataRoot, CandyShelf.FolderName)));
    }

    [Fact]
    public void A_listener_of_opened_candies_takes_the_candy_and_nothing_is_played()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var files = new TempFolder();
        Start(t, levelId: 2);
        var part = t.Edition.Get<OwnCandiesPart>();
        var heard = new List<OpenedCandy>();
        // Having a listener is what changes the outcome: the same kind of drop with none starts
        // play, as the test above shows.
        part.CandyOpened += heard.Add;
        var path = Path.Combine(files.Path, "Heart Tart.json");
        File.WriteAllText(path, Design("03-heart.json"));
        t.World.Input.DropFile(path);
        // Runs for a fixed time because no change of state is expected that could be waited for.
        t.Host.RunSeconds(0.5);
        var opened = Assert.Single(heard);
        Assert.Equal(path, opened.Source);
        Assert.Equal("Own_Heart_Tart", opened.Candy.Scene);
        Assert.Same(opened, part.Opened);
        Assert.Equal("Level2", GameManager.Instance.ChosenLevel!.name);
    }

    [Fact]
    public void A_progress_file_of_version_2_reads_as_it_was_and_is_written_as_version_3()
    {
        using var data = new TempFolder();
        var path = Path.Combine(data.Path, EditionProgress.FileName);
        File.WriteAllText(path, """{"version":2,"stars":{"Level1":3},"guides":["choose"],"made":[{"level":1,"seed":1}]}""");
        var progress = new EditionProgress(path);
        Assert.Equal(3, progress.BestStars("Level1"));
        Assert.True(progress.GuideSeen("choose"));
        Assert.Equal([(1, 1UL)], progress.Made);
        Assert.True(progress.RecordStars("Own_moon", 2));
        // Stars belong to the full scene name; the candy's bare name finds nothing.
        Assert.Equal(0, progress.BestStars("moon"));

        // A new object has to read the file, so the values below were really written and not just
        // remembered.
        var again = new EditionProgress(path);
        Assert.Equal(3, again.BestStars("Level1"));
        Assert.Equal(2, again.BestStars("Own_moon"));
        Assert.Equal([(1, 1UL)], again.Made);
        var text = File.ReadAllText(path);
        Assert.Contains("\"version\": 3", text, StringComparison.Ordinal);
        // Cuts the text where the own table begins, so the search covers what is written ahead of
        // it.
        Assert.DoesNotContain("\"Own_moon\": 2,\n", text[..text.IndexOf("\"own\"", StringComparison.Ordinal)], StringComparison.Ordinal);
        Assert.True(again.ForgetOwn("Own_moon"));
        // Read afresh again, to show that forgetting reaches the disk.
        Assert.Equal(0, new EditionProgress(path).BestStars("Own_moon"));

        // an own table naming a level that is no own candy is a damaged file
        var stars = new Dictionary<string, int>();
        // The "Own_" at the start of a scene name marks an own candy. Level1 lacks it, so the
        // whole file is refused rather than that one entry dropped.
        Assert.False(EditionProgress.TryParse("""{"version":3,"own":{"Level1":3}}"""u8, out _, stars, [], [], [], out var problem));
        Assert.Contains("own candy", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both files must be in place before GameBoot.Start, which begins from what they say.
    /// </summary>
    private static void Start(GameTestWorld t, int levelId)
    {
        Directory.CreateDirectory(t.DataRoot);
        // The doubled dollar sign lets single braces stand for JSON and double ones for values.
        // The key "leveleId" is spelled as the save file has it and must stay so.
        File.WriteAllText(t.SavePath, $$"""{"leveleId": {{levelId}}, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
        // Lists the guides as seen, so that none of them steps in while a test is playing.
        File.WriteAllText(Path.Combine(t.DataRoot, EditionProgress.FileName), """{"version":2,"stars":{},"guides":["choose","cut","leftright","updown"]}""");
        Assert.True(GameBoot.Start(t.World));
        Until(t, GameType.GameChoose);
    }

    private static void Until(GameTestWorld t, GameType state)
    {
        // Counts the states so far, so that an earlier visit does not satisfy the wait. With four
        // states recorded, a GameCreat at index 3 is ignored and one at index 4 or later ends it.
        // Call this before the state can arrive: one reached during an earlier run of frames would
        // not count.
        var seen = t.States.Count;
        Assert.True(t.Host.RunUntil(() => t.States.Count > seen && t.States.LastIndexOf(state) >= seen, 150 * 60), $"did not reach {state}");
    }
}
