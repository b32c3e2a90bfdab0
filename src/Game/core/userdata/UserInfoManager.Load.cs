using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Storage;

namespace QuillBaseCore;

/// <summary>Reading the record at start: the save, the backup, and the enciphered saves kept by earlier runs.</summary>
public partial class UserInfoManager
{
    private void LoadData()
    {
        string? notice = null;
        var said = false;
        var save = ReadRecord(dataStoragePath, out var saveBytes);
        if (save.Record is { } record && BehindBackup(record) is { } behind)
        {
            // Readable, but behind its backup in a way no play can cause ({} or a zeroed level): it must not
            // rotate the better backup away. It is kept aside like a damaged save and the backup is played.
            notice = Recover(save with { Problem = SaveTextProblem.Behind, Reason = behind }, behind: true);
            said = true;
        }
        else if (save.Record is { } readable)
        {
            _data = readable;
            _writes!.Remember(saveBytes);
            SetAsideUnreadableBackup();
        }
        else if (save.State == StoredFileState.Missing)
        {
            // A run killed while it put the backup back leaves no save: the backup (or a kept copy) is the progress.
            (notice, said) = RecoverMissing();
        }
        else
        {
            notice = Recover(save, behind: false);
            said = true;
        }

        if (RecoverLockedSaves(said) is { } recovered)
        {
            notice = recovered;
        }

        isInit = true;
        if (notice is not null)
        {
            StartRoutine(ShowNoticeWhenReady(notice));
        }
    }

    /// <summary>No save: the backup is played when it reads, else the furthest readable kept copy, else a fresh record (said only when something was there).</summary>
    private (string? Notice, bool Said) RecoverMissing()
    {
        var backup = ReadRecord(BackupPath);
        if (backup.State == StoredFileState.Missing && KeptCopies().Count == 0)
        {
            _data = FreshRecord(); // a first start: nothing to say
            return (null, false);
        }

        var line = new StringBuilder($"Save: there is no save '{dataStoragePath}'");
        string notice;
        if (backup.Record is { } restored)
        {
            _data = restored;
            RestoreBackup();
            line.Append(CultureInfo.InvariantCulture, $"; progress was restored from the backup '{BackupPath}' (level {restored.leveleId})");
            notice = RestoredNotice;
        }
        else
        {
            if (backup.State != StoredFileState.Missing)
            {
                line.Append(CultureInfo.InvariantCulture, $"; the backup '{BackupPath}' could not be read ({backup.Reason}); ");
                line.Append(SetAside(BackupPath, backup.Problem, out var keptBackup) ? $"it is kept as '{keptBackup}'" : $"it stays where it is ({keptBackup})");
            }

            notice = FromKeptCopy(line) ? RestoredNotice : UnreadableNotice;
        }

        EngineLog.Error(line.Append('.').ToString());
        return (notice, true);
    }

    /// <summary>
    /// Plays the furthest readable copy kept aside by earlier runs (a record that was replaced or behind),
    /// writing it as the save; else starts a fresh record. Says which in <paramref name="line"/>.
    /// </summary>
    private bool FromKeptCopy(StringBuilder line)
    {
        string? bestPath = null;
        UserInfoModel? best = null;
        foreach (var path in KeptCopies())
        {
            // One at a time: a kept copy can be large, and only the best one is kept in memory.
            var read = ReadRecord(path);
            LetGoOfLargeRead(path);
            if (read.Record is { } r && (best is null || FurtherOn(r, best)))
            {
                (bestPath, best) = (path, r);
            }
        }

        if (best is null)
        {
            _data = FreshRecord();
            line.Append("; a new record was started at level 1");
            return false;
        }

        _data = best;
        var saved = TryWrite(JsonSerializer.SerializeToUtf8Bytes(_data, UserRecordJson.Record.UserInfoModel), out var problem);
        line.Append(CultureInfo.InvariantCulture, $"; progress was restored from the kept copy '{bestPath}' (level {best.leveleId})");
        line.Append(saved ? string.Empty : $", but it could not be saved yet ({problem})");
        return true;
    }

