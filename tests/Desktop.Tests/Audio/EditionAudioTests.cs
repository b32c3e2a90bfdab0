/*
 * Runs the game's sound code against a real playback backend in two ways. The first test boots the
 * whole desktop edition, lets an automatic player play a level and notes which clips were heard,
 * along with every error logged on the way. The second needs only the music: it builds a world on
 * a temporary catalogue holding one generated half-second tone and follows the wall clock past the
 * tone's end. Both make their world current before they use the game's singletons, and hand the
 * device's backend to the audio system before any sound starts.
 */
using System.Diagnostics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop.Audio;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using QuillBaseCore;
using Xunit.Abstractions;

namespace Desktop.Tests.Audio;

/// <summary>
/// The desktop edition's sounds on a real audio device (the silent ALSA device where there is no
/// sound card): the game's effects start on the device, and the music loops there.
/// </summary>
[Collection("world")]
public sealed class EditionAudioTests(ITestOutputHelper output)
{
    [NeedsAlsaFact]
    public void A_played_level_starts_its_sounds_and_its_music_on_the_device()
    {
        using var device = NullAudioDevice.Open();
        var platform = device.Platform;

        using var world = new WorldBuilder(platform, new ContentCatalog(RepositoryFolders.Content)).WithApp(new AppInfo(Path.GetTempPath(), "test", PlatformKind.Desktop)).AddGame().AddDesktopEdition().Build();
        world.MakeCurrent();
        world.GetSystem<AudioSystem>().UseBackend(device.Backend);
        var problems = new List<string>();
        // The sink is in place before the game boots, so errors logged during start-up also fail
        // the final check.
        using var sink = EngineLog.AddSink((level, message) =>
        {
            if (level >= LogLevel.Error)
            {
                problems.Add(message);
            }
        });
        Assert.True(GameBoot.Start(world));
        AutoPlayer.Attach(world, platform);
        var started = new HashSet<string>();
        var watch = Stopwatch.StartNew();
        // Through the cut phase, frame by frame on the device (the clock runs a step per frame).
        while (GameManager.Instance.currentGameType is not (GameType.GameShow or GameType.GameEnd) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            platform.Advance(1.0 / 60.0);
            world.RunFrame();
            // Sampled after every frame because a short effect may be over by the end of the loop;
            // the set keeps each clip name once, however many frames it sounds.
            foreach (var player in SoundsManger.Instance.mPlayers)
            {
                if (player.IsPlaying && player.Clip is { } clip)
                {
                    started.Add(clip.Name);
                }
            }
        }

        output.WriteLine($"sounding on the device: {string.Join(", ", started.Order())}");
        // The loop also ends on GameEnd or after 60 seconds, so this tells a level that was played
        // through from one that was lost or got stuck.
        Assert.Equal(GameType.GameShow, GameManager.Instance.currentGameType);
        Assert.Contains(started, n => n.StartsWith("tap", StringComparison.Ordinal));
        Assert.Contains(started, n => n.StartsWith("land", StringComparison.Ordinal));
        Assert.Contains(started, n => n.StartsWith("split", StringComparison.Ordinal));
        Assert.Contains(started, n => n.StartsWith("drop", StringComparison.Ordinal));
        var music = SoundsManger.Instance.mMusicAdSource!;
        Assert.StartsWith("music1", music.Clip!.Name);
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Empty(problems);
    }

    [NeedsAlsaFact]
    public void Music_goes_on_past_the_end_of_its_clip()
    {
        using var device = NullAudioDevice.Open();
        var platform = device.Platform;

        // A half-second loop, so its end comes quickly: written as the first music track of a small catalogue.
        using var root = new TempFolder("cw-music-");
        var folder = Directory.CreateDirectory(Path.Combine(root.Path, SoundsManger.SoundPath));
        WriteTone(Path.Combine(folder.FullName, "music1.wav"), seconds: 0.5);
        using var world = new WorldBuilder(platform, new ContentCatalog(root.Path)).WithApp(new AppInfo(root.Path, "test", PlatformKind.Desktop)).AddGame().Build();
        world.MakeCurrent();
        world.GetSystem<AudioSystem>().UseBackend(device.Backend);
        SoundsManger.Instance.PlayMusic(AudioSourceType.music1);
        var music = SoundsManger.Instance.mMusicAdSource!;

        // In real time, so the device really plays through the clip's end.
        var watch = Stopwatch.StartNew();
        var start = platform.RealTimeSeconds;
        // 1.6 seconds covers the half-second clip three times over, so music that did not loop
        // would have stopped well before the checks.
        while (watch.Elapsed < TimeSpan.FromSeconds(1.6))
        {
            // Advances the clock by what it lags behind the stopwatch: at 0.050 s elapsed with
            // 0.032 s already advanced, the step is 0.018 s. Sleeps that run long therefore never
            // add up to a drift.
            platform.Advance(watch.Elapsed.TotalSeconds - (platform.RealTimeSeconds - start));
            world.RunFrame();
            Thread.Sleep(16);
        }

        Assert.NotNull(music.Clip);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying, "the music stopped at the end of its clip instead of starting again");
        SoundsManger.Instance.SceneObject.Destroy();
        world.RunFrame();
    }

    /// <summary>
    /// Writes a 16-bit mono PCM WAV file: a 44-byte header, then the samples. For 0.5 s, n is
    /// 11025, which makes 22050 bytes of data.
    /// </summary>
    private static void WriteTone(string path, double seconds)
    {
        const int rate = 22050;
        var n = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals are written as bare bytes; a string would get a length prefix from
        // BinaryWriter and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size counts everything after this field: 36 more header bytes plus the data,
        // 22086 for half a second.
        w.Write(36 + (n * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        for (var i = 0; i < n; i++)
        {
            // At 441 Hz one wave takes 50 samples; the peak of 3000 stays far inside the range of
            // a short.
            w.Write((short)(3000 * Math.Sin(2 * Math.PI * 441 * i / rate)));
        }
    }
}
