namespace CandyWorks.Engine.Desktop;

/// <summary>
/// One full compacting collection of the managed heap some time after each scene load, which
/// hands the collector's free regions back to the system: a load leaves the last scene's objects
/// and its own temporaries behind (5.7-8.1 MB committed for 2-4 MB live, three levels in), which
/// the young collections alone never give back. The collection (3-10 ms) is taken in a frame that
/// draws nothing (the picture unchanged) once the scene has been up <see cref="AfterSeconds"/>,
/// when its pictures and batches are uploaded and have let their arrays go; a scene that never
/// rests gets it in a drawn frame after <see cref="LatestSeconds"/>.
/// </summary>
internal sealed class ManagedHeapCompaction
{
    /// <summary>Seconds after a scene load before the collection may come.</summary>
    public const double AfterSeconds = 2;

    /// <summary>Seconds after a scene load after which the collection comes in whatever frame.</summary>
    public const double LatestSeconds = 8;

    private readonly Action _collect;
    private double _loadedAt = double.NaN;

    /// <param name="collect">The collection (a test counts calls instead).</param>
    public ManagedHeapCompaction(Action? collect = null) => _collect = collect ?? Collect;

    /// <summary>How many collections were made.</summary>
    public int Collections { get; private set; }

    /// <summary>A scene was loaded at game second <paramref name="now"/>: a collection is due after it (a later load moves it).</summary>
    public void SceneLoaded(double now) => _loadedAt = now;

    /// <summary>
    /// A frame at game second <paramref name="now"/>, <paramref name="drawsNothing"/> when its
    /// picture is shown again: collects when one is due in such a frame. Returns whether it did.
    /// </summary>
    public bool Frame(double now, bool drawsNothing)
    {
        var since = now - _loadedAt;
        if (!(since >= AfterSeconds) || (!drawsNothing && since < LatestSeconds))
        {
            return false;
        }

        _loadedAt = double.NaN;
        Collections++;
        _collect();
        return true;
    }

    private static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
