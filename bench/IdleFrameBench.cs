using System.Diagnostics;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;

namespace CandyWorks.Bench;

/// <summary>A component that is active and has an every-frame hook, but does nothing in it.</summary>
public sealed class IdleComponent : Component
{
    public int Frames;

    protected override void OnFrame() => Frames++;
}

/// <summary>
/// The engine's own cost per frame: a headless world with 1,000 active components and nothing else
/// to do. Goal: at most 0.1 ms and 0 bytes allocated per frame.
/// </summary>
internal static class IdleFrameBench
{
    private const int Components = 1000;
    private const int Frames = 20_000;

    public static int Run()
    {
        var content = Directory.CreateTempSubdirectory("cw-bench-");
        try
        {
            var platform = new HeadlessPlatform();
            using var world = new WorldBuilder(platform, new ContentCatalog(content.FullName)).WithApp(new AppInfo(content.FullName, "bench", PlatformKind.Headless)).Build();
            world.MakeCurrent();
            var host = new HeadlessHost(world, platform);
            for (var i = 0; i < Components; i++)
            {
                new SceneObject("Idle " + i, world).AddComponent<IdleComponent>();
            }

            host.RunFrames(200); // warm-up: first-frame hooks, JIT, list growth

            var bestMs = double.MaxValue;
            long bytes = 0;
            for (var round = 0; round < 5; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                // Timestamps, not a Stopwatch object: the measurement itself must not allocate.
                var start = Stopwatch.GetTimestamp();
                host.RunFrames(Frames);
                var elapsed = Stopwatch.GetElapsedTime(start);
                bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
                bestMs = Math.Min(bestMs, elapsed.TotalMilliseconds / Frames);
            }

            var perFrameBytes = (double)bytes / Frames;
            Console.WriteLine($"idle frame, {world.ActiveComponentCount} active components: {bestMs * 1000:F2} us per frame (best of 5 x {Frames} frames), {perFrameBytes:F2} bytes allocated per frame ({bytes} bytes over {Frames} frames)");
            Console.WriteLine($"goal: <= 100 us and 0 bytes -> {(bestMs <= 0.1 && bytes == 0 ? "met" : "MISSED")}");
            return 0;
        }
        finally
        {
            content.Delete(recursive: true);
        }
    }
}
