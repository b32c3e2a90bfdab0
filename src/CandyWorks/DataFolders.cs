namespace CandyWorks;

/// <summary>Where the game keeps its data and finds its content when the command line does not say.</summary>
internal static class DataFolders
{
    public const string AppFolderName = "CandyWorks";

    /// <summary>
    /// The per-user data folder: <c>$XDG_DATA_HOME/CandyWorks</c>, else <c>~/.local/share/CandyWorks</c>
    /// on Linux; the local application-data folder elsewhere.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules ignore relative paths.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, AppFolderName);
            }

            // Not verified: a home folder that does not exist yet is created with the data folder. (The
            // verified form answers "" for it, which would put the save under the working folder.)
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), AppFolderName);
    }

    /// <summary>The content folder shipped beside the program.</summary>
    public static string DefaultContentDir() => Path.Combine(AppContext.BaseDirectory, "content");
}
