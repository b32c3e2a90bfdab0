using System.Globalization;
using System.Text.Json;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Storage;

namespace QuillBaseCore;

/// <summary>
/// Owns the player record: read (or created) from the save file when the manager is created, written back
/// at every loss of focus. The save is written atomically and the previous file kept as "UserData.bak".
/// A save text that cannot be read is moved aside as "UserData.corrupt-&lt;time&gt;", then the backup is
/// tried (and, when readable, put back as the save), then a fresh record is made; each step is logged
/// through <see cref="UtilsLog"/>.
/// </summary>
public class UserInfoManager : SingleBehaviour<UserInfoManager>
{
    /// <summary>False until the record has been read or created.</summary>
    public bool isInit;

    public UserInfoModel _data = new();

    protected string dataStoragePath = string.Empty;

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
        dataStoragePath = World!.App.PersistentDataPath + "/UserData";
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
        try
        {
            AtomicFile.WriteAllText(dataStoragePath, json, BackupPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record stays in memory; the next loss of focus tries again.
            EngineLog.Error($"The save file could not be written to '{dataStoragePath}': {e.Message}");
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

    public void NextLevel(int level) => _data.leveleId += level;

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

    public void AddSignUpTime() => _data.listSignUpTime.Add(Today());

    public bool CheckTodayIsSignUp() => _data.listSignUpTime.Contains(Today());

    private static string Today() => DateTime.Now.Date.ToString("d", CultureInfo.CurrentCulture);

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

    private void LoadData()
    {
        if (!File.Exists(dataStoragePath))
        {
            _data = FreshRecord();
        }
        else
        {
            var record = ReadSave(dataStoragePath, out var reason);
            if (record is null)
            {
                record = Recover(reason);
            }

            _data = record;
        }

        isInit = true;
    }

    /// <summary>After an unreadable save: keep it aside, try the backup, then start afresh.</summary>
    private UserInfoModel Recover(string reason)
    {
        UtilsLog.LogError($"存档无法读取（{reason}）：{dataStoragePath}");
        var aside = dataStoragePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(dataStoragePath, aside);
            UtilsLog.LogError("损坏的存档已另存为：" + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UtilsLog.LogError("损坏的存档无法另存：" + e.Message);
        }

        if (File.Exists(BackupPath))
        {
            var backup = ReadSave(BackupPath, out var backupReason);
            if (backup is not null)
            {
                UtilsLog.LogError("已从备份存档恢复：" + BackupPath);
                RestoreBackup();
                return backup;
            }

            UtilsLog.LogError($"备份存档也无法读取（{backupReason}）：{BackupPath}");
        }

        UtilsLog.LogError("已新建存档");
        return FreshRecord();
    }

    /// <summary>
    /// Puts the good backup back as the save. Without it, a run that ends before the next loss of focus
    /// (a crash) would leave no save, the next start would make a fresh record, and its first two saves
    /// would rotate the good backup away.
    /// </summary>
    private void RestoreBackup()
    {
        if (File.Exists(dataStoragePath))
        {
            return; // the unreadable save could not be moved aside; it stays where it is
        }

        try
        {
            AtomicFile.WriteAllBytes(dataStoragePath, File.ReadAllBytes(BackupPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UtilsLog.LogError("备份存档无法放回：" + e.Message);
        }
    }

    private UserInfoModel FreshRecord() => new() { currentVersion = World!.App.Version };

    /// <summary>Reads a save text, enciphered or plain; null with the reason when it is neither.</summary>
    private static UserInfoModel? ReadSave(string path, out string reason)
    {
        string raw;
        try
        {
            raw = File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }

        string? deciphered = null;
        try
        {
            deciphered = EncryptManager.Decipher(raw);
        }
        catch (Exception)
        {
            // Not enciphered (or not under our key): read the text as it is.
        }

        var text = string.IsNullOrEmpty(deciphered) ? raw : deciphered;
        try
        {
            var record = JsonSerializer.Deserialize(text, UserRecordJson.Record.UserInfoModel);
            if (record is null)
            {
                reason = "empty record";
                return null;
            }

            Normalise(record);
            reason = string.Empty;
            return record;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Explicit nulls in a save text would break every later operation: they read as the defaults.</summary>
    private static void Normalise(UserInfoModel record)
    {
        record.currentVersion ??= string.Empty;
        record.UserName ??= "玩家";
        record.unlockSkinList ??= [1];
        record.listSignUpTime ??= [];
        record.listSkinWatchAdInfo ??= [];
        record.listSkinUIWatchAdInfo ??= [];
        record.listSkinWatchAdInfo.RemoveAll(static i => i is null);
        record.listSkinUIWatchAdInfo.RemoveAll(static i => i is null);
    }
}
