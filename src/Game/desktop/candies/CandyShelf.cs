using System.Globalization;
using System.Text;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Storage;
using CandyWorks.LevelDesigns;

namespace CandyWorks.DesktopEdition;

/// <summary>A candy kept on the shelf: its name (the file's stem), its file, its scene and the candy made from it (not served yet).</summary>
public sealed record KeptCandy(string Name, string FilePath, MadeCandy Candy)
{
    /// <summary>The scene it plays as (<see cref="CandyShelf.SceneOf"/> of its name).</summary>
    public string Scene => Candy.Scene;
}

/// <summary>What a save or a delete on the shelf did: done, or the one line that says why not (nothing was changed then).</summary>
public readonly record struct ShelfResult(bool Done, string Name, string Problem)
{
    internal static ShelfResult Ok(string name) => new(true, name, "");

    internal static ShelfResult No(string name, string problem) => new(false, name, problem);
}

/// <summary>
/// A player's own candies, kept as design files <c>Candies/&lt;name&gt;.json</c> in the data folder.
/// The file's name comes from the candy's name through <see cref="FileNameOf"/>, which no name can
/// make lead elsewhere; names are unique without regard to case (so the shelf is the same on every
/// system). A file is written with the store's atomic write and never through a link; a file in the
/// folder that cannot be read as a candy is skipped with one warning line and left as it is, never
/// moved or deleted (the temporary files of killed saves are cleared when it is listed). A candy plays as the scene <see cref="SceneOf"/> its name, whatever scene its
/// file names, so it can never take the place of a shipped or a generated level.
/// </summary>
public sealed class CandyShelf
{
    /// <summary>The folder's name in the data folder.</summary>
    public const string FolderName = "Candies";

    /// <summary>The start of every own candy's scene name; no shipped or generated level has it.</summary>
    public const string ScenePrefix = "Own_";

    /// <summary>The longest name a kept candy's file may have (characters, before ".json").</summary>
    public const int MaxNameLength = 40;

    /// <summary>The most candies the shelf keeps (and lists).</summary>
    public const int MaxKept = 500;

    /// <summary>A name that is empty once cleaned becomes this.</summary>
    public const string DefaultName = "candy";

    private const string Suffix = ".json";

    private static readonly string[] ReservedNames =
        ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$", "CLOCK$",
         "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
         "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>The shelf in <paramref name="dataFolder"/> (the folder the save lives in).</summary>
    public CandyShelf(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
    }

    /// <summary>The Candies folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// The file name (without ".json") a candy called <paramref name="name"/> is kept under: letters
    /// and digits of any script, '_' and '-' stay; spaces become '_'; everything else (separators,
    /// dots, control and format characters, symbols) goes; no '-' first; at most
    /// <see cref="MaxNameLength"/> characters; a name reserved on Windows (CON, NUL, COM1 ...) gets a
    /// '_' after it; an empty result is <see cref="DefaultName"/>.
    /// </summary>
    public static string FileNameOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var b = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        for (var i = 0; i < name.Length && b.Length < MaxNameLength; i++)
        {
            var c = name[i];
            if (char.IsSurrogate(c))
            {
                continue;
            }

            var category = char.GetUnicodeCategory(c);
            if (char.IsLetterOrDigit(c) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark || c == '_' || (c == '-' && b.Length > 0))
            {
                b.Append(c);
            }
            else if (char.IsWhiteSpace(c) && b.Length > 0 && b[^1] != '_')
            {
                b.Append('_');
            }
        }

        var stem = b.ToString().TrimEnd('_');
        if (stem.Length == 0 || !char.IsLetterOrDigit(stem[0]) && stem[0] != '_')
        {
            stem = DefaultName;
        }

