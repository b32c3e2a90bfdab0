namespace CandyWorks.Engine.Storage;

/// <summary>What <see cref="StoredFile.Read"/> found at a data file's place.</summary>
public enum StoredFileState
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A file was read whole.</summary>
    Read,

    /// <summary>Something is there that cannot be read as the file (a folder, a link, an empty or oversized file, a read error).</summary>
    Unreadable,
}

/// <summary>The outcome of reading a data file: its bytes, or why there are none.</summary>
public readonly record struct StoredFileRead(StoredFileState State, byte[] Bytes, string Problem);

/// <summary>
/// Reads the game's own data files (save, backup, settings) from the data folder. Only a plain file is
/// read: a folder, a symbolic link (which could lead out of the data folder, to a device that never ends
/// or a pipe that never answers), an empty file or one larger than the limit is reported as unreadable
/// without being opened.
/// </summary>
public static class StoredFile
{
    /// <summary>
    /// Largest data file read: a real record is under a kilobyte; reading one takes about twenty times its
    /// size in memory for a moment, so this keeps a runaway file from exhausting memory.
    /// </summary>
    public const long DefaultLimit = 64L * 1024 * 1024;

    /// <summary>
    /// Reads the file at <paramref name="path"/> whole, or only its first <paramref name="firstBytes"/> bytes
    /// (to look at what kind of text it holds).
    /// </summary>
    public static StoredFileRead Read(string path, long limit = DefaultLimit, int? firstBytes = null)
    {
        FileSystemInfo entry = new FileInfo(path);
        if (!entry.Exists)
        {
            entry = new DirectoryInfo(path);
        }

        if (!entry.Exists && entry.LinkTarget is null)
        {
            return new StoredFileRead(StoredFileState.Missing, [], string.Empty);
        }

        if (entry.LinkTarget is { } target)
        {
            return Unreadable($"it is a link (to '{target}'), not a file");
        }

        if (entry is DirectoryInfo)
        {
            return Unreadable("it is a folder, not a file");
        }

        var length = ((FileInfo)entry).Length;
        if (length == 0)
        {
            // Pipes and devices report no length either; opening one could wait for ever.
            return Unreadable("it is empty");
        }

        if (length > limit)
        {
            return Unreadable($"it is {length} bytes, more than the {limit} a data file may have");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[Math.Min(length, firstBytes ?? long.MaxValue)];
            stream.ReadExactly(bytes);
            return new StoredFileRead(StoredFileState.Read, bytes, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(e.Message);
        }
    }

    private static StoredFileRead Unreadable(string problem) => new(StoredFileState.Unreadable, [], problem);
}
