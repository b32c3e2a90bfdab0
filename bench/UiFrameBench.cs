using System.Diagnostics;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.Bench;

/// <summary>
/// The game's UI in a headless frame: the shipped HUD, the coin panel and five toasts rising and
/// fading. Goal: 0 bytes allocated per frame once the toasts are queued; prints the frame time and
/// the cost of placing the canvases and building the draw list (the UI's CPU side of drawing).
/// </summary>
internal static class UiFrameBench
{
    public static int Run()
    {
        var content = CandyWorks.TestSupport.RepositoryFolders.Content;
        var data = Directory.CreateTempSubdirectory("cw-bench-ui-");
        try
        {
            var platform = new HeadlessPlatform();
            using var world = new WorldBuilder(platform, new ContentCatalog(content)).WithApp(new AppInfo(data.FullName, "bench", PlatformKind.Headless)).AddGame().Build();
            world.MakeCurrent();
            var host = new HeadlessHost(world, platform);
            GameBoot.Start(world);
            host.RunUntil(() => UIManager.Instance.mNoticeUI is not null && UIManager.Instance.mUICoinFly is not null, 600);
            host.RunFrames(120);

            var ui = world.GetSystem<UiSystem>();
            long lastBytes = 0;
            var bestFrame = double.MaxValue;
            var bestBuild = double.MaxValue;
            for (var round = 0; round < 5; round++)
            {
                for (var i = 0; i < 5; i++)
                {
                    UIManager.Instance.ShowNotice("金币不足！");
                }

                host.RunFrames(75); // all five have started (0.25 s apart); they still rise and fade
                const int frames = 60;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.RunFrames(frames);
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
                var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
                var buildStart = Stopwatch.GetTimestamp();
                for (var k = 0; k < 1000; k++)
                {
                    ui.Rebuild();
                }

                bestBuild = Math.Min(bestBuild, Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds / 1000);
                bestFrame = Math.Min(bestFrame, elapsed);
                lastBytes = bytes; // the last round: queues and pools have reached their size
                host.RunSeconds(3); // let the toasts finish
            }

            Console.WriteLine($"ui-frame: {bestFrame * 1000:F1} us per headless frame, {lastBytes} bytes allocated per frame (goal 0); " +
                              $"canvas placement + draw list {bestBuild * 1000:F1} us for {ui.DrawList.Count} graphics");
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
