/*
 * Checks where messages from native code end up. For raylib, a failed image load must show up in
 * the engine log, or only in the caller's list when it runs inside NativeLogs.Holding. For ALSA,
 * standard error is redirected at descriptor level around a failing device open, once with the
 * library's own handler and once after SilenceAlsa. Log hook, error handler and descriptor 2
 * belong to the whole process, so the order of steps in each test matters.
 */
using System.Runtime.InteropServices;
using CandyWorks.Engine.Desktop;
using CandyWorks.Engine.Diagnostics;
using Desktop.Tests.Audio;
using Raylib_cs;

namespace Desktop.Tests.Hosting;

/// <summary>The native libraries' own messages: raylib's on standard error, ALSA's not at all.</summary>
[Collection("world")]
public sealed class NativeLogsTests
{
    [Fact]
    public void Raylib_messages_reach_the_engine_log_with_their_arguments_filled_in_or_are_held_for_the_caller()
    {
        NativeLogs.Install();
        // A fresh GUID in each name makes the load fail and ties a message to exactly one of the
        // two calls.
        var missing = Path.Combine(Path.GetTempPath(), $"cw-missing-{Guid.NewGuid():N}.png");
        var held = Path.Combine(Path.GetTempPath(), $"cw-held-{Guid.NewGuid():N}.png");
        using var log = new LogCapture();

        Raylib.UnloadImage(Raylib.LoadImage(missing));
        var loaded = NativeLogs.Holding(() => Raylib.LoadImage(held), out var said);
        Raylib.UnloadImage(loaded);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("raylib: ", StringComparison.Ordinal) && l.Message.Contains(missing, StringComparison.Ordinal));
        Assert.Contains(said, l => l.Contains(held, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(held, StringComparison.Ordinal));
    }

    [NeedsAlsaFact]
    public void Alsa_prints_nothing_of_its_own_once_silenced()
    {
        // An unknown device name makes ALSA report an error through its handler, with or without a
        // sound card. Back to ALSA's own printing first, so the first capture shows what is silenced.
        _ = snd_lib_error_set_handler(IntPtr.Zero);
        var before = CapturingStandardError(() => OpenUnknownDevice());
        Assert.True(NativeLogs.SilenceAlsa());
        var after = CapturingStandardError(() => OpenUnknownDevice());

        Assert.Contains("ALSA lib", before);
        Assert.Equal("", after);
    }

    private static void OpenUnknownDevice()
    {
        // Zero means the device was opened, and only then is there a handle to close.
        if (snd_pcm_open(out var pcm, "candyworks_no_such_device", 0, 0) == 0)
        {
            _ = snd_pcm_close(pcm);
        }
    }

    /// <summary>What native code writes to file descriptor 2 while <paramref name="work"/> runs.</summary>
    private static string CapturingStandardError(Action work)
    {
        var path = Path.GetTempFileName();
        try
        {
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
            {
                // The duplicate keeps the real standard error open while 2 refers to the file.
                var saved = dup(2);
                _ = dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2);
                try
                {
                    work();
                }
                finally
                {
                    // Restored even when the work throws, or later output of the process would
                    // still go to the file; the duplicate is then closed so that no descriptor
                    // leaks.
                    _ = dup2(saved, 2);
                    _ = close(saved);
                }
            }

            // Read only after the stream is closed and descriptor 2 is restored, when nothing here
            // holds the file open for writing.
            return File.ReadAllText(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [DllImport("libc")]
    private static extern int dup(int fd);

    [DllImport("libc")]
    private static extern int dup2(int fd, int to);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libasound.so.2", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);

    [DllImport("libasound.so.2")]
    private static extern int snd_pcm_close(IntPtr pcm);

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
