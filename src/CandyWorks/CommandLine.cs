using System.Globalization;
using System.Text;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks;

/// <summary>A command-line mistake; the message is shown to the user as it is.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Reads the command line: an optional subcommand first, then flags. Each flag is one row of
/// <see cref="Flags"/> (name, value placeholder, help text, how it sets the options), so a new flag
/// is one more row and a new subcommand one more entry in <see cref="Commands"/>.
/// </summary>
internal static class CommandLine
{
    /// <summary>Most frames a headless run may be asked for (as long as <see cref="MaxSeconds"/> at 60 frames a second).</summary>
    public const int MaxFrames = 60_000_000;

    /// <summary>Most game seconds a headless run or a screenshot time may be asked for (about eleven and a half days).</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>Characters of a bad value an error line shows; the rest is left out.</summary>
    public const int QuotedLength = TextQuote.QuotedLength;

    public const int MinWindowWidth = 90;

    public const int MinWindowHeight = 160;

    public const int MaxWindowSide = CandyWorks.Engine.Desktop.WindowPlacement.MaxSide;

    public const string PlayCommand = "play";

    public const string ValidateCommand = "validate";

    /// <summary>The subcommands and their one-line help.</summary>
    public static readonly (string Name, string Help)[] Commands =
    [
        (PlayCommand, "run the game (the default)"),
        (ValidateCommand, "check every level scene named in Level.txt against the level contract; exit 1 on a problem"),
        (MakeLevel.Command, MakeLevel.Help),
    ];

    private static readonly Flag[] Flags =
    [
        new("--help", null, "show this help and exit", (o, _) => o.ShowHelp = true),
        new("--version", null, "print the version and exit", (o, _) => o.ShowVersion = true),
        new("--data-dir", "DIR", "folder for the save file and settings (default: the per-user data folder)", (o, v) => o.DataDir = ParsePath("--data-dir", v!)),
        new("--content", "DIR", "content folder (default: the content shipped beside the program)", (o, v) => o.ContentDir = ParsePath("--content", v!)),
        new("--window", "WxH", $"window size in pixels, {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide} (default 540x960)", (o, v) => (o.WindowWidth, o.WindowHeight, o.WindowSizeGiven) = ParseSize(v!)),
        new("--fullscreen", null, "start in full screen (F11 toggles)", (o, _) => o.Fullscreen = true),
        new("--antialias", null, "smooth mesh edges (slower under software GL)", (o, _) => o.Antialiasing = true),
        new("--debug-log", null, "turn on the game's debug log", (o, _) => o.DebugLog = true),
        new("--headless", null, "run without a window on a fixed 1/60 s step (needs --frames, --seconds or --autoplay --levels N)", (o, _) => o.Headless = true),
        new("--frames", "N", $"with --headless: run N frames (at most {MaxFrames.ToString("N0", CultureInfo.InvariantCulture)})", (o, v) => o.Frames = ParseCount("--frames", v!, MaxFrames)),
        new("--seconds", "S", $"with --headless: run S game seconds (at most {MaxSeconds.ToString("N0", CultureInfo.InvariantCulture)})", (o, v) => o.Seconds = ParseSeconds("--seconds", v!)),
        new("--screenshot", "FILE", "write a PNG of the picture at the time given by --at, then quit", (o, v) => o.ScreenshotPath = ParsePath("--screenshot", v!)),
        new("--at", "S", $"with --screenshot: game second of the picture (default 0, at most {MaxSeconds.ToString("N0", CultureInfo.InvariantCulture)})", (o, v) => o.ScreenshotAt = ParseSeconds("--at", v!)),
        new("--autoplay", null, "the game plays itself like a player: taps the right pieces, rubs, holds the knife", (o, _) => o.Autoplay = true),
        new("--levels", "N", "with --autoplay: end the run after N completed levels", (o, v) => o.Levels = ParseCount("--levels", v!, int.MaxValue)),
        new("--frame-stats", null, "in the window: print the frame-time distribution of each game phase when the run ends", (o, _) => o.FrameStats = true),
        new("--trace", null, "print one line per game state change, scene load, sound, effect and coin reward to standard output", (o, _) => o.Trace = true),
        new("--plain", null, "the plain game: no sounds, music, particles, coin rewards or view bumps (also the setting Key_Plain = 1)", (o, _) => o.Plain = true),
        new("--lang", "en|zh", "the language of the desktop edition's texts (default: the system's locale)", (o, v) => o.Language = CandyWorks.DesktopEdition.EditionTexts.ParseLanguage(v!) ?? throw new UsageException($"option '--lang' takes en or zh, not {Quote(v!)}")),
        new("--candy", "FILE", "open a candy design file (a player's own or a shared candy) and play it; a bad file exits with 2", (o, v) => o.CandyFile = ParsePath("--candy", v!)),
        new("--toast", "TEXT", "show TEXT as a toast once the game's UI is up (checks the font and the toast panel)", (o, v) => o.Toast = v),
        new("--exit-after-first-frame", null, "quit after the first frame is on screen and print the time it took", (o, _) => o.ExitAfterFirstFrame = true),
    ];

