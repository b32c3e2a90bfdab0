/*
 * Plays levels without a window and checks the guides shown, the stars and coins given, the result
 * card and the progress file. Tests that play create a GameTestWorld, then a Run, which writes a
 * save, subscribes to the static events and boots the game; files the game should find must be on
 * disk before that. An AutoPlayer or simulated touches and keys then move the game on, while
 * Run.Until waits for a state and Run's lists collect what was announced. The progress tests
 * mostly skip the game and open EditionProgress on a file in a TempDir. Its writes finish in the
 * background, so they call WaitForWrites before reading back what was just recorded.
 */
using System.Globalization;
using System.Numerics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Storage;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The guide, the rubbing's progress and the result card over the shipped levels, played headless:
/// the guide shows where the player stalls and not where they go on, the stars follow the rule,
/// the card waits for Next where a window would and presses it itself where not, the finale follows
/// the table's last row, and the best stars live in the edition's own file.
/// </summary>
[Collection("world")]
public sealed class GuideAndResultTests
{
    private static readonly EditionOptions English = new() { Language = EditionTexts.English };
    /// <summary>
    /// With NextPressesItself off the result card stays until a key or a click, so only tests that
    /// press something themselves can get past GameEnd with these options.
    /// </summary>
    private static readonly EditionOptions Window = new() { Language = EditionTexts.English, NextPressesItself = false };

