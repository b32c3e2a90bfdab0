using System.Diagnostics;
using System.Globalization;
using System.Text;
using QuillBaseCore;

namespace CandyWorks.Tools;

/// <summary>What the kill harness counted.</summary>
public sealed record KillSummary(int Kills, int Losses, int Unreadable, int Leftovers, int DuringSaves, long LevelsCompleted, IReadOnlyList<string> Problems)
{
    public bool Clean => Losses == 0 && Unreadable == 0 && Leftovers == 0 && Problems.Count == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"kill-harness: kills {Kills}, losses {Losses}, unreadable {Unreadable}, leftovers {Leftovers} (kills while a save was being written: {DuringSaves}; levels completed: {LevelsCompleted})");
}

/// <summary>How the kill harness runs.</summary>
public sealed class KillOptions
{
    /// <summary>Number of kills.</summary>
    public int Kills { get; set; } = 30;

    /// <summary>The game program (CandyWorks.dll); default: the one built beside the harness.</summary>
    public string Program { get; set; } = Path.Combine(AppContext.BaseDirectory, "CandyWorks.dll");

    /// <summary>Content folder; default: the program's own.</summary>
    public string? Content { get; set; }

    /// <summary>Size of the large record in megabytes (every other kill plays with it); 0 for none.</summary>
    public int LargeRecordMegabytes { get; set; } = 20;

    /// <summary>Longest wait before a kill, seconds (twice as long with the large record).</summary>
    public double MaxDelaySeconds { get; set; } = 1.5;

    public int Seed { get; set; } = Environment.TickCount;

    /// <summary>Folder for the data folders; default: a new temporary folder, removed at the end.</summary>
    public string? WorkFolder { get; set; }

    /// <summary>Where progress lines go (one per kill); null for none.</summary>
    public TextWriter? Progress { get; set; }
}

/// <summary>
/// Runs the real game headless with autoplay, kills it (SIGKILL) at a random moment, and checks after every
/// kill that the save or its backup reads, that the saved level is at most one behind the levels completed
/// before the kill, and that the next start leaves no temporary file behind. Every other kill plays with a
/// large record, so that many kills land while a save is being written.
/// </summary>
public static class KillRun
{
    private const string Usage = "usage: KillHarness [--kills N] [--large-mb M] [--max-delay S] [--seed N] [--program CandyWorks.dll] [--content DIR] [--work DIR]";