    /// <summary>Every option's name, as typed.</summary>
    public static IEnumerable<string> OptionNames => Flags.Select(f => f.Name);

    /// <summary>Parses <paramref name="args"/>; throws <see cref="UsageException"/> on a mistake.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        if (args.Count > 0 && args[0] == MakeLevel.Command)
        {
            // make-level reads its own arguments (design files, then --out DIR)
            options.Command = MakeLevel.Command;
            options.MakeLevel = MakeLevel.Parse([.. args.Skip(1)]);
            return options;
        }

        var i = 0;
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            var name = args[0];
            if (Array.FindIndex(Commands, c => c.Name == name) < 0)
            {
                throw new UsageException($"unknown command {Quote(name)} (see --help)");
            }

            options.Command = name;
            i = 1;
        }

        var given = new HashSet<string>(StringComparer.Ordinal);
        for (; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            var flag = Array.Find(Flags, f => f.Name == arg)
                ?? throw new UsageException(arg.StartsWith('-') ? $"unknown option {Quote(arg)} (see --help)" : $"unexpected argument {Quote(arg)} (see --help)");
            if (!given.Add(flag.Name))
            {
                // The second one would silently win over the first; the user meant one of them.
                throw new UsageException($"option '{flag.Name}' is given more than once");
            }

            string? value = null;
            if (flag.Value is not null)
            {
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                }
                else
                {
                    throw new UsageException($"option '{arg}' needs a value {flag.Value}");
                }
            }
            else if (inlineValue is not null)
            {
                throw new UsageException($"option '{arg}' takes no value");
            }

            flag.Apply(options, value);
        }

        Check(options);
        return options;
    }

    /// <summary>The help text.</summary>
    public static string Help()
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine("CandyWorks - a candy-making puzzle game");
        w.WriteLine();
        w.WriteLine("Usage: CandyWorks [command] [options]");
        w.WriteLine();
        w.WriteLine("Commands:");
        foreach (var (name, help) in Commands)
        {
            w.WriteLine($"  {name,-28}{help}");
        }

        w.WriteLine();
        w.WriteLine("Options:");
        foreach (var f in Flags)
        {
            var left = f.Value is null ? f.Name : $"{f.Name} {f.Value}";
            w.WriteLine($"  {left,-28}{f.Help}");
        }

        w.WriteLine();
        w.WriteLine("Keys: mouse = finger, Esc or closing the window saves and quits, F11 full screen, F9 screenshot.");
        return w.ToString();
    }

    private static void Check(LaunchOptions o)
    {
        if (o.ShowHelp || o.ShowVersion)
        {
            return;
        }

        if (o.Headless)
        {
            if (o.Frames is null && o.Seconds is null && o.Levels is null)
            {
                throw new UsageException("--headless needs --frames N, --seconds S or --autoplay --levels N");
            }

            if (o.Frames is not null && o.Seconds is not null)
            {
                throw new UsageException("give either --frames or --seconds, not both");
            }

            if (o.ScreenshotPath is not null)
            {
                throw new UsageException("--screenshot needs a window; it cannot be combined with --headless");
            }
        }
        else if (o.Frames is not null || o.Seconds is not null)
        {
            throw new UsageException("--frames and --seconds only apply with --headless");
        }

        if (o.Levels is not null && !o.Autoplay)
        {
            throw new UsageException("--levels only applies with --autoplay");
        }

        if (o.CandyFile is not null && o.Plain)
        {
            throw new UsageException("--candy needs the desktop edition; it cannot be combined with --plain");
        }

        if (o.CandyFile is not null && o.Command != PlayCommand)
        {
            throw new UsageException($"--candy only applies to the {PlayCommand} command");
        }

        if (o.ScreenshotAt is not null && o.ScreenshotPath is null)
        {
            throw new UsageException("--at only applies with --screenshot FILE");
        }
    }

    /// <summary>A value as an error line shows it (see <see cref="TextQuote.Quote"/>).</summary>
    public static string Quote(string value) => TextQuote.Quote(value);

    private static string ParsePath(string name, string v)
    {
        if (v.Length == 0)
        {
            throw new UsageException($"{name} needs a path, not an empty value");
        }

        if (v.Contains('\0', StringComparison.Ordinal))
        {
            throw new UsageException($"{name} cannot be a path with a NUL character, like {Quote(v)}");
        }

        return v;
    }

    private static (int, int, bool) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is >= MinWindowWidth and <= MaxWindowSide && h is >= MinWindowHeight and <= MaxWindowSide)
        {
            return (w, h, true);
        }

        throw new UsageException($"--window expects WIDTHxHEIGHT from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide}, like 540x960, not {Quote(v)}");
    }

    private static int ParseCount(string name, string v, int max) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= max
            ? n
            : throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{name} expects a whole number from 0 to {max:N0}, not {Quote(v)}"));

    private static double ParseSeconds(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= MaxSeconds
            ? s
            : throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{name} expects seconds from 0 to {MaxSeconds:N0}, like 2.5, not {Quote(v)}"));

    private sealed record Flag(string Name, string? Value, string Help, Action<LaunchOptions, string?> Apply);
}
