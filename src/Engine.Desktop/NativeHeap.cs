using System.Runtime.InteropServices;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// The C library's heaps, which the GL driver, raylib and the runtime's native parts allocate from.
/// GNU libc keeps what its per-thread heaps freed resident (a scene's upload, the start-up threads'
/// work and the driver's threads leave several MiB of it); once started, a background thread gives
/// the whole free pages back to the system every few seconds (about a millisecond each time, taking
/// each heap's lock in turn). Does nothing where the C library has no such call (Windows, macOS, musl).
/// </summary>
internal static unsafe class NativeHeap
{
    /// <summary>Time between two returns of free pages.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    private static Thread? _returning;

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
