using System.Diagnostics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace CandyWorks.Bench;

/// <summary>
/// The candy album open over level 1 in headless frames, with two levels made past the book and two
/// own candies: the longest frame while its faces are drawn (read on a worker one candy at a time,
/// the candy of the day's in the game one level a frame, painted on workers), the
/// longest and the frames over 16.7 ms until the first card past the book starts its face, how long until all are
/// there, then the frame time and bytes allocated per frame with the album open and every face
/// drawn (goal 0).
/// </summary>
internal static class AlbumBench
{
    public static int Run()
    {
        var content = CandyWorks.TestSupport.RepositoryFolders.Content;
        var data = Directory.CreateTempSubdirectory("cw-bench-album-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "UserData"), $$"""{"leveleId": 10, "listSignUpTime": ["{{SignUpDays.Stamp(DateTime.Now)}}"]}""");
            // two levels made past the book and two candies of the player's own: their cards make and check their levels for the face
            File.WriteAllText(Path.Combine(data.FullName, EditionProgress.FileName), """{"version":3,"stars":{"Level1":3,"Level2":2},"made":[{"level":1,"seed":1},{"level":2,"seed":2}],"guides":["choose","cut","leftright","updown"]}""");
            var designs = Path.Combine(CandyWorks.TestSupport.RepositoryFolders.Root, "tools", "levels", "designs");
            var shelf = new CandyShelf(data.FullName);
            shelf.Save("Aster", File.ReadAllText(Path.Combine(designs, "01-flower.json")));
            shelf.Save("Berry", File.ReadAllText(Path.Combine(designs, "07-strawberry.json")));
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
            var edition = world.GetSystem<EditionParts>();
            var album = edition.Get<AlbumPart>();
            album.Toggle();
            host.RunFrames(2);

            var longest = 0.0;
            var bookLongest = 0.0;
            var bookOver = 0;
            var bookFrames = 0;
            var times = new List<double>();
            var start = Stopwatch.GetTimestamp();
            while (album.Entries.Any(e => !e.FaceDone) && Stopwatch.GetElapsedTime(start).TotalSeconds < 60)
            {
                var frame = Stopwatch.GetTimestamp();
                host.Frame();
                var ms = Stopwatch.GetElapsedTime(frame).TotalMilliseconds;
                longest = Math.Max(longest, ms);
                // the book's frames: until the first card past the book starts its face
                if (!album.Entries.Any(e => e.Kind != AlbumKind.Book && e.FaceStarted))
                {
                    bookFrames++;
                    bookLongest = Math.Max(bookLongest, ms);
                    bookOver += ms > 1000.0 / 60.0 ? 1 : 0;
                }

                times.Add(ms);
                Thread.Sleep(1);
            }

            times.Sort();
            var median = times.Count > 0 ? times[times.Count / 2] : 0;
            var over = times.Count(t => t > 1000.0 / 60.0);
            var drawn = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.RunFrames(120);
            const int frames = 600;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var timed = Stopwatch.GetTimestamp();
            host.RunFrames(frames);
            var perFrame = Stopwatch.GetElapsedTime(timed).TotalMilliseconds / frames;
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Console.WriteLine($"album: {album.Entries.Count} faces drawn in {drawn:F0} ms of real time, the longest frame meanwhile {longest:F1} ms (median {median:F2} ms, {over} of {times.Count} over 16.7 ms); " +
                              $"until the cards past the book the longest {bookLongest:F1} ms, {bookOver} of {bookFrames} over 16.7 ms; " +
                              $"then {perFrame * 1000:F1} us per headless frame with the album open, {bytes} bytes allocated per frame (goal 0)");
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
