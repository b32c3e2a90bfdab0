using System.Runtime.InteropServices;
using CandyWorks.Engine.Desktop;

namespace Desktop.Tests.Hosting;

/// <summary>
/// The C heaps: after a big block is freed (a texture, a render target), the next big blocks still
/// get pages of their own instead of going into the heaps, where they pin what is freed around them.
/// </summary>
public sealed class NativeHeapTests
{
    [NeedsGnuLibcFact]
    public void Big_blocks_keep_pages_of_their_own_after_a_bigger_one_was_freed()
    {
        NativeHeap.KeepLargeBlocksApart();

        // GNU libc's own rule would now map only blocks of 4 MiB and more on their own.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(4 << 20));

        // A picture-size target's colour (540 x 960 x 4 bytes), 3 MiB. (A block that free room in a heap
        // can hold is served from there whatever the setting, and this process's heaps are shared with
        // the other tests: the smallest big block, 128 KiB, may find such room.)
        foreach (var size in new[] { 540 * 960 * 4, 3 << 20 })
        {
            var block = Marshal.AllocHGlobal(size);
            try
            {
                Assert.True(HasPagesOfItsOwn(block), $"a block of {size} bytes went into the heap");
            }
            finally
            {
                Marshal.FreeHGlobal(block);
            }
        }

        var small = Marshal.AllocHGlobal(4096);
        try
        {
            Assert.False(HasPagesOfItsOwn(small), "a 4 KiB block got pages of its own");
        }
        finally
        {
            Marshal.FreeHGlobal(small);
        }
    }

    // GNU libc keeps a block's size in the word before it; its second-lowest bit marks a block mapped on its own.
    private static bool HasPagesOfItsOwn(IntPtr block) => (Marshal.ReadInt64(block, -8) & 2) != 0;
}

/// <summary>A fact that needs GNU libc (Linux with glibc's allocator); skipped with the reason elsewhere.</summary>
public sealed class NeedsGnuLibcFactAttribute : FactAttribute
{
    public NeedsGnuLibcFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "mallopt", out _))
        {
            Skip = "Needs GNU libc (libc.so.6 with mallopt): the C heap settings are GNU libc's.";
        }
    }
}
