using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using Desktop.Tests.Support;

namespace Desktop.Tests.Packaging;

/// <summary>
/// The player's downloads built by tools/package.sh, found through CANDYWORKS_PACKAGES (the folder
/// holding them; .ci/run builds them and sets it), and a way to run what is inside them as a player
/// would: a bare environment with no .NET on the PATH and no DOTNET_* variables.
/// </summary>
public static class PackageRun
{
    public const string FolderVariable = "CANDYWORKS_PACKAGES";

    /// <summary>The commands the launcher and the install scripts use; nothing else is on the player's PATH.</summary>
    private static readonly string[] ToolSearchFolders = ["/usr/bin", "/bin", "/usr/sbin", "/sbin"];

    private static readonly string[] Tools =
    [
        "sh", "env", "readlink", "dirname", "basename", "mktemp", "rm", "rmdir", "mkdir", "cp", "ln", "find",
        "chmod", "sed", "awk", "cat", "touch",
    ];

    /// <summary>The version the packages must carry: the one this build of the program was made with.</summary>
    public static string Version =>
        typeof(CandyWorks.DataFolders).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    public static string Folder => Environment.GetEnvironmentVariable(FolderVariable) ?? "";

    /// <summary>Why the package tests cannot run here (no packages, no display or no xdotool when needed, not Linux), or null.</summary>
    public static string? SkipReason(bool display, bool keys)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FolderVariable)))
        {
            return $"No packages to check: run tools/package.sh and set {FolderVariable} to its artifacts folder (.ci/run does).";
        }

        if (display && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No X display: DISPLAY is not set. Run under a desktop session or `xvfb-run -a` (.ci/run does).";
        }

        if (keys && PointerRobot.Tool is null)
        {
            return "xdotool is not installed (apt-get install xdotool); it sends the keys to the window.";
        }

        return OperatingSystem.IsLinux() ? null : "The packages are checked on Linux.";
    }

    public static string LinuxArchive => Path.Combine(Folder, $"candyworks-{Version}-linux-x64.tar.gz");

    public static string WindowsArchive => Path.Combine(Folder, $"candyworks-{Version}-win-x64.zip");

    /// <summary>The licence files both packages carry.</summary>
    public static readonly string[] LicenceFiles =
    [
        "README.txt", "dotnet-runtime.txt", "dotnet-runtime-third-party-notices.txt", "raylib.txt", "Raylib-cs.txt",
        "Jitter2.txt", "Jitter2-third-party-notices.txt", "StbImageSharp.txt", "StbImageWriteSharp.txt", "font-OFL.txt",
    ];

    /// <summary>The shipped content (as copied beside the tests), relative paths with '/'.</summary>
    public static IEnumerable<string> ShippedContentFiles()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'));
    }

    /// <summary>
    /// A folder of links to <see cref="Tools"/> only, to be the whole PATH: the machine's own bin
    /// folders also hold the SDK's <c>dotnet</c>.
    /// </summary>
    public static string MakeToolFolder(string parent)
    {
        var dir = Directory.CreateDirectory(Path.Combine(parent, "player-bin")).FullName;
        foreach (var tool in Tools)
        {
            var found = ToolSearchFolders.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException($"'{tool}' is not installed");
            File.CreateSymbolicLink(Path.Combine(dir, tool), found);
        }

        return dir;
    }

    /// <summary>Runs <paramref name="file"/> in <paramref name="workDir"/> with only HOME, PATH and the display's variables set.</summary>
    public static ChildProcess.Result Run(string file, string workDir, string home, string path, params string[] args) =>
        RunWith(null, file, workDir, home, path, args);

    /// <summary>As <see cref="Run"/>, with more variables set (a save key, a locale).</summary>
    public static ChildProcess.Result RunWith(IReadOnlyDictionary<string, string>? environment, string file, string workDir, string home, string path, params string[] args) =>
        ChildProcess.Run(StartInfo(environment, file, workDir, home, path, args), TimeSpan.FromMinutes(3));

    /// <summary>
    /// How a player's run of <paramref name="file"/> starts: only HOME, PATH, LANG=C.UTF-8 (a minimal
    /// system's locale), the display's and the sound's variables, and <paramref name="environment"/>.
    /// </summary>
    public static ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string>? environment, string file, string workDir, string home, string path, params string[] args)
    {
        var info = ChildProcess.For(file, args);
        info.WorkingDirectory = workDir;
        info.Environment.Clear();
        info.Environment["HOME"] = home;
        info.Environment["PATH"] = path;
        info.Environment["LANG"] = "C.UTF-8";
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY", "ALSA_CONFIG_PATH" })
        {
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value)
            {
                info.Environment[name] = value;
            }
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        return info;
    }

    /// <summary>Runs a tool of the test machine (tar, desktop-file-validate) and returns its result.</summary>
    public static ChildProcess.Result Tool(string file, params string[] args) => ChildProcess.Run(file, TimeSpan.FromMinutes(3), args);

    /// <summary>
    /// Every folder, file and link under <paramref name="root"/> with its kind and, for a file, a hash
    /// of its bytes: two snapshots are equal when nothing was added, removed or changed.
    /// </summary>
    public static SortedDictionary<string, string> Snapshot(string root)
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var info in new DirectoryInfo(root).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var relative = Path.GetRelativePath(root, info.FullName);
            entries[relative] = info switch
            {
                { LinkTarget: { } target } => $"link {target}",
                DirectoryInfo => "dir",
                FileInfo file => $"file {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file.FullName)))}",
                _ => "other",
            };
        }

        return entries;
    }
}

/// <summary>A fact that needs the packages built (CANDYWORKS_PACKAGES set); skipped with the reason otherwise.</summary>
public sealed class NeedsPackagesFactAttribute : FactAttribute
{
    public NeedsPackagesFactAttribute(bool display = false, bool keys = false) => Skip = PackageRun.SkipReason(display || keys, keys);
}

/// <summary>A theory that needs the packages built, as <see cref="NeedsPackagesFactAttribute"/>.</summary>
public sealed class NeedsPackagesTheoryAttribute : TheoryAttribute
{
    public NeedsPackagesTheoryAttribute(bool display = false, bool keys = false) => Skip = PackageRun.SkipReason(display || keys, keys);
}
