using System.Runtime.InteropServices;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The player's language as the system gives it, "en" or "zh" (<see cref="EditionTexts.English"/>,
/// <see cref="EditionTexts.Chinese"/>): Chinese for any Chinese setting, English for everything else.
/// The program runs without culture data (invariant globalization), so .NET's UI culture says
/// nothing; each system is asked directly.
/// </summary>
public static class SystemLanguage
{
    /// <summary>The language of the system this runs on.</summary>
    public static string Detect() =>
        Of(OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable, WindowsUserLanguage);

    /// <summary>
    /// The language on Windows (<paramref name="windows"/>) from the user's display language, which
    /// <paramref name="windowsLanguage"/> gives as a language id; elsewhere from the locale variables.
    /// </summary>
    public static string Of(bool windows, Func<string, string?> variable, Func<int> windowsLanguage) =>
        windows ? FromWindowsLanguage(windowsLanguage()) : FromLocale(variable);

    /// <summary>
    /// A Windows language id (LANGID: the primary language in the low ten bits, 0x04 for every
    /// Chinese one): Chinese for a Chinese id, English for any other (0 when it cannot be read).
    /// </summary>
    public static string FromWindowsLanguage(int languageId) =>
        (languageId & 0x3FF) == 0x04 ? EditionTexts.Chinese : EditionTexts.English;

    /// <summary>
    /// The language of the POSIX locale: LC_ALL, then LC_MESSAGES, then LANG (the first one set);
    /// Chinese for a zh locale, English for anything else, "C", "C.UTF-8", "POSIX" and no locale at all
    /// included (the setting of minimal and container systems, whose users are not all Chinese).
    /// </summary>
    public static string FromLocale(Func<string, string?> variable)
    {
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var v = variable(name);
            if (!string.IsNullOrEmpty(v))
            {
                return EditionTexts.ParseLanguage(v) == EditionTexts.Chinese ? EditionTexts.Chinese : EditionTexts.English;
            }
        }

        return EditionTexts.English;
    }

    private static int WindowsUserLanguage()
    {
        try
        {
            return OperatingSystem.IsWindows() ? GetUserDefaultUILanguage() : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern ushort GetUserDefaultUILanguage();
}
