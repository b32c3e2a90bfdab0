namespace CandyWorks.TestSupport;

/// <summary>Folders of the repository the tests and benches run from (found above their binaries).</summary>
public static class RepositoryFolders
{
    private static readonly Lazy<string> RootFolder = new(FindRoot);

    /// <summary>The repository's root: the folder holding CandyWorks.slnx.</summary>
    public static string Root => RootFolder.Value;

    /// <summary>The shipped content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>A file or folder of the shipped content, by its parts ("Settings", "Layers.json").</summary>
    public static string InContent(params string[] parts) => Path.Combine([Content, .. parts]);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CandyWorks.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository (CandyWorks.slnx beside content/) was not found above " + AppContext.BaseDirectory);
    }
}
