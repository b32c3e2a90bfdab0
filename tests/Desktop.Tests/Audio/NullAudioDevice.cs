using System.Runtime.InteropServices;
using CandyWorks.Engine.Desktop.Audio;
using CandyWorks.Engine.Hosting;

namespace Desktop.Tests.Audio;

/// <summary>
/// The silent ALSA device opened for one test, so the real playback path runs on machines without a
/// sound card. A test that cannot open even that device is skipped with the reason.
/// </summary>
internal sealed class NullAudioDevice : IDisposable
{
    private readonly TempFolder _folder;

    private NullAudioDevice(TempFolder folder, HeadlessPlatform platform, RaylibAudioBackend backend)
    {
        _folder = folder;
        Platform = platform;
        Backend = backend;
    }

    /// <summary>The clock the device's backend reads.</summary>
    public HeadlessPlatform Platform { get; }

    public RaylibAudioBackend Backend { get; }

    public static NullAudioDevice Open()
    {
        var folder = new TempFolder("cw-alsa-");
        var conf = Path.Combine(folder.Path, "null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        if (OperatingSystem.IsLinux())
        {
            // The native audio library reads the process environment, which .NET's own setter does not change.
            _ = SetEnv("ALSA_CONFIG_PATH", conf, 1);
        }

        var platform = new HeadlessPlatform();
        var backend = RaylibAudioBackend.TryOpen(() => platform.RealTimeSeconds);
        if (backend is null)
        {
            folder.Dispose();
            MissingEnvironment.Skip("No audio device could be opened, not even the silent ALSA device.");
        }

        return new NullAudioDevice(folder, platform, backend);
    }

    public void Dispose()
    {
        Backend.Dispose();
        _folder.Dispose();
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnv(string name, string value, int overwrite);
}

/// <summary>On Linux the test needs the ALSA library for its null device; skipped with the reason otherwise.</summary>
public sealed class NeedsAlsaFactAttribute : EnvironmentFactAttribute
{
    public NeedsAlsaFactAttribute()
    {
        if (OperatingSystem.IsLinux() && !NativeLibrary.TryLoad("libasound.so.2", out _))
        {
            Skip = "No ALSA library (libasound.so.2): the silent ALSA device cannot be opened here.";
        }
    }
}
