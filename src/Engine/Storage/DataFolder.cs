namespace CandyWorks.Engine.Storage;

/// <summary>The folder the game keeps its save, settings and screenshots in.</summary>
public static class DataFolder
{
    /// <summary>
    /// Creates the folder if needed and proves that files can be made, written and renamed in it, the way
    /// every save is written. Returns null when it can, or one line saying why not.
    /// </summary>
    /// <param name="folder">The data folder.</param>
    /// <param name="quote">Shows the folder in the message (the program's quoting keeps a hostile path to one short line); plain quotes by default.</param>
    public static string? Prepare(string folder, Func<string, string>? quote = null)
    {
        var shown = quote?.Invoke(folder) ?? $"'{folder}'";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"data folder {shown} cannot be created: {e.Message}";
        }

        var probe = Path.Combine(folder, "write-check");
        try
        {
            AtomicFile.RemoveStaleTemporaryFiles(probe);
            // Made, written and renamed the way a save is, but not flushed to the disk: the flushes
            // prove nothing about the folder and held the start back by several milliseconds.
            var temp = AtomicFile.TemporaryPath(Path.GetFullPath(probe));
            try
            {
                File.Delete(temp);
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write("ok"u8);
                }

                File.Move(temp, probe, overwrite: true);
            }
            finally
            {
                File.Delete(temp);
            }

            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"data folder {shown} is not writable, so nothing could be saved: {e.Message}";
        }
    }
}
