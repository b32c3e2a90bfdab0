/*
 * Checks how UserInfoManager loads, saves and repairs the player's record, and how it handles
 * coins and skin unlocks. Loading happens when Instance is first read, so a test puts its files,
 * key variable and log capture in place before that read, then checks the record, the files on
 * disk and the log. The save sits at SavePath with its previous version beside it as .bak, and a
 * file that cannot be used is renamed with a word for the reason, such as corrupt, locked or
 * behind. Saves are triggered by SaveUserInfo, by NextLevel or by a frame after focus is lost.
 */
using CandyWorks.Engine.Diagnostics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Core;

[Collection("world")]
public sealed class UserDataTests
{
    /// <summary>
    /// 32 ASCII characters: ten digits and the letters a to v. The wrong keys in the tests are made
    /// from it by adding a letter, reversing it or changing its case.
    /// </summary>
    private const string Key = "0123456789abcdefghijklmnopqrstuv";

    /// <summary>
    /// Compared as exact text, so key order, spacing and the unescaped user name all count. The key
    /// spellings, leveleId included, are the ones on disk: after a rename, older saves would lose
    /// that value, because a missing key falls back to its default.
    /// </summary>
    private const string FreshJson =
        """{"currentVersion":"1.0.0","isFirstLoad":0,"money":0,"skinId":1,"leveleId":1,"UserName":"玩家","unlockSkinList":[1],"timeForTestUse":0,"listSignUpTime":[],"listSkinWatchAdInfo":[],"listSkinUIWatchAdInfo":[]}""";

    [Fact]
    public void Without_a_save_the_record_starts_fresh_and_is_ready_when_creation_returns()
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;

