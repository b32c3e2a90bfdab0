namespace CandyWorks.Engine.Storage;

/// <summary>
/// The one way the game writes its data files (save, backup, settings): a temporary file beside the
/// target, flushed to disk, renamed over the target, then the folder flushed. A kill or power cut at any
/// moment leaves the target either as it was or complete; never empty or half-written.
/// </summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to
    /// disk and renames it over the target. With <paramref name="backupPath"/> the previous file is first
    /// given that name the same way (a second name for the same file where the system allows, otherwise
    /// a flushed copy, then a rename), so the backup is as whole as the save. On failure the target is
    /// left as it was, no temporary file stays behind and the exception reaches the caller.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryPath(full);
        try
        {
            // Whatever is at the temporary name (a link planted there included) is removed, not written through.
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (backupPath is not null && File.Exists(full))
            {
                KeepAsBackup(full, Path.GetFullPath(backupPath));
            }

            File.Move(temp, full, overwrite: true);
            FileSystemCalls.FlushFolder(dir);
        }
        finally
        {
            DeleteFileIfThere(temp);
        }
    }

    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), backupPath);

    /// <summary>
    /// Renames <paramref name="path"/> (a file, a folder or a link) to <paramref name="newPath"/> and flushes
    /// the folder, so the move is on disk before anything is written in its place.
    /// </summary>
    public static void MoveAside(string path, string newPath)
    {
        // A folder, or a link to one (the link itself is renamed; what it leads to is not touched).
        if (Directory.Exists(path))
        {
            Directory.Move(path, newPath);
        }
        else
        {
            File.Move(path, newPath);
        }

        FileSystemCalls.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Deletes the file at <paramref name="path"/> (a link itself, never what it leads to) and flushes
    /// the folder, so the file is gone on disk once this returns. Nothing there: nothing happens.
    /// </summary>
    public static void Delete(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full) && new FileInfo(full).LinkTarget is null)
        {
            return;
        }

        File.Delete(full);
        FileSystemCalls.FlushFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// Removes the temporary files that writes by earlier runs left behind when they were killed mid-write:
    /// those of <paramref name="path"/> and of every file whose name starts with its name (so "UserData" also
    /// covers "UserData.bak"). Call it once at start, before the first write. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var target = Path.GetFileName(full);
        if (!Directory.Exists(dir))
        {
            return 0;
        }

        var removed = 0;
        try
        {
            foreach (var stale in Directory.EnumerateFileSystemEntries(dir, "." + target + "*" + TemporarySuffix))
            {
                if (IsTemporaryName(Path.GetFileName(stale), target) && DeleteIfThere(stale))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed or changed cannot be written either; the first write says so.
        }

        return removed;
    }

    /// <summary>
    /// Removes the temporary files that killed writes left in <paramref name="folder"/> for any target
    /// (a file whose first write was killed has no target yet to name). Call it once at start, before the
    /// folder's first write. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaryFilesIn(string folder)
    {
        var dir = Path.GetFullPath(folder);
        if (!Directory.Exists(dir))
        {
            return 0;
        }

        var removed = 0;
        try
        {
            foreach (var stale in Directory.EnumerateFileSystemEntries(dir, ".*" + TemporarySuffix))
            {
                var name = Path.GetFileName(stale);
                var stem = name.AsSpan(0, name.Length - TemporarySuffix.Length);
                var dot = stem.LastIndexOf('.');
                if (dot > 1 && IsTemporaryName(name, name[1..dot]) && DeleteIfThere(stale))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed or changed cannot be written either; the first write says so.
        }

        return removed;
    }

    /// <summary>The temporary file a write of <paramref name="fullPath"/> by this process uses.</summary>
    internal static string TemporaryPath(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + "." + Environment.ProcessId + TemporarySuffix);

    /// <summary>Whether <paramref name="name"/> is ".&lt;target&gt;&lt;anything&gt;.&lt;process id&gt;.tmp".</summary>
    private static bool IsTemporaryName(string name, string target)
    {
        if (!name.StartsWith("." + target, StringComparison.Ordinal) || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
        {
            return false;
        }

        var stem = name.AsSpan(0, name.Length - TemporarySuffix.Length);
        var dot = stem.LastIndexOf('.');
        return dot > target.Length && int.TryParse(stem[(dot + 1)..], System.Globalization.NumberStyles.None, null, out var id) && id > 0;
    }

    private static void KeepAsBackup(string full, string backupFull)
    {
        var backupTemp = TemporaryPath(backupFull);
        try
        {
            DeleteIfThere(backupTemp);
            if (!FileSystemCalls.TryHardLink(full, backupTemp))
            {
                File.Copy(full, backupTemp, overwrite: true);
                using var copy = new FileStream(backupTemp, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                copy.Flush(flushToDisk: true);
            }

            File.Move(backupTemp, backupFull, overwrite: true);
            FileSystemCalls.FlushFolder(Path.GetDirectoryName(backupFull)!);
        }
        finally
        {
            DeleteFileIfThere(backupTemp);
        }
    }

    private static void DeleteFileIfThere(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static bool DeleteIfThere(string path)
    {
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
        {
            Directory.Delete(path, recursive: true);
            return true;
        }

        if (File.Exists(path))
        {
            File.Delete(path);
            return true;
        }

        return false;
    }
}
