using System.Text.Json;
using System.Globalization;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Storage;

namespace QuillBaseCore;

/// <summary>
/// Owns the player record: read (or created) from the save file when the manager is created, written back
/// whenever the level number goes up and at every loss of focus. Every write goes through
/// <see cref="AtomicFile"/> and keeps the previous save as "UserData.bak".
/// A save that cannot be read is moved aside ("UserData.corrupt-&lt;time&gt;", or "UserData.locked-&lt;time&gt;"
/// when it is enciphered and this run cannot decipher it), then the backup is tried (and, when readable,
/// put back as the save), then a fresh record is made. What happened is said in one line on the engine
/// log and, for the player, in a toast. Locked saves are tried again at every start, so a run with the
/// right key gets their progress back.
/// </summary>
public partial class UserInfoManager : SingleBehaviour<UserInfoManager>
{
    /// <summary>Toast when the save was unreadable and the backup was used.</summary>
    public const string RestoredNotice = "已从备份存档恢复";

    /// <summary>Toast when neither the save nor the backup could be read.</summary>
    public const string UnreadableNotice = "存档无法读取！已新建存档";

    /// <summary>Toast when an enciphered save kept by an earlier run could be read at last.</summary>
    public const string RecoveredNotice = "已恢复存档";

    /// <summary>Toast when saves start failing (a full disk, say); the game keeps trying.</summary>
    public const string SaveFailedNotice = "存档失败！";

    /// <summary>Toast when a save works again after failing.</summary>
    public const string SaveWorksNotice = "存档成功";

    /// <summary>Game seconds between tries while saves fail.</summary>
    public const double RetrySeconds = 10;

    /// <summary>Game second from which a notice about the save is shown.</summary>
    private const double NoticeAtSeconds = 1.0;

    private const string SaveName = "UserData";
    private const string CorruptMark = ".corrupt-";
    private const string LockedMark = ".locked-";
    private const string UnlockedMark = ".unlocked-";
    private const string ReplacedMark = ".replaced-";
    private const string BehindMark = ".behind-";

    /// <summary>False until the record has been read or created.</summary>
    public bool isInit;

    public UserInfoModel _data = new();

    protected string dataStoragePath = string.Empty;

    /// <summary>False when an unreadable save stayed in place: it must not be kept as the backup.</summary>
    private bool _keepBackup = true;

    /// <summary>Writes the save off the main thread, in order, newest wins.</summary>
    private OrderedFileWriter? _writes;

    /// <summary>Requests of <see cref="_writes"/> whose outcome has been looked at.</summary>
    private long _seenWrites;

    /// <summary>True from a failed save until one works again.</summary>
    private bool _failing;

    /// <summary>Why the latest save failed.</summary>
    private string _failure = string.Empty;

    /// <summary>Game second of the next try while saves fail.</summary>
    private double _retryAt;

    public string currentVersion => _data.currentVersion;

    public int isFirstLoad => _data.isFirstLoad;

    public long money => _data.money;

    public int levelId => _data.leveleId;

    public int SkinId => _data.skinId;

    /// <summary>Full path of the save file.</summary>
    public string DataStoragePath => dataStoragePath;

    /// <summary>Full path of the kept previous save.</summary>
    public string BackupPath => dataStoragePath + ".bak";

    /// <summary>True from a failed save until a save works again.</summary>
    public bool SaveFailing => _failing;

    /// <summary>Raised on the main thread when saves start failing, with the reason (once until one works again).</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Raised on the main thread when a save works again after failing.</summary>
    public event Action? SaveRecovered;

    protected override void OnCreated()
    {
        dataStoragePath = World!.App.PersistentDataPath + "/" + SaveName;
        _writes = new OrderedFileWriter(dataStoragePath);
        // Covers the backup's and the kept copies' temporary files too: their names start with the save's.
        // Only this run's folder: the data folder's lock keeps any other copy of the game out of it.
        AtomicFile.RemoveStaleTemporaryFiles(dataStoragePath);
        LoadData();
        GameStateEvents.Entered += OnGameStateEntered;
    }

