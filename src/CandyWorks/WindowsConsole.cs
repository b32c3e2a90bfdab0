using System.Runtime.InteropServices;

namespace CandyWorks;

/// <summary>
/// The Windows program is a windowed one (no console window opens beside the game when Explorer
/// starts it), so it has no console of its own. Started from a command prompt, it writes to that
/// prompt's console instead: --help, --version, validate and the log lines are seen there; output
/// redirected to a file or a pipe goes there as on any system.
/// </summary>
internal static class WindowsConsole
{
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);

    /// <summary>Before anything is written: borrows the parent's console where output has nowhere to go.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        // Only when neither stream was given (a redirected one stays as it was given); this fails,
        // harmlessly, when the parent has no console, as when Explorer starts the game.
        if (GetStdHandle(StdOutputHandle) == 0 && GetStdHandle(StdErrorHandle) == 0)
        {
            _ = AttachConsole(AttachParentProcess);
        }
    }

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern nint GetStdHandle(int handle);
}
