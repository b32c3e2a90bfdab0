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
            "candyworks", "install.sh", "uninstall.sh", "README.txt",
            "game/CandyWorks", "game/libraylib.so", "game/candyworks.png",
            .. IconSizes.Select(s => $"icons/hicolor/{s}/apps/candyworks.png"),
            .. PackageRun.LicenceFiles.Select(f => $"licenses/{f}"),
            .. PackageRun.ShippedContentFiles().Select(f => $"game/content/{f}"),
        ];
        var files = entries.Where(e => !e.Value.StartsWith("dir", StringComparison.Ordinal)).Select(e => e.Key).Order(StringComparer.Ordinal);
        Assert.Equal(expected.Order(StringComparer.Ordinal), files);
        Assert.Contains($"CandyWorks {PackageRun.Version} for 64-bit Linux", File.ReadAllText(Path.Combine(package.Root, "README.txt")), StringComparison.Ordinal);

        // Modes, owners and times are fixed whatever the builder's umask and clock: the four programs
        // 0755, every other file 0644, folders 0755, root's, all at one time (the commit's).
        string[] programs = ["candyworks", "install.sh", "uninstall.sh", "game/CandyWorks"];
        var listing = PackageRun.Tool("tar", "--numeric-owner", "--full-time", "-tvzf", PackageRun.LinuxArchive);
        Assert.True(listing.ExitCode == 0, listing.ToString());
        var top = $"candyworks-{PackageRun.Version}-linux-x64/";
        var rows = listing.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.All(rows, r =>
        {
            var name = r[5][top.Length..].TrimEnd('/');
            var mode = r[0].EndsWith('/') || r[0][0] == 'd' ? "drwxr-xr-x" : programs.Contains(name) ? "-rwxr-xr-x" : "-rw-r--r--";
            Assert.True(r[0] == mode && r[1] == "0/0", $"{r[5]}: {r[0]} {r[1]}, not {mode} 0/0");
        });
        Assert.Single(rows.Select(r => r[3] + " " + r[4]).Distinct());
    }

    [NeedsPackagesFact]
    public void No_shipped_file_holds_the_build_folder()
    {
        // The archives were built from this checkout (or one like it): its folder must not be in them,
        // not even in the embedded debug symbols of the program.
        var folders = new[] { RepositoryFolders.Root, Path.GetFullPath(PackageRun.Folder) }.Select(f => f.TrimEnd('/')).Distinct().ToArray();
        using var zipFolder = new TempFolder();
        System.IO.Compression.ZipFile.ExtractToDirectory(PackageRun.WindowsArchive, zipFolder.Path);
        foreach (var root in new[] { package.Root, zipFolder.Path })
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(file);
                foreach (var folder in folders)
                {
                    Assert.False(bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(folder)) >= 0, $"{file} holds the build folder {folder}");
                    Assert.False(bytes.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(folder)) >= 0, $"{file} holds the build folder {folder} (UTF-16)");
                }
            }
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
    public void Install_gives_a_valid_menu_entry_and_icons_keeps_what_was_there_and_uninstall_leaves_home_as_it_was()
    {
        Assert.True(File.Exists("/usr/bin/desktop-file-validate"), "desktop-file-validate is missing: install desktop-file-utils (.ci/run does)");
        using var tmp = new TempFolder();
        // A home whose name needs quoting in a menu entry, already lived in: folders install.sh also
        // uses, another menu entry, a save, and an icon of the same name that is not the game's.
        var home = Directory.CreateDirectory(Path.Combine(tmp.Path, "the \"$HOME\" 100% `x` \\ folder")).FullName;
        var apps = Directory.CreateDirectory(Path.Combine(home, ".local/share/applications")).FullName;
        File.WriteAllText(Path.Combine(apps, "other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
        var data = Directory.CreateDirectory(Path.Combine(home, ".local/share/CandyWorks")).FullName;
        File.WriteAllText(Path.Combine(data, "UserData"), "{\"leveleId\":3}");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        var theirIcon = Path.Combine(home, ".local/share/icons/hicolor/48x48/apps/candyworks.png");
        Directory.CreateDirectory(Path.GetDirectoryName(theirIcon)!);
        File.WriteAllText(theirIcon, "someone else's icon");
        var before = PackageRun.Snapshot(home);

        // Twice: the second install replaces the first.
        for (var i = 0; i < 2; i++)
        {
            var install = PackageRun.Run(Path.Combine(package.Root, "install.sh"), home, home, package.ToolPath);
            Assert.True(install.ExitCode == 0, install.ToString());
            Assert.Contains($"{home}/.local/bin is not on your PATH", install.Stdout, StringComparison.Ordinal);
            Assert.Contains(theirIcon, install.Stdout, StringComparison.Ordinal);
        }

        var entry = Path.Combine(apps, "candyworks.desktop");
        var validation = PackageRun.Tool("/usr/bin/desktop-file-validate", entry);
        Assert.True(validation.ExitCode == 0 && validation.Stdout.Length == 0 && validation.Stderr.Length == 0, validation.ToString());
        var exec = ExecArgument(File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..]);
        Assert.Equal(Path.Combine(home, ".local/lib/candyworks/candyworks"), exec);
        Assert.Contains("Icon=candyworks", File.ReadAllLines(entry));
        Assert.Contains($"StartupWMClass=CandyWorks {PackageRun.Version}", File.ReadAllLines(entry));
        Assert.All(IconSizes, s => Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor", s, "apps/candyworks.png")), s));
        Assert.Equal("someone else's icon", File.ReadAllText(theirIcon));

        // The installed game runs from the menu entry's command and from the command on ~/.local/bin.
        var fromEntry = PackageRun.Run(exec, home, home, package.ToolPath, "--version");
        Assert.True(fromEntry.ExitCode == 0 && fromEntry.Stdout == $"CandyWorks {PackageRun.Version}\n", fromEntry.ToString());
        var fromBin = PackageRun.Run(Path.Combine(home, ".local/bin/candyworks"), home, home, package.ToolPath, "--headless", "--frames", "30");
        Assert.True(fromBin.ExitCode == 0, fromBin.ToString());

        var uninstall = PackageRun.Run(Path.Combine(home, ".local/lib/candyworks/uninstall.sh"), home, home, package.ToolPath);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());

        Assert.Equal(OutsideData(before), OutsideData(PackageRun.Snapshot(home)));
        Assert.True(File.Exists(Path.Combine(data, "UserData")), "uninstall took the save");
    }

    /// <summary>Copies install.sh makes before a kill: the first, a few, many, and among the icons at the end.</summary>
    public static TheoryData<int> KillPoints => new() { 1, 3, 60, -4 };

    [NeedsPackagesTheory]
    [MemberData(nameof(KillPoints))]
    public void An_install_killed_part_way_is_cleaned_up_by_uninstall(int copies)
    {
        using var tmp = new TempFolder();
        var home = Directory.CreateDirectory(Path.Combine(tmp.Path, "home")).FullName;
        Directory.CreateDirectory(Path.Combine(home, ".local/share/applications"));
        var before = PackageRun.Snapshot(home);
        // A cp that kills the whole install (its own session) at its n-th copy, as a kill -9 would.
        var total = Directory.EnumerateFiles(package.Root, "*", SearchOption.AllDirectories).Count() + 1;
        var killAt = copies > 0 ? copies : total + copies;
        var tools = Directory.CreateDirectory(Path.Combine(tmp.Path, "tools")).FullName;
        foreach (var tool in Directory.EnumerateFileSystemEntries(package.ToolPath).Where(t => Path.GetFileName(t) != "cp"))
        {
            File.CreateSymbolicLink(Path.Combine(tools, Path.GetFileName(tool)), new FileInfo(tool).LinkTarget!);
        }

        var count = Path.Combine(tmp.Path, "copies");
        File.WriteAllText(Path.Combine(tools, "cp"), $$"""
            #!/bin/sh
            n=$(( $(cat '{{count}}' 2>/dev/null || echo 0) + 1 ))
            echo $n >'{{count}}'
            [ $n -lt {{killAt}} ] || kill -KILL 0
            exec /bin/cp "$@"
            """);
        File.SetUnixFileMode(Path.Combine(tools, "cp"), (UnixFileMode)0b111_101_101);

        var install = PackageRun.Run("/usr/bin/setsid", home, home, tools, "/bin/sh", Path.Combine(package.Root, "install.sh"));
        Assert.True(install.ExitCode != 0, "the install was not cut short\n" + install);
        Assert.True(Directory.Exists(Path.Combine(home, ".local/lib/candyworks")), "the install was cut short before it began");

        // The player then runs uninstall.sh from the unpacked folder (the installed one may not be there).
        var uninstall = PackageRun.Run(Path.Combine(package.Root, "uninstall.sh"), home, home, package.ToolPath);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        Assert.Equal(OutsideData(before), OutsideData(PackageRun.Snapshot(home)));

        // And a full install after it works.
        var again = PackageRun.Run(Path.Combine(package.Root, "install.sh"), home, home, package.ToolPath);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.True(File.Exists(Path.Combine(home, ".local/share/applications/candyworks.desktop")));
    }

    [NeedsPackagesFact]
    public void Uninstall_without_a_list_removes_only_a_program_folder_holding_the_game()
    {
        using var tmp = new TempFolder();
        var home = Directory.CreateDirectory(Path.Combine(tmp.Path, "home")).FullName;
        var lib = Path.Combine(home, ".local/lib/candyworks");

        // Cut short right after the folder was made: it goes, with the parent it left empty.
        Directory.CreateDirectory(Path.Combine(lib, "game"));
        var removed = PackageRun.Run(Path.Combine(package.Root, "uninstall.sh"), home, home, package.ToolPath);
        Assert.True(removed.ExitCode == 0, removed.ToString());
        Assert.False(Directory.Exists(Path.Combine(home, ".local/lib")), "the program folder stayed");

        // A folder of that name with something else in it is not the game's to remove.
        Directory.CreateDirectory(lib);
        File.WriteAllText(Path.Combine(lib, "notes.txt"), "mine");
        var refused = PackageRun.Run(Path.Combine(package.Root, "uninstall.sh"), home, home, package.ToolPath);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("notes.txt", refused.Stderr, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(lib, "notes.txt")));

        var nothing = PackageRun.Run(Path.Combine(package.Root, "uninstall.sh"), tmp.Path, tmp.Path, package.ToolPath);
        Assert.Equal(1, nothing.ExitCode);
        Assert.Contains("not installed", nothing.Stderr, StringComparison.Ordinal);
    }

    private static Dictionary<string, string> OutsideData(SortedDictionary<string, string> s) =>
        s.Where(e => !e.Key.StartsWith(".local/share/CandyWorks/", StringComparison.Ordinal)).ToDictionary();

    /// <summary>The one argument of a desktop entry's Exec line: in double quotes, the file's escapes undone, then the quoting's, %% as %.</summary>
    private static string ExecArgument(string value)
    {
        Assert.True(value.Length > 1 && value[0] == '"' && value[^1] == '"', $"Exec is not one quoted argument: {value}");
        var unescaped = new System.Text.StringBuilder();
        for (var i = 1; i < value.Length - 1; i++)
        {
            unescaped.Append(value[i] == '\\' ? value[++i] : value[i]);
        }

        var inner = unescaped.ToString();
        var argument = new System.Text.StringBuilder();
        for (var i = 0; i < inner.Length; i++)
        {
            if (inner[i] == '\\')
            {
                Assert.True(i + 1 < inner.Length && "\"`$\\".Contains(inner[i + 1]), $"a stray backslash in Exec: {value}");
                argument.Append(inner[++i]);
            }
            else if (inner[i] == '%')
            {
                Assert.True(i + 1 < inner.Length && inner[i + 1] == '%', $"a field code in Exec: {value}");
                argument.Append(inner[++i]);
            }
            else
            {
                Assert.False("\"`$".Contains(inner[i]), $"'{inner[i]}' is not escaped in Exec: {value}");
                argument.Append(inner[i]);
            }
        }

        return argument.ToString();
    }

    [GeneratedRegex(@"^t=\d+\.\d{3} state (\w+)$")]
    private static partial Regex StateLine();
}