        return Array.Exists(ReservedNames, r => string.Equals(r, stem, StringComparison.OrdinalIgnoreCase)) ? stem + "_" : stem;
    }

    /// <summary>
    /// The scene a kept candy called <paramref name="fileName"/> (a <see cref="FileNameOf"/> result)
    /// plays as: <c>Own_&lt;name&gt;</c> for a name of ASCII letters, digits and '_', otherwise
    /// <c>Own_X_&lt;16 hex digits&gt;</c> from the name's bytes (the same name always gives the same scene).
    /// </summary>
    public static string SceneOf(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var plain = fileName.Length > 0 && !fileName.StartsWith("X_", StringComparison.Ordinal);
        foreach (var c in fileName)
        {
            plain &= char.IsAsciiLetterOrDigit(c) || c == '_';
        }

        if (plain)
        {
            return ScenePrefix + fileName;
        }

        // FNV-1a over the UTF-8 bytes: the same on every machine and run (no string hash codes)
        var hash = 14695981039346656037UL;
        foreach (var by in Encoding.UTF8.GetBytes(fileName))
        {
            hash = (hash ^ by) * 1099511628211UL;
        }

        return ScenePrefix + "X_" + hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>Whether <paramref name="scene"/> is an own candy's scene.</summary>
    public static bool IsOwnScene(string? scene) => scene is not null && scene.StartsWith(ScenePrefix, StringComparison.Ordinal);

    /// <summary>The path a candy called <paramref name="name"/> is kept at.</summary>
    public string PathOf(string name) => Path.Combine(Folder, FileNameOf(name) + Suffix);

    /// <summary>
    /// The kept candies, by name (ordinal, ignoring case). A file that is not a candy (unreadable, a
    /// link, too large, not a design) is skipped with one warning line and left alone.
    /// </summary>
    public IReadOnlyList<KeptCandy> List()
    {
        var kept = new List<KeptCandy>();
        if (FolderProblem() is { } folderProblem)
        {
            if (Directory.Exists(Folder) || File.Exists(Folder))
            {
                EngineLog.Warning($"{FolderName}: {folderProblem}; no own candy is listed");
            }

            return kept;
        }

        if (!Directory.Exists(Folder))
        {
            return kept;
        }

        // what killed saves left: a candy's first save has no file yet to name its temporary one by
        AtomicFile.RemoveStaleTemporaryFilesIn(Folder);
        List<string> files;
        try
        {
            files = [.. Directory.EnumerateFiles(Folder, "*" + Suffix, new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = FileAttributes.Hidden })];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{FolderName}: the folder cannot be listed: {e.Message}");
            return kept;
        }

        files.Sort(StringComparer.OrdinalIgnoreCase);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in files)
        {
            var stem = Path.GetFileNameWithoutExtension(path);
            if (kept.Count >= MaxKept)
            {
                EngineLog.Warning($"{FolderName}: more than {MaxKept} candies; the rest are not listed");
                break;
            }

            if (Read(path, stem, out var problem) is { } candy && names.Add(stem))
            {
                kept.Add(candy);
            }
            else
            {
                EngineLog.Warning($"{FolderName}/{TextQuote.Quote(Path.GetFileName(path))} is skipped and left as it is: {problem ?? "another candy has its name"}");
            }
        }

        return kept;
    }

    /// <summary>The kept candy called <paramref name="name"/>, or null (with the reason).</summary>
    public KeptCandy? Find(string name, out string? problem)
    {
        var stem = KeptName(name);
        problem = null;
        if (FolderProblem() is { } folder)
        {
            problem = folder;
            return null;
        }

        var path = Existing(stem) ?? Path.Combine(Folder, stem + Suffix);
        return Read(path, Path.GetFileNameWithoutExtension(path), out problem);
    }

    /// <summary>Whether a candy of the name <paramref name="name"/> (after <see cref="FileNameOf"/>, ignoring case) is kept, or something else is at its place.</summary>
    public bool Has(string name) => Existing(FileNameOf(name)) is not null;

    /// <summary>
    /// Keeps <paramref name="designText"/> as the candy called <paramref name="name"/>. Refused (nothing
    /// written) when the text is not a design the reader accepts, is larger than
    /// <see cref="LevelDesignReader.MaxFileBytes"/>, when a candy of that name is kept and
    /// <paramref name="replace"/> is false, when something other than a plain file is at its place (a
    /// link, a folder), when the folder is a link, or when the shelf is full. Written atomically: a
    /// failure leaves the file that was there.
    /// </summary>
    public ShelfResult Save(string name, string designText, bool replace = false)
    {
        ArgumentNullException.ThrowIfNull(designText);
        var stem = FileNameOf(name);
        var bytes = Encoding.UTF8.GetBytes(designText);
        var made = CandyServing.Make(stem + Suffix, bytes, SceneOf(stem));
        if (!made.IsPlayable)
        {
            return ShelfResult.No(stem, made.Line);
        }

        if (FolderProblem() is { } folder)
        {
            return ShelfResult.No(stem, folder);
        }

        var existing = Existing(stem);
        var path = existing ?? Path.Combine(Folder, stem + Suffix);
        if (existing is not null)
        {
            if (!IsPlainFile(existing))
            {
                return ShelfResult.No(stem, $"{TextQuote.Quote(Path.GetFileName(existing))} in {FolderName} is not a plain file (a link or a folder); it is left alone");
            }

            if (!replace)
            {
                return ShelfResult.No(stem, $"a candy named {TextQuote.Quote(Path.GetFileNameWithoutExtension(existing))} is kept already");
            }
        }
        else if (Count() >= MaxKept)
        {
            return ShelfResult.No(stem, $"the shelf keeps at most {MaxKept} candies");
        }

        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.RemoveStaleTemporaryFiles(path);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ShelfResult.No(stem, $"it could not be written: {e.Message}");
        }

        return ShelfResult.Ok(Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Deletes the kept candy called <paramref name="name"/> (only a plain file of the shelf; a link or a folder at its place is left alone).</summary>
    public ShelfResult Delete(string name)
    {
        var stem = KeptName(name);
        if (FolderProblem() is { } folder)
        {
            return ShelfResult.No(stem, folder);
        }

        if (Existing(stem) is not { } path)
        {
            return ShelfResult.No(stem, $"no candy named {TextQuote.Quote(stem)} is kept");
        }

        if (!IsPlainFile(path))
        {
            return ShelfResult.No(stem, $"{TextQuote.Quote(Path.GetFileName(path))} in {FolderName} is not a plain file; it is left alone");
        }

        try
        {
            AtomicFile.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ShelfResult.No(stem, $"it could not be deleted: {e.Message}");
        }

        return ShelfResult.Ok(Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a candy file of anyone's at <paramref name="path"/> (at most <see cref="LevelDesignReader.MaxFileBytes"/>; a link or a folder is refused): the candy made from it as <paramref name="sceneAs"/>, or the refusal.</summary>
    public static CandyOutcome ReadFile(string path, string sceneAs)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = Path.GetFileName(path);
        var read = StoredFile.Read(path, LevelDesignReader.MaxFileBytes);
        return read.State switch
        {
            StoredFileState.Read => CandyServing.Make(file, read.Bytes, sceneAs),
            StoredFileState.Missing => CandyServing.Refused(file, "there is no such file"),
            _ => CandyServing.Refused(file, read.Problem, read.Problem.Contains("more than", StringComparison.Ordinal) ? DesignFault.TooLarge : DesignFault.Other),
        };
    }

    private KeptCandy? Read(string path, string stem, out string? problem)
    {
        var outcome = ReadFile(path, SceneOf(stem));
        problem = outcome.IsPlayable ? null : outcome.Line;
        return outcome.Candy is { } candy ? new KeptCandy(stem, path, candy) : null;
    }

    /// <summary>
    /// The stem a name means on the shelf: a kept candy's own <see cref="KeptCandy.Name"/> as it is
    /// (a file put in the folder by hand may have a name the rule would have changed), else the name
    /// after <see cref="FileNameOf"/>. A name with a separator or a dot-only name is never taken as it is.
    /// </summary>
    private string KeptName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var plain = name.Length is > 0 and <= 255 && name.IndexOfAny(['/', '\\', '\0', ':']) < 0 && name.Trim('.').Length > 0;
        return plain && Existing(name) is not null ? name : FileNameOf(name);
    }

    /// <summary>The path of the file kept under <paramref name="stem"/> (any case), or null.</summary>
    private string? Existing(string stem)
    {
        if (!Directory.Exists(Folder))
        {
            return null;
        }

        var exact = Path.Combine(Folder, stem + Suffix);
        if (File.Exists(exact) || Directory.Exists(exact) || new FileInfo(exact).LinkTarget is not null)
        {
            return exact;
        }

        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(Folder, "*" + Suffix))
            {
                if (string.Equals(Path.GetFileNameWithoutExtension(entry), stem, StringComparison.OrdinalIgnoreCase))
                {
                    return entry;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be listed: the write says so
        }

        return null;
    }

    private int Count()
    {
        try
        {
            return Directory.Exists(Folder) ? Directory.EnumerateFiles(Folder, "*" + Suffix).Count() : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Why the Candies folder cannot hold candies (it is a link, or a file), or null.</summary>
    private string? FolderProblem()
    {
        var info = new DirectoryInfo(Folder);
        if (info.LinkTarget is not null)
        {
            return "the Candies folder is a link; the game neither reads nor writes through it";
        }

        return File.Exists(Folder) ? "Candies in the data folder is a file, not a folder" : null;
    }

    private static bool IsPlainFile(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget is null;
    }
}
