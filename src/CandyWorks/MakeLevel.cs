using System.Globalization;
using System.Text.Json;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Storage;
using CandyWorks.LevelDesigns;

namespace CandyWorks;

/// <summary>What <c>make-level</c> was asked for.</summary>
internal sealed record MakeLevelOptions(IReadOnlyList<string> Designs, string? Out, bool Check, bool ShowHelp);

/// <summary>
/// The <c>make-level DESIGN... --out DIR [--check]</c> command: builds every design with the game's
/// <see cref="LevelBuilder"/> and writes each level's scene, clips and controllers under DIR at the
/// paths they have under content/, and puts the designs' rows (a file <c>NN-picture.json</c> is
/// level NN) into DIR's level table, keeping its other rows. Every design is built before anything
/// is written: a design with a mistake stops the command with its one line, and nothing is written.
/// </summary>
internal static class MakeLevel
{
    public const string Command = "make-level";

    public const string Help = "make the levels of design files: make-level DESIGN... --out DIR [--check] (DIR is usually content)";

    /// <summary>The arguments after the command's name.</summary>
    public static MakeLevelOptions Parse(IReadOnlyList<string> args)
    {
        var designs = new List<string>();
        string? output = null;
        var check = false;
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.Contains('\0', StringComparison.Ordinal))
            {
                throw new UsageException($"make-level cannot take a path with a NUL character, like {CommandLine.Quote(arg)}");
            }

            switch (arg)
            {
                case "--help":
                    help = true;
                    break;
                case "--check":
                    check = true;
                    break;
                case "--out":
                    if (output is not null)
                    {
                        throw new UsageException("option '--out' is given more than once");
                    }

                    output = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 0
                        ? args[++i]
                        : throw new UsageException("option '--out' needs a value DIR");
                    break;
                default:
                    if (arg.StartsWith('-'))
                    {
                        throw new UsageException($"make-level: unknown option {CommandLine.Quote(arg)} (it takes DESIGN... --out DIR [--check])");
                    }

                    designs.Add(arg);
                    break;
            }
        }

        if (!help && designs.Count == 0)
        {
            throw new UsageException("make-level needs one or more design files, like tools/levels/designs/*.json");
        }

        if (!help && output is null)
        {
            throw new UsageException("make-level needs --out DIR (the content folder to write into, usually content)");
        }

        return new MakeLevelOptions(designs, output, check, help);
    }

    /// <summary>Runs the command; 0 when every level was written, 1 on a design or write problem (one line on standard error).</summary>
    public static int Run(MakeLevelOptions options, Action<string> error)
    {
        if (options.ShowHelp)
        {
            Console.Out.WriteLine($"Usage: CandyWorks {Command} DESIGN... --out DIR [--check]");
            Console.Out.WriteLine("  writes each design's level scene, clips and controllers under DIR, and its row in DIR's Level.txt;");
            Console.Out.WriteLine("  --check also prints where the mould, the bars, the rows and the reveal land on a 540 x 960 screen");
            return 0;
        }

        var built = new List<(LevelDesign Design, BuiltLevel Level)>();
        try
        {
            foreach (var path in options.Designs)
            {
                var design = LevelDesignReader.ReadFile(path);
                built.Add((design, LevelBuilder.Build(design)));
            }
        }
        catch (LevelDesignException e)
        {
            error("design error: " + e.Message);
            return 1;
        }

        // the players' own candies play as Own_ scenes: a shipped level of that name would stand in their way
        if (built.Find(b => CandyWorks.DesktopEdition.CandyShelf.IsOwnScene(b.Design.Scene)) is { Design: { } own })
        {
            error($"design error: {own.File}: 'scene' {CommandLine.Quote(own.Scene)} begins with {CandyWorks.DesktopEdition.CandyShelf.ScenePrefix}, which is kept for the players' own candies");
            return 1;
        }

        var duplicate = built.GroupBy(b => b.Design.Scene).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            error($"design error: two design files write the scene {duplicate.Key}: {string.Join(", ", duplicate.Select(d => d.Design.File))}");
            return 1;
        }

        var root = Path.GetFullPath(options.Out!);
        string table;
        try
        {
            table = MergedTable(root, built.Select(b => b.Design));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            error($"make-level: the level table in {CommandLine.Quote(root)} cannot be read: {e.Message}");
            return 1;
        }

        try
        {
            foreach (var (_, level) in built)
            {
                foreach (var (address, text) in level.Files)
                {
                    AtomicFile.WriteAllText(Path.Combine(root, address), text);
                }
            }

            AtomicFile.WriteAllText(Path.Combine(root, LevelBuilder.TableAddress), table);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error($"make-level: cannot write under {CommandLine.Quote(root)}: {e.Message}");
            return 1;
        }

        foreach (var (design, level) in built)
        {
            if (options.Check)
            {
                PrintChecks(level);
            }
            else
            {
                Console.Out.WriteLine($"{design.File} -> {level.SceneAddress}");
            }
        }

        Console.Out.WriteLine($"{built.Count} level(s) written under {root}");
        return 0;
    }

    /// <summary>DIR's level table with a row for every placed design (replacing the row of that number or that scene), in level order.</summary>
    private static string MergedTable(string root, IEnumerable<LevelDesign> designs)
    {
        var rows = new List<(long Id, string Scene)>();
        var path = Path.Combine(root, LevelBuilder.TableAddress);
        if (File.Exists(path))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), ContentJson.DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("it is not a list of rows");
            }

            foreach (var row in doc.RootElement.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty("id", out var id) || !id.TryGetInt64(out var n)
                    || !row.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException($"a row is not {{\"id\": N, \"name\": \"Scene\"}}: {row.GetRawText()}");
                }

                rows.Add((n, name.GetString()!));
            }
        }

        foreach (var design in designs)
        {
            if (design.Place is not { } place)
            {
                continue;
            }

            rows.RemoveAll(r => r.Id == place || r.Scene == design.Scene);
            rows.Add((place, design.Scene));
        }

        return LevelBuilder.TableText(rows.OrderBy(r => r.Id));
    }

    private static void PrintChecks(BuiltLevel level)
    {
        Console.Out.WriteLine($"== {level.Scene}");
        Console.Out.WriteLine("  " + level.ShowNote);
        foreach (var check in level.Checks)
        {
            var a = LevelGeometry.Project(check.A);
            if (check.B is null)
            {
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {check.Label,-28} at ({a.X,6:0.0}, {a.Y,6:0.0})"));
                continue;
            }

            var b = LevelGeometry.Project(check.B);
            var w = Math.Abs(b.X - a.X);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {check.Label,-28} x {a.X,6:0.0}..{b.X,6:0.0} y {a.Y,6:0.0}  width {w,5:0.0}px = {100 * w / LevelGeometry.ScreenWidth,4:0.0}%"));
        }
    }
}
