using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using Game.Tests.Levels;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The candy album over the shipped levels, headless: A and the HUD's button open it, each candy
/// shows what the save and the progress file say, a finished one is played again once (the saved
/// level number stays and its level follows), one not yet made does nothing but say why, the faces
/// are drawn from the levels without starting any, the candy of the day and the levels made past the
/// book have their cards after the book's (the made ones kept in the progress file), and the plain
/// game has none of it.
/// </summary>
[Collection("world")]
public sealed class AlbumTests
{
    private static readonly EditionOptions English = new() { Language = EditionTexts.English };

    // Saved level 5; the progress file keeps stars for 1, 2 and 7 (7 finished once, then the save went back).
    private const string Progress = """{"version":1,"stars":{"Level1":3,"Level2":1,"Level7":2},"guides":["choose","cut","leftright","updown"]}""";

    [Theory]
    [InlineData(1, AlbumState.Finished, 3)]
    [InlineData(2, AlbumState.Finished, 1)]
    [InlineData(3, AlbumState.Finished, 0)] // passed before its stars were kept
    [InlineData(5, AlbumState.Reached, 0)]
    [InlineData(6, AlbumState.Locked, 0)]
    [InlineData(7, AlbumState.Finished, 2)]
    [InlineData(24, AlbumState.Locked, 0)]
    public void A_opens_the_album_with_every_candy_as_the_save_and_the_progress_file_say(int number, AlbumState state, int stars)
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t, levelId: 5, Progress);
        run.Type(Key.A);
        Assert.True(AlbumPart.IsOpen);
        var panel = Assert.Single(t.World.FindComponents<AlbumPanel>());
        var album = t.Edition.Get<AlbumPart>();
        Assert.Equal(LevelManager.Instance.GetAllData().Count + 1, album.Entries.Count); // the book, then the candy of the day
        Assert.Equal(number, album.Entries[number - 1].Number);
        Assert.Equal(state, panel.ShownState(number - 1));
        Assert.Equal(stars, panel.ShownStars(number - 1));
        Assert.Equal(4, panel.Selected); // on the level being played
        // levels 1-4 passed and 7 with stars; the candy of the day, always playable, is not made yet
        var count = t.World.FindComponents<Label>().Select(l => l.Text).FirstOrDefault(x => x.Contains("candies made", StringComparison.Ordinal));
        Assert.StartsWith($"5 of {album.Entries.Count} candies made", count, StringComparison.Ordinal);

        // the game's time stands still meanwhile; A closes it again
        var time = t.World.Clock.Time;
        t.Host.RunSeconds(0.5);
        Assert.Equal(time, t.World.Clock.Time);
        run.Type(Key.A);
        t.Host.RunSeconds(0.5);
        Assert.False(AlbumPart.IsOpen);
    }

    [Fact]
    public void The_HUD_button_opens_and_closes_the_album_and_names_it_in_the_players_language()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t, levelId: 2, Progress);
        var album = t.Edition.Get<AlbumPart>();
        Assert.True(t.Host.RunUntil(() => album.HudButton is not null, 60));
        Assert.Contains(album.HudButton!.SceneObject.GetComponentsInDescendants<Label>(), l => l.Text == "Album");
        album.HudButton.Click();
        t.Host.Frame();
        Assert.True(AlbumPart.IsOpen);
        album.HudButton.Click();
        t.Host.RunSeconds(0.5);
        Assert.False(AlbumPart.IsOpen);
    }

    [Fact]
    public void Enter_on_a_finished_candy_plays_it_once_and_the_saved_level_comes_back_after_it()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t, levelId: 5, Progress);
        run.Type(Key.A);
        var panel = Assert.Single(t.World.FindComponents<AlbumPanel>());
        run.Type(Key.Up); // 5 -> 1
        run.Type(Key.Right); // 1 -> 2
        Assert.Equal(1, panel.Selected);
        run.Type(Key.Enter);
        Assert.False(AlbumPart.IsOpen);
        run.Until(GameType.GameCreat);
        Assert.Equal("Level2", GameManager.Instance.ChosenLevel!.name);
        Assert.True(GameManager.Instance.IsPlayingOutOfTurn);
        Assert.Equal(5, UserInfoManager.Instance.levelId);
        t.Host.RunSeconds(0.2);
        Assert.Equal("Level 2", t.Edition.Get<HudPart>().Title);

        // a replay meanwhile plays the same candy again
        run.Until(GameType.GameChoose);
        run.Type(Key.R);
        run.Until(GameType.GameCreat);
        Assert.Equal("Level2", GameManager.Instance.ChosenLevel!.name);

        // finished: its stars are kept and the saved level follows, its number unchanged
        var player = AutoPlayer.Attach(t.World, t.Platform);
        run.Until(GameType.GameEnd);
        Assert.Equal(2, t.Edition.Get<ResultPart>().Last!.Value.Level);
        run.Until(GameType.GameCreat);
        player.SceneObject.Destroy();
        Assert.Equal("Level5", GameManager.Instance.ChosenLevel!.name);
        Assert.False(GameManager.Instance.IsPlayingOutOfTurn);
        Assert.Equal(5, UserInfoManager.Instance.levelId);
        Assert.True(t.Edition.Progress.BestStars("Level2") >= 1);
    }

    [Theory]
    [InlineData(6, "Locked: reach level 6 first")]
    [InlineData(5, "Finish this level to add its candy")]
    public void A_candy_not_yet_made_says_why_and_nothing_else_happens(int number, string notice)
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t, levelId: 5, Progress);
        run.Type(Key.A);
        var panel = Assert.Single(t.World.FindComponents<AlbumPanel>());
        var states = t.States.Count;
        while (panel.Selected != number - 1)
        {
            run.Type(Key.Right);
        }

        run.Type(Key.Enter);
        t.Host.RunSeconds(0.3);
        Assert.True(AlbumPart.IsOpen);
        Assert.Equal(states, t.States.Count);
        Assert.Equal("Level5", GameManager.Instance.ChosenLevel!.name);
        Assert.Contains(t.World.FindComponents<Label>(), l => l.Text == notice);

        // a click on it is the same as Enter
        panel.CellButton(number - 1).Click();
        t.Host.Frame();
        Assert.True(AlbumPart.IsOpen);
        Assert.Equal(states, t.States.Count);
    }

    [Fact]
    public void Every_candy_of_the_book_gets_a_face_and_a_silhouette_without_a_level_starting()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t, levelId: 1, Progress);
        var level = GameManager.Instance.mCurrentLevel;
        var states = t.States.Count;
        var album = t.Edition.Get<AlbumPart>();
        // the pictures are painted on worker threads: wait for them in real time, a frame at a time
        var until = DateTime.UtcNow.AddSeconds(60);
        while (album.DrawFaces() && DateTime.UtcNow < until)
        {
            t.Host.Frame();
            Thread.Sleep(5);
        }

        Assert.DoesNotContain(album.Entries, e => !e.FaceDone);
        Assert.Equal(states, t.States.Count);
        Assert.Same(level, GameManager.Instance.mCurrentLevel);
        foreach (var e in album.Entries)
        {
            Assert.True(e.Face is not null && e.Shadow is not null, $"level {e.Number} has no face");
        }
    }

    [Fact]
    public void Every_book_face_read_apart_is_the_face_of_its_level_built_in_the_game_pixel_for_pixel()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t, levelId: 5, Progress);
        var album = t.Edition.Get<AlbumPart>();
        FinishFaces(t, album);

        // the level built where the game builds it, under a hidden object, and its first slice painted
        var holder = new SceneObject("(faces built in the game)", t.World);
        holder.Transform.SetParent(t.Edition.Holder, keepWorldPlacement: false);
        holder.SetActive(false);
        var book = album.Entries.Where(e => e.Kind == AlbumKind.Book).ToList();
        Assert.Equal(LevelManager.Instance.GetAllData().Count, book.Count);
        foreach (var e in book)
        {
            var address = AddressPathConfig.LevelPath + e.Scene + AddressPathConfig.SceneSuffix;
            var built = t.World.Content.LoadNow<SceneTemplate>(address)?.Instantiate(t.World, holder.Transform);
            Assert.True(built is not null, $"{e.Scene} cannot be built");
            var layers = SliceFace.Collect(built);
            Assert.True(layers is not null, $"{e.Scene} has no slice face");
            var face = SliceFace.Paint(layers);
            var shadow = (byte[])face.Clone();
            SliceFace.ToSilhouette(shadow, AlbumPart.ShadowColor);
            built.Destroy();

            Assert.True(e.Face is not null && e.Shadow is not null, $"level {e.Number} has no face");
            Assert.True(face.AsSpan().SequenceEqual(e.Face.Pixels), $"level {e.Number}: the album's face differs from its level's");
            Assert.True(shadow.AsSpan().SequenceEqual(e.Shadow.Pixels), $"level {e.Number}: the album's silhouette differs from its level's");
        }
    }

    private static readonly DateOnly Day = new(2026, 12, 26);

    [Fact]
    public void The_candy_of_the_day_has_its_card_after_the_book_and_a_click_plays_it_as_D_does()
    {
        using var t = GameTestWorld.WithEdition(English);
        t.Edition.Get<GeneratedLevelsPart>().Today = () => Day;
        using var run = new Run(t, levelId: 5, Progress);
        run.Type(Key.A);
        var panel = Assert.Single(t.World.FindComponents<AlbumPanel>());
        var album = t.Edition.Get<AlbumPart>();
        var rows = LevelManager.Instance.GetAllData().Count;
        var daily = album.Entries[rows];
        Assert.Equal(AlbumKind.Daily, daily.Kind);
        Assert.Equal("Candy of the day", panel.ShownCaption(rows));
        Assert.Null(panel.ShownCaption(rows - 1));
        Assert.Equal(AlbumState.Finished, panel.ShownState(rows)); // never locked

        Assert.False(panel.IsOnPage(rows)); // on the page after the book's last
        run.Type(Key.Up);
        run.Type(Key.Up); // 5 -> 1 -> round to the last row
        Assert.Equal(rows, panel.Selected);
        Assert.True(panel.IsOnPage(rows));
        panel.CellButton(rows).Click();
        t.Host.Frame();
        Assert.False(AlbumPart.IsOpen);
        run.Until(GameType.GameCreat);
        var made = t.Edition.Get<GeneratedLevelsPart>().CandyOfTheDay(Day)!;
        Assert.Equal(made.Scene, GameManager.Instance.ChosenLevel!.name);
        Assert.Equal(made.Scene, daily.Scene);
        Assert.True(GameManager.Instance.IsPlayingOutOfTurn);
        Assert.Equal(5, UserInfoManager.Instance.levelId);
        Assert.Contains(t.World.FindComponents<Label>(), l => l.Text == "The candy of the day");

        // its stars, once won, are shown as the book's are
        Assert.True(t.Edition.Progress.RecordStars(made.Scene, 2));
        Assert.Equal(2, album.StarsOf(daily));
        Assert.DoesNotContain(album.Entries, e => e.Kind == AlbumKind.Made); // the candy of the day is not a level made past the book
    }

    [Fact]
    public void After_midnight_the_day_card_shows_the_new_days_candy_open_or_at_the_next_opening()
    {
        using var t = GameTestWorld.WithEdition(English);
        var today = Day;
        var generated = t.Edition.Get<GeneratedLevelsPart>();
        generated.Today = () => today;
        using var run = new Run(t, levelId: 5, Progress);
        run.Type(Key.A);
        var album = t.Edition.Get<AlbumPart>();
        var daily = album.Entries[LevelManager.Instance.GetAllData().Count];
        FinishFaces(t, album);
        var first = (daily.Scene, daily.Face);
        Assert.Equal(generated.CandyOfTheDay(Day)!.Scene, first.Scene);
        Assert.NotNull(first.Face);

        // midnight passes while the album is open: the card turns to the new day's candy and its face is drawn again
        today = Day.AddDays(1);
        t.Host.Frame();
        Assert.Equal(today, daily.Day);
        FinishFaces(t, album);
        Assert.Equal(generated.CandyOfTheDay(today)!.Scene, daily.Scene);
        Assert.NotEqual(first.Scene, daily.Scene);
        Assert.NotNull(daily.Face);
        Assert.NotSame(first.Face, daily.Face);

        // and while it is closed: the next opening shows the day it is then
        run.Type(Key.A);
        t.Host.RunSeconds(0.5);
        Assert.False(AlbumPart.IsOpen);
        today = Day.AddDays(2);
        run.Type(Key.A);
        Assert.True(AlbumPart.IsOpen);
        Assert.Equal(generated.CandyOfTheDay(today)!.Scene, album.Entries[LevelManager.Instance.GetAllData().Count].Scene);
        Assert.Same(daily, album.Entries[LevelManager.Instance.GetAllData().Count]);
    }

    private static void FinishFaces(GameTestWorld t, AlbumPart album)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (album.DrawFaces() && DateTime.UtcNow < until)
        {
            t.Host.Frame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Faces_of_made_and_own_candies_are_read_off_the_game_and_equal_their_levels_built_in_it()
    {
        using var t = GameTestWorld.WithEdition(English);
        Assert.True(new CandyShelf(t.DataRoot).Save("Aster", File.ReadAllText(Path.Combine(LevelDesignsTests.DesignFolder, "01-flower.json"))).Done);
        using var run = new Run(t, levelId: 5, """{"version":3,"stars":{"Level1":3},"made":[{"level":2,"seed":2}],"guides":["choose","cut","leftright","updown"]}""");
        var album = t.Edition.Get<AlbumPart>();
        run.Type(Key.A);
        var made = Assert.Single(album.Entries, e => e.Kind == AlbumKind.Made);
        var own = Assert.Single(album.Entries, e => e.Kind == AlbumKind.Own);
        string[] addresses = [GameTestWorld.LevelAddress(made.Scene), own.Kept!.Candy.Level.SceneAddress];

        // made again, checked and read on a worker: no frame serves either into the game's catalogue
        var until = DateTime.UtcNow.AddSeconds(60);
        while (album.DrawFaces() && DateTime.UtcNow < until)
        {
            Assert.All(addresses, a => Assert.False(t.Catalog.IsInMemory(a), $"{a} was served in a frame for its face"));
            t.Host.Frame();
            Thread.Sleep(2);
        }

        var holder = new SceneObject("(faces built in the game)", t.World);
        holder.Transform.SetParent(t.Edition.Holder, keepWorldPlacement: false);
        holder.SetActive(false);
        Assert.NotNull(GeneratedCandies.Again(t.Catalog, made.Past, made.Seed));
        Assert.True(CandyServing.Serve(t.Catalog, own.Kept.Candy).IsPlayable);
        foreach (var (e, address) in new[] { made, own }.Zip(addresses))
        {
            var built = t.World.Content.LoadNow<SceneTemplate>(address)?.Instantiate(t.World, holder.Transform);
            Assert.True(built is not null, $"{e.Scene} cannot be built");
            var layers = SliceFace.Collect(built);
            Assert.True(layers is not null, $"{e.Scene} has no slice face");
            Assert.True(e.Face is not null, $"{e.Scene} has no face in the album");
            Assert.True(SliceFace.Paint(layers).AsSpan().SequenceEqual(e.Face.Pixels), $"{e.Scene}: the album's face differs from its level's");
            built.Destroy();
        }
    }

    [Fact]
    public void A_level_made_past_the_book_gets_its_card_and_keeps_it_after_a_restart()
    {
        var rows = File.ReadAllText(Path.Combine(RepositoryFolders.Content, CandyWorks.LevelDesigns.LevelBuilder.TableAddress)).Split("\"name\"").Length - 1;
        string progress;
        string scene;
        using (var t = GameTestWorld.WithEdition(English))
        {
            using var run = new Run(t, levelId: rows + 1, Progress);
            scene = GameManager.Instance.ChosenLevel!.name;
            Assert.StartsWith("Generated_L1_", scene, StringComparison.Ordinal);
            var album = t.Edition.Get<AlbumPart>();
            var made = album.Entries[^1];
            Assert.Equal((AlbumKind.Made, rows + 1, 1, scene), (made.Kind, made.Number, made.Past, made.Scene));
            Assert.Equal(AlbumState.Finished, album.StateOf(made));
            Assert.Equal(rows + 2, album.Entries.Count); // the book, the candy of the day, the one made
            t.Edition.Progress.WaitForWrites();
            progress = File.ReadAllText(Path.Combine(t.DataRoot, EditionProgress.FileName));
        }

        // the next run of the game reads it from the progress file, draws its face, and Enter plays it again, rebuilt from its seed
        using var again = GameTestWorld.WithEdition(English);
        using var second = new Run(again, levelId: 1, progress);
        var album2 = again.Edition.Get<AlbumPart>();
        Assert.Equal(scene, album2.Entries[^1].Scene);
        Assert.Equal(3, album2.StarsOf(album2.Entries[0])); // the stars kept beside it
        second.Type(Key.A);
        var panel = Assert.Single(again.World.FindComponents<AlbumPanel>());
        var until = DateTime.UtcNow.AddSeconds(60);
        while (album2.DrawFaces() && DateTime.UtcNow < until)
        {
            again.Host.Frame();
            Thread.Sleep(5);
        }

        Assert.NotNull(album2.Entries[^1].Face);
        Assert.False(again.Catalog.IsInMemory(GameTestWorld.LevelAddress(scene)), "a level made only for its face is let go again");
        second.Type(Key.Left); // from the first candy round to the last
        Assert.Equal(album2.Entries.Count - 1, panel.Selected);
        second.Type(Key.Enter);
        second.Until(GameType.GameCreat);
        Assert.Equal(scene, GameManager.Instance.ChosenLevel!.name);
        Assert.True(GameManager.Instance.IsPlayingOutOfTurn);
        Assert.Equal(1, UserInfoManager.Instance.levelId);
        Assert.Contains(again.World.FindComponents<Label>(), l => l.Text == $"Playing level {rows + 1} again");
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.S)]
    [InlineData(Key.F1)]
    public void The_album_does_not_open_under_the_pause_or_another_panel(Key first)
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t, levelId: 5, Progress);
        run.Type(first);
        t.Host.RunSeconds(0.3);
        run.Type(Key.A);
        t.Host.RunSeconds(0.3);
        Assert.False(AlbumPart.IsOpen);
    }

    [Fact]
    public void The_plain_game_has_no_album()
    {
        using var t = GameTestWorld.OverShippedContent();
        using var run = new Run(t, levelId: 5, Progress);
        run.Type(Key.A);
        t.Host.RunSeconds(0.5);
        Assert.False(UIManager.Instance.IsOpen(UIType.Album));
        Assert.DoesNotContain(t.World.FindComponents<Button>(), b => b.SceneObject.Name == "AlbumButton");
        Assert.Equal("Level5", GameManager.Instance.ChosenLevel!.name);

        // nor the candy of the day, nor a record of levels made
        run.Type(Key.D);
        t.Host.RunSeconds(0.5);
        Assert.Equal("Level5", GameManager.Instance.ChosenLevel!.name);
        Assert.Equal(Progress, File.ReadAllText(Path.Combine(t.DataRoot, EditionProgress.FileName)));
    }

    [Fact]
    public void The_plain_game_past_the_book_keeps_no_made_level()
    {
        var rows = File.ReadAllText(Path.Combine(RepositoryFolders.Content, CandyWorks.LevelDesigns.LevelBuilder.TableAddress)).Split("\"name\"").Length - 1;
        using var t = GameTestWorld.OverShippedContent();
        using var run = new Run(t, levelId: rows + 1, Progress);
        Assert.Contains(GameManager.Instance.ChosenLevel!, LevelManager.Instance.GetAllData());
        Assert.Equal(Progress, File.ReadAllText(Path.Combine(t.DataRoot, EditionProgress.FileName)));
    }

    /// <summary>A booted game at a saved level with today's gift taken and the guides seen, in its choose phase.</summary>
    private sealed class Run : IDisposable
    {
        private readonly GameTestWorld _t;

        public Run(GameTestWorld t, int levelId, string progress)
        {
            _t = t;
            Directory.CreateDirectory(t.DataRoot);
            File.WriteAllText(t.SavePath, $$"""{"leveleId": {{levelId}}, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
            File.WriteAllText(Path.Combine(t.DataRoot, EditionProgress.FileName), progress);
            Assert.True(GameBoot.Start(t.World));
            Until(GameType.GameChoose);
        }

        public void Type(Key key)
        {
            _t.Platform.TypeKey(key);
            _t.Host.Frame();
            _t.Host.Frame();
        }

        public void Until(GameType state)
        {
            var seen = _t.States.Count;
            Assert.True(_t.Host.RunUntil(() => _t.States.Count > seen && _t.States.LastIndexOf(state) >= seen, 150 * 60), $"did not reach {state}");
        }

        public void Dispose()
        {
        }
    }
}
