using System.Runtime.InteropServices;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// The C library's heaps, which the GL driver, raylib and the runtime's native parts allocate from.
/// GNU libc keeps what its per-thread heaps freed resident (a scene's upload, the start-up threads'
/// work and the driver's threads leave several MiB of it); once started, a background thread gives
/// the whole free pages back to the system every few seconds (about a millisecond each time, taking
/// each heap's lock in turn). Large blocks (textures, render targets, big vertex buffers) are kept
/// out of the heaps altogether (<see cref="KeepLargeBlocksApart"/>). Does nothing where the C library
/// has no such calls (Windows, macOS, musl).
/// </summary>
internal static unsafe class NativeHeap
{
    /// <summary>Blocks from this size on get pages of their own, given back whole when freed.</summary>
    public const int LargeBlock = 128 * 1024;

    // mallopt's parameter number for the size from which a block is mapped on its own.
    private const int MmapThreshold = -3;

    private static bool _largeKeptApart;

    /// <summary>Time between two returns of free pages.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    private static Thread? _returning;

    /// <summary>
    /// Fixes the size from which the C library gives a block pages of its own at <see cref="LargeBlock"/>
    /// (once; later calls do nothing). GNU libc starts there but raises the size to that of every such
    /// block freed, up to 32 MiB: after the GL driver freed one texture or target, the next ones of that
    /// size went into the heaps, where what is freed around them stays resident. Call it before the GL
    /// driver starts.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (_largeKeptApart)
        {
            return;
        }

        _largeKeptApart = true;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "mallopt", out var entry))
        {
            _ = ((delegate* unmanaged<int, int, int>)entry)(MmapThreshold, LargeBlock);
        }
    }

    /// <summary>Starts returning the C heaps' free pages now and every <see cref="Every"/> (once; later calls do nothing).</summary>
    public static void StartReturningFreePages()
    {
        if (_returning is not null)
        {
            return;
        }

        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "malloc_trim", out var entry))
        {
            _returning = Thread.CurrentThread;
            return;
        }

        var trim = (delegate* unmanaged<nuint, int>)entry;
        _returning = new Thread(() =>
        {
            while (true)
            {
                _ = trim(0);
                Thread.Sleep(Every);
            }
        })
        {
            IsBackground = true,
            Name = "C heap pages",
            Priority = ThreadPriority.BelowNormal,
        };
        _returning.Start();
    }
}
