using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;

namespace CandyWorks.Bench;

/// <summary>
/// Plain console figure: bytes allocated and time per headless frame while eight looping particle
/// systems run steadily (the target is 0 bytes per frame).
/// </summary>
public static class ParticleFrameCost
{
    public static int Run()
    {
        var dir = Directory.CreateTempSubdirectory("cw-bench-fx").FullName;
        var platform = new HeadlessPlatform();
        using var world = new WorldBuilder(platform, new ContentCatalog(dir)).WithApp(new AppInfo(dir, "bench", PlatformKind.Headless)).Build();
        world.MakeCurrent();
        var host = new HeadlessHost(world, platform);
        for (var i = 0; i < 8; i++)
        {
            var s = new SceneObject($"fx{i}", world).AddComponent<ParticleSystem>();
            s.Main.GravityModifier = 0.5f;
            s.Emission.RateOverTime = 120;
            s.Emission.BurstCount = 10;
            s.Transform.LocalPosition = new Vector3(i, 0, 0);
        }

        host.RunFrames(300); // reach the steady state (particle arrays allocated, lists grown)
        const int frames = 6000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"particles: {(double)bytes / frames:F1} bytes/frame, {watch.Elapsed.TotalMicroseconds / frames:F1} us/frame (8 systems)");
        Directory.Delete(dir, recursive: true);
        return 0;
    }
}
