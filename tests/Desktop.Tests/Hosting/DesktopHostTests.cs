using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;

namespace Desktop.Tests.Hosting;

/// <summary>The host before its window opens: a world can be built on its platform, nothing reaches raylib.</summary>
public sealed class DesktopHostTests
{
    [Fact]
    public void Platform_exists_before_the_window_and_running_without_one_or_without_the_desktop_part_is_refused()
    {
        var host = new DesktopHost(new DesktopHostOptions());

        var platform = host.Platform;
        Assert.Equal((540, 960), (platform.ScreenWidth, platform.ScreenHeight));
        // Asking raylib about a window that does not exist would crash the process.
        Assert.False(platform.HasFocus);
        var catalog = new ContentCatalog(Path.GetTempPath());
        using var bare = new WorldBuilder(platform, catalog).Build();
        var noPart = Assert.Throws<InvalidOperationException>(() => host.Run(bare));
        Assert.Contains(nameof(DesktopWorld.AddDesktop), noPart.Message, StringComparison.Ordinal);
        using var world = new WorldBuilder(platform, catalog).WithApp(new AppInfo(Path.GetTempPath(), "test", PlatformKind.Desktop)).AddDesktop().Build();
        var noWindow = Assert.Throws<InvalidOperationException>(() => host.Run(world));
        Assert.Contains("window", noWindow.Message, StringComparison.Ordinal);

        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => host.Platform);
    }
}
