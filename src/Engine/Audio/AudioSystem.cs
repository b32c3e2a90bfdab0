using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Audio;

/// <summary>
/// The world's audio module: owns the backend every <see cref="AudioSource"/> plays through.
/// Starts with the <see cref="SilentAudioBackend"/>; a host with a sound device installs its own
/// with <see cref="UseBackend"/>.
/// </summary>
public sealed class AudioSystem : WorldSystem, IDisposable
{
    private IAudioBackend? _backend;

    /// <summary>The backend in use (silent until a host installs another).</summary>
    public IAudioBackend Backend => _backend ??= new SilentAudioBackend(() => World.Platform.RealTimeSeconds);

    /// <summary>Replaces the backend; the old one is disposed, so sounds it was playing stop.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend))
        {
            return;
        }

        _backend?.Dispose();
        _backend = backend;
    }

    /// <summary>Stops every sound and lets go of the backend (a sound device closes) when the world ends.</summary>
    public void Dispose()
    {
        _backend?.Dispose();
        _backend = null;
    }

    protected internal override void OnAnimate() => _backend?.Update();

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is AudioSource source)
        {
            _backend?.Stop(source);
        }
    }
}
