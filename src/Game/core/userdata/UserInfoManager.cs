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

    /// <summary>Game second from which a notice about the save is shown.</summary>
    private const double NoticeAtSeconds = 1.0;

    private const string SaveName = "UserData";
    private const string CorruptMark = ".corrupt-";
    private const string LockedMark = ".locked-";
    private const string UnlockedMark = ".unlocked-";
    private const string ReplacedMark = ".replaced-";

    /// <summary>False until the record has been read or created.</summary>
    public bool isInit;

    public UserInfoModel _data = new();

    protected string dataStoragePath = string.Empty;

    /// <summary>False when an unreadable save stayed in place: it must not be kept as the backup.</summary>
    private bool _keepBackup = true;

    public string currentVersion => _data.currentVersion;

    public int isFirstLoad => _data.isFirstLoad;

    public long money => _data.money;

    public int levelId => _data.leveleId;

    public int SkinId => _data.skinId;

    /// <summary>Full path of the save file.</summary>
    public string DataStoragePath => dataStoragePath;

    /// <summary>Full path of the kept previous save.</summary>
    public string BackupPath => dataStoragePath + ".bak";

    protected override void OnCreated()
    {
        dataStoragePath = World!.App.PersistentDataPath + "/" + SaveName;
        // Covers the backup's and the kept copies' temporary files too: their names start with the save's.
        AtomicFile.RemoveStaleTemporaryFiles(dataStoragePath);
        LoadData();
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            SaveUserInfo();
        }
    }

    /// <summary>Writes the record to the save file (compact JSON), keeping the previous file as the backup.</summary>
    public void SaveUserInfo()
    {
        var json = JsonSerializer.Serialize(_data, UserRecordJson.Record.UserInfoModel);
        UtilsLog.LogError("数据存储位置信息：" + dataStoragePath);
        if (!TryWrite(json, out var problem))
        {
            // The record stays in memory; the next save tries again.
            EngineLog.Error($"The save file could not be written to '{dataStoragePath}': {problem}");
        }
    }

    public void AddMoney(long amount) => _data.money += amount;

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
            _data.money -= cost;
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
            SaveUserInfo();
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

    private bool TryWrite(string json, out string problem)
    {
        try
        {
            AtomicFile.WriteAllText(dataStoragePath, json, _keepBackup ? BackupPath : null);
            _keepBackup = true;
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}
