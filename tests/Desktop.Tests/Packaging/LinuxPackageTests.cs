using System.Text.RegularExpressions;
using Desktop.Tests.Hosting;
using Desktop.Tests.Support;

namespace Desktop.Tests.Packaging;

/// <summary>The Linux archive unpacked once for the tests of this class.</summary>
public sealed class UnpackedLinuxPackage : IDisposable
{
    private readonly TempFolder _tmp = new();

    public UnpackedLinuxPackage()
    {
        if (string.IsNullOrEmpty(PackageRun.Folder))
        {
            return;
        }

        Assert.True(File.Exists(PackageRun.LinuxArchive), $"{PackageRun.LinuxArchive} is missing: run tools/package.sh");
        var unpack = PackageRun.Tool("tar", "-xzf", PackageRun.LinuxArchive, "-C", _tmp.Path);
        Assert.True(unpack.ExitCode == 0, unpack.ToString());
        Root = Path.Combine(_tmp.Path, $"candyworks-{PackageRun.Version}-linux-x64");
        ToolPath = PackageRun.MakeToolFolder(_tmp.Path);
    }

    /// <summary>The unpacked folder, candyworks-&lt;version&gt;-linux-x64.</summary>
    public string Root { get; } = "";

    /// <summary>The PATH of the runs: the shell tools, and no dotnet.</summary>
    public string ToolPath { get; } = "";

    public string Launcher => Path.Combine(Root, "candyworks");

    public void Dispose() => _tmp.Dispose();
}

