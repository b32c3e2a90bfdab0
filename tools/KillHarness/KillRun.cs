using System.Diagnostics;
using System.Globalization;
using System.Text;
using QuillBaseCore;

namespace CandyWorks.Tools;

/// <summary>What the kill harness counted.</summary>
public sealed record KillSummary(int Kills, int Losses, int Unreadable, int Leftovers, int DuringSaves, long LevelsCompleted, IReadOnlyList<string> Problems)
{
    /// <summary>Kills of a start that recovered a damaged save from its backup.</summary>
    public int RecoveryKills { get; init; }

    /// <summary>Recovery kills that fell between moving the damaged save aside and putting the backup back (no save at all).</summary>
    public int DuringRecovery { get; init; }

    /// <summary>Starts of two copies on one folder at once.</summary>
    public int TwinStarts { get; init; }

    /// <summary>Twin starts in which both copies ran (or neither was turned away).</summary>
    public int BothRan { get; init; }

    public bool Clean => Losses == 0 && Unreadable == 0 && Leftovers == 0 && BothRan == 0 && Problems.Count == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"kill-harness: kills {Kills}, losses {Losses}, unreadable {Unreadable}, leftovers {Leftovers}, both copies ran {BothRan} (kills while a save was being written: {DuringSaves}; during recovery: {DuringRecovery} of {RecoveryKills}; two copies started together: {TwinStarts}; levels completed: {LevelsCompleted})");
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

    /// <summary>Every this many kills, the save is damaged first beside a good backup and the kill falls in the start's recovery; 0 for never.</summary>
    public int RecoveryEvery { get; set; } = 3;

    /// <summary>Every this many kills, two copies are started on the folder at once (one must be turned away); 0 for never.</summary>
    public int TwinsEvery { get; set; } = 5;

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
    private const string Usage = "usage: KillHarness [--kills N] [--large-mb M] [--max-delay S] [--seed N] [--recovery-every N] [--twins-every N] [--program CandyWorks.dll] [--content DIR] [--work DIR]";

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
                    case "--recovery-every": options.RecoveryEvery = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--twins-every": options.TwinsEvery = int.Parse(Value(), CultureInfo.InvariantCulture); break;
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
        int losses = 0, unreadable = 0, leftovers = 0, duringSaves = 0, recoveryKills = 0, duringRecovery = 0, twinStarts = 0, bothRan = 0;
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
                var recovery = options.RecoveryEvery > 0 && kill % options.RecoveryEvery == 0 && File.Exists(Path.Combine(folder.Path, "UserData"));
                var twins = !recovery && options.TwinsEvery > 0 && kill % options.TwinsEvery == 0;
                // With the large record every other kill aims at a save: shortly after a level ends (the raise that
                // follows writes the record); the rest fall at any moment, loading and playing included.
                var aimed = !recovery && folder.Megabytes > 0 && random.Next(2) == 0;
                var afterLevels = aimed ? 1 + random.Next(3) : 0;
                double delay;
                if (recovery)
                {
                    // The save is damaged beside a good backup: the start moves it aside and puts the backup back, and
                    // the kill falls in the first moments of the run, where that happens.
                    DamageSave(folder.Path, random);
                    recoveryKills++;
                    delay = 0.15 + (random.NextDouble() * (folder.Megabytes > 0 ? 1.0 : 0.3));
                }
                else
                {
                    delay = aimed ? random.NextDouble() * 0.5 : random.NextDouble() * options.MaxDelaySeconds * (folder.Megabytes > 0 ? 2 : 1);
                }

                var completed = PlayAndKill(options, folder.Path, afterLevels, delay, twins, out var exitedEarly, out var twinProblem);
                completedTotal += completed;
                if (exitedEarly is not null)
                {
                    problems.Add($"kill {kill}: the game ended before it was killed: {exitedEarly}");
                }

                if (twins)
                {
                    twinStarts++;
                    if (twinProblem is not null)
                    {
                        bothRan++;
                        problems.Add($"kill {kill}: two copies started together: {twinProblem}");
                    }
                }

                // Killed between moving the damaged save aside and putting the backup back: no save at all.
                var saveEntry = Path.Combine(folder.Path, "UserData");
                if (recovery && !File.Exists(saveEntry) && !Directory.Exists(saveEntry))
                {
                    duringRecovery++;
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
                // A recovery kill may leave the damaged save in place: only the backup must read then.
                unreadable += (saveBroken && !recovery ? 1 : 0) + (backupBroken ? 1 : 0);
                var expected = folder.Level + completed - 1;
                var onDisk = recovery ? Math.Max(saveLevel ?? 0, backupLevel ?? 0) : saveLevel ?? backupLevel;

                // The next start: it must read the save without a word (after a kill in the recovery it may say that it
                // finished the recovery) and leave no temporary file behind.
                var checkProblem = CheckRun(options, folder.Path, allowRecovery: recovery);
                if (checkProblem is not null)
                {
                    problems.Add($"kill {kill}: the start after the kill failed: {checkProblem}");
                    unreadable++;
                }

                var left = TemporaryFiles(folder.Path);
                leftovers += left.Length;
                if (left.Length > 0)
                {
                    problems.Add($"kill {kill}: the start after the kill left {string.Join(", ", left.Select(Path.GetFileName))}");
                }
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
                    $"kill {kill}/{options.Kills} ({(folder.Megabytes > 0 ? "large" : "small")} record{(recovery ? ", damaged save" : twins ? ", two copies" : string.Empty)}, {(aimed ? $"{delay:F2} s after level {afterLevels}" : $"after {delay:F2} s")}): completed {completed}, level now {folder.Level}{(temporary.Length > 0 ? ", killed mid-save" : string.Empty)}"));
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

        return new KillSummary(options.Kills, losses, unreadable, leftovers, duringSaves, completedTotal, problems)
        {
            RecoveryKills = recoveryKills,
            DuringRecovery = duringRecovery,
            TwinStarts = twinStarts,
            BothRan = bothRan,
        };
    }

    /// <summary>
    /// Plays headless with autoplay until <paramref name="afterLevels"/> levels have ended, then for
    /// <paramref name="delay"/> seconds more, kills the game, and returns the levels completed before the kill.
    /// With <paramref name="twins"/> two copies start on the folder at once: one must be turned away (exit 1,
    /// saying the folder is in use) and the other plays; <paramref name="twinProblem"/> says otherwise.
    /// </summary>
    private static int PlayAndKill(KillOptions options, string data, int afterLevels, double delay, bool twins, out string? exitedEarly, out string? twinProblem)
    {
        using var levelEnded = new SemaphoreSlim(0);
        var copies = new List<Copy> { new(Start(options, data, "--headless", "--autoplay", "--levels", "1000000", "--trace"), levelEnded) };
        if (twins)
        {
            copies.Add(new Copy(Start(options, data, "--headless", "--autoplay", "--levels", "1000000", "--trace"), levelEnded));
        }

        exitedEarly = null;
        twinProblem = null;
        try
        {
            if (twins)
            {
                // The one turned away ends within a few seconds; wait for it before counting levels.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (copies.All(c => !c.Process.HasExited) && DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(20);
                }
            }

            for (var i = 0; i < afterLevels && copies.Any(c => !c.Process.HasExited); i++)
            {
                levelEnded.Wait(TimeSpan.FromSeconds(60));
            }

            Thread.Sleep(TimeSpan.FromSeconds(delay));
            var running = copies.Where(c => !c.Process.HasExited).ToList();
            foreach (var copy in running)
            {
                copy.Process.Kill(); // SIGKILL: no handler, no flush, no save
                copy.Process.WaitForExit();
            }

            var ended = copies.Except(running).ToList();
            if (!twins)
            {
                if (ended.Count > 0)
                {
                    exitedEarly = $"exit {ended[0].Process.ExitCode}: {ended[0].Errors}";
                }
            }
            else if (running.Count != 1 || ended.Count != 1)
            {
                twinProblem = $"{running.Count} copies were still running and {ended.Count} had ended";
            }
            else if (ended[0].Process.ExitCode != 1 || !ended[0].Errors.Contains("is in use by another copy of the game", StringComparison.Ordinal) || ended[0].Completed > 0)
            {
                twinProblem = $"the copy turned away ended with exit {ended[0].Process.ExitCode} after {ended[0].Completed} levels: {ended[0].Errors.Trim()}";
            }

            // Lines written before the kill are in the pipe; read them all.
            foreach (var copy in copies)
            {
                copy.StdoutDone.Task.Wait(TimeSpan.FromSeconds(30));
            }

            return copies.Sum(c => c.Completed);
        }
        finally
        {
            foreach (var copy in copies)
            {
                copy.Process.Dispose();
            }
        }
    }

    /// <summary>
    /// Damages the save beside a good backup: the save as it is becomes the backup, and the save is cut to a
    /// few bytes (or replaced by a folder now and then), as a crash of the disk or a hostile hand would leave it.
    /// </summary>
    private static void DamageSave(string folder, Random random)
    {
        var save = Path.Combine(folder, "UserData");
        // New files, not writes into the old ones: a kill between the two renames of a save leaves the save and the
        // backup as two names of one file, and writing into one would change the other.
        var bytes = File.ReadAllBytes(save);
        File.Delete(save + ".bak");
        File.WriteAllBytes(save + ".bak", bytes);
        File.Delete(save);
        if (random.Next(4) == 0)
        {
            Directory.CreateDirectory(save);
        }
        else
        {
            File.WriteAllText(save, "{\"money\":1,\"leveleId\":");
        }
    }

    /// <summary>One copy of the game being played and killed, with the levels it completed.</summary>
    private sealed class Copy
    {
        private readonly StringBuilder _stderr = new();
        private int _completed;

        public Copy(Process process, SemaphoreSlim levelEnded)
        {
            Process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    StdoutDone.TrySetResult();
                }
                else if (e.Data.EndsWith(" state GameEnd", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref _completed);
                    levelEnded.Release();
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (_stderr)
                    {
                        _stderr.AppendLine(e.Data);
                    }
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public TaskCompletionSource StdoutDone { get; } = new();

        public int Completed => Volatile.Read(ref _completed);

        public string Errors
        {
            get
            {
                lock (_stderr)
                {
                    return _stderr.ToString();
                }
            }
        }
    }

    /// <summary>
    /// A short normal run on the folder; null when it exits cleanly and says nothing about the save (with
    /// <paramref name="allowRecovery"/>, nothing but that it restored the backup).
    /// </summary>
    private static string? CheckRun(KillOptions options, string data, bool allowRecovery = false)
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
        var saveLines = errors.Split('\n').Where(l => l.Contains("Save:", StringComparison.Ordinal) || l.Contains("save file", StringComparison.Ordinal))
            .Where(l => !allowRecovery || !l.Contains("progress was restored from the backup", StringComparison.Ordinal)).ToList();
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
