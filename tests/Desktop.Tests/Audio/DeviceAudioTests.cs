/*
 * Plays one shipped clip through the real playback backend, which reads the test platform's clock,
 * and checks that the source stops by itself once the clip is over. The loop advances that clock
 * and runs a world frame per pass, and the clock reading at the end is taken as the playing time.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using CandyWorks.Engine;
using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Desktop.Audio;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using Xunit.Abstractions;

namespace Desktop.Tests.Audio;

[Collection("world")]
public sealed class DeviceAudioTests(ITestOutputHelper output)
{
    [NeedsAlsaFact]
    public void A_shipped_clip_plays_on_the_device_and_then_finishes()
    {
        using var device = NullAudioDevice.Open();
        var platform = device.Platform;
        var content = RepositoryFolders.Content;
        using var world = new WorldBuilder(platform, new ContentCatalog(content)).WithApp(new AppInfo(Path.GetTempPath(), "test", PlatformKind.Desktop)).Build();
        world.GetSystem<AudioSystem>().UseBackend(device.Backend);
        var clip = world.Content.LoadNow<AudioClip>("Assets/UIKit/Res/AudioClips/split.wav");
        Assert.NotNull(clip);
        var source = new SceneObject("player", world).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.5f;

        source.Play();
        Assert.True(source.IsPlaying);

        var watch = Stopwatch.StartNew();
        // Each pass moves the clock by 16 ms and sleeps as long, so clock and device stay roughly
        // in step. The five-second limit ends the loop if the source never stops.
        while (source.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            platform.Advance(0.016);
            world.RunFrame();
            Thread.Sleep(16);
        }

        output.WriteLine($"{clip.Length:F3} s clip reported playing for {platform.RealTimeSeconds:F3} s on the device");
        Assert.False(source.IsPlaying);
        Assert.InRange(platform.RealTimeSeconds, clip.Length, clip.Length + 0.5);
    }
}