    /// <summary>
    /// Before a level can end, the save of the level before it is on disk: so finishing a level never leaves
    /// the disk two levels behind. In play that save ended long ago (a level lasts far longer than a save
    /// takes) and nothing waits; a headless run at full speed can finish a level while a large record is
    /// still being written.
    /// </summary>
    private void OnGameStateEntered(GameType state)
    {
        if (state == GameType.GameShow && IsAlive && _writes is { Outstanding: > 0 })
        {
            WaitForSave();
        }
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            SaveUserInfo();
        }
    }

    protected override void OnFrame()
    {
        ObserveWrites();
        if (_failing && World!.Clock.Time >= _retryAt)
        {
            _retryAt = World.Clock.Time + RetrySeconds;
            SaveInBackground();
        }
    }

    protected override void OnDestroying()
    {
        GameStateEvents.Entered -= OnGameStateEntered;
        // A quit (or the manager's end) waits for the save on its way to the disk.
        _writes?.WaitForWrites();
        ObserveWrites();
    }

    /// <summary>
    /// Writes the record to the save file (compact JSON), keeping the previous file as the backup, and
    /// returns once it is on disk (or has failed): a loss of focus may be the last the run does.
    /// </summary>
    public void SaveUserInfo()
    {
        SaveInBackground();
        WaitForSave();
    }

    /// <summary>
    /// Hands the record to the save writer: the record is turned into text here, on the main thread, and
    /// written on another, in order. A save asked for while the previous one is still being written first
    /// waits for it, so the disk is never more than one save behind (a level lasts far longer than a save
    /// takes, so in play this never waits; a headless run at full speed can finish levels faster).
    /// </summary>
    public void SaveInBackground()
    {
        if (_writes!.Outstanding > 0)
        {
            WaitForSave();
        }

        var json = JsonSerializer.SerializeToUtf8Bytes(_data, UserRecordJson.Record.UserInfoModel);
        UtilsLog.LogError("数据存储位置信息：" + dataStoragePath);
        _writes.Write(json, _keepBackup ? BackupPath : null);
    }

    /// <summary>Waits until every save asked for is on disk or has failed, and reports the outcome.</summary>
    public void WaitForSave()
    {
        _writes?.WaitForWrites();
        ObserveWrites();
    }

    /// <summary>Reports finished saves: a failure in one line (again only when the reason changes), and to the player once until saving works again.</summary>
    private void ObserveWrites()
    {
        if (_writes is null)
        {
            return;
        }

        var outcome = _writes.Outcome;
        if (outcome.Finished == _seenWrites)
        {
            return;
        }

        _seenWrites = outcome.Finished;
        if (outcome.State == FileWriteState.Written)
        {
            _keepBackup = true;
            if (_failing)
            {
                _failing = false;
                EngineLog.Warning($"Save: '{dataStoragePath}' is written again; the progress is safe.");
                ShowNotice(SaveWorksNotice);
                SaveRecovered?.Invoke();
            }

            return;
        }

        // The record stays in memory and the old save on disk; the game tries again. Said once per reason:
        // a full disk fails every try.
        if (!_failing || outcome.Problem != _failure)
        {
            EngineLog.Error($"The save file could not be written to '{dataStoragePath}': {outcome.Problem}");
        }

        _failure = outcome.Problem;
        if (!_failing)
        {
            _failing = true;
            _retryAt = (World?.Clock.Time ?? 0) + RetrySeconds;
            ShowNotice(SaveFailedNotice);
            SaveFailed?.Invoke(outcome.Problem);
        }
    }

    private void ShowNotice(string notice)
    {
        if (IsAlive && World is { IsDisposed: false })
        {
            StartRoutine(ShowNoticeWhenReady(notice));
        }
    }

    /// <summary>Adds <paramref name="amount"/> coins (a negative amount takes some away), kept within 0 … <see cref="long.MaxValue"/>.</summary>
    public void AddMoney(long amount) => _data.money = Coins(_data.money, amount);

    /// <summary>Spends <paramref name="cost"/> coins when the balance allows; reports the outcome to <paramref name="isUse"/>.</summary>
    public void UseMoney(long cost, Action<bool>? isUse = null)
    {
        bool result;
        if (_data.money < cost)
        {
            UIManager.Instance.ShowNotice("金币不足！");
            result = false;
        }
        else
        {
            _data.money = Coins(_data.money, cost == long.MinValue ? long.MaxValue : -cost);
            GameEvent.RaiseUserMonenChanged(_data.money);
            result = true;
        }

        isUse?.Invoke(result);
    }

    /// <summary>
    /// Moves the level number on by <paramref name="level"/>, kept within 1 … <see cref="int.MaxValue"/> (a number
    /// below 1 counts as 1). When the number goes up the record is saved at once, so a crash or kill later in
    /// the run costs at most the level being played.
    /// </summary>
    public void NextLevel(int level)
    {
        var before = _data.leveleId;
        _data.leveleId = (int)Math.Clamp((long)Math.Max(before, 1) + level, 1, int.MaxValue);
        if (_data.leveleId > before)
        {
            // Off the main thread: the level-end frame does not wait for the disk.
            SaveInBackground();
        }
    }

    public void UnlockSkin(int id)
    {
        if (!_data.unlockSkinList.Contains(id))
        {
            _data.unlockSkinList.Add(id);
        }

        _data.skinId = id;
    }

    public bool CheckIsUnlockSkin(int id) => _data.unlockSkinList.Contains(id);

    public void ChangeSkin(int id) => _data.skinId = id;

    /// <summary>Counts ads toward a skin; unlocks it at 2.</summary>
    public void SetSkinWatchAdInfo(int id, int times, Action<bool>? isUnlcok = null) =>
        CountAds(_data.listSkinWatchAdInfo, 2, id, times, isUnlcok);

    /// <summary>Counts ads toward a skin on the skin panel's list; unlocks it at 3.</summary>
    public void SetSkinUIWatchAdInfo(int id, int times, Action<bool>? isUnlcok = null) =>
        CountAds(_data.listSkinUIWatchAdInfo, 3, id, times, isUnlcok);

    public int GetSKinUIWatchAdCount(int id)
    {
        foreach (var info in _data.listSkinUIWatchAdInfo)
        {
            if (info.id == id)
            {
                return info.watchAdCount;
            }
        }

        return 0;
    }

    /// <summary>Records today (the local calendar day) as signed up, as an invariant date (<see cref="SignUpDays"/>).</summary>
    public void AddSignUpTime() => AddSignUpDay(LocalToday());

    /// <summary>Whether today, or a later day (a clock set back), is recorded; older saves' culture-formatted dates count too.</summary>
    public bool CheckTodayIsSignUp() => IsSignedUpOn(LocalToday());

    internal void AddSignUpDay(DateTime day) => _data.listSignUpTime.Add(SignUpDays.Stamp(day));

    internal bool IsSignedUpOn(DateTime day) => SignUpDays.IsTaken(_data.listSignUpTime, day);

    private static DateTime LocalToday() => DateTime.Now.Date;

    private void CountAds(List<UserSkinAdInfo> list, int threshold, int id, int times, Action<bool>? isUnlcok)
    {
        foreach (var info in list)
        {
            if (info.id != id)
            {
                continue;
            }

            info.watchAdCount += times;
            var unlocked = info.watchAdCount >= threshold;
            if (unlocked)
            {
                UnlockSkin(id);
            }

            isUnlcok?.Invoke(unlocked);
            return;
        }

        list.Add(new UserSkinAdInfo { id = id, watchAdCount = times });
        isUnlcok?.Invoke(false);
    }

    /// <summary><paramref name="balance"/> + <paramref name="amount"/>, stopping at 0 and at <see cref="long.MaxValue"/> instead of wrapping.</summary>
    internal static long Coins(long balance, long amount)
    {
        var sum = unchecked(balance + amount);
        if (amount > 0 && sum < balance)
        {
            return long.MaxValue;
        }

        return amount < 0 && sum > balance ? 0 : Math.Max(sum, 0);
    }

    /// <summary>Writes <paramref name="json"/> as the save through the save writer and waits for it (start-up only).</summary>
    private bool TryWrite(byte[] json, out string problem)
    {
        _writes!.Write(json, _keepBackup ? BackupPath : null);
        _writes.WaitForWrites();
        var outcome = _writes.Outcome;
        _seenWrites = outcome.Finished;
        problem = outcome.Problem;
        if (outcome.State != FileWriteState.Written)
        {
            return false;
        }

        _keepBackup = true;
        return true;
    }
}
