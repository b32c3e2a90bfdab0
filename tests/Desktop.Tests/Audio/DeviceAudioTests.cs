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
        // A silent ALSA device, so the real playback path runs on machines without a sound card.
        var conf = Path.Combine(Path.GetTempPath(), $"cw-alsa-null-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        if (OperatingSystem.IsLinux())
        {
            // The native audio library reads the process environment, which .NET's own setter does not change.
            _ = SetEnv("ALSA_CONFIG_PATH", conf, 1);
        }

        var platform = new HeadlessPlatform();
        var device = RaylibAudioBackend.TryOpen(() => platform.RealTimeSeconds);
        if (device is null)
        {
            output.WriteLine("SKIPPED: no audio device could be opened (not even the ALSA null device); nothing to check here.");
            return;
        }

        var content = RepositoryFolders.Content;
        using var world = new WorldBuilder(platform, new ContentCatalog(content)).WithApp(new AppInfo(Path.GetTempPath(), "test", PlatformKind.Desktop)).Build();
        world.GetSystem<AudioSystem>().UseBackend(device);
        try
        {
            var clip = world.Content.LoadNow<AudioClip>("Assets/UIKit/Res/AudioClips/split.wav");
            Assert.NotNull(clip);
            var source = new SceneObject("player", world).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = 0.5f;

            source.Play();
            Assert.True(source.IsPlaying);

            var watch = Stopwatch.StartNew();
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
        finally
        {
            device.Dispose();
            File.Delete(conf);
        }
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnv(string name, string value, int overwrite);
}

/// <summary>On Linux the test needs the ALSA library for its null device; skipped with the reason otherwise.</summary>
public sealed class NeedsAlsaFactAttribute : FactAttribute
{
    public NeedsAlsaFactAttribute()
    {
        if (OperatingSystem.IsLinux() && !NativeLibrary.TryLoad("libasound.so.2", out _))
        {
            Skip = "No ALSA library (libasound.so.2): the silent ALSA device cannot be opened here.";
        }
    }
}
