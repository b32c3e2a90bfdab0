/*
 * Covers the path of a generated candy: a seed and a difficulty are composed into a design text,
 * built into level files, judged by the level checks and added in memory to a ContentCatalog. The
 * first tests call the generator and the checks directly, the middle ones pass candies and
 * verdicts to the serving code, and the last ones boot a whole game to see which level it
 * requests. A verdict can be made ahead on a worker and travels with the candy in Checked, so
 * serving need not repeat the check. Tests that boot a game write the save first, since the saved
 * level number decides whether play is past the table's rows.
 */
using System.Globalization;
using System.Text;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using CandyWorks.LevelDesigns;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The generated candies past the book: a seed gives the same design everywhere, every seed's level
/// passes the level checks, decoys are one attribute off a right piece, the curve rises, a refused
/// seed is never served, and the edition plays them where the plain game keeps the table's rule.
/// </summary>
[Collection("world")]
public sealed class GeneratedCandiesTests
{
    /// <summary>How many seeds the contract test checks: its CI-sized default, or CANDYWORKS_GENERATED_SEEDS for the long run.</summary>
    private static int Seeds(int ciDefault)
    {
        // NumberStyles.None admits bare digits only, so an unset variable, "-5", "1 000", "0" or a
        // number too big for an int all fall back to the default.
        var text = Environment.GetEnvironmentVariable("CANDYWORKS_GENERATED_SEEDS");
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : ciDefault;
    }

