using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Storage;

namespace CandyWorks;

/// <summary>
/// The data folder taken for a run: its lock (one copy per folder, held for the whole run), or why the
/// folder cannot be used (another copy holds it, or files cannot be made in it).
/// </summary>
internal sealed class DataFolderClaim
{
    private readonly string _folder;
    private readonly string? _unusable;

    private DataFolderClaim(string folder, DataFolderLock? held, bool inUse, int holder, string? unusable)
    {
        _folder = folder;
        Lock = held;
        InUse = inUse;
        Holder = holder;
        _unusable = unusable;
    }

    /// <summary>The lock, or null when it was not taken.</summary>
    public DataFolderLock? Lock { get; }

    /// <summary>Another copy of the game holds the folder.</summary>
    public bool InUse { get; }

    /// <summary>The process id of the copy that holds it (0 when unknown).</summary>
    public int Holder { get; }

    public string SettingsPath => Path.Combine(_folder, "Settings.json");

    /// <summary>The window's remembered place from the folder's settings, for a window run that keeps it (set before the claim is handed over).</summary>
    public WindowPlacement? Place { get; set; }

    /// <summary>The one line that says why the run cannot use the folder, or null when it can.</summary>
    public string? Problem => InUse ? DataFolderLock.InUseMessage(CommandLine.Quote(_folder), Holder) : _unusable;

    /// <summary>Takes <paramref name="folder"/>'s lock and checks that files can be made in it; any thread.</summary>
    public static DataFolderClaim Take(string folder)
    {
        var held = DataFolderLock.TryTake(folder, out var inUse, out var holder);
        return new DataFolderClaim(folder, held, inUse, holder, inUse ? null : DataFolder.Prepare(folder, CommandLine.Quote));
    }
}
