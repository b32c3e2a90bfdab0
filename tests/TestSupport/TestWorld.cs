using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;

namespace CandyWorks.TestSupport;

/// <summary>
/// A headless world for a test, built through the <see cref="WorldBuilder"/> like the game's own:
/// over a temporary content folder that the test fills (or over a given one, such as the shipped
/// content), with a temporary data folder. Disposing it ends the world and removes the folders.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly TempFolder _folder;

    /// <param name="contentRoot">The catalogue's folder; null for an empty temporary one.</param>
    /// <param name="platformKind">What the application reports to run on.</param>
    /// <param name="configure">Adds a part to the builder (the game's, say) before the world is built.</param>
    public TestWorld(string? contentRoot = null, PlatformKind platformKind = PlatformKind.Headless, Func<WorldBuilder, WorldBuilder>? configure = null)
    {
        _folder = new TempFolder("cw-world-");
        Root = new DirectoryInfo(_folder.Path);
        ContentRoot = contentRoot ?? _folder.Folder("content");
        DataRoot = _folder.Folder("data");
        Platform = new HeadlessPlatform();
        Catalog = new ContentCatalog(ContentRoot);
        var builder = new WorldBuilder(Platform, Catalog).WithApp(new AppInfo(DataRoot, "1.0.0", platformKind));
        World = (configure?.Invoke(builder) ?? builder).Build();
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
        var path = Path.Combine(ContentRoot, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        World.Dispose();
        _folder.Dispose();
    }
}
