/*
 * Checks how UserInfoManager keeps the player's progress through its save file, the .bak beside
 * it, and copies set aside under names such as locked, corrupt, replaced and unlocked. Most tests
 * put files in the data folder before the first read of Instance, because the store reads them
 * when it is created, then change progress and call WaitForSave before looking at the disk. Tests
 * that span several runs use NewRun to recreate the store on the same folder. The save key comes
 * from a process-wide environment variable, so it must be set before the store that should see it
 * is created. Further tests cover the key choice, the reading of damaged text and the toasts shown
 * to the player.
 */
using CandyWorks.Engine.Diagnostics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Core;

/// <summary>Progress that must survive crashes, kills, damaged files and runs without the save key.</summary>
[Collection("world")]
public sealed class SaveRecoveryTests
{
    /// <summary>
    /// It has 32 ASCII characters, the form ChooseKey accepts; another length is refused.
    /// </summary>
    private const string Key = "0123456789abcdefghijklmnopqrstuv";

    [Fact]
    public void Finishing_a_level_saves_the_raised_level_without_waiting_for_a_loss_of_focus()
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteLevels<RecordingLevel>("L1", "L2");
        t.StartManagers();
        GameManager.Instance.SetGameState(GameType.None, true);
        t.Host.Frame();
        // Entering a state that finishes no level must write nothing, so the file found later can
        // only come from the level end.
        Assert.False(File.Exists(t.SavePath));

        GameManager.Instance.SetGameState(GameType.GameEnd, true);
        // The level is raised only after the configured wait, so the run goes slightly past it.
        t.Host.RunSeconds(GameManager.Instance.GameConfig.WaitForNextLevelTime + 0.1);
        UserInfoManager.Instance.WaitForSave();