    public static int Main(string[] args)
    {
        var options = new KillOptions { Progress = Console.Error };
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--kills": options.Kills = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--large-mb": options.LargeRecordMegabytes = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--max-delay": options.MaxDelaySeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--seed": options.Seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--program": options.Program = Path.GetFullPath(Value()); break;
                    case "--content": options.Content = Path.GetFullPath(Value()); break;
                    case "--work": options.WorkFolder = Path.GetFullPath(Value()); break;
                    case "--quiet": options.Progress = null; break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"KillHarness: {e.Message}\n{Usage}");
            return 2;
        }

        // A run is repeated by its seed; a run without --seed picks a new one.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"KillHarness: seed {options.Seed} (--seed {options.Seed} repeats this run)"));
        var summary = Run(options);
        foreach (var problem in summary.Problems)
        {
            Console.Error.WriteLine("KillHarness: " + problem);
        }

        Console.Out.WriteLine(summary.ToString());
        return summary.Clean ? 0 : 1;
    }

    public static KillSummary Run(KillOptions options)
    {
        if (!File.Exists(options.Program))
        {
            throw new FileNotFoundException($"the game program '{options.Program}' is not built");
        }

        var random = new Random(options.Seed);
        var work = options.WorkFolder ?? Directory.CreateTempSubdirectory("cw-kill-").FullName;
        Folder[] folders = options.LargeRecordMegabytes > 0
            ? [new Folder(Path.Combine(work, "small"), 0), new Folder(Path.Combine(work, "large"), options.LargeRecordMegabytes)]
            : [new Folder(Path.Combine(work, "small"), 0)];

        var problems = new List<string>();
        int losses = 0, unreadable = 0, leftovers = 0, duringSaves = 0;
        long completedTotal = 0;
        try
        {
            foreach (var folder in folders)
            {
                folder.Prepare();
                var check = CheckRun(options, folder.Path);
                if (check is not null)
                {
                    problems.Add($"the first start on '{folder.Path}' failed: {check}");
                }

                folder.Level = ReadLevel(Path.Combine(folder.Path, "UserData")) ?? 1;
            }

            for (var kill = 1; kill <= options.Kills; kill++)
            {
                var folder = folders[kill % folders.Length];
                // With the large record every other kill aims at a save: shortly after a level ends (the raise that
                // follows writes the record); the rest fall at any moment, loading and playing included.
                var aimed = folder.Megabytes > 0 && random.Next(2) == 0;
                var afterLevels = aimed ? 1 + random.Next(3) : 0;
                var delay = aimed ? random.NextDouble() * 0.5 : random.NextDouble() * options.MaxDelaySeconds * (folder.Megabytes > 0 ? 2 : 1);
                var completed = PlayAndKill(options, folder.Path, afterLevels, delay, out var exitedEarly);
                completedTotal += completed;
                if (exitedEarly is not null)
                {
                    problems.Add($"kill {kill}: the game ended before it was killed: {exitedEarly}");
                }

                var save = Path.Combine(folder.Path, "UserData");
                var temporary = TemporaryFiles(folder.Path);
                if (temporary.Length > 0)
                {
                    duringSaves++;
                }

                // Straight after the kill, before the game touches anything: the files as the kill left them.
                var saveLevel = ReadLevel(save, out var saveBroken);
                var backupLevel = ReadLevel(save + ".bak", out var backupBroken);
                unreadable += (saveBroken ? 1 : 0) + (backupBroken ? 1 : 0);
                var expected = folder.Level + completed - 1;
                var onDisk = saveLevel ?? backupLevel;

                // The next start: it must read the save without a word and leave no temporary file behind.
                var checkProblem = CheckRun(options, folder.Path);
                if (checkProblem is not null)
                {
                    problems.Add($"kill {kill}: the start after the kill failed: {checkProblem}");
                    unreadable++;
                }

                var left = TemporaryFiles(folder.Path);
                leftovers += left.Length;
                var loaded = ReadLevel(save);
                if (loaded is null || onDisk is null || loaded < expected || onDisk < expected)
                {
                    losses++;
                    problems.Add(string.Create(CultureInfo.InvariantCulture,
                        $"kill {kill}: started at level {folder.Level}, completed {completed}, on disk {onDisk?.ToString(CultureInfo.InvariantCulture) ?? "none"}, loaded {loaded?.ToString(CultureInfo.InvariantCulture) ?? "none"}"));
                }
                else if (loaded > folder.Level + completed)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"kill {kill}: level {loaded} is ahead of the {completed} levels completed from {folder.Level}"));
                }

                folder.Level = loaded ?? folder.Level;
                options.Progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"kill {kill}/{options.Kills} ({(folder.Megabytes > 0 ? "large" : "small")} record, {(aimed ? $"{delay:F2} s after level {afterLevels}" : $"after {delay:F2} s")}): completed {completed}, level now {folder.Level}{(temporary.Length > 0 ? ", killed mid-save" : string.Empty)}"));
            }
        }
        finally
        {
            if (options.WorkFolder is null)
            {
                try
                {
                    Directory.Delete(work, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        return new KillSummary(options.Kills, losses, unreadable, leftovers, duringSaves, completedTotal, problems);
    }

    /// <summary>
    /// Plays headless with autoplay until <paramref name="afterLevels"/> levels have ended, then for
    /// <paramref name="delay"/> seconds more, kills the game, and returns the levels completed before the kill.
    /// </summary>
    private static int PlayAndKill(KillOptions options, string data, int afterLevels, double delay, out string? exitedEarly)
    {
        using var levelEnded = new SemaphoreSlim(0);
        using var process = Start(options, data, "--headless", "--autoplay", "--levels", "1000000", "--trace");
        var completed = 0;
        var stdoutDone = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                stdoutDone.TrySetResult();
            }
            else if (e.Data.EndsWith(" state GameEnd", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref completed);
                levelEnded.Release();
            }
        };
        var stderr = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        exitedEarly = null;
        for (var i = 0; i < afterLevels && !process.HasExited; i++)
        {
            levelEnded.Wait(TimeSpan.FromSeconds(60));
        }

        if (process.WaitForExit(TimeSpan.FromSeconds(delay)))
        {
            exitedEarly = $"exit {process.ExitCode}: {stderr}";
        }
        else
        {
            process.Kill(); // SIGKILL: no handler, no flush, no save
            process.WaitForExit();
        }

        // Lines written before the kill are in the pipe; read them all.
        stdoutDone.Task.Wait(TimeSpan.FromSeconds(30));
        return Volatile.Read(ref completed);
    }

    /// <summary>A short normal run on the folder; null when it exits cleanly and says nothing about the save.</summary>
    private static string? CheckRun(KillOptions options, string data)
    {
        using var process = Start(options, data, "--headless", "--frames", "1");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            return "it did not finish within two minutes";
        }

        var errors = stderr.GetAwaiter().GetResult();
        _ = stdout.GetAwaiter().GetResult();
        var saveLines = errors.Split('\n').Where(l => l.Contains("Save:", StringComparison.Ordinal) || l.Contains("save file", StringComparison.Ordinal)).ToList();
        if (process.ExitCode != 0)
        {
            return $"exit {process.ExitCode}: {errors.Trim()}";
        }

        return saveLines.Count > 0 ? string.Join(" / ", saveLines) : null;
    }

    private static Process Start(KillOptions options, string data, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(options.Program);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        if (options.Content is { } content)
        {
            info.ArgumentList.Add("--content");
            info.ArgumentList.Add(content);
        }

        return Process.Start(info)!;
    }

    private static string[] TemporaryFiles(string folder) => Directory.GetFileSystemEntries(folder, "*.tmp");

    private static int? ReadLevel(string path) => ReadLevel(path, out _);

    /// <summary>The level number in a save file through the game's own reader; <paramref name="broken"/> when the file is there but unreadable.</summary>
    private static int? ReadLevel(string path, out bool broken)
    {
        var read = UserInfoManager.ReadRecord(path);
        broken = read.State == CandyWorks.Engine.Storage.StoredFileState.Unreadable;
        return read.Record?.leveleId;
    }

    /// <summary>One data folder the harness plays in, with the level its save holds.</summary>
    private sealed class Folder(string path, int megabytes)
    {
        public string Path { get; } = path;

        public int Megabytes { get; } = megabytes;

        public int Level { get; set; } = 1;

        /// <summary>A fresh folder; for a large record, a save whose sign-up list fills the size asked for.</summary>
        public void Prepare()
        {
            if (Directory.Exists(Path))
            {
                Directory.Delete(Path, recursive: true);
            }

            Directory.CreateDirectory(Path);
            if (Megabytes <= 0)
            {
                return;
            }

            var record = new UserInfoModel { leveleId = 1 };
            const string date = "2026/12/24";
            var count = Megabytes * 1024L * 1024 / (date.Length + 3);
            record.listSignUpTime = new List<string>((int)count);
            for (var i = 0; i < count; i++)
            {
                record.listSignUpTime.Add(date);
            }

            File.WriteAllText(System.IO.Path.Combine(Path, "UserData"), JsonUtil.ToJson(record));
        }
    }
}
