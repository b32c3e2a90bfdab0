using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;

namespace CandyWorks.Engine.Desktop.Audio;

/// <summary>Joins the desktop's sound device to a world, or leaves it silent when there is none.</summary>
public static class DesktopAudio
{
    /// <summary>The one line a run without a usable sound device prints.</summary>
    public const string NoDeviceLine = "no sound device; playing silently";

    private static Task<bool>? _opening;

    /// <summary>
    /// Starts opening the sound device on another core (the sound system takes several milliseconds
    /// to start); the next <see cref="Attach"/> takes the result. Call it before opening the window.
    /// </summary>
    public static void BeginOpening() => Interlocked.CompareExchange(ref _opening, StartupWork.Start("sound device", OpenRealTimeDevice), null);

    /// <summary>
    /// Installs the raylib backend on the world's audio system when a device opens; otherwise the
    /// silent backend stays (sounds still report playing for their length). Returns the backend's name.
    /// </summary>
    public static string Attach(World world)
    {
        var audio = world.GetSystem<AudioSystem>();
        var opening = Interlocked.Exchange(ref _opening, null) ?? Task.FromResult(OpenRealTimeDevice());
        if (RaylibAudioBackend.TryOpen(() => world.Platform.RealTimeSeconds, opening) is { } device)
        {
            audio.UseBackend(device);
        }
        else
        {
            EngineLog.Info(NoDeviceLine);
        }

        return audio.Backend.Name;
    }

    /// <summary>
    /// Opens the device and keeps it only when it plays in real time. A device that takes samples
    /// as fast as they come (ALSA's null device on a machine without a sound card) would keep the
    /// sound library's thread, and the main thread feeding it, busy the whole run.
    /// </summary>
    private static bool OpenRealTimeDevice()
    {
        if (!RaylibAudioBackend.OpenDevice())
        {
            return false;
        }

        if (RaylibAudioBackend.PlaysInRealTime())
        {
            return true;
        }

        Raylib_cs.Raylib.CloseAudioDevice();
        EngineLog.Info("The sound device plays faster than real time (a null device); it is closed.");
        return false;
    }
}