        // Focus was held throughout, which rules out a save triggered by losing it.
        Assert.True(t.Platform.HasFocus);
        Assert.Equal(2, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);
    }

    /// <summary>
    /// Sums are limited, not wrapped: 5 plus the largest int stays at the largest int, and 5 - 10
    /// becomes 1. A save follows only if the limited result is higher than before, so raising the
    /// largest int by 1 writes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, true)]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue, true)]
    [InlineData(int.MaxValue, 1, int.MaxValue, false)]
    [InlineData(5, int.MaxValue, int.MaxValue, true)]
    [InlineData(5, -10, 1, false)]
    [InlineData(1, 0, 1, false)]
    public void The_level_number_stays_within_one_and_the_largest_int_and_only_a_raise_saves(int stored, int raise, int expected, bool saves)
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;
        // Set directly in memory, so the setup writes no file that could be mistaken for a save by
        // NextLevel.
        store._data.leveleId = stored;

        store.NextLevel(raise);
        store.WaitForSave();

        Assert.Equal(expected, store.levelId);
        Assert.Equal(saves, File.Exists(t.SavePath));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    public void A_stored_level_below_one_reads_as_one_so_finishing_level_one_saves_two(int stored)
    {
        using var t = GameTestWorld.OverFixture();
        // Written before Instance is first read, since that is when the store loads it.
        File.WriteAllText(t.SavePath, $$"""{"leveleId":{{stored}}}""");
        var store = UserInfoManager.Instance;
        Assert.Equal(1, store.levelId);

        // Had the stored value been used as it stands, 0 + 1 would save level 1 and the finished
        // level would be lost.
        store.NextLevel(1);
        store.WaitForSave();

        Assert.Equal(2, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);
    }

    /// <summary>
    /// Adding 50 to a balance 7 below the largest long stops at the largest long, and 10 - 20 stops
    /// at 0. The last row starts from 0 with the most negative amount, which must also end at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 8)]
    [InlineData(long.MaxValue - 7, 50, long.MaxValue)]
    [InlineData(long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(10, -20, 0)]
    [InlineData(0, long.MinValue, 0)]
    public void Coins_added_stay_within_zero_and_the_largest_long(long balance, long amount, long expected)
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;
        store._data.money = balance;

        store.AddMoney(amount);

        Assert.Equal(expected, store.money);
    }

    /// <summary>
    /// The first balance is 7 below the largest long, so a reward of 50 would wrap without the
    /// limit. The last row shows that the limit applies on reading: the balance becomes 0 first and
    /// then 7, whereas adding first would leave a negative sum, limited to 0.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775800", 50, long.MaxValue)]
    [InlineData("-5", 0, 0)]
    [InlineData("-9223372036854775808", 7, 7)]
    public void A_stored_balance_reads_within_range_and_a_level_reward_does_not_wrap_it(string stored, long reward, long expected)
    {
        using var t = GameTestWorld.OverFixture();
        File.WriteAllText(t.SavePath, $$"""{"money":{{stored}},"leveleId":3}""");
        var store = UserInfoManager.Instance;

        store.AddMoney(reward);
        store.SaveUserInfo();

        Assert.Equal(expected, store.money);
        Assert.Equal(expected, UserInfoManager.ReadRecord(t.SavePath).Record!.money);
    }

    [Fact]
    public void Spending_a_negative_cost_cannot_wrap_the_balance()
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;
        store._data.money = 5;

        // Subtracting the smallest long from 5 is 5 + 2^63, which does not fit in a long and would
        // wrap to a negative balance; it must stop at the largest long.
        store.UseMoney(long.MinValue);

        Assert.Equal(long.MaxValue, store.money);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_run_are_removed_at_start_and_nothing_else()
    {
        using var t = GameTestWorld.OverFixture();
        // The stale names start with .UserData and have a number just before .tmp. The kept ones
        // each miss part of that pattern: no leading dot or .tmp ending, no number, or another
        // base name.
        string[] stale = [".UserData.4242.tmp", ".UserData.bak.77.tmp", ".UserData.replaced-20260101-000000-000.9.tmp"];
        string[] kept = ["UserData.corrupt-20260101-000000-000", ".UserData.tmp", ".Other.12.tmp", "notes.tmp"];
        foreach (var name in stale.Concat(kept))
        {
            File.WriteAllText(Path.Combine(t.DataRoot, name), "x");
        }

        // Creating the store is what runs the clean-up; the value itself is not needed.
        _ = UserInfoManager.Instance;

        // Comparing the whole folder also shows that starting the store wrote no file of its own.
        // Both sides are sorted because the directory order is not guaranteed.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(t.DataRoot).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    [InlineData("enciphered")]
    [InlineData("garbage")]
    public void A_readable_save_with_an_unreadable_backup_keeps_the_backup_aside_so_saves_never_replace_it(string backupKind)
    {
        using var t = GameTestWorld.OverFixture();
        using var log = new LogCapture();
        File.WriteAllText(t.SavePath, """{"leveleId":4}""");
        switch (backupKind)
        {
            case "folder":
                Directory.CreateDirectory(t.SavePath + ".bak");
                break;
            case "link":
                // The link leads to a readable save, yet it must be put aside like a damaged
                // backup and not be followed.
                File.CreateSymbolicLink(t.SavePath + ".bak", t.SavePath);
                break;
            case "enciphered":
                // This test sets no key, so the text cannot be deciphered. It is set aside as
                // locked, not corrupt, because a later run with the key could still read it.
                File.WriteAllText(t.SavePath + ".bak", EncryptManager.Encrypt("""{"leveleId":3}""", Key));
                break;
            default:
                File.WriteAllText(t.SavePath + ".bak", "garbage");
                break;
        }

        var store = UserInfoManager.Instance;
        store.NextLevel(1);
        store.WaitForSave();
        // The second save matters: it turns the level 5 record into the backup, which must not
        // overwrite what stood there before.
        store.NextLevel(1);
        store.WaitForSave();

        Assert.Equal(6, store.levelId);
        Assert.Equal(5, UserInfoManager.ReadRecord(t.SavePath + ".bak").Record!.leveleId);
        // File system entries are searched, not just files, because in the folder case the thing
        // set aside is a directory.
        Assert.Single(Directory.GetFileSystemEntries(t.DataRoot, backupKind == "enciphered" ? "UserData.bak.locked-*" : "UserData.bak.corrupt-*"));
        Assert.Contains(log.Lines, l => l.Message.Contains("the backup '" + t.SavePath + ".bak' could not be read", StringComparison.Ordinal));
        // The bad backup must not make the saves themselves fail, which a folder or link in the
        // way could do.
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("The save file could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Runs_without_the_key_never_cost_the_enciphered_progress_and_the_run_with_the_key_gets_it_back()
    {
        using var t = GameTestWorld.OverFixture();
        File.WriteAllText(t.SavePath, EncryptManager.Encrypt("""{"money":42,"leveleId":10}""", Key));
        File.WriteAllText(t.SavePath + ".bak", EncryptManager.Encrypt("""{"money":40,"leveleId":9}""", Key));

        // Three runs without a key and one with a wrong key, each playing two levels and saving on the way.
        string?[] settings = [null, null, "vutsrqponmlkjihgfedcba9876543210", null];
        var lines = new List<string>();
        foreach (var setting in settings)
        {
            // Set before NewRun, so the new store starts with this setting.
            Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, setting);
            using var log = new LogCapture();
            var run = NewRun(t);
            run.NextLevel(1);
            run.NextLevel(1);
            run.SaveUserInfo();
            // Exactly one message per run is required, so repeated attempts on the locked copies
            // must not flood the log.
            lines.Add(Assert.Single(log.Lines).Message);
        }

        Assert.Contains("it is enciphered and no save key is configured", lines[0], StringComparison.Ordinal);
        Assert.Contains("a new record was started at level 1", lines[0], StringComparison.Ordinal);
        Assert.Contains("cannot be read because no save key is configured", lines[1], StringComparison.Ordinal);
        Assert.Contains("still cannot be read with the key from " + EncryptManager.KeyVariable, lines[2], StringComparison.Ordinal);
        // The first run starts again at level 1 and each of the four runs adds two levels: 1 + 4 *
        // 2 = 9.
        Assert.Equal(9, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);

        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, Key);
        using (var log = new LogCapture())
        {
            var run = NewRun(t);
            // Level 10 with 42 coins is further on than the level 9 played meanwhile, so the
            // enciphered record wins.
            Assert.Equal((42L, 10), (run.money, run.levelId));
            var line = Assert.Single(log.Lines).Message;
            Assert.Contains("progress was restored from it (level 10)", line, StringComparison.Ordinal);
            Assert.Contains("the record played meanwhile (level 9) is kept as", line, StringComparison.Ordinal);
        }

        // The restored record is already on disk, though this run changed nothing, and the one it
        // displaced is kept under a replaced name.
        Assert.Equal(10, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);
        Assert.Equal(9, UserInfoManager.ReadRecord(Assert.Single(Directory.GetFiles(t.DataRoot, "UserData.replaced-*"))).Record!.leveleId);
        Assert.Empty(Directory.GetFiles(t.DataRoot, "*.locked-*"));
        // The older enciphered backup is kept, readable, and no longer tried.
        Assert.Equal(9, UserInfoManager.ReadRecord(Assert.Single(Directory.GetFiles(t.DataRoot, "UserData.bak.unlocked-*"))).Record!.leveleId);

        // A further run must be silent: with no locked copies left, there is nothing to try or
        // report again.
        using (var log = new LogCapture())
        {
            Assert.Equal(10, NewRun(t).levelId);
            Assert.Empty(log.Lines);
        }
    }

    /// <summary>
    /// The progress made meanwhile is level 6 with 10 coins. Level decides first and coins break a
    /// tie: level 6 with 10 is equal and loses, level 6 with 11 wins, and level 7 wins even with no
    /// coins.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(6, 10, false)]
    [InlineData(6, 11, true)]
    [InlineData(7, 0, true)]
    public void A_kept_enciphered_save_replaces_the_progress_made_meanwhile_only_when_it_is_further_on(int lockedLevel, long lockedMoney, bool restored)
    {
        using var t = GameTestWorld.OverFixture();
        File.WriteAllText(t.SavePath, EncryptManager.Encrypt($$"""{"leveleId":{{lockedLevel}},"money":{{lockedMoney}}}""", Key));
        var keyless = NewRun(t);
        // Coins are added before the level is raised, so the save caused by the raise holds both.
        keyless.AddMoney(10);
        keyless.NextLevel(5);
        keyless.WaitForSave();
        Assert.Equal(6, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);

        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, Key);
        using var log = new LogCapture();
        var run = NewRun(t);

        Assert.Equal(restored ? (lockedLevel, lockedMoney) : (6, 10L), (run.levelId, run.money));
        var line = Assert.Single(log.Lines).Message;
        Assert.Contains(restored ? "progress was restored from it" : "is not further on than the current record", line, StringComparison.Ordinal);
        // Whichever record loses is kept as a readable file: replaced for the current one,
        // unlocked for the old enciphered one.
        var kept = Assert.Single(Directory.GetFiles(t.DataRoot, restored ? "UserData.replaced-*" : "UserData.unlocked-*"));
        Assert.Equal(restored ? 6 : lockedLevel, UserInfoManager.ReadRecord(kept).Record!.leveleId);
        Assert.Empty(Directory.GetFiles(t.DataRoot, "*.locked-*"));
    }

    /// <summary>
    /// The cut texts have 30 and 28 characters; 28 is a multiple of four and ends in padding, so it
    /// looks complete by its form but must still be called cut short. Only text whose blocks are
    /// whole counts as Locked, since another key might open it; the rest is Damaged.
    /// </summary>
    public static TheoryData<string, Func<string>, SaveTextProblem, string> EncipheredDamage => new()
    {
        { "enciphered empty text", () => EncryptManager.Encrypt(string.Empty, Key), SaveTextProblem.Damaged, "it is enciphered but holds an empty text" },
        { "cut inside a block", () => EncryptManager.Encrypt("""{"money":42,"leveleId":10,"UserName":"someone"}""", Key)[..30], SaveTextProblem.Damaged, "it looks enciphered but is cut short (30 characters" },
        { "cut and padded", () => EncryptManager.Encrypt("""{"money":42,"leveleId":10,"UserName":"someone"}""", Key)[..26] + "==", SaveTextProblem.Damaged, "it looks enciphered but is cut short" },
        { "whole blocks under another key", () => EncryptManager.Encrypt("""{"leveleId":10}""", "vutsrqponmlkjihgfedcba9876543210"), SaveTextProblem.Locked, "it is enciphered and does not decipher with the key from" },
    };

    [Theory]
    [MemberData(nameof(EncipheredDamage))]
    public void A_damaged_enciphered_save_is_said_to_be_enciphered_not_bad_json(string name, Func<string> text, SaveTextProblem problem, string reason)
    {
        // No game world is built here, so the test sets the variable itself and clears it in the
        // finally block, or later tests would run with a key.
        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, Key);
        try
        {
            var read = SaveText.Read(text());

            Assert.Null(read.Record);
            // The row's name is passed as the message so that a failure says which case broke.
            Assert.True(problem == read.Problem, name);
            Assert.StartsWith(reason, read.Reason, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, null);
        }
    }

    /// <summary>
    /// A key set in the environment wins even when it is invalid: the result is then no key, with a
    /// reason, and never a quiet fall back to the built one.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, string> KeyChoices => new()
    {
        { "environment only", Key, null, true, "the key from CANDYWORKS_SAVE_KEY" },
        { "build only", null, Key, true, "the key built into the game" },
        { "environment overrides the build", "vutsrqponmlkjihgfedcba9876543210", Key, true, "the key from CANDYWORKS_SAVE_KEY" },
        { "an invalid environment key is not replaced by the build's", "short", Key, false, "CANDYWORKS_SAVE_KEY is set but is not 32 ASCII characters" },
        { "an invalid built key", null, "short", false, "the key built into the game is not 32 ASCII characters" },
        { "none", null, null, false, "no save key is configured" },
    };

    [Theory]
    [MemberData(nameof(KeyChoices))]
    public void The_key_comes_from_the_environment_else_from_the_build(string name, string? environment, string? built, bool valid, string description)
    {
        var chosen = EncryptManager.ChooseKey(environment, built, out var said);
        Assert.True(valid == chosen is not null, name);
        // For a valid row the environment key is expected if present, otherwise the built one; for
        // an invalid row the result must be null even if a usable built key exists.
        Assert.Equal(valid ? environment ?? built : null, chosen);
        Assert.StartsWith(description, said, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> Notices => new()
    {
        { "restored from the backup", "readable backup", UserInfoManager.RestoredNotice },
        { "nothing readable", "no backup", UserInfoManager.UnreadableNotice },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void The_player_is_told_by_a_toast_once_the_toast_panel_is_there(string name, string backup, string notice)
    {
        using var t = GameTestWorld.OverShippedContent();
        // The damage must be in place before GameBoot.Start, because the store reads the file
        // during start-up, before the toast panel exists. The notice therefore has to wait for the
        // panel.
        File.WriteAllText(t.SavePath, "{ damaged");
        if (backup != "no backup")
        {
            File.WriteAllText(t.SavePath + ".bak", """{"leveleId":2}""");
        }

        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => UIManager.Instance.mNoticeUI is { } panel && ShownTexts(panel).Contains(notice), 600), name);
        // The extra time lets a repeated notice appear, so the check below proves it was shown
        // once.
        t.Host.RunSeconds(2);
        Assert.Single(ShownTexts(UIManager.Instance.mNoticeUI!), notice);
    }

    [Fact]
    public void Failing_saves_are_told_once_keep_being_tried_and_leave_the_old_save_intact()
    {
        using var t = GameTestWorld.OverShippedContent();
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => UIManager.Instance.mNoticeUI is not null && t.World.Clock.Time > 1.5, 600));
        var store = UserInfoManager.Instance;
        // Leaves a good level 2 save on disk, which the failing writes must not touch.
        store.NextLevel(1);
        store.WaitForSave();
        var failed = new List<string>();
        var recovered = 0;
        store.SaveFailed += failed.Add;
        store.SaveRecovered += () => recovered++;
        // A folder where the writer's temporary file must go fails every write, as a full disk does.
        var blocker = Path.Combine(t.DataRoot, $".UserData.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(blocker);
        using var log = new LogCapture();

        // Levels 3 and 4 both fail to save. Frames run after each attempt so the failure can be
        // reported, yet only one event, one error and one toast may result.
        store.NextLevel(1);
        store.WaitForSave();
        t.Host.RunSeconds(0.5);
        store.NextLevel(1);
        store.WaitForSave();
        t.Host.RunSeconds(2);

        Assert.Single(failed);
        Assert.True(store.SaveFailing);
        Assert.Single(log.Errors, e => e.Contains("could not be written", StringComparison.Ordinal));
        Assert.Equal(2, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);
        Assert.Single(ShownTexts(UIManager.Instance.mNoticeUI!), UserInfoManager.SaveFailedNotice);

        // Room again: the next try writes the newest record and says so once.
        Directory.Delete(blocker);
        // No progress is made here: the store must try again by itself once RetrySeconds have
        // passed.
        t.Host.RunSeconds(UserInfoManager.RetrySeconds);
        store.WaitForSave();
        t.Host.RunSeconds(1.5);

        Assert.Equal((1, false), (recovered, store.SaveFailing));
        // The retry writes level 4, the newest record, and skips the level 3 that never reached
        // the disk. The backup is therefore level 2, the last record that was written.
        Assert.Equal(4, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);
        Assert.Equal(2, UserInfoManager.ReadRecord(t.SavePath + ".bak").Record!.leveleId);
        Assert.Single(ShownTexts(UIManager.Instance.mNoticeUI!), UserInfoManager.SaveWorksNotice);
    }

    /// <summary>
    /// Children without a toast item or without a notice text give null, and OfType drops those.
    /// </summary>
    private static List<string> ShownTexts(UIToast panel) =>
        [.. panel.Transform.Children.Select(c => c.SceneObject.GetComponent<UIToastItem>()?.ui_Notices?.Text).OfType<string>()];

    /// <summary>Starts the store again on the same data folder, as the next run of the game would.</summary>
    private static UserInfoManager NewRun(GameTestWorld t)
    {
        // Instance would return the living store, so the old one is destroyed and a frame is run
        // to complete its removal. On a first call there is nothing to remove and the store is
        // simply created.
        if (t.World.FindRoot(nameof(UserInfoManager)) is { } old)
        {
            old.Destroy();
            t.Host.Frame();
        }

        return UserInfoManager.Instance;
    }
}
