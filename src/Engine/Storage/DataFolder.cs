namespace CandyWorks.Engine.Storage;

/// <summary>The folder the game keeps its save, settings and screenshots in.</summary>
public static class DataFolder
{
    /// <summary>
    /// Creates the folder if needed and proves that files can be made, written and renamed in it, the way
    /// every save is written. Returns null when it can, or one line saying why not.
    /// </summary>
    public static string? Prepare(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"data folder '{folder}' cannot be created: {e.Message}";
        }

        var probe = Path.Combine(folder, "write-check");
        try
        {
            AtomicFile.RemoveStaleTemporaryFiles(probe);
            AtomicFile.WriteAllBytes(probe, "ok"u8);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"data folder '{folder}' is not writable, so nothing could be saved: {e.Message}";
        }
    }
}