    [Fact]
    public void A_player_who_goes_on_sees_each_guide_the_first_time_only()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t);
        var player = AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => player.CompletedLevels >= 2, 200 * 60));

        // Run puts its own level count before the phase. Level 2 is played as well but adds no
        // entry, which is the proof that a guide already seen stays away while the player keeps
        // going.
        Assert.Equal(["1 choose", "1 updown", "1 leftright", "1 cut"], run.Guides);
        // Two stars mean one or two wrong taps by ResultPart.StarsFor, so the automatic player is
        // expected to tap wrong at least once in each level.
        Assert.Equal([(1, 2), (2, 2)], run.Results.Select(r => (r.Level, r.Stars)));
        // The file is opened by a second EditionProgress below, so the pending write has to be
        // finished first; otherwise the test could read an older state.
        t.Edition.Progress.WaitForWrites();
        var progress = new EditionProgress(Path.Combine(t.DataRoot, EditionProgress.FileName));
        Assert.Equal(2, progress.BestStars("Level1"));
        Assert.Equal(2, progress.BestStars("Level2"));
        Assert.True(progress.GuideSeen("leftright"));
    }

    [Fact]
    public void A_stall_or_a_rub_the_wrong_way_brings_the_guide_and_doing_it_right_sends_it_away()
    {
        using var t = GameTestWorld.WithEdition(English);
        // Has to come before Run boots the game. With every guide marked as seen, only a stall or
        // a wrong rub can bring one up, so the phases asserted below have a single cause.
        SeenEveryGuide(t);
        using var run = new Run(t);
        var guide = t.Edition.Get<GuidePart>();
        var rubbing = t.Edition.Get<RubbingPart>();
        var player = AutoPlayer.Attach(t.World, t.Platform);
        run.Until(GameType.GameChangeState);
        // The automatic player only brings the game to the rubbing. It is removed before it can
        // rub, because its strokes would fill the bar and keep a stall from happening.
        player.SceneObject.Destroy();
        t.Host.Frame();
        Assert.Equal(GuidePhase.None, guide.Showing);
        Assert.Equal(0f, rubbing.Progress);

        // rubbing left and right while up and down counts: a cue, and the guide at once
        var centre = new Vector2(t.Platform.ScreenWidth / 2f, t.Platform.ScreenHeight / 2f);
        // Twenty frames of 14 pixels go five steps right, five back, and the same again: the
        // finger reaches 70 pixels from the centre and ends where it began.
        Rub(t, centre, new Vector2(14f, 0f), 20);
        Assert.Equal(1, rubbing.WrongWayCues);
        Assert.Equal(GuidePhase.updown, guide.Showing);
        Assert.Equal(0f, rubbing.Progress);

        // the right way: the guide goes and the bar fills
        Rub(t, centre, new Vector2(0f, 14f), 20);
        Assert.Equal(GuidePhase.None, guide.Showing);
        // The upper bound shows that the rub left the phase unfinished, which the stall check that
        // follows depends on.
        Assert.InRange(rubbing.Progress, 0.01f, 0.5f);

        // still for a while: the guide comes back after five seconds, not before
        t.Host.RunSeconds(GuidePart.StallDelay - 0.5);
        Assert.Equal(GuidePhase.None, guide.Showing);
        t.Host.RunSeconds(1.0);
        Assert.Equal(GuidePhase.updown, guide.Showing);

        // the cut: a stall shows the press-and-hold, the first stroke sends it away
        player = AutoPlayer.Attach(t.World, t.Platform);
        run.Until(GameType.GameCut);
        player.SceneObject.Destroy();
        t.Host.Frame();
        t.Platform.Release(AutoPlayer.Finger);
        t.Host.RunSeconds(GuidePart.StallDelay + 0.5);
        Assert.Equal(GuidePhase.cut, guide.Showing);
        t.Platform.Press(0, centre);
        Assert.True(t.Host.RunUntil(() => guide.Showing == GuidePhase.None, 120));
        // No "leftright" appears although that phase was played: its guide was marked as seen and
        // the automatic player did not stall in it.
        Assert.Equal(["1 updown", "1 updown", "1 cut"], run.Guides); // the cue, the stall, the cut
    }

    /// <summary>
    /// The rows sit on both sides of each step, 0 and 1, then 2 and 3; the 9 shows that one star is
    /// the floor.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(9, 1)]
    public void Three_stars_for_no_wrong_tap_two_for_one_or_two_one_for_more(int wrongTaps, int stars) =>
        Assert.Equal(stars, ResultPart.StarsFor(wrongTaps));

    [Fact]
    public void A_level_without_a_wrong_tap_earns_three_stars_and_the_bonus_on_top_of_the_reward()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t);
        var level = run.Until(GameType.GameChoose);
        var keyboard = t.Edition.Get<KeyboardPart>();
        // Tab moves the highlight until it rests on a piece whose id the current slot accepts, and
        // only then is Enter pressed, so no wrong tap can come from here. The loop ends when
        // choosing is over or no slot is left, and the guard stops it after 400 keys if the
        // highlight never gets there.
        for (var guard = 0; t.Edition.State == GameType.GameChoose && level.CurrentSlot is { } slot && guard < 400; guard++)
        {
            run.Type(keyboard.HighlightedPiece is { } h && slot.mSuccessIds.Contains(h.mId) ? Key.Enter : Key.Tab);
            t.Host.RunSeconds(0.1);
        }

        Assert.Equal(0, t.Edition.Get<ResultPart>().WrongTaps);
        // Attached only now, because the automatic player's own choices cost it the third star, as
        // the two-star results of the first test show.
        AutoPlayer.Attach(t.World, t.Platform);
        run.Until(GameType.GameEnd);
        t.Host.Frame();
        var (number, stars, coins) = Assert.Single(run.Results);
        Assert.Equal((1, 3), (number, stars));
        var reward = t.Edition.Get<RewardPart>().LastReward;
        // The reward is not a fixed number for this test, so it is checked for being one of the
        // money table's values, and the coins are then worked out from it.
        Assert.Contains(reward, MoneyManager.Instance.GetAllData().Select(r => (long)r.Value));
        Assert.Equal(reward + ResultPart.ThreeStarBonus, coins);
        // The save written by Run starts with no money, so the whole balance must equal this one
        // payout.
        Assert.Equal(coins, UserInfoManager.Instance.money);
    }

    [Theory]
    [InlineData("Enter", "Level2")]
    [InlineData("Space", "Level2")]
    [InlineData("click", "Level2")]
    [InlineData("R", "Level1")]
    public void In_the_window_the_card_waits_for_Next_or_Replay(string press, string nextScene)
    {
        using var t = GameTestWorld.WithEdition(Window);
        using var run = new Run(t);
        AutoPlayer.Attach(t.World, t.Platform);
        run.Until(GameType.GameEnd);
        var card = t.Edition.Get<ResultPart>();
        var time = t.World.Clock.Time;
        t.Host.RunSeconds(10);
        Assert.Equal(GameType.GameEnd, t.Edition.State);
        Assert.True(card.IsShown && card.HoldsTime);
        // Ten seconds were run, yet the game's clock may not pass WaitForNextLevelTime. The card
        // lets it move at first and then holds it, which is why the level has not changed by
        // itself.
        Assert.InRange(t.World.Clock.Time - time, 0.5, GameManager.Instance.GameConfig.WaitForNextLevelTime);
        Assert.Equal(1, UserInfoManager.Instance.levelId);

        // the candy close up is the level's own slice face: its cap colours, opaque in the middle
        var face = t.World.FindComponents<CandyWorks.Engine.UI.RawImage>().Single(i => i.SceneObject.Name == "Candy" && i.IsActiveAndEnabled).Texture!;
        // Collects the cap colours of the outline meshes directly under a LevelCutItem, as bytes.
        // Adding 0.5 before the cast rounds to the nearest value: 0.5 becomes 127.5, then 128.
        var caps = GameManager.Instance.mCurrentLevel!.SceneObject.GetComponentsInDescendants<CandyWorks.Engine.Rendering.MeshRenderer>()
            .Where(r => r.Shape == CandyWorks.Engine.Rendering.MeshShape.Outline && r.Transform.Parent?.SceneObject.GetComponent<LevelCutItem>() is not null)
            .Select(r => ((int)(r.CapColor.R * 255f + 0.5f), (int)(r.CapColor.G * 255f + 0.5f), (int)(r.CapColor.B * 255f + 0.5f)))
            .ToHashSet();
        // nothing has drawn the card without a window, so nothing has painted it yet
        Assert.False(face.HasPixels);
        // Reading Pixels is what paints the face, so HasPixels has to be checked before this line.
        var px = face.Pixels;
        // Four bytes make a pixel, with alpha last. In a face 4 wide and 4 high the middle is
        // pixel 2 * 4 + 2 = 10, so its bytes start at 40.
        var middle = ((face.Height / 2 * face.Width) + (face.Width / 2)) * 4;
        Assert.Equal(255, px[middle + 3]);
        Assert.Contains((px[middle], px[middle + 1], px[middle + 2]), caps);
        Assert.Equal(0, px[3]); // the corner is clear

        // Booting has already requested scenes, so the count is taken before the press and the
        // wait below ends only on a new request.
        var scenes = t.SceneRequests.Count;
        switch (press)
        {
            case "Enter":
                run.Type(Key.Enter);
                break;
            case "Space":
                run.Type(Key.Space);
                break;
            case "R":
                run.Type(Key.R);
                break;
            default:
                var next = t.World.FindComponents<CandyWorks.Engine.UI.Button>().Single(b => b.SceneObject.Name == "Next" && b.IsActiveAndEnabled);
                next.Click();
                break;
        }

        // The click case runs no frame after Click, so the card must close within that call and
        // not on a later update.
        Assert.False(card.IsShown);
        Assert.True(t.Host.RunUntil(() => t.SceneRequests.Count > scenes, 5 * 60));
        Assert.EndsWith("/" + nextScene + ".scene", t.SceneRequests[^1], StringComparison.Ordinal);
        // Next moves the saved level on by one, while R asks for the same scene again and leaves
        // the saved level at 1.
        Assert.Equal(nextScene == "Level2" ? 2 : 1, UserInfoManager.Instance.levelId);
    }

    [Fact]
    public void After_the_last_row_of_the_table_the_finale_shows_before_play_goes_on()
    {
        using var t = GameTestWorld.WithEdition(Window);
        // Splitting on the quoted id key gives one part more than there are rows: three rows make
        // four parts, hence the minus one. Starting at this level puts the run on the table's last
        // row.
        var rows = t.Catalog.LoadNow<CandyWorks.Engine.Content.TextAsset>(GameTestWorld.TablesRoot + "Level.txt")!.Text.Split("\"id\"").Length - 1;
        using var run = new Run(t, levelId: rows);
        AutoPlayer.Attach(t.World, t.Platform);
        run.Until(GameType.GameEnd);
        var card = t.Edition.Get<ResultPart>();
        t.Host.RunSeconds(3);
        Assert.True(card.IsShown && !card.FinaleShown);
        // The first Enter does not leave the level: it turns the same card to the finale, which
        // goes on holding time. Only the second Enter closes it.
        run.Type(Key.Enter);
        Assert.True(card.FinaleShown && card.HoldsTime);
        t.Host.RunSeconds(3);
        Assert.Equal(GameType.GameEnd, t.Edition.State);
        run.Type(Key.Enter);
        Assert.False(card.IsShown);
        Assert.True(t.Host.RunUntil(() => t.Edition.State == GameType.GameCreat, 5 * 60));
        // The saved level runs on past the end of the table and does not return to 1.
        Assert.Equal(rows + 1, UserInfoManager.Instance.levelId);
    }

    [Fact]
    public void Best_stars_survive_a_restart_and_only_a_better_result_is_written()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, EditionProgress.FileName);
        var first = new EditionProgress(path);
        Assert.True(first.RecordStars("Level3", 2));
        // RecordStars returns true only when the result beats the kept one. The 1 here and the
        // equal 2 further down are both turned away, and the file's text stays as it was.
        Assert.False(first.RecordStars("Level3", 1));
        first.MarkGuideSeen("cut");
        first.WaitForWrites();
        var written = File.ReadAllText(path);

        var again = new EditionProgress(path);
        Assert.Equal(2, again.BestStars("Level3"));
        Assert.Equal(0, again.BestStars("Level4"));
        Assert.True(again.GuideSeen("cut"));
        Assert.False(again.RecordStars("Level3", 2));
        Assert.Equal(written, File.ReadAllText(path));
        Assert.True(again.RecordStars("Level3", 3));
        again.WaitForWrites();
        Assert.Equal(3, new EditionProgress(path).BestStars("Level3"));
    }

    [Fact]
    public void What_a_killed_progress_write_left_goes_when_the_edition_starts_before_the_progress_is_read()
    {
        using var dir = new TempDir();
        var stale = Path.Combine(dir.Path, "." + EditionProgress.FileName + ".999999.tmp");
        File.WriteAllText(stale, "{\"version\":3,");
        // GameBoot is not called, so building the world with the edition is enough to clear the
        // leftover. The block also closes the world before the temporary folder is deleted.
        using (var world = new WorldBuilder(new HeadlessPlatform(), new ContentCatalog(RepositoryFolders.Content))
            .WithApp(new AppInfo(dir.Path, "test", PlatformKind.Headless))
            .AddGame()
            .AddDesktopEdition(English)
            .Build())
        {
            Assert.False(File.Exists(stale), "the leftover of a killed write outlived the edition's start");
            // The clearing must not create a progress file as a side effect.
            Assert.False(File.Exists(Path.Combine(dir.Path, EditionProgress.FileName)));
        }
    }

    [Fact]
    public void A_progress_that_cannot_be_written_says_so_once_the_write_has_failed()
    {
        using var dir = new TempDir();
        // A plain file stands where the parent folder is expected, so nothing can be created below
        // it and the write has to fail.
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var path = Path.Combine(blocker, EditionProgress.FileName);
        using var log = new CandyWorks.Engine.Diagnostics.LogCapture();
        var progress = new EditionProgress(path);
        Assert.True(progress.RecordStars("Level1", 2)); // the frame goes on; the disk is written elsewhere
        progress.WaitForWrites();
        var warning = Assert.Single(log.Lines, l => l.Level == CandyWorks.Engine.Diagnostics.LogLevel.Warning).Message;
        Assert.StartsWith($"Progress file '{path}' cannot be written: ", warning, StringComparison.Ordinal);
        // The failed write does not take the stars back: they still count in memory for this run.
        Assert.Equal(2, progress.BestStars("Level1"));
    }

    [Fact]
    public void A_write_killed_halfway_leaves_the_last_whole_file()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, EditionProgress.FileName);
        var before = new EditionProgress(path);
        before.RecordStars("Level1", 3);
        before.WaitForWrites();
        // a run killed while writing leaves only its temporary file beside the whole one
        var stale = Path.Combine(dir.Path, "." + EditionProgress.FileName + ".999999.tmp");
        File.WriteAllText(stale, "{\"version\":1,\"sta");
        // Opening the progress is enough to remove the leftover, without building a world, and the
        // half-written text is not mixed into the stars.
        var after = new EditionProgress(path);
        Assert.Equal(3, after.BestStars("Level1"));
        Assert.False(File.Exists(stale));
    }

    /// <summary>
    /// Each text must be refused as a whole, with no part of it kept: the one lacking its last
    /// brace names three stars for Level1, yet the test expects 0. Others are sound JSON with a
    /// wrong type or a value out of range, such as 4 or 2.5 stars, level 0 or 1000001, a negative
    /// or missing seed, or a seed of 2^64, one more than an unsigned 64-bit number holds.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        "",
        "null",
        "[]",
        "{}",
        "{\"version\":\"1\"}",
        "{\"version\":1,\"stars\":[]}",
        "{\"version\":1,\"stars\":{\"Level1\":4}}",
        "{\"version\":1,\"stars\":{\"Level1\":-1}}",
        "{\"version\":1,\"stars\":{\"Level1\":2.5}}",
        "{\"version\":1,\"stars\":{\"\":2}}",
        "{\"version\":1,\"guides\":[1]}",
        "{\"version\":1,\"stars\":{\"a\":{\"b\":{\"c\":{\"d\":1}}}}}",
        "\u00ff\u00fe garbage",
        "{\"version\":1,\"stars\":{\"Level1\":3}",
        "{\"version\":2,\"made\":{}}",
        "{\"version\":2,\"made\":[1]}",
        "{\"version\":2,\"made\":[{\"level\":0,\"seed\":1}]}",
        "{\"version\":2,\"made\":[{\"level\":1000001,\"seed\":1}]}",
        "{\"version\":2,\"made\":[{\"level\":1,\"seed\":-1}]}",
        "{\"version\":2,\"made\":[{\"level\":1,\"seed\":\"1\"}]}",
        "{\"version\":2,\"made\":[{\"level\":1}]}",
        "{\"version\":2,\"made\":[{\"level\":1,\"seed\":18446744073709551616}]}",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_bad_progress_file_is_kept_aside_said_once_and_the_stars_start_afresh(string text)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, EditionProgress.FileName);
        File.WriteAllText(path, text);
        // The capture starts before the progress is opened, because the warning is logged while
        // the file is being read.
        using var log = new CandyWorks.Engine.Diagnostics.LogCapture();
        var progress = new EditionProgress(path);
        Assert.Equal(0, progress.BestStars("Level1"));
        var warning = Assert.Single(log.Lines, l => l.Level == CandyWorks.Engine.Diagnostics.LogLevel.Warning).Message;
        Assert.Contains(path, warning, StringComparison.Ordinal);
        var kept = Assert.Single(Directory.GetFiles(dir.Path, EditionProgress.FileName + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(kept));
        // One star is accepted as better only because the best is back at 0; a value kept from the
        // bad file could have turned it away.
        Assert.True(progress.RecordStars("Level1", 1));
        progress.WaitForWrites();
        Assert.Equal(1, new EditionProgress(path).BestStars("Level1"));
    }

    [Fact]
    public void A_progress_file_of_a_newer_version_is_read_and_never_written_over()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, EditionProgress.FileName);
        // Takes the version after the current one and adds a field, "album", so that a rewrite of
        // the file would show up as lost data.
        var newer = "{\"version\":" + (EditionProgress.Version + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"stars\":{\"Level1\":1},\"album\":[\"x\"]}";
        File.WriteAllText(path, newer);
        var progress = new EditionProgress(path);
        Assert.Equal(1, progress.BestStars("Level1"));
        // Three stars beat the stored one and would normally be written; the unchanged text below
        // shows that the newer version alone holds the write back.
        progress.RecordStars("Level1", 3);
        progress.WaitForWrites();
        Assert.Equal(newer, File.ReadAllText(path));
    }

    [Fact]
    public void Every_shipped_level_has_a_candy_name_in_both_languages()
    {
        using var t = GameTestWorld.WithEdition(English);
        using var run = new Run(t);
        run.Until(GameType.GameCreat);
        var result = t.Edition.Get<ResultPart>();
        // Splitting at the quotes leaves the table's strings as separate parts. Those that begin
        // with "Level" and hold no dot are taken as level names; a name followed by a file ending
        // is skipped.
        foreach (var row in File.ReadAllText(Path.Combine(RepositoryFolders.Content, GameTestWorld.TablesRoot, "Level.txt")).Split('"'))
        {
            if (!row.StartsWith("Level", StringComparison.Ordinal) || row.Contains('.', StringComparison.Ordinal))
            {
                continue;
            }

            Assert.False(string.IsNullOrWhiteSpace(result.CandyName(row, EditionTexts.English)), row);
            Assert.False(string.IsNullOrWhiteSpace(result.CandyName(row, EditionTexts.Chinese)), row);
        }

        // An unknown level gives null and not some general name, so the checks above cannot pass
        // on a fallback.
        Assert.Null(result.CandyName("Level999", EditionTexts.English));
    }

    /// <summary>Rubs finger 0 from <paramref name="from"/> by <paramref name="step"/> a frame, back and forth.</summary>
    private static void Rub(GameTestWorld t, Vector2 from, Vector2 step, int frames)
    {
        var p = from;
        t.Platform.Press(0, p);
        t.Host.Frame();
        for (var i = 0; i < frames; i++)
        {
            // The direction turns every five frames: 0 to 4 go forward, 5 to 9 back. Frame counts
            // in multiples of ten therefore end at the starting point.
            p += (i / 5) % 2 == 0 ? step : -step;
            t.Platform.Press(0, p);
            t.Host.Frame();
        }

        t.Platform.Release(0);
        t.Host.Frame();
    }

    private static void SeenEveryGuide(GameTestWorld t)
    {
        // The folder may not exist before the game has run. The names in the list match the phase
        // names that the guides are recorded under.
        Directory.CreateDirectory(t.DataRoot);
        File.WriteAllText(Path.Combine(t.DataRoot, EditionProgress.FileName), """{"version":1,"stars":{},"guides":["choose","cut","leftright","updown"]}""");
    }

    private sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Within this class Path means this property and hides System.IO.Path; the tests outside
        /// it still use the library's class.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("cw-progress-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>A booted game with today's gift taken, and what the edition said along the way.</summary>
    private sealed class Run : IDisposable
    {
        private readonly GameTestWorld _t;
        /// <summary>
        /// The handlers are kept in fields because Dispose must remove the same delegates that were
        /// added.
        /// </summary>
        private readonly Action<GuidePhase> _onGuide;
        private readonly Action<int, int, long> _onResult;
        private readonly Action<GameType> _onState;
        /// <summary>
        /// Counts entries into GameCreat in this run, not the saved level: a run started at the
        /// last row still labels its first guides with 1, and a replay would count as the next
        /// level.
        /// </summary>
        private int _level;

        public Run(GameTestWorld t, int levelId = 1)
        {
            _t = t;
            Directory.CreateDirectory(Path.GetDirectoryName(t.SavePath)!);
            // Today's date goes into the save's sign-up list as a short date of the current
            // culture, so the daily gift counts as taken and does not get in the way of play.
            var today = DateTime.Now.Date.ToString("d", CultureInfo.CurrentCulture);
            File.WriteAllText(t.SavePath, $$"""{"currentVersion":"1.0.0","isFirstLoad":0,"money":0,"skinId":1,"leveleId":{{levelId}},"UserName":"玩家","unlockSkinList":[1],"timeForTestUse":0,"listSignUpTime":["{{today}}"],"listSkinWatchAdInfo":[],"listSkinUIWatchAdInfo":[]}""");
            _onGuide = phase => Guides.Add(_level + " " + phase);
            _onResult = (level, stars, coins) => Results.Add((level, stars, coins));
            _onState = s =>
            {
                States.Add(s);
                if (s == GameType.GameCreat)
                {
                    _level++;
                }
            };
            // Subscribed before the boot, so that states entered while the game starts are
            // recorded too and the level count is right from the first level.
            EditionEvents.GuideShown += _onGuide;
            EditionEvents.ResultShown += _onResult;
            GameStateEvents.Entered += _onState;
            Assert.True(GameBoot.Start(t.World));
        }

        public List<string> Guides { get; } = [];

        public List<(int Level, int Stars, long Coins)> Results { get; } = [];

        public List<GameType> States { get; } = [];

        public void Type(Key key)
        {
            // Frames are run here because callers check the outcome straight after the call.
            _t.Platform.TypeKey(key);
            _t.Host.Frame();
            _t.Host.Frame();
        }

        public LevelBase Until(GameType state)
        {
            // Only states entered after the call count. If GameChoose is already in the list,
            // waiting for it means waiting for the next time it is entered, so call this before
            // the state is due.
            var seen = States.Count;
            Assert.True(_t.Host.RunUntil(() => States.Skip(seen).Contains(state), 150 * 60), $"did not reach {state}");
            return GameManager.Instance.mCurrentLevel!;
        }

        public void Dispose()
        {
            // The events are static and outlive the world. A handler left behind would go on
            // filling this run's lists while later tests play.
            EditionEvents.GuideShown -= _onGuide;
            EditionEvents.ResultShown -= _onResult;
            GameStateEvents.Entered -= _onState;
        }
    }
}