    /// <summary>
    /// FNV-1a over the UTF-8 bytes, with the product wrapping at 64 bits. It gives the same value
    /// in every process, which string.GetHashCode does not, so its results can be written down as
    /// expected values.
    /// </summary>
    private static ulong Fnv(string text)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }

    [Fact]
    public void A_seed_gives_the_same_design_in_every_culture_and_the_texts_of_the_first_seeds_are_kept()
    {
        // The culture is state of the running thread; the finally block puts it back even if
        // composing throws, so later work on the thread is not left in the last culture tried.
        var before = CultureInfo.CurrentCulture;
        var texts = new List<string>();
        try
        {
            // These cultures disagree on formatting and casing: de-DE writes 1.5 as 1,5 and tr-TR
            // upper-cases i to a dotted capital. A composer that leaned on the current culture
            // would give differing texts here.
            foreach (var culture in new[] { "en-US", "de-DE", "tr-TR", "ar-SA", "fa-IR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
                texts.Add(CandyGenerator.Compose(7, CandyDifficulty.ForLevel(7), "Generated_L7_S7"));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = before;
        }

        Assert.All(texts, t => Assert.Equal(texts[0], t));
        Assert.Equal(
            GeneratedCandies.Make(7, CandyDifficulty.ForLevel(7), "Generated_L7_S7").Level.Files,
            GeneratedCandies.Make(7, CandyDifficulty.ForLevel(7), "Generated_L7_S7").Level.Files);

        // A changed choice for a seed changes every player's candies past the book: change these on purpose only.
        var fingerprints = Enumerable.Range(1, 3)
            .Select(i => Fnv(CandyGenerator.Compose((ulong)i, CandyDifficulty.ForLevel(i), "S")).ToString("X16", CultureInfo.InvariantCulture));
        // One fingerprint each for seeds 1 to 3 at levels 1 to 3. X16 pads to sixteen digits, so a
        // hash with leading zeros still compares as text.
        Assert.Equal(["51C48DDFE583756E", "DED66DC8E75A7324", "47E64A680D9744B8"], fingerprints);
    }

    [Fact]
    public void Every_seed_of_the_run_makes_a_level_the_level_checks_accept()
    {
        var count = Seeds(40);
        var catalog = new ContentCatalog(RepositoryFolders.Content);
        var refused = new List<string>();
        for (var seed = 1; seed <= count; seed++)
        {
            // every difficulty of the curve, and the candy of the day's
            var level = ((seed - 1) % 30) + 1;
            // The level cycles through 1 to 30: seed 30 gives level 30 and seed 31 gives level 1
            // again, so the default 40 seeds visit levels 1 to 10 twice.
            var candy = GeneratedCandies.Make((ulong)seed, CandyDifficulty.ForLevel(level), GeneratedCandies.SceneOf(level, (ulong)seed));
            var problems = GeneratedCandies.Check(catalog, candy);
            // Problems are collected rather than asserted at once, so a failing run names all the
            // refused seeds together.
            refused.AddRange(problems.Select(p => $"seed {seed}: {p}"));
        }

        // A tenth of the seed count, but at least four: 40 seeds give 4 days, 1000 give 100.
        var days = Math.Max(count / 10, 4);
        for (var d = 0; d < days; d++)
        {
            // Steps of 37 days put neighbouring samples in different months, and move the weekday
            // on by two each time.
            var day = new DateOnly(2026, 1, 1).AddDays(d * 37);
            var seed = GeneratedCandies.DaySeed(day);
            var candy = GeneratedCandies.Make(seed, GeneratedCandies.DayDifficulty, GeneratedCandies.DayScene(day, seed));
            refused.AddRange(GeneratedCandies.Check(catalog, candy).Select(p => $"day {day:yyyy-MM-dd}: {p}"));
        }

        Assert.Empty(refused);
    }

    [Fact]
    public void Each_decoy_is_a_right_piece_with_one_attribute_changed_and_no_slot_takes_it()
    {
        for (var seed = 1UL; seed <= 60; seed++)
        {
            // Seeds start at 1, so the unsigned subtraction cannot wrap. Sixty seeds cover levels
            // 1 to 12 three times and 13 to 24 twice.
            var level = (int)((seed - 1) % 24) + 1;
            var design = GeneratedCandies.Make(seed, CandyDifficulty.ForLevel(level), "S").Design;
            // The accepted ids of all layers are pooled, so a decoy that fits any slot of the
            // design fails, not just one that fits the slot it resembles.
            var accepted = design.Layers.SelectMany(l => l.Accept).ToHashSet();
            // Without this, a design with no decoys would pass the loop below unexamined.
            Assert.NotEmpty(design.Decoys);
            foreach (var decoy in design.Decoys)
            {
                Assert.DoesNotContain(decoy.Id, accepted);
                // The nearest right piece decides: 0 would mean a decoy that looks exactly like a
                // right piece, 2 or more one that resembles none closely enough.
                var closest = design.Layers.Min(l => Differences(l, decoy));
                Assert.True(closest == 1, $"seed {seed}: decoy {decoy.Name} differs from every right piece in {closest} attributes");
            }
        }
    }

    /// <summary>
    /// Counts attributes, not fields: fields that describe one trait are grouped and add 1 at most.
    /// A changed outline with a changed corner radius is 1; a new width on top of that makes 2. The
    /// highest result is 5.
    /// </summary>
    private static int Differences(DesignLayer a, DesignLayer b)
    {
        var outline = a.Outline != b.Outline || a.CornerRadius != b.CornerRadius;
        var count = a.Petals != b.Petals || a.StarPoints != b.StarPoints;
        var size = a.Width != b.Width || a.Height != b.Height;
        var colour = a.Colour != b.Colour;
        return (outline ? 1 : 0) + (count ? 1 : 0) + (size ? 1 : 0) + (colour ? 1 : 0) + (a.InnerRatio != b.InnerRatio ? 1 : 0);
    }

    [Theory]
    [InlineData(1, 5, 3, 2, 240)]
    [InlineData(4, 6, 3, 3, 270)]
    [InlineData(9, 7, 5, 3, 320)]
    [InlineData(10, 8, 5, 3, 330)]
    [InlineData(500, 8, 5, 3, 340)]
    public void The_curve_rises_with_the_level_past_the_book(int level, int steps, int decoys, int rows, int roll)
    {
        var d = CandyDifficulty.ForLevel(level);
        Assert.Equal((steps, decoys, rows, roll), (d.Steps, d.Decoys, d.Rows.Count, d.Roll));
        Assert.All(d.Rows, r => Assert.InRange(r, 3, 8));
        // For level 1 this asks for level 0, so the curve has to accept that too. Equal values
        // pass, which the flat far end of the curve needs: steps and decoys are the same at level
        // 10 and at level 500.
        var earlier = CandyDifficulty.ForLevel(level - 1);
        Assert.True(d.Steps >= earlier.Steps && d.Decoys >= earlier.Decoys && d.Rows.Sum() >= earlier.Rows.Sum() && d.Roll >= earlier.Roll);
        for (var seed = 1UL; seed <= 12; seed++)
        {
            var design = GeneratedCandies.Make(seed, d, "S").Design;
            // A design may come out one layer short of the asked steps, so level 1 with 5 steps
            // allows 4 or 5 layers, while the rows must match exactly.
            Assert.InRange(design.Layers.Count, d.Steps - 1, d.Steps);
            Assert.Equal(d.Rows, design.Rows);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_seed_is_logged_and_never_served_and_the_next_seed_is(bool checkedAhead)
    {
        var catalog = new ContentCatalog(RepositoryFolders.Content);
        // Both ways of serving are tried: with a verdict already attached, and with the check left
        // to Accept.
        var good = checkedAhead
            ? GeneratedCandies.MakeChecked(catalog.Root, 5, CandyDifficulty.ForLevel(5), "Generated_L5_S5")
            : GeneratedCandies.Make(5, CandyDifficulty.ForLevel(5), "Generated_L5_S5");
        // Keeps the good design and its checks but swaps the files for a scene holding one bare
        // object, which the checks must refuse. It has its own scene name so its address can be
        // looked up apart from the good one, and the verdict is cleared because that was made for
        // the good candy. The "is var b" pattern always matches and only names the built level, so
        // the null branch is never taken.
        var broken = good with
        {
            Scene = "Generated_Broken",
            Level = LevelBuilder.Build(good.Design) is var b
                ? new BuiltLevel
                {
                    Scene = "Generated_Broken",
                    SceneAddress = LevelBuilder.SceneFolder + "/Generated_Broken.scene",
                    Files = [new(LevelBuilder.SceneFolder + "/Generated_Broken.scene", """{ "objects": [ { "name": "Level" } ] }""")],
                    Checks = b.Checks,
                    ShowNote = b.ShowNote,
                }
                : null!,
            Checked = null,
        };
        if (checkedAhead)
        {
            // The verdict has to be made from the broken candy itself, so that Accept meets a
            // refusal that was decided beforehand.
            broken = broken with { Checked = CandyServing.CheckAhead(catalog.Root, broken.Candy) };
            Assert.False(broken.Checked.Outcome.IsPlayable);
        }

        var asked = new List<ulong>();
        using var log = new LogCapture();

        // The callback ignores which seed it is given: the first request gets the broken candy,
        // later ones the good one, and the list keeps the seeds in the order they were asked.
        var served = GeneratedCandies.Accept(catalog, 100, seed =>
        {
            asked.Add(seed);
            return asked.Count == 1 ? broken : good;
        });

        Assert.Same(good, served);
        // Exactly two requests: the starting seed, then the first retry derived from it. A third
        // would mean the good candy had been turned down as well.
        Assert.Equal([100UL, GeneratedCandies.Retry(100, 1)], asked);
        // A refused candy must leave no files behind in the catalog, or its scene could still be
        // loaded by address.
        Assert.False(catalog.Exists(broken.Level.SceneAddress));
        Assert.True(catalog.IsInMemory(good.Level.SceneAddress));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("Generated_Broken (seed 100) refused by the level checks", warning.Message, StringComparison.Ordinal);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task Checked_on_a_worker_while_the_main_thread_logs_errors_a_candy_is_judged_alone_and_served_without_a_second_check()
    {
        var root = RepositoryFolders.Content;
        // The random part makes the message unique, so finding it in the capture proves it came
        // from this loop.
        var marker = "main-thread error " + Guid.NewGuid().ToString("N");
        using var heard = new LogCapture();
        var ahead = Task.Run(() => GeneratedCandies.MakeChecked(root, 5, CandyDifficulty.ForLevel(5), "Generated_L5_S5"));
        var written = 0;
        // Errors are logged for as long as the worker runs, so that some of them fall inside its
        // check. A check that counted errors logged by other threads would refuse this good candy.
        while (!ahead.IsCompleted)
        {
            EngineLog.Error(marker);
            written++;
            Thread.Sleep(1);
        }

        var good = await ahead;
        // With no more than one write, the two threads may not have overlapped, and the playable
        // verdict below would prove nothing.
        Assert.True(written > 1, "the check ended before the main thread wrote beside it");
        Assert.Contains(marker, heard.Errors);
        var verdict = Assert.IsType<CheckedCandy>(good.Checked);
        Assert.True(verdict.Outcome.IsPlayable, verdict.Outcome.Line);
        // A fresh check on the test's own thread must agree with the verdict that the worker
        // reached.
        Assert.Empty(GeneratedCandies.Check(new ContentCatalog(root), good));

        // served with its verdict: the files are added and nothing is checked again
        var catalog = new ContentCatalog(root);
        Assert.True(CandyServing.Serve(catalog, good.Candy, verdict).IsPlayable);
        Assert.True(catalog.IsInMemory(good.Level.SceneAddress));

        // the verdict stands for the check: a refusal made ahead refuses, and nothing stays added
        var refusal = CandyServing.CheckAhead(root, (good with
        {
            Level = LevelBuilder.Build(good.Design) is var b
            ? new BuiltLevel
            {
                Scene = good.Scene,
                SceneAddress = good.Level.SceneAddress,
                Files = [new(good.Level.SceneAddress, """{ "objects": [ { "name": "Level" } ] }""")],
                Checks = b.Checks,
                ShowNote = b.ShowNote,
            }
            : null!
        }).Candy).Outcome;
        // The refusal is real, made from a scene with one bare object at the good candy's own
        // address, so it can be attached to the good candy's verdict next.
        Assert.False(refusal.IsPlayable);
        var refusing = new ContentCatalog(root);
        // The candy served here is good and would pass a new check. Getting back the very same
        // refusal object shows that the attached verdict was used instead.
        Assert.Same(refusal, CandyServing.Serve(refusing, good.Candy, verdict with { Outcome = refusal }));
        Assert.False(refusing.Exists(good.Level.SceneAddress));

        // a verdict on another root or another candy is not taken: the candy is checked where it is served
        foreach (var other in new[] { verdict with { Root = Path.GetTempPath() }, verdict with { Candy = good.Candy with { Scene = "Other" } } })
        {
            // Each of these verdicts carries the refusal but names another root or another candy.
            // Since the good candy still comes out playable, the mismatched verdict was set aside
            // and the candy checked afresh.
            var fresh = new ContentCatalog(root);
            Assert.True(CandyServing.Serve(fresh, good.Candy, other with { Outcome = refusal }).IsPlayable);
            Assert.True(fresh.IsInMemory(good.Level.SceneAddress));
        }
    }

    [Fact]
    public void Past_the_book_the_edition_plays_a_new_candy_and_the_plain_game_a_row_of_the_table()
    {
        // Splitting on the name key gives one piece more than there are keys, hence the minus one;
        // this counts rows as long as each row has the key once.
        var rows = File.ReadAllText(Path.Combine(RepositoryFolders.Content, LevelBuilder.TableAddress)).Split("\"name\"").Length - 1;
        string Played(GameTestWorld t)
        {
            // Two past the row count is the second generated level: with 10 rows the save says 12,
            // and the scene expected is Generated_L2_S2. The doubled dollar sign makes double
            // braces the placeholder, so the single JSON braces stay as text.
            File.WriteAllText(t.SavePath, $$"""{"leveleId": {{rows + 2}}}""");
            Assert.True(GameBoot.Start(t.World));
            Assert.True(t.Host.RunUntil(() => GameManager.Instance.mCurrentLevel is not null, maxFrames: 60));
            return t.SceneRequests[^1];
        }

        // The block ends this world before the plain one boots; both are read through the same
        // static GameManager.Instance.
        using (var edition = GameTestWorld.WithEdition())
        {
            Assert.Equal(GameTestWorld.LevelAddress("Generated_L2_S2"), Played(edition));
            Assert.Equal("Generated_L2_S2", GameManager.Instance.mCurrentLevel!.mLevelBean!.name);
            Assert.Equal("Generated_L2_S2", edition.Edition.Get<GeneratedLevelsPart>().Latest?.Scene);
        }

        using var plain = GameTestWorld.OverShippedContent();
        // Only the shape of the address is checked, a numbered scene, and not which row was
        // picked.
        Assert.Matches("/Level[0-9]+\\.scene$", Played(plain));
    }

    [Fact]
    public async Task The_next_generated_level_is_made_once_the_level_before_is_won_and_served_from_that_work()
    {
        // The row count doubles as the number of the last level in the table, so play starts there
        // and the next level is the first generated one.
        var rows = File.ReadAllText(Path.Combine(RepositoryFolders.Content, LevelBuilder.TableAddress)).Split("\"name\"").Length - 1;
        using var t = GameTestWorld.WithEdition();
        File.WriteAllText(t.SavePath, $$"""{"leveleId": {{rows}}}""");
        var part = t.Edition.Get<GeneratedLevelsPart>();
        Assert.True(GameBoot.Start(t.World));
        AutoPlayer.Attach(t.World, t.Platform);

        // the book's last level: nothing is made while it is played, the first level past the book once it is won
        var seen = new List<GameType>();
        // State and task are captured the first time work shows up, because the part clears its
        // ahead level once the candy is served and they could not be compared afterwards.
        GameType? madeFrom = null;
        Task<GeneratedCandy>? work = null;
        Assert.True(t.Host.RunUntil(() =>
        {
            var state = GameManager.Instance.currentGameType;
            if (!seen.Contains(state))
            {
                seen.Add(state);
            }

            if (part.AheadLevel is not null && madeFrom is null)
            {
                (madeFrom, work) = (state, part.AheadWork);
                // The ahead level is counted from the end of the table, so the first level past it
                // is 1, whatever the row count.
                Assert.Equal(1, part.AheadLevel);
            }

            return GameManager.Instance.mCurrentLevel?.mLevelBean?.name == "Generated_L1_S1";
        }, maxFrames: 120 * 60));
        // The earliest state with work under way is the end of the level. Having seen GameCut as
        // well proves that the level was really played with nothing being made.
        Assert.Equal(GameType.GameEnd, madeFrom);
        Assert.Contains(GameType.GameCut, seen);
        Assert.NotNull(work);

        // what was made ahead is what is played: checked on the worker, not again on the main thread
        var ahead = await work;
        // Equal design texts show the same candy; the same Checked instance shows that the
        // worker's verdict was carried along and no second one was made.
        var played = Assert.IsType<GeneratedCandy>(part.Latest);
        Assert.Equal(ahead.DesignText, played.DesignText);
        Assert.Same(ahead.Checked, played.Checked);
        Assert.Null(part.AheadLevel);
    }

    [Fact]
    public async Task Work_made_ahead_stops_when_the_world_ends_and_a_stopped_one_is_made_again_where_it_is_asked()
    {
        var rows = File.ReadAllText(Path.Combine(RepositoryFolders.Content, LevelBuilder.TableAddress)).Split("\"name\"").Length - 1;
        // Declared outside the block so that the task can still be examined after the world that
        // started it is disposed.
        Task<GeneratedCandy>? work;
        using (var t = GameTestWorld.WithEdition())
        {
            File.WriteAllText(t.SavePath, $$"""{"leveleId": {{rows}}}""");
            var part = t.Edition.Get<GeneratedLevelsPart>();
            Assert.True(GameBoot.Start(t.World));
            AutoPlayer.Attach(t.World, t.Platform);
            // Stops at the first sight of the work, so the world is disposed while the task is
            // still running.
            Assert.True(t.Host.RunUntil(() => part.AheadWork is not null, maxFrames: 120 * 60));
            work = part.AheadWork!;
        }

        // the world ended a moment after the work began (composing, building and checking take far longer)
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => work);
        // The task must end as cancelled, not as faulted or completed with a candy.
        Assert.True(work.IsCanceled);

        // a stopped one is never served as it is: asked for, the level is made where it is asked
        var catalog = new ContentCatalog(RepositoryFolders.Content);
        // Handing over the cancelled task must neither throw nor return nothing: the level is made
        // on the spot and its files are added to this catalog.
        var candy = GeneratedCandies.ForLevel(catalog, 1, work);
        Assert.NotNull(candy);
        Assert.Equal("Generated_L1_S1", candy.Scene);
        Assert.True(catalog.IsInMemory(candy.Level.SceneAddress));
        // A token cancelled before the call makes MakeChecked throw instead of returning a candy.
        using var stopped = new CancellationTokenSource();
        await stopped.CancelAsync();
        Assert.ThrowsAny<OperationCanceledException>(() => GeneratedCandies.MakeChecked(catalog.Root, 1, CandyDifficulty.ForLevel(1), "Generated_L1_S1", stopped.Token));
    }

    [Fact]
    public void The_candy_of_the_day_plays_out_of_turn_by_its_key_and_leaves_the_saved_level_as_it_was()
    {
        using var t = GameTestWorld.WithEdition();
        File.WriteAllText(t.SavePath, """{"leveleId": 2}""");
        var part = t.Edition.Get<GeneratedLevelsPart>();
        // The clock is replaced before the boot, so the scene name Daily_20261226 does not depend
        // on the day the test runs.
        part.Today = () => new DateOnly(2026, 12, 26);
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChoose, maxFrames: 60 * 60));
        // The player is attached only after the first choosing state is reached; from here the
        // level is played to its end without further input from the test.
        AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameEnd, maxFrames: 120 * 60));
        // During GameEnd the request must be turned down with false, leaving the finished level to
        // hand over to the next.
        Assert.False(part.PlayCandyOfTheDay(), "a finished level waiting for the next gave way to the candy of the day");
        // This choosing state belongs to level 3, the one that followed the finished level 2, and
        // it is the level the key interrupts.
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChoose, maxFrames: 60 * 60));

        t.Platform.TypeKey(Key.D);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.mCurrentLevel?.mLevelBean?.name == "Daily_20261226", maxFrames: 10 * 60));
        Assert.True(GameManager.Instance.IsPlayingOutOfTurn);
        // Asking for the same day again gives a candy equal to the one being played, so the day
        // alone settles the design.
        Assert.Equal(part.CandyOfTheDay(new DateOnly(2026, 12, 26)), part.Latest);

        // played to its end, play goes on at the saved number: the level the key left
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.mCurrentLevel?.mLevelBean?.name == "Level3", maxFrames: 120 * 60));
        // Finishing the daily candy must not count as progress: the number stays 3, where an
        // ordinary win would have moved it to 4.
        Assert.Equal(3, UserInfoManager.Instance.levelId);
        Assert.False(GameManager.Instance.IsPlayingOutOfTurn);
    }
}
