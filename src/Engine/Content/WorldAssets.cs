using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Content;

/// <summary>
/// A world's side of the content: asynchronous loads whose results reach the world's main thread
/// in a later frame, and template instances made in the world. The files themselves come from the
/// world's <see cref="ContentCatalog"/>, which resolves, reads and caches them and may serve
/// several worlds. Once the world is disposed its assets are released: loads are refused and
/// completions that were still queued never run.
/// </summary>
public sealed class WorldAssets
{
    private World? _world;

    internal WorldAssets(World world) => _world = world;

    /// <summary>True once the world has ended.</summary>
    public bool IsReleased => _world is null;

    /// <summary>Loads an asset and hands it (or null) to <paramref name="completed"/> on the main thread in the next frame.</summary>
    public void Load<T>(string address, Action<T?>? completed) where T : class
    {
        var world = Owner();
        var asset = world.Content.LoadNow<T>(address);
        world.MainThread.Post(() => completed?.Invoke(asset));
    }

    /// <summary>Instantiates the template at <paramref name="address"/> at the scene root; the new object (or null) reaches the callback next frame.</summary>
    public void Instantiate(string address, Action<SceneObject?>? completed)
    {
        var world = Owner();
        var template = world.Content.LoadNow<SceneTemplate>(address);
        world.MainThread.Post(() =>
        {
            var obj = template?.Instantiate(world, parent: null);
            completed?.Invoke(obj);
        });
    }

    internal void Release() => _world = null;

    private World Owner() => _world ?? throw new ObjectDisposedException(nameof(World), "The world has ended; its assets are released.");
}