    /// <summary>Readable records kept aside by earlier runs: replaced by a recovered save, read at last, or behind their backup.</summary>
    private List<string> KeptCopies()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(dataStoragePath))!;
        var found = new List<string>();
        try
        {
            foreach (var mark in (string[])[ReplacedMark, UnlockedMark, BehindMark, ".bak" + UnlockedMark])
            {
                found.AddRange(Directory.GetFiles(dir, SaveName + mark + "*"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed has no copies to offer.
        }

        return found;
    }

    /// <summary>Further on: a higher level, or the same level with more coins.</summary>
    private static bool FurtherOn(UserInfoModel a, UserInfoModel b) =>
        a.leveleId > b.leveleId || (a.leveleId == b.leveleId && a.money > b.money);

    /// <summary>
    /// Why the save is behind its backup in a way no play can cause (a lower level, or a knife the backup
    /// has and the save lacks: play only raises the level and never takes a knife away); null when it is
    /// not, or the backup does not read. The backup is only scanned for these two keys unless it is one.
    /// </summary>
    private string? BehindBackup(UserInfoModel save)
    {
        var head = StoredFile.Read(BackupPath, firstBytes: 64);
        if (head.State != StoredFileState.Read || FirstVisible(head.Bytes) != '{')
        {
            return null; // nothing there, or not a plain record: SetAsideUnreadableBackup looks at it
        }

        var bytes = StoredFile.Read(BackupPath);
        if (bytes.State != StoredFileState.Read || SaveText.ReadProgress(bytes.Bytes) is not { } backup)
        {
            return null;
        }

        if (backup.Level > save.leveleId)
        {
            return string.Create(CultureInfo.InvariantCulture, $"it is at level {save.leveleId} and its backup at level {backup.Level}, which no play can cause");
        }

        foreach (var skin in backup.Skins)
        {
            if (!save.unlockSkinList.Contains(skin))
            {
                return string.Create(CultureInfo.InvariantCulture, $"it lacks knife {skin}, which its backup has and no play takes away");
            }
        }

        return null;
    }

    /// <summary>After an unreadable save: keep it aside, try the backup, else start afresh; one line says what happened.</summary>
    /// <returns>The notice for the player.</returns>
    private string Recover(SaveFileRead save, bool behind)
    {
        var line = new StringBuilder(behind
            ? $"Save: '{dataStoragePath}' reads but is behind its backup ({save.Reason}); "
            : $"Save: '{dataStoragePath}' could not be read ({save.Reason}); ");
        // An unreadable save that cannot be moved aside must not become the backup at the next save.
        _keepBackup = SetAside(dataStoragePath, save.Problem, out var kept);
        line.Append(_keepBackup ? $"it is kept as '{kept}'" : $"it stays where it is ({kept})");
        var locked = save.Problem == SaveTextProblem.Locked;

        var backup = ReadRecord(BackupPath);
        string notice;
        if (backup.Record is { } restored)
        {
            _data = restored;
            RestoreBackup();
            line.Append(CultureInfo.InvariantCulture, $"; progress was restored from the backup '{BackupPath}' (level {restored.leveleId})");
            notice = RestoredNotice;
        }
        else
        {
            if (backup.State == StoredFileState.Missing)
            {
                line.Append("; there is no backup");
            }
            else
            {
                line.Append(CultureInfo.InvariantCulture, $"; the backup '{BackupPath}' could not be read either ({backup.Reason}); ");
                line.Append(SetAside(BackupPath, backup.Problem, out var keptBackup) ? $"it is kept as '{keptBackup}'" : $"it stays where it is ({keptBackup})");
                locked |= backup.Problem == SaveTextProblem.Locked;
            }

            notice = FromKeptCopy(line) ? RestoredNotice : UnreadableNotice;
        }

        if (locked)
        {
            line.Append("; enciphered saves are read again at every start, so the progress in them comes back once the right key is set");
        }

        EngineLog.Error(line.Append('.').ToString());
        return notice;
    }

    /// <summary>
    /// A backup this run cannot read must not be replaced by the next save's rotation: it may be enciphered
    /// under a key this run lacks, and a folder or link there would make every save fail. Plain-looking
    /// backups are not read, to keep the start quick with a large record.
    /// </summary>
    private void SetAsideUnreadableBackup()
    {
        var head = StoredFile.Read(BackupPath, firstBytes: 64);
        if (head.State == StoredFileState.Missing || (head.State == StoredFileState.Read && FirstVisible(head.Bytes) == '{'))
        {
            return;
        }

        var backup = ReadRecord(BackupPath);
        if (backup.Record is not null)
        {
            return;
        }

        var line = $"Save: the backup '{BackupPath}' could not be read ({backup.Reason}); ";
        line += SetAside(BackupPath, backup.Problem, out var kept) ? $"it is kept as '{kept}'" : $"it stays where it is ({kept})";
        EngineLog.Warning(line + "; the save itself was read.");
    }

    /// <summary>
    /// Enciphered saves kept aside by runs that lacked the key are tried again. One that reads now and is
    /// further on than the current record (a higher level, or the same level with more coins) becomes the
    /// record (the current one is kept as "UserData.replaced-&lt;time&gt;"); one that is not is kept under
    /// another name and no longer tried.
    /// </summary>
    /// <returns>The notice for the player when progress came back.</returns>
    private string? RecoverLockedSaves(bool alreadySaid)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(dataStoragePath))!;
        string[] locked;
        try
        {
            locked = [.. Directory.GetFiles(dir, SaveName + LockedMark + "*"), .. Directory.GetFiles(dir, SaveName + ".bak" + LockedMark + "*")];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (locked.Length == 0)
        {
            return null;
        }

        if (!EncryptManager.HasKey)
        {
            if (!alreadySaid)
            {
                EngineLog.Warning($"Save: {locked.Length} enciphered save(s) kept in '{dir}' cannot be read because {EncryptManager.KeyDescription}; "
                                  + "they are kept and read again at every start until the right key is set.");
            }

            return null;
        }

        // One at a time: an enciphered save can be large, and reading one takes many times its size in
        // memory. Only the furthest record read so far is kept; the others are let go as soon as read.
        string? bestPath = null;
        UserInfoModel? best = null;
        var others = new List<string>();
        var stillLocked = 0;
        foreach (var path in locked.OrderByDescending(static p => Path.GetFileName(p), StringComparer.Ordinal))
        {
            var read = ReadRecord(path);
            LetGoOfLargeRead(path);
            if (read.Record is not { } r)
            {
                stillLocked++;
            }
            else if (best is null || FurtherOn(r, best))
            {
                if (bestPath is not null)
                {
                    others.Add(bestPath);
                }

                (bestPath, best) = (path, r);
            }
            else
            {
                others.Add(path);
            }
        }

        if (best is null && alreadySaid)
        {
            return null; // the line about the unreadable save has said it
        }

        var line = new StringBuilder("Save: ");
        string? notice = null;
        if (best is not null)
        {
            var current = _data.leveleId;
            if (FurtherOn(best, _data))
            {
                _data = best;
                var replaced = KeepReplacedSave();
                if (TryWrite(JsonSerializer.SerializeToUtf8Bytes(_data, UserRecordJson.Record.UserInfoModel), out var problem))
                {
                    TryDelete(bestPath!);
                    line.Append(CultureInfo.InvariantCulture, $"the enciphered save '{bestPath}' reads with {EncryptManager.KeyDescription}: progress was restored from it (level {_data.leveleId}); "
                                + $"the record played meanwhile (level {current}) {replaced}");
                }
                else
                {
                    line.Append(CultureInfo.InvariantCulture, $"the enciphered save '{bestPath}' reads with {EncryptManager.KeyDescription} and is played (level {_data.leveleId}), "
                                + $"but it could not be saved yet ({problem}); it stays where it is");
                }

                notice = RecoveredNotice;
            }
            else
            {
                line.Append(CultureInfo.InvariantCulture, $"the enciphered save '{bestPath}' reads with {EncryptManager.KeyDescription} but is not further on than the current record (level {best.leveleId}, {best.money} coins; now level {current}, {_data.money} coins)");
                others.Add(bestPath!);
            }

            best = null;
            foreach (var path in others)
            {
                var unlocked = UniquePath(path.Replace(LockedMark, UnlockedMark, StringComparison.Ordinal));
                line.Append(TryMove(path, unlocked, out _) ? $"; '{path}' is kept as '{unlocked}'" : $"; '{path}' stays where it is");
            }
        }

        if (stillLocked > 0)
        {
            line.Append(bestPath is not null ? "; " : string.Empty);
            line.Append(CultureInfo.InvariantCulture, $"{stillLocked} enciphered save(s) kept in '{dir}' still cannot be read with {EncryptManager.KeyDescription}; they are kept");
        }

        EngineLog.Warning(line.Append('.').ToString());
        return notice;
    }

    /// <summary>Copies the current save before a recovered record replaces it; says where it is kept.</summary>
    private string KeepReplacedSave()
    {
        var current = StoredFile.Read(dataStoragePath);
        if (current.State != StoredFileState.Read)
        {
            return "was never saved";
        }

        var copy = UniquePath(dataStoragePath + ReplacedMark + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
        try
        {
            AtomicFile.WriteAllBytes(copy, current.Bytes);
            return $"is kept as '{copy}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be kept ({e.Message}) and is the backup until the next save";
        }
    }

    /// <summary>
    /// Puts the good backup back as the save. Without it, a run that ends before the next save (a crash)
    /// would leave no save, the next start would make a fresh record, and its saves would rotate the good
    /// backup away.
    /// </summary>
    private void RestoreBackup()
    {
        if (File.Exists(dataStoragePath) || Directory.Exists(dataStoragePath))
        {
            return; // the unreadable save could not be moved aside; it stays where it is
        }

        var bytes = StoredFile.Read(BackupPath);
        if (bytes.State != StoredFileState.Read)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(dataStoragePath, bytes.Bytes);
            _writes!.Remember(bytes.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Save: the backup could not be put back as '{dataStoragePath}': {e.Message}");
        }
    }

    /// <summary>Moves an unreadable file aside under a name that says why; false (with the problem in <paramref name="kept"/>) when it cannot be moved.</summary>
    private static bool SetAside(string path, SaveTextProblem problem, out string kept)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var mark = problem switch
        {
            SaveTextProblem.Locked => LockedMark,
            SaveTextProblem.Behind => BehindMark,
            _ => CorruptMark,
        };
        var aside = UniquePath(path + mark + stamp);
        if (TryMove(path, aside, out var error))
        {
            kept = aside;
            return true;
        }

        kept = "it could not be moved aside: " + error;
        return false;
    }

    private static bool TryMove(string path, string newPath, out string error)
    {
        try
        {
            AtomicFile.MoveAside(path, newPath);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Save: '{path}' could not be removed: {e.Message}");
        }
    }

    private static string UniquePath(string path)
    {
        var candidate = path;
        for (var n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
        {
            candidate = path + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    private UserInfoModel FreshRecord() => new() { currentVersion = World!.App.Version };

    /// <summary>Reads a save or backup file: a record, nothing there, or why it cannot be read.</summary>
    internal static SaveFileRead ReadRecord(string path) => ReadRecord(path, out _);

    /// <summary>Reads a save or backup file, giving the bytes read too.</summary>
    private static SaveFileRead ReadRecord(string path, out byte[] bytes)
    {
        var file = StoredFile.Read(path);
        bytes = file.Bytes;
        return file.State == StoredFileState.Read
            ? FromBytes(file.Bytes)
            : new SaveFileRead(file.State, null, SaveTextProblem.Damaged, file.Problem);
    }

    private static SaveFileRead FromBytes(byte[] bytes)
    {
        var text = SaveText.Read(bytes);
        return new SaveFileRead(text.Record is null ? StoredFileState.Unreadable : StoredFileState.Read, text.Record, text.Problem, text.Reason);
    }

    /// <summary>
    /// After reading a large file of several (kept copies, enciphered saves): the text, the deciphered text
    /// and the records not kept are garbage, many times the file's size; they are collected before the next
    /// file is read instead of piling up (four 54 MB enciphered saves took 1.5 GB at start).
    /// </summary>
    private static void LetGoOfLargeRead(string path)
    {
        const long large = 4L * 1024 * 1024;
        try
        {
            if (new FileInfo(path).Length < large)
            {
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private static int FirstVisible(byte[] bytes)
    {
        foreach (var b in bytes)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF))
            {
                return b;
            }
        }

        return -1;
    }

    /// <summary>
    /// Shows the notice once the UI manager's toast panel is there and the start is over (the first frames
    /// upload the scene and can take longer than the toast's fade, which runs in real time); the manager is
    /// not created early for it.
    /// </summary>
    private IEnumerator ShowNoticeWhenReady(string notice)
    {
        while (true)
        {
            if (World!.Clock.Time >= NoticeAtSeconds && World.FindRoot(nameof(UIManager))?.GetComponent<UIManager>() is { mNoticeUI: not null } ui)
            {
                ui.ShowNotice(notice);
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>A save or backup file as read: <see cref="StoredFileState.Read"/> with the record, or why there is none.</summary>
    internal readonly record struct SaveFileRead(StoredFileState State, UserInfoModel? Record, SaveTextProblem Problem, string Reason);
}
