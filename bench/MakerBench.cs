/*
 * Measures the candy maker in two stages within one headless world. Run boots the game, waits for
 * the choose state and opens the maker. It then makes twenty edits, running frames after each
 * until the preview's shown version catches up with the candy's. Once those are done it lets the
 * world settle and times 600 untouched frames for the steady cost.
 */
using System.Diagnostics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace CandyWorks.Bench;

/// <summary>
/// The candy maker open over level 1 in headless frames: how long after an edit its preview shows
/// the new face (built and painted off the main thread) and the longest frame meanwhile, then the
/// frame time and bytes allocated per frame with the maker open and nothing changing (goal 0).
/// </summary>
internal static class MakerBench
{
    public static int Run()
    {
        var content = CandyWorks.TestSupport.RepositoryFolders.Content;
        var data = Directory.CreateTempSubdirectory("cw-bench-maker-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "UserData"), $$"""{"leveleId": 1, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
            var platform = new HeadlessPlatform();
            using var world = new WorldBuilder(platform, new ContentCatalog(content))
                .WithApp(new AppInfo(data.FullName, "bench", PlatformKind.Headless))
                .AddGame()
                .AddDesktopEdition(new EditionOptions { Language = "en" })
                .Build();
            world.MakeCurrent();
            var host = new HeadlessHost(world, platform);
            GameBoot.Start(world);
            host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChoose, 60 * 60);
            host.RunFrames(60);
            var maker = world.GetSystem<EditionParts>().Get<MakerPart>();
            maker.Toggle();
            host.RunFrames(30);

            const int edits = 20;
            var latencies = new List<double>();
            var longest = 0.0;
            for (var i = 0; i < edits; i++)
            {
                maker.StepTurn(1);
                var start = Stopwatch.GetTimestamp();
                // Equal versions mean the preview shows this edit. After ten seconds the wait is
                // given up, and that time still enters the latencies as a sample.
                while (maker.Preview!.ShownVersion != maker.Candy.Version && Stopwatch.GetElapsedTime(start).TotalSeconds < 10)
                {
                    var frame = Stopwatch.GetTimestamp();
                    host.Frame();
                    longest = Math.Max(longest, Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
                    // Leaves time for the build off the main thread. The sleep is outside the
                    // frame's time but inside the latency, so latencies are no finer than about a
                    // millisecond.
                    Thread.Sleep(1);
                }

                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            latencies.Sort();
            host.RunFrames(120);
            const int frames = 600;
            // This counter covers the calling thread only, so allocations made by background work
            // do not show.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var timed = Stopwatch.GetTimestamp();
            host.RunFrames(frames);
            var perFrame = Stopwatch.GetElapsedTime(timed).TotalMilliseconds / frames;
            // Whole division: fewer than 600 bytes over the 600 frames prints as 0.
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Console.WriteLine($"maker: an edit shows in the preview after {latencies[latencies.Count / 2]:F0} ms (median of {edits}, slowest {latencies[^1]:F0} ms), the longest frame meanwhile {longest:F1} ms; " +
                              $"then {perFrame * 1000:F1} us per headless frame with the maker open, {bytes} bytes allocated per frame (goal 0)");
            return 0;
        }
        finally
        {
            // The world is declared inside the try, so it is disposed before its data folder is
            // deleted.
            data.Delete(recursive: true);
        }
    }
}
