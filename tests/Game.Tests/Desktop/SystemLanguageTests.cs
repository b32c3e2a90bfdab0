using CandyWorks.DesktopEdition;

namespace Game.Tests.Desktop;

/// <summary>
/// The language a player gets with no --lang: on Linux from the locale variables, on Windows from the
/// user's display language (Windows sets no locale variables; whatever a shell left there is not
/// the player's choice).
/// </summary>
public sealed class SystemLanguageTests
{
    [Theory]
    // Linux: the first of LC_ALL, LC_MESSAGES, LANG that is set.
    [InlineData(false, null, null, "zh_CN.UTF-8", 0x0409, "zh")]
    [InlineData(false, null, null, "zh_TW.Big5", 0x0409, "zh")]
    [InlineData(false, null, null, "en_GB.UTF-8", 0x0804, "en")]
    [InlineData(false, null, "zh_TW", "en_US.UTF-8", 0x0409, "zh")]
    [InlineData(false, "en_US.UTF-8", "zh_CN", "zh_CN", 0x0804, "en")]
    [InlineData(false, null, null, "de_DE.UTF-8", 0x0804, "en")]
    // Minimal and container systems: no locale is English, not the game's Chinese.
    [InlineData(false, null, null, "C.UTF-8", 0x0804, "en")]
    [InlineData(false, null, null, "C", 0x0804, "en")]
    [InlineData(false, "POSIX", null, null, 0x0804, "en")]
    [InlineData(false, null, null, null, 0x0804, "en")]
    [InlineData(false, "", "", "zh_CN.UTF-8", 0x0409, "zh")]
    // Windows: the display language; the variables do not count.
    [InlineData(true, null, null, null, 0x0409, "en")]
    [InlineData(true, null, null, null, 0x0804, "zh")]
    [InlineData(true, null, null, null, 0x0404, "zh")]
    [InlineData(true, null, null, null, 0x0C04, "zh")]
    [InlineData(true, "zh_CN.UTF-8", null, "zh_CN.UTF-8", 0x0409, "en")]
    [InlineData(true, null, null, "en_US.UTF-8", 0x0804, "zh")]
    [InlineData(true, null, null, null, 0x0407, "en")]
    [InlineData(true, null, null, null, 0, "en")]
    public void The_system_picks_the_language(bool windows, string? all, string? messages, string? lang, int windowsLanguage, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.Of(windows, n => env.GetValueOrDefault(n), () => windowsLanguage));
    }

}
