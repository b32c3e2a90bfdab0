using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using CandyWorks;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

WindowsConsole.AttachToParent();
return GameProgram.Run(args);

/// <summary>The executable: reads the command line, builds a world on the chosen host and runs the game.</summary>
internal static class GameProgram
{
    /// <summary>Exit code for a fatal start-up problem (missing content, unreadable first scene ...).</summary>
    public const int FatalExit = 1;

    /// <summary>Exit code for a command-line mistake.</summary>
    public const int UsageExit = 2;

    private const double HeadlessStep = 1.0 / 60.0;

    /// <summary>Game seconds an autoplayed level may take before a headless run gives up on it.</summary>
    private const double AutoplaySecondsPerLevelLimit = 300;

    public static int Run(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            WriteError(e.Message);
            return UsageExit;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(CommandLine.Help());
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"CandyWorks {Version}");
            return 0;
        }

        try
        {
            return options.Command switch
            {
                CommandLine.ValidateCommand => Validate(options),
                MakeLevel.Command => MakeLevel.Run(options.MakeLevel!, WriteError),
                _ => Play(options),
            };
        }
        catch (FatalException e)
        {
            WriteError(e.Message);
            return FatalExit;
        }
        catch (UsageException e)
        {
            WriteError(e.Message);
            return UsageExit;
        }
    }

    /// <summary>
    /// The one error line of a run that ends on a problem. Values in it are quoted already; what
    /// the system adds (an I/O message naming a path) is kept to one line of a readable length too.
    /// </summary>
    private static void WriteError(string message) => Console.Error.WriteLine($"CandyWorks: {TextQuote.OneLine(message)}");

    /// <summary>The data folder is another copy's: one line, and in a window run the same on screen.</summary>
    private static int FolderInUse(LaunchOptions options, string message)
    {
        WriteError(message);
        ShowInWindow(options, message);
        return FatalExit;
    }

    /// <summary>
    /// The candy file is refused: one line, and in a window run the same on screen (a player who
    /// opened the file from a file manager has no terminal to read it in).
    /// </summary>
    private static int CandyRefused(LaunchOptions options, string message)
    {
        WriteError(message);
        ShowInWindow(options, message);
        return UsageExit;
    }

    /// <summary>The error line in a small window, when the run would open one and there is a display.</summary>
    private static void ShowInWindow(LaunchOptions options, string message)
    {
        if (!options.Headless && DesktopHost.DisplayProblem() is null)
        {
            MessageWindow.Show($"CandyWorks {Version}", "CandyWorks: " + TextQuote.OneLine(message));
        }
    }

    private static int Play(LaunchOptions options)
    {
        DebugLogSwitch.Apply(options.DebugLog);
        var contentDir = Path.GetFullPath(options.ContentDir ?? DataFolders.DefaultContentDir());
        if (!Directory.Exists(contentDir))
        {
            throw new FatalException($"content folder {CommandLine.Quote(contentDir)} does not exist");
        }

        // A candy file is read and checked before anything of the data folder is touched: a bad one is
        // a command-line mistake (one line, exit 2) and the player's progress is never opened for it.
        CandyFile? candy = null;
        if (options.CandyFile is { } candyPath)
        {
            try
            {
                candy = ReadCandy(candyPath, contentDir);
            }
            catch (UsageException e)
            {
                return CandyRefused(options, e.Message);
            }
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? DataFolders.DefaultDataDir());
        // A window run takes its data folder on another core while its window opens (see RunWindow);
        // without a display it says so after what the folder has to say, as a headless run would.
        if (options.Headless || DesktopHost.DisplayProblem() is not null)
        {
            var folder = DataFolderClaim.Take(dataDir);
            using var folderLock = folder.Lock;
            if (folder.Problem is { } problem)
            {
                return folder.InUse ? FolderInUse(options, problem) : throw new FatalException(problem);
            }

            if (options.Headless)
            {
                var settings = new Settings(folder.SettingsPath);
                RefusePlainCandy(candy, settings);
                options.Candy = candy;
                return RunHeadless(options, new ContentCatalog(contentDir), dataDir, settings);
            }

            // Without a display nothing else is started (the sound device would have its own say first).
            throw new FatalException(DesktopHost.DisplayProblem()!);
        }

        return RunWindow(options, contentDir, dataDir, candy);
    }

    /// <summary>
    /// Everything before the first frame that needs no window: the catalogue, the settings, the
    /// world on the host's platform, and the boot (first scene read and requested). Runs on another
    /// core while the window opens; the world is handed to the main thread afterwards.
    /// </summary>
    private static StartedWorld BuildWorld(LaunchOptions options, string contentDir, Settings settings, string dataDir, RaylibPlatform platform)
    {
        // The console's error stream is set up by its first use; a log line in the first frame (no
        // sound device, say) would otherwise pay for it on the main thread.
        _ = Console.Error;
        var world = new WorldBuilder(platform, new ContentCatalog(contentDir))
            .WithApp(new AppInfo(dataDir, Version, PlatformKind.Desktop))
            .WithSettings(settings)
            .AddDesktop()
            .AddGame()
            .AddEdition(options)
            .Build();
        var previous = SynchronizationContext.Current;
        world.MakeCurrent();
        try
        {
            var trace = options.Trace ? new TraceOutput(world) : null;
            Boot(world, options);
            return new StartedWorld(world, trace);
        }
        finally
        {
            // Leave the thread as it was found: only the main thread posts to the game's queue.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static int RunHeadless(LaunchOptions options, ContentCatalog catalog, string dataDir, Settings settings)
    {
        var platform = new HeadlessPlatform();
        using var world = new WorldBuilder(platform, catalog)
            .WithApp(new AppInfo(dataDir, Version, PlatformKind.Headless))
            .WithSettings(settings)
            .AddGame()
            .AddEdition(options)
            .Build();
        world.MakeCurrent();
        var host = new HeadlessHost(world, platform, HeadlessStep);
        using var trace = options.Trace ? new TraceOutput(world) : null;
        Boot(world, options);
        StartupToast.Request(world, options.Toast);
        var player = options.Autoplay ? AutoPlayer.Attach(world, platform) : null;
        // An autoplayed run of levels is a soak too: it ends with what the world held along the way.
        var soak = player is not null && options.Levels is not null ? new SoakReport(world, player) : null;
        if (options.Frames is { } frames)
        {
            host.RunFrames(frames);
        }
        else if (options.Seconds is null && options.Levels is { } levels)
        {
            // No time limit was given: play until the levels are done, with a generous cap so a
            // level that cannot be finished ends the run with an error instead of hanging.
            var limit = world.Clock.Time + (Math.Max(levels, 1) * AutoplaySecondsPerLevelLimit);
            var reached = host.RunUntil(
                () =>
                {
                    soak?.Observe();
                    return player!.CompletedLevels >= levels || world.Clock.Time > limit;
                },
                int.MaxValue);
            if (!reached || player!.CompletedLevels < levels)
            {
                host.Shutdown();
                throw new FatalException($"autoplay completed {player!.CompletedLevels} of {levels} levels within {limit:F0} game seconds");
            }
        }
        else
        {
            var end = world.Clock.Time + options.Seconds!.Value;
            host.RunUntil(
                () =>
                {
                    soak?.Observe();
                    return world.Clock.Time >= end - 1e-9 || (options.Levels is { } n && player!.CompletedLevels >= n);
                },
                int.MaxValue);
        }

        soak?.Print();
        host.Shutdown();
        return 0;
    }

    /// <summary>A candy file needs the desktop edition: the setting that asks for the plain game refuses it (exit 2).</summary>
    private static void RefusePlainCandy(CandyFile? candy, Settings settings)
    {
        if (candy is not null && EditionBuilder.IsPlain(settings, plainSwitch: false))
        {
            throw new UsageException(PlainCandyRefused);
        }
    }

    private static readonly string PlainCandyRefused = $"--candy needs the desktop edition; the setting {EditionBuilder.Key_Plain} = 1 asks for the plain game";

    private static int RunWindow(LaunchOptions options, string contentDir, string dataDir, CandyFile? candy)
    {
        var hostOptions = new DesktopHostOptions
        {
            Title = $"CandyWorks {Version}",
            IconPath = Path.Combine(AppContext.BaseDirectory, "candyworks.png"),
            WindowWidth = options.WindowWidth,
            WindowHeight = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            Antialiasing = options.Antialiasing,
            ScreenshotFolder = dataDir,
            ExitAfterFirstFrame = options.ExitAfterFirstFrame,
        };
        if (options.ScreenshotPath is { } shot)
        {
            // A screenshot is taken at a game second; a fixed step makes it the same picture on any machine.
            hostOptions.CapturePath = Path.GetFullPath(shot);
            hostOptions.CaptureAtSeconds = options.ScreenshotAt ?? 0;
            hostOptions.FixedStep = HeadlessStep;
            // ... and it is reached as fast as the machine allows, not in real time.
            hostOptions.TargetFps = 0;
        }

        if (options.ExitAfterFirstFrame)
        {
            hostOptions.FirstFramePresented = () =>
            {
                var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame {elapsed.TotalSeconds:F3}"));
                Console.Out.Flush();
            };
        }

        // The window comes back where it was, unless the command line asks for a size, full screen or a
        // picture; such a run leaves the remembered place as it was, too.
        var remember = options.ScreenshotPath is null && !options.ExitAfterFirstFrame && !options.Fullscreen && !options.WindowSizeGiven;
        using var host = new DesktopHost(hostOptions);
        // Opening the window takes most of the start. Meanwhile one thread takes the data folder (and
        // the window's remembered place from the settings), starts the other threads (each start waits
        // until the new thread runs, which on a busy machine is a while: the main thread waits for one)
        // that prepare the UI font and open the sound device, and goes on to build and boot the world.
        var claimed = new TaskCompletionSource<DataFolderClaim>(TaskCreationOptions.RunContinuationsAsynchronously);
        var plainCandy = false;
        var building = StartupWork.Start("world", () =>
        {
            Settings settings;
            try
            {
                var folder = DataFolderClaim.Take(dataDir);
                if (folder.Problem is not null)
                {
                    claimed.SetResult(folder);
                    return null;
                }

                settings = new Settings(folder.SettingsPath);
                if (candy is not null && EditionBuilder.IsPlain(settings, plainSwitch: false))
                {
                    plainCandy = true;
                    claimed.SetResult(folder);
                    return null;
                }

                options.Candy = candy;
                folder.Place = remember ? WindowPlacement.Read(settings) : null;
                claimed.SetResult(folder);
            }
            catch (Exception e) when (claimed.TrySetException(e))
            {
                throw;
            }

            DesktopHost.BeginPreparing(contentDir);
            host.PrepareIcon();
            return BuildWorld(options, contentDir, settings, dataDir, host.Platform);
        });
        try
        {
            // Hidden until the folder is known to be this run's: a second copy shows only its message.
            host.OpenWindow(hidden: true);
        }
        catch (InvalidOperationException e)
        {
            throw new FatalException(e.Message);
        }

        var claim = claimed.Task.GetAwaiter().GetResult();
        using var folderLock = claim.Lock;
        if (claim.Problem is { } problem)
        {
            host.Dispose();
            return claim.InUse ? FolderInUse(options, problem) : throw new FatalException(problem);
        }

        if (plainCandy)
        {
            host.Dispose();
            return CandyRefused(options, PlainCandyRefused);
        }

        hostOptions.Placement = claim.Place;
        host.ShowWindow();
        var started = building.GetAwaiter().GetResult()!;
        using var world = started.World;
        using var trace = started.Trace;
        world.MakeCurrent();
        if (remember)
        {
            hostOptions.PlacementOnClose = place => place.Write(world.Settings);
        }
        StartupToast.Request(world, options.Toast);
        if (options.Autoplay)
        {
            var player = AutoPlayer.Attach(world, host.Platform);
            if (options.Levels is { } levels)
            {
                hostOptions.StopWhen = () => player.CompletedLevels >= levels;
            }
        }

        using var frameStats = options.FrameStats ? new FrameStats() : null;
        if (frameStats is not null)
        {
            hostOptions.FrameTimed = frameStats.Record;
        }

        var end = host.Run(world);
        return end == DesktopRunEnd.CaptureFailed ? FatalExit : 0;
    }

    /// <summary>
    /// Reads the candy file of <c>--candy</c> as a design from anyone (size limit, UTF-8, every range)
    /// and runs the level checks on it in a catalogue of its own; any refusal is a usage error naming it.
    /// </summary>
    private static CandyFile ReadCandy(string path, string contentDir)
    {
        var full = Path.GetFullPath(path);
        var shown = CommandLine.Quote(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(full);
            if (Directory.Exists(full))
            {
                throw new UsageException($"--candy {shown}: it is a folder, not a candy file");
            }

            if (!info.Exists)
            {
                throw new UsageException($"--candy {shown}: there is no such file");
            }

            if (info.Length == 0)
            {
                // pipes and devices report no length either; opening one could wait for ever
                throw new UsageException($"--candy {shown}: it is empty (or not a plain file)");
            }

            if (info.Length > CandyWorks.LevelDesigns.LevelDesignReader.MaxFileBytes)
            {
                throw new UsageException($"--candy {shown}: the file is {info.Length} bytes; a candy file may have at most {CandyWorks.LevelDesigns.LevelDesignReader.MaxFileBytes}");
            }

            // read no more than the limit and one byte: a file that grows meanwhile (or a device) is still refused
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[CandyWorks.LevelDesigns.LevelDesignReader.MaxFileBytes + 1];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            bytes = buffer[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--candy {shown}: the file cannot be read: {e.Message}");
        }

        var scene = OwnCandiesPart.SceneOfFile(full);
        var made = CandyServing.Make(Path.GetFileName(full), bytes, scene);
        EngineLog.SetConsoleOutput(false);
        CandyOutcome checkedCandy;
        try
        {
            checkedCandy = made.Candy is { } c ? CandyServing.Check(new ContentCatalog(contentDir), c) : made;
        }
        finally
        {
            EngineLog.SetConsoleOutput(true);
        }

        if (!checkedCandy.IsPlayable)
        {
            throw new UsageException($"--candy: {checkedCandy.Line}");
        }

        return new CandyFile(full, bytes);
    }

    /// <summary>The <c>validate</c> command: every problem on its own line, exit 1 when there is one.</summary>
    private static int Validate(LaunchOptions options)
    {
        var contentDir = Path.GetFullPath(options.ContentDir ?? DataFolders.DefaultContentDir());
        if (!Directory.Exists(contentDir))
        {
            throw new FatalException($"content folder {CommandLine.Quote(contentDir)} does not exist");
        }

        EngineLog.SetConsoleOutput(false);
        List<LevelProblem> problems;
        try
        {
            problems = [.. LevelValidator.ValidateAll(new ContentCatalog(contentDir))];
        }
        finally
        {
            EngineLog.SetConsoleOutput(true);
        }

        // The window's font is content too: a damaged one would only show as a fallback font in play.
        if (CandyWorks.Engine.Desktop.UI.UiFontFile.Problem(contentDir) is { } fontProblem)
        {
            problems.Add(new LevelProblem(CandyWorks.Engine.Desktop.UI.UiFontFile.Address, "", fontProblem));
        }

        foreach (var problem in problems)
        {
            Console.Out.WriteLine(TextQuote.OneLine(problem.ToString()));
        }

        Console.Out.WriteLine(problems.Count == 0
            ? "validate: every level scene meets the level contract"
            : $"validate: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : FatalExit;
    }

    /// <summary>
    /// Starts the game (the builder has added the desktop edition unless the plain game was asked
    /// for); a missing or unreadable first scene is fatal.
    /// </summary>
    private static void Boot(World world, LaunchOptions options)
    {
        if (!GameBoot.Start(world))
        {
            throw new FatalException($"first scene '{GameBoot.FirstScene}' is missing from '{world.Content.Root}'");
        }

        // Read it now rather than at the end of the first frame, so a broken file stops the start with
        // one line that says why instead of an empty window.
        string? problem = null;
        EngineLog.SetConsoleOutput(false);
        try
        {
            using var log = new LogCapture();
            try
            {
                if (world.Content.LoadNow<SceneTemplate>(GameBoot.FirstScene) is null)
                {
                    problem = log.Errors.FirstOrDefault() ?? "the file is not a scene";
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        finally
        {
            EngineLog.SetConsoleOutput(true);
        }

        if (problem is not null)
        {
            throw new FatalException($"first scene '{GameBoot.FirstScene}' cannot be read: {problem}");
        }
    }

    /// <summary>The desktop edition on top of the game unless <c>--plain</c> (or the settings) ask for the plain game.</summary>
    private static WorldBuilder AddEdition(this WorldBuilder builder, LaunchOptions options) =>
        EditionBuilder.IsPlain(builder.Settings, options.Plain)
            ? builder
            // a run that must reach a game second (a screenshot) goes on when another window takes the focus
            : builder.AddDesktopEdition(new EditionOptions
            {
                Language = options.Language,
                PauseOnFocusLoss = options.ScreenshotPath is null,
                // an autoplayed run presses the result card's Next itself (headless runs do anyway)
                NextPressesItself = options.Autoplay ? true : null,
                Candy = options.Candy,
            });

    private static string Version =>
        typeof(GameProgram).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "1.0.0";

    private sealed class FatalException(string message) : Exception(message);

    /// <summary>The world built and booted on the start-up thread (a class: the hand-over's code is then compiled ahead of time).</summary>
    private sealed record StartedWorld(World World, TraceOutput? Trace);
}