/// <summary>
/// The Linux download as a player gets it: it runs on a machine without .NET (nothing of the SDK on
/// the PATH, no DOTNET_ variables), plays every level, never writes into its own folder, and its
/// install scripts put a valid menu entry in place and take away exactly what they added.
/// </summary>
[Collection("world")] // the window run must be alone on the display, and the runs are heavy
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class LinuxPackageTests(UnpackedLinuxPackage package) : IClassFixture<UnpackedLinuxPackage>
{
    private static readonly string[] LevelStates = ["None", "GameCreat", "GameChoose", "GameChangeState", "GameCut", "GameShow", "GameEnd"];

    private static readonly string[] IconSizes = ["16x16", "22x22", "24x24", "32x32", "48x48", "64x64", "128x128", "256x256", "512x512"];

    [NeedsPackagesFact]
    public void Package_holds_the_program_content_launcher_entry_icons_and_licences()
    {
        var entries = PackageRun.Snapshot(package.Root);
        string[] expected =
        [
            "candyworks", "candyworks.desktop", "install.sh", "uninstall.sh", "README.txt",
            "game/CandyWorks", "game/libraylib.so", "game/candyworks.png",
            .. IconSizes.Select(s => $"icons/hicolor/{s}/apps/candyworks.png"),
            .. PackageRun.LicenceFiles.Select(f => $"licenses/{f}"),
            .. PackageRun.ShippedContentFiles().Select(f => $"game/content/{f}"),
        ];
        var files = entries.Where(e => !e.Value.StartsWith("dir", StringComparison.Ordinal)).Select(e => e.Key).Order(StringComparer.Ordinal);
        Assert.Equal(expected.Order(StringComparer.Ordinal), files);
        Assert.Contains($"CandyWorks {PackageRun.Version} for 64-bit Linux", File.ReadAllText(Path.Combine(package.Root, "README.txt")), StringComparison.Ordinal);
        foreach (var script in new[] { "candyworks", "install.sh", "uninstall.sh", "game/CandyWorks" })
        {
            Assert.True((File.GetUnixFileMode(Path.Combine(package.Root, script)) & UnixFileMode.UserExecute) != 0, $"{script} is not executable");
        }
    }

    [NeedsPackagesFact]
    public void Package_runs_without_dotnet_plays_every_level_and_writes_only_to_the_data_folder()
    {
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(package.ToolPath), f => Path.GetFileName(f) == "dotnet");
        using var tmp = new TempFolder();
        // A home folder that does not exist yet, and runs from inside the unpacked folder: a data
        // path that came out relative would land in the package.
        var home = Path.Combine(tmp.Path, "home");
        var before = PackageRun.Snapshot(package.Root);

        var version = PackageRun.Run(package.Launcher, package.Root, home, package.ToolPath, "--version");
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"CandyWorks {PackageRun.Version}", version.Stdout.TrimEnd('\n'));

        var validate = PackageRun.Run(package.Launcher, package.Root, home, package.ToolPath, "validate");
        Assert.True(validate.ExitCode == 0, validate.ToString());
        Assert.Contains("validate: every level scene meets the level contract", validate.StdoutLines);

        var play = PackageRun.Run(package.Launcher, package.Root, home, package.ToolPath, "--headless", "--autoplay", "--levels", "3", "--trace");
        Assert.True(play.ExitCode == 0, play.ToString());
        var states = play.StdoutLines.Select(l => StateLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal([.. LevelStates, .. LevelStates, .. LevelStates], states.Take(3 * LevelStates.Length));
        var scenes = play.StdoutLines.Where(l => l.Contains(" scene ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" scene ", StringComparison.Ordinal) + 7)..]).ToList();
        Assert.Equal(
            ["Assets/Scenes/Launcher.scene", .. Enumerable.Range(1, 3).Select(n => $"Assets/UIKit/Res/Prefabs/Scenes/Levels/Level{n}.scene")],
            scenes.Take(4));

        Assert.Equal(before, PackageRun.Snapshot(package.Root));
        // The only thing the runs leave in the home folder is the data folder, with the save in it.
        Assert.All(PackageRun.Snapshot(home).Keys, p => Assert.True(".local/share/CandyWorks".StartsWith(p, StringComparison.Ordinal) || p.StartsWith(".local/share/CandyWorks/", StringComparison.Ordinal), p));
        Assert.Contains("\"leveleId\":4", File.ReadAllText(Path.Combine(home, ".local/share/CandyWorks/UserData")), StringComparison.Ordinal);
    }

    [NeedsPackagesFact(display: true)]
    public void Package_shows_the_lit_scene_in_a_window()
    {
        using var tmp = new TempFolder();
        var home = Directory.CreateDirectory(Path.Combine(tmp.Path, "home")).FullName;
        var png = Path.Combine(tmp.Path, "intro.png");
        var before = PackageRun.Snapshot(package.Root);

        var run = PackageRun.Run(package.Launcher, package.Root, home, package.ToolPath, "--screenshot", png, "--at", "0.8");

        Assert.True(run.ExitCode == 0, run.ToString());
        ShippedContentScreenshotTests.AssertFirstLevelIntro(png);
        Assert.Equal(before, PackageRun.Snapshot(package.Root));
    }

    [NeedsPackagesFact]
    public void Install_gives_a_valid_menu_entry_and_icons_and_uninstall_leaves_home_as_it_was()
    {
        Assert.True(File.Exists("/usr/bin/desktop-file-validate"), "desktop-file-validate is missing: install desktop-file-utils (.ci/run does)");
        using var home = new TempFolder();
        // A home that is already lived in: folders install.sh also uses, another menu entry, a save.
        var apps = Directory.CreateDirectory(Path.Combine(home.Path, ".local/share/applications")).FullName;
        File.WriteAllText(Path.Combine(apps, "other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
        var data = Directory.CreateDirectory(Path.Combine(home.Path, ".local/share/CandyWorks")).FullName;
        File.WriteAllText(Path.Combine(data, "UserData"), "{\"leveleId\":3}");
        Directory.CreateDirectory(Path.Combine(home.Path, ".config"));
        var before = PackageRun.Snapshot(home.Path);

        // Twice: the second install replaces the first.
        for (var i = 0; i < 2; i++)
        {
            var install = PackageRun.Run(Path.Combine(package.Root, "install.sh"), home.Path, home.Path, package.ToolPath);
            Assert.True(install.ExitCode == 0, install.ToString());
        }

        var entry = Path.Combine(apps, "candyworks.desktop");
        var validation = PackageRun.Tool("/usr/bin/desktop-file-validate", entry);
        Assert.True(validation.ExitCode == 0 && validation.Stdout.Length == 0 && validation.Stderr.Length == 0, validation.ToString());
        var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..].Trim('"');
        Assert.Equal(Path.Combine(home.Path, ".local/lib/candyworks/candyworks"), exec);
        Assert.Contains("Icon=candyworks", File.ReadAllLines(entry));
        Assert.All(IconSizes, s => Assert.True(File.Exists(Path.Combine(home.Path, ".local/share/icons/hicolor", s, "apps/candyworks.png")), s));

        // The installed game runs from the menu entry's command and from the command on ~/.local/bin.
        var fromEntry = PackageRun.Run(exec, home.Path, home.Path, package.ToolPath, "--version");
        Assert.True(fromEntry.ExitCode == 0 && fromEntry.Stdout == $"CandyWorks {PackageRun.Version}\n", fromEntry.ToString());
        var fromBin = PackageRun.Run(Path.Combine(home.Path, ".local/bin/candyworks"), home.Path, home.Path, package.ToolPath, "--headless", "--frames", "30");
        Assert.True(fromBin.ExitCode == 0, fromBin.ToString());

        var uninstall = PackageRun.Run(Path.Combine(home.Path, ".local/lib/candyworks/uninstall.sh"), home.Path, home.Path, package.ToolPath);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());

        static Dictionary<string, string> OutsideData(SortedDictionary<string, string> s) =>
            s.Where(e => !e.Key.StartsWith(".local/share/CandyWorks/", StringComparison.Ordinal)).ToDictionary();
        Assert.Equal(OutsideData(before), OutsideData(PackageRun.Snapshot(home.Path)));
        Assert.True(File.Exists(Path.Combine(data, "UserData")), "uninstall took the save");
    }

    [GeneratedRegex(@"^t=\d+\.\d{3} state (\w+)$")]
    private static partial Regex StateLine();
}
