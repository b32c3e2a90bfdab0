using System.Globalization;
using System.Text;

namespace CandyWorks.Engine.Storage;

/// <summary>
/// One copy of the game per data folder: the first copy holds the lock file open for its whole run, so
/// a second copy cannot take it; the lock ends with the process however it ends (a kill included), so a
/// lock left by a process that is gone is simply taken over. The file holds the process id of the copy
/// that holds it, for the message the second copy gives. On Unix the lock is the system's advisory lock
/// on the open file; on Windows the file is opened without sharing write access.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file in the data folder.</summary>
    public const string FileName = "CandyWorks.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (creating the folder when needed). Returns null with
    /// <paramref name="inUse"/> set when another running copy holds it, with that copy's process id in
    /// <paramref name="holder"/> when it can be read (0 otherwise); a folder that cannot be created or
    /// written gives null without <paramref name="inUse"/>, and the folder check that follows says why.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool inUse, out int holder)
    {
        holder = 0;
        inUse = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            ClearTheWay(path);
            var share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share);
            try
            {
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                stream.Flush();
                return new DataFolderLock(stream);
            }
            catch (IOException)
            {
                stream.Dispose();
                throw;
            }
        }
        catch (IOException) when (IsHeldElsewhere(path))
        {
            inUse = true;
            holder = ReadHolder(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// A link at the lock's place is removed (the link only: opening it would write into whatever it leads
    /// to, outside the data folder), a folder is moved aside; a plain file is the lock.
    /// </summary>
    private static void ClearTheWay(string path)
    {
        if (new FileInfo(path).LinkTarget is not null)
        {
            File.Delete(path);
        }
        else if (Directory.Exists(path))
        {
            AtomicFile.MoveAside(path, path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The line a second copy gives when <paramref name="folder"/> is in use.
    /// </summary>
    public static string InUseMessage(string shownFolder, int holder) => holder > 0
        ? string.Create(CultureInfo.InvariantCulture, $"data folder {shownFolder} is in use by another copy of the game (process {holder}); close it first, or start this one with another --data-dir")
        : $"data folder {shownFolder} is in use by another copy of the game; close it first, or start this one with another --data-dir";

    /// <summary>Whether the lock file exists and another process holds it (as opposed to a folder that cannot be written).</summary>
    private static bool IsHeldElsewhere(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>The process id in a held lock file; 0 when it cannot be read.</summary>
    private static int ReadHolder(string path)
    {
        byte[] bytes;
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                bytes = new byte[32];
                bytes = bytes[..read.Read(bytes)];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
        }
        else
        {
            // The managed reader would ask for the advisory lock the holder has; the system's own read does not.
            bytes = FileSystemCalls.ReadStart(path, 32);
        }

        return int.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    /// <summary>Ends the lock (the process's end does too).</summary>
    public void Dispose() => _stream.Dispose();
}
