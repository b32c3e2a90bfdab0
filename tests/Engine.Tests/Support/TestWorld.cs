/*
 * Gives a test a complete engine world without a window, backed by its own temporary directory.
 * The constructor creates the content and data folders first, because the catalogue and the world
 * are built on their paths, then makes the world current and wraps it in a host that steps frames.
 * Disposal runs the other way: the world ends before its directory is deleted.
 */
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;

namespace Engine.Tests.Support;

/// <summary>A headless world over a temporary content folder that the test fills.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Root = Directory.CreateTempSubdirectory("cw-engine-");
        ContentRoot = Directory.CreateDirectory(Path.Combine(Root.FullName, "content")).FullName;
        DataRoot = Directory.CreateDirectory(Path.Combine(Root.FullName, "data")).FullName;
        Platform = new HeadlessPlatform();
        Catalog = new ContentCatalog(ContentRoot);
        World = new WorldBuilder(Platform, Catalog).WithApp(new AppInfo(DataRoot, "1.0.0", PlatformKind.Headless)).Build();
        World.MakeCurrent();
        Host = new HeadlessHost(World, Platform);
    }

    public DirectoryInfo Root { get; }

    public string ContentRoot { get; }

    public string DataRoot { get; }

    public HeadlessPlatform Platform { get; }

    public ContentCatalog Catalog { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    /// <summary>Writes a content file at a catalogue address.</summary>
    public void WriteContent(string address, string text)
    {
        // The address may contain subfolders, so the parent directory is created before the file
        // is written.
        var path = Path.Combine(ContentRoot, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        World.Dispose();
        // Deleting is a best effort: an IOException, such as from a file still open, must not fail
        // a test that has passed.
        try
        {
            Root.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