        Assert.True(store.isInit);
        Assert.Equal((0L, 1, 1, "玩家", "1.0.0"), (store.money, store.levelId, store.SkinId, store._data.UserName, store.currentVersion));
        Assert.Equal([1], store._data.unlockSkinList);
        Assert.Equal(t.SavePath, store.DataStoragePath);
    }

    [Fact]
    public void Losing_focus_writes_the_exact_compact_record_and_regaining_it_writes_nothing()
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;
        UtilsLog.isDebug = true;
        using var log = new LogCapture();
        // Setting the flag alone does nothing yet; the next frame notices the change and writes
        // the save.
        t.Platform.HasFocus = false;
        t.Host.Frame();
        Assert.Equal(FreshJson, File.ReadAllText(t.SavePath));
        Assert.Equal(["[APP]:数据存储位置信息：" + t.SavePath], log.Errors);

        store.AddMoney(25);
        store.SetSkinWatchAdInfo(7, 1);
        // With the file gone, any write on regaining focus would show up as a new file.
        File.Delete(t.SavePath);
        t.Platform.HasFocus = true;
        t.Host.Frame();
        Assert.False(File.Exists(t.SavePath));

        t.Platform.HasFocus = false;
        t.Host.Frame();
        // One watched ad for skin 7 is recorded but unlocks nothing, so unlockSkinList is still
        // [1] in the expected text.
        Assert.Equal(
            FreshJson.Replace("\"money\":0", "\"money\":25").Replace("\"listSkinWatchAdInfo\":[]", "\"listSkinWatchAdInfo\":[{\"id\":7,\"watchAdCount\":1}]"),
            File.ReadAllText(t.SavePath));
    }

    [Fact]
    public void Each_save_keeps_the_previous_one_as_the_backup()
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;
        store.SaveUserInfo();
        store.AddMoney(3);
        store.SaveUserInfo();

        // The first save held 0 coins and the second 3, so the backup must be the first one,
        // whole.
        Assert.Equal(FreshJson, File.ReadAllText(t.SavePath + ".bak"));
        Assert.Contains("\"money\":3", File.ReadAllText(t.SavePath), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(t.DataRoot, "*.tmp"));

        // Saving the same record again (a quit after a level's save) keeps the older backup: it stays worth something.
        store.SaveUserInfo();
        // Losing focus saves the unchanged record once more. If identical saves rotated too, the
        // backup would now hold 3 coins and the older state would be gone.
        t.Platform.HasFocus = false;
        t.Host.Frame();
        Assert.Equal(FreshJson, File.ReadAllText(t.SavePath + ".bak"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plain_or_enciphered_save_loads_the_same_record_and_missing_keys_keep_defaults(bool enciphered)
    {
        using var t = GameTestWorld.OverFixture();
        // Must come before Encrypt and before the first read of Instance, as both take the key
        // from this variable.
        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, Key);
        const string text = """{"currentVersion":"0.9","money":42,"leveleId":4,"unlockSkinList":[1,3],"listSkinWatchAdInfo":[{"id":3,"watchAdCount":1}],"unknown":5}""";
        File.WriteAllText(t.SavePath, enciphered ? EncryptManager.Encrypt(text) : text);

        var store = UserInfoManager.Instance;
        // skinId is absent from the text and stays at its default 1, while the unknown key is
        // ignored and does not make the save unreadable.
        Assert.Equal((42L, 4, "0.9", 1), (store.money, store.levelId, store.currentVersion, store.SkinId));
        Assert.Equal([1, 3], store._data.unlockSkinList);
        Assert.Equal(3, Assert.Single(store._data.listSkinWatchAdInfo).id);
        Assert.Empty(store._data.listSkinUIWatchAdInfo);
        Assert.Equal("玩家", store._data.UserName);
        Assert.Empty(Directory.GetFiles(t.DataRoot, "UserData.corrupt-*"));
    }

    /// <summary>
    /// The rows cover no key, a key too short, one a letter too long, one that is not ASCII, one of
    /// the right form but reversed, and the right one. A plain save loads with no key at all.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(null, true, false)]
    [InlineData("too short", true, false)]
    [InlineData(Key + "w", true, false)]
    [InlineData("éééééééééééééééééééééééééééééééé", true, false)]
    [InlineData("vutsrqponmlkjihgfedcba9876543210", true, false)]
    [InlineData(Key, true, true)]
    public void Only_the_configured_32_character_ascii_key_deciphers_a_save_and_plain_saves_need_none(string? setting, bool enciphered, bool loads)
    {
        using var t = GameTestWorld.OverFixture();
        const string text = """{"money":42,"leveleId":4}""";
        // Enciphered with the good key passed in directly, so the file itself is sound and only
        // the setting under test decides whether it loads.
        File.WriteAllText(t.SavePath, enciphered ? EncryptManager.Encrypt(text, Key) : text);
        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, setting);
        using var log = new LogCapture();

        var store = UserInfoManager.Instance;

        Assert.True(store.isInit);
        // A save that stays locked gives the fresh values, 0 coins and level 1, so the game can
        // still start.
        Assert.Equal(loads ? (42L, 4) : (0L, 1), (store.money, store.levelId));
        // An enciphered save this run cannot read is kept for a run with the right key, never counted as damaged.
        Assert.Equal(loads || !enciphered ? 0 : 1, Directory.GetFiles(t.DataRoot, "UserData.locked-*").Length);
        Assert.Empty(Directory.GetFiles(t.DataRoot, "UserData.corrupt-*"));
        Assert.Equal(loads || !enciphered ? 0 : 1, log.Lines.Count);
    }

    [Fact]
    public void Cipher_round_trips_and_fails_without_the_right_key()
    {
        var cipher = EncryptManager.Encrypt("糖果 candy", Key);
        Assert.Equal("糖果 candy", EncryptManager.Decipher(cipher, Key));
        // Upper case keeps the length and the ASCII rule, so this fails on the key's value and not
        // on its form. ThrowsAny leaves the exact exception type open.
        Assert.ThrowsAny<Exception>(() => EncryptManager.Decipher(cipher, Key.ToUpperInvariant()));
        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, "too short");
        Assert.Throws<InvalidOperationException>(() => EncryptManager.Decipher(cipher));
        // No GameTestWorld is open in this test, so the process-wide variable is cleared by hand
        // for the tests that follow.
        Environment.SetEnvironmentVariable(EncryptManager.KeyVariable, null);
    }

    /// <summary>
    /// "null" and "[1,2,3]" are valid JSON but not a record, so parsing without an error is not
    /// enough. The names in braces are not file contents: the switch below turns them into a folder
    /// or a link at the save's path.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("""{"money":12,"leveleId":""")]
    [InlineData("not a save at all \u0001")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{folder}")]
    [InlineData("{link}")]
    [InlineData("{dangling link}")]
    [InlineData("{link to a folder}")]
    public void An_unreadable_save_is_kept_aside_then_the_backup_is_used_and_one_line_says_so(string broken)
    {
        using var t = GameTestWorld.OverFixture();
        using var log = new LogCapture();
        // Lies outside the data folder and holds level 50, so following the link would show at
        // once in the loaded level.
        var elsewhere = Path.Combine(t.Root.FullName, "elsewhere");
        File.WriteAllText(elsewhere, """{"money":99,"leveleId":50}""");
        switch (broken)
        {
            case "{folder}":
                Directory.CreateDirectory(t.SavePath);
                // A file inside makes the folder non-empty, so it has to be moved aside as a
                // whole.
                File.WriteAllText(Path.Combine(t.SavePath, "inside"), "x");
                break;
            case "{link}":
                // A link could lead anywhere out of the data folder: it is never followed.
                File.CreateSymbolicLink(t.SavePath, elsewhere);
                break;
            case "{link to a folder}":
                Directory.CreateDirectory(Path.Combine(t.Root.FullName, "a folder"));
                File.CreateSymbolicLink(t.SavePath, Path.Combine(t.Root.FullName, "a folder"));
                break;
            case "{dangling link}":
                // The target does not exist, yet the link itself still occupies the save's path
                // and must be set aside like the others.
                File.CreateSymbolicLink(t.SavePath, Path.Combine(t.Root.FullName, "nowhere"));
                break;
            default:
                File.WriteAllText(t.SavePath, broken);
                break;
        }

        const string backup = """{"money":9,"leveleId":3}""";
        File.WriteAllText(t.SavePath + ".bak", backup);

        var store = UserInfoManager.Instance;

        Assert.True(store.isInit);
        Assert.Equal((9L, 3), (store.money, store.levelId));
        // The good backup is the save again, so a run that ends before the next save still finds it.
        Assert.Equal(backup, File.ReadAllText(t.SavePath));
        // The backup was copied, not moved: both paths hold the same text after the repair.
        Assert.Equal(backup, File.ReadAllText(t.SavePath + ".bak"));
        // Lists entries of every kind, because what was set aside may be a folder or a link and
        // GetFiles would miss the folder.
        var aside = Assert.Single(Directory.GetFileSystemEntries(t.DataRoot, "UserData.corrupt-*"));
        Assert.Equal("""{"money":99,"leveleId":50}""", File.ReadAllText(elsewhere));
        // One line, printed without the debug switch: what was unreadable, where it is kept, what was loaded.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(t.SavePath + "' could not be read", line.Message, StringComparison.Ordinal);
        Assert.Contains("kept as '" + aside + "'", line.Message, StringComparison.Ordinal);
        Assert.Contains("restored from the backup '" + t.SavePath + ".bak' (level 3)", line.Message, StringComparison.Ordinal);

        // The saves of the run rotate the restored save into the backup as usual.
        store.NextLevel(1);
        // NextLevel may return before its save is on disk, so the files are read only after this
        // wait. One level on from the backup's 3 gives the 4 expected below.
        store.WaitForSave();
        Assert.Equal(backup, File.ReadAllText(t.SavePath + ".bak"));
        Assert.Contains("\"leveleId\":4", File.ReadAllText(t.SavePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs with the debug switch off and on: the one line must appear in both cases, and the
    /// switch must add no other.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_an_unreadable_save_and_backup_both_are_kept_a_fresh_record_is_made_and_one_line_says_so(bool debug)
    {
        using var t = GameTestWorld.OverFixture();
        UtilsLog.isDebug = debug;
        using var log = new LogCapture();
        File.WriteAllText(t.SavePath, "{");
        File.WriteAllText(t.SavePath + ".bak", "garbage");

        var store = UserInfoManager.Instance;

        Assert.Equal((0L, 1, "1.0.0"), (store.money, store.levelId, store.currentVersion));
        Assert.Equal("{", File.ReadAllText(Assert.Single(Directory.GetFiles(t.DataRoot, "UserData.corrupt-*"))));
        // The backup's kept copy has its own name pattern, which the UserData.corrupt-* search
        // does not match, so each count covers one file.
        Assert.Equal("garbage", File.ReadAllText(Assert.Single(Directory.GetFiles(t.DataRoot, "UserData.bak.corrupt-*"))));
        // The fresh record exists only in memory until the first save.
        Assert.False(File.Exists(t.SavePath));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("the backup '" + t.SavePath + ".bak' could not be read either", line.Message, StringComparison.Ordinal);
        Assert.Contains("a new record was started at level 1", line.Message, StringComparison.Ordinal);

        // Two saves of the fresh record leave the kept files alone.
        store.SaveUserInfo();
        store.SaveUserInfo();
        Assert.Single(Directory.GetFiles(t.DataRoot, "UserData.corrupt-*"));
        Assert.Single(Directory.GetFiles(t.DataRoot, "UserData.bak.corrupt-*"));
    }

    /// <summary>
    /// A save counts as behind when its level is lower or it lacks a skin the backup has. An empty
    /// record reads as level 1, below 8; in the "knife lost" row the levels are equal but skin 3 is
    /// missing. Fewer coins prove nothing, since coins are spent in play. A repeated key makes the
    /// save corrupt instead of letting one of its two levels win. An empty string in the last
    /// column means a line is logged but there was no save to keep.
    /// </summary>
    public static TheoryData<string, string?, string?, int, string?> MissingOrBehind => new()
    {
        // name, save (null: none), backup (null: none), level played, what the save is kept as (null: not kept, no line)
        { "first start", null, null, 1, null },
        { "missing beside a good backup (a kill while the backup was put back)", null, """{"leveleId":8,"money":30}""", 8, "" },
        { "an empty record", "{}", """{"leveleId":8,"money":30}""", 8, "UserData.behind-*" },
        { "a zeroed level", """{"leveleId":0,"money":30}""", """{"leveleId":8,"money":30}""", 8, "UserData.behind-*" },
        { "a duplicated key", """{"leveleId":8,"money":30,"leveleId":1}""", """{"leveleId":8,"money":30}""", 8, "UserData.corrupt-*" },
        { "a knife lost", """{"leveleId":8,"unlockSkinList":[1]}""", """{"leveleId":8,"money":30,"unlockSkinList":[1,3]}""", 8, "UserData.behind-*" },
        { "ahead of its backup", """{"leveleId":9}""", """{"leveleId":8,"money":30}""", 9, null },
        { "fewer coins than the backup is play", """{"leveleId":8,"money":1,"unlockSkinList":[1,3]}""", """{"leveleId":8,"money":30,"unlockSkinList":[1,3]}""", 8, null },
    };

    [Theory]
    [MemberData(nameof(MissingOrBehind))]
    public void A_missing_save_or_one_behind_its_backup_gives_the_backup_back_and_says_so(string name, string? save, string? backup, int level, string? keptAs)
    {
        using var t = GameTestWorld.OverFixture();
        using var log = new LogCapture();
        if (save is not null)
        {
            File.WriteAllText(t.SavePath, save);
        }

        if (backup is not null)
        {
            File.WriteAllText(t.SavePath + ".bak", backup);
        }

        var store = UserInfoManager.Instance;

        // Passes the row's name as the failure message, so a failing case can be told from the
        // others.
        Assert.True(level == store.levelId, name);
        // Rows with null here restore nothing, so a silent log is the whole expectation and the
        // checks on the backup do not apply.
        if (keptAs is null)
        {
            Assert.Empty(log.Lines);
            return;
        }

        var line = Assert.Single(log.Lines).Message;
        // Level 8 can be fixed in the text because the backup is at level 8 in each row that
        // reaches this point.
        Assert.Contains("progress was restored from the backup '" + t.SavePath + ".bak' (level 8)", line, StringComparison.Ordinal);
        Assert.Equal(backup, File.ReadAllText(t.SavePath));
        if (keptAs.Length > 0)
        {
            Assert.Equal(save, File.ReadAllText(Assert.Single(Directory.GetFiles(t.DataRoot, keptAs))));
        }

        // The next save rotates the restored record into the backup: the level-8 backup is not lost.
        store.NextLevel(1);
        store.WaitForSave();
        Assert.Equal(8, UserInfoManager.ReadRecord(t.SavePath + ".bak").Record!.leveleId);
        Assert.Equal(9, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);
    }

    [Fact]
    public void With_no_save_and_no_backup_the_furthest_kept_copy_is_played_before_a_fresh_record()
    {
        using var t = GameTestWorld.OverFixture();
        using var log = new LogCapture();
        // The three kept copies carry the same stamp, so time cannot decide between them. The
        // cut-off one is unreadable and passed over, and of levels 5 and 6 the higher is played.
        File.WriteAllText(t.SavePath + ".replaced-20260101-000000-000", """{"leveleId":5}""");
        File.WriteAllText(t.SavePath + ".unlocked-20260101-000000-000", """{"leveleId":6}""");
        File.WriteAllText(t.SavePath + ".corrupt-20260101-000000-000", """{"leveleId":""");

        var store = UserInfoManager.Instance;

        Assert.Equal(6, store.levelId);
        Assert.Contains("restored from the kept copy '" + t.SavePath + ".unlocked-20260101-000000-000' (level 6)", Assert.Single(log.Lines).Message, StringComparison.Ordinal);
        // The chosen copy is also written back as the save, so the next start finds it without
        // searching.
        Assert.Equal(6, UserInfoManager.ReadRecord(t.SavePath).Record!.leveleId);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_save_intact_and_is_reported()
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;
        store.SaveUserInfo();
        // Block the temporary file the writer needs: the write fails before touching the save.
        Directory.CreateDirectory(Path.Combine(t.DataRoot, $".UserData.{Environment.ProcessId}.tmp"));
        // Opened after the good save, so the captured errors belong to the blocked write.
        using var log = new LogCapture();
        store.AddMoney(100);
        t.Platform.HasFocus = false;
        t.Host.Frame();

        Assert.Equal(FreshJson, File.ReadAllText(t.SavePath));
        Assert.Contains(log.Errors, e => e.Contains("could not be written", StringComparison.Ordinal));
        // The failed write does not roll back memory: the 100 coins stay in the running record
        // while the file still shows 0.
        Assert.Equal(100, store.money);
    }

    [Fact]
    public void Spending_checks_the_balance_and_announces_the_new_one()
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;
        var balances = new List<long>();
        var results = new List<bool>();
        // Subscribed before AddMoney, yet the list ends with a single 0: neither adding coins nor
        // a refused spend announces a balance.
        GameEvent.OnUserMonenChanged += balances.Add;
        store.AddMoney(5);

        store.UseMoney(6, results.Add);
        // Spending exactly the whole balance is allowed; only asking for more, 6 out of 5 above,
        // is refused.
        store.UseMoney(5, results.Add);

        Assert.Equal([false, true], results);
        Assert.Equal([0L], balances);
        Assert.Equal(0, store.money);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Watching_ads_unlocks_a_skin_at_the_threshold_but_never_on_the_first_count(bool skinPanel, int threshold)
    {
        using var t = GameTestWorld.OverFixture();
        var store = UserInfoManager.Instance;
        var reports = new List<bool>();
        // Lets one test body drive both ways of counting ads, which differ in their threshold: 3
        // for the skin panel and 2 otherwise.
        void Watch(int id, int times)
        {
            if (skinPanel)
            {
                store.SetSkinUIWatchAdInfo(id, times, reports.Add);
            }
            else
            {
                store.SetSkinWatchAdInfo(id, times, reports.Add);
            }
        }

        // Five at once is over either threshold, but a skin's first report only starts its count,
        // so skin 9 stays locked.
        Watch(9, 5);
        Assert.False(store.CheckIsUnlockSkin(9));
        // Stops one short of the threshold: with 3 it runs for i = 1 and 2, and the single watch
        // after the loop makes the third and unlocks.
        for (var i = 1; i < threshold; i++)
        {
            Watch(7, 1);
        }

        Assert.False(store.CheckIsUnlockSkin(7));
        Watch(7, 1);
        Assert.True(store.CheckIsUnlockSkin(7));
        // Unlocking through ads also puts the skin on at once.
        Assert.Equal(7, store.SkinId);
        // The first false is skin 9. For a threshold of 3 the full list is false, false, false,
        // true.
        Assert.Equal([false, .. Enumerable.Repeat(false, threshold - 1), true], reports);
        // Unlocking a skin already owned must not add it to the list a second time.
        store.UnlockSkin(7);
        Assert.Single(store._data.unlockSkinList, 7);
    }
}
