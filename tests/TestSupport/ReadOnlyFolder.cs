namespace CandyWorks.TestSupport;

/// <summary>
/// Folders the test's user cannot write to. Permission bits stop an ordinary user; root ignores them,
/// so the immutable flag (chattr +i) is tried as well. Undo with <see cref="MakeWritable"/>.
/// </summary>
public static class ReadOnlyFolder
{
    /// <summary>Why a test that needs a read-only folder is skipped when <see cref="Make"/> is false.</summary>
    public const string CannotMake = "Neither permissions nor the immutable flag (chattr +i) stop this user from writing.";

    /// <summary>Takes write access away; false when neither way stops this user (a test then skips).</summary>
    public static bool Make(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return !CanWrite(folder) || (ChildProcess.Succeeds("chattr", "+i", folder) && !CanWrite(folder));
    }

    /// <summary>Gives write access back to <paramref name="root"/> and every folder under it (links are left alone).</summary>
    public static void MakeWritable(string root)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(root))
        {
            return;
        }

        foreach (var dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).Append(root))
        {
            if (new DirectoryInfo(dir).LinkTarget is not null)
            {
                continue;
            }

            ChildProcess.Succeeds("chattr", "-i", dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Whether a file can be made in <paramref name="folder"/>.</summary>
    public static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
