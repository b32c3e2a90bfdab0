using System.Runtime.InteropServices;

namespace CandyWorks.Engine.Storage;

/// <summary>
/// The two file-system calls the managed library lacks: a second name for a file (hard link) and a
/// flush of a folder's entries, so a rename survives a power cut. Unix only; elsewhere both report
/// that they did nothing and the callers fall back.
/// </summary>
internal static partial class FileSystemCalls
{
    private const int ReadOnly = 0;

    /// <summary>Gives the file at <paramref name="existing"/> the second name <paramref name="newName"/>; false when the system cannot.</summary>
    public static bool TryHardLink(string existing, string newName)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        try
        {
            return Link(existing, newName) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes a folder's entries to disk (after a rename in it). On systems where a folder cannot be
    /// opened (Windows keeps renames in its own journal) nothing is done.
    /// </summary>
    /// <exception cref="IOException">The folder could not be flushed.</exception>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        int fd;
        try
        {
            fd = Open(folder, ReadOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }

        if (fd < 0)
        {
            throw new IOException($"The folder '{folder}' could not be opened to flush it (error {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException($"The folder '{folder}' could not be flushed (error {Marshal.GetLastPInvokeError()}).");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>The first bytes (at most <paramref name="count"/>) of a file, read by the system directly; empty when it cannot be read.</summary>
    public static byte[] ReadStart(string path, int count)
    {
        if (OperatingSystem.IsWindows())
        {
            return [];
        }

        int fd;
        try
        {
            fd = Open(path, ReadOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }

        if (fd < 0)
        {
            return [];
        }

        try
        {
            var buffer = new byte[count];
            var n = (int)ReadBytes(fd, buffer, count);
            return n > 0 ? buffer[..n] : [];
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint ReadBytes(int fd, [System.Runtime.InteropServices.Out] byte[] buffer, nint count);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string newName);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
