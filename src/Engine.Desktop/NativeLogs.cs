using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CandyWorks.Engine.Diagnostics;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// What the native libraries print by themselves. raylib writes its messages to standard output,
/// which belongs to the program's own lines (the trace); here they go to the engine log (standard
/// error) instead, warnings and errors only. ALSA, which raylib's sound device loads on Linux, prints
/// a few dozen lines of its own on a machine without a sound card; its error printing is turned off,
/// since the game says in one line that it plays silently. <see cref="Install"/> once before raylib
/// is used, <see cref="InstallForSound"/> before its sound device opens; any thread.
/// </summary>
public static unsafe class NativeLogs
{
    private static readonly object Gate = new();
    private static bool _installed;
    private static bool _alsaLooked;

    // raylib messages said on this thread while they are held back (see Holding).
    [ThreadStatic]
    private static List<string>? _held;

    public static void Install()
    {
        lock (Gate)
        {
            if (_installed)
            {
                return;
            }

            _installed = true;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(&OnRaylibMessage);
        }
    }

    /// <summary>
    /// <see cref="Install"/>, and ALSA's error printing turned off (loading ALSA takes a moment, which the
    /// window's opening on the main thread need not wait for: the sound device opens on its own thread).
    /// </summary>
    public static void InstallForSound()
    {
        Install();
        lock (Gate)
        {
            if (!_alsaLooked)
            {
                _alsaLooked = true;
                _ = SilenceAlsa();
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> with the raylib messages it says on this thread held back instead
    /// of logged; they are handed out in <paramref name="said"/> for the caller to log or drop.
    /// </summary>
    public static T Holding<T>(Func<T> work, out IReadOnlyList<string> said)
    {
        Install();
        var outer = _held;
        var held = new List<string>();
        _held = held;
        try
        {
            return work();
        }
        finally
        {
            _held = outer;
            said = held;
        }
    }

    /// <summary>
    /// Turns ALSA's own error printing off (done by <see cref="Install"/>); true when it is off, false
    /// where there is no ALSA. The library is loaded here and never let go of, so the handler stays
    /// set when raylib's sound device loads the same library and closes it again.
    /// </summary>
    public static bool SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() ||
            !NativeLibrary.TryLoad("libasound.so.2", out var alsa) ||
            !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }

        // int snd_lib_error_set_handler(snd_lib_error_handler_t handler)
        var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
        return set((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&IgnoreAlsaError) == 0;
    }

    /// <summary>
    /// ALSA's error handler: void (const char *file, int line, const char *function, int err, const char *fmt, ...).
    /// The variable arguments after the format are never read, so taking the fixed ones only is safe
    /// with the C calling convention (the caller passes and removes them).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
    }

    /// <summary>raylib's log callback: void (int logLevel, const char *text, va_list args).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may unwind into the native caller.
        try
        {
            string message;
            try
            {
                message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
            {
                // Without the C library's formatter the text is still worth showing as it is.
                message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
            }

            if (_held is { } held)
            {
                held.Add(message);
                return;
            }

            EngineLog.Write((TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + message);
        }
        catch
        {
        }
    }
}
