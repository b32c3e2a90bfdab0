using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.Engine.Desktop.Audio;

/// <summary>Joins the desktop's sound device to a world, or leaves it silent when there is none.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Installs the raylib backend on the world's audio system when a device opens; otherwise the
    /// silent backend stays (sounds still report playing for their length). Returns the backend's name.
    /// </summary>
    public static string Attach(World world)
    {
        var audio = world.GetSystem<AudioSystem>();
        if (RaylibAudioBackend.TryOpen(() => world.Platform.RealTimeSeconds) is { } device)
        {
            audio.UseBackend(device);
        }
        else
        {
            EngineLog.Info("No audio device: sounds play silently.");
        }

        return audio.Backend.Name;
    }
}
