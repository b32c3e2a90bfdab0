/*
 * Runs the launcher from the unpacked Linux download against a temporary data folder and judges it
 * by its trace lines, its exit code and the files it leaves. The two headless tests seed a save or
 * a settings file, let the game play one level by itself and read the result back. The window test
 * starts the game on the display, drives it with key presses, counts pixels in its screenshots and
 * then checks the save written on exit. The data folder also serves as HOME, and the launcher, its
 * folder and the PATH come from the shared class fixture.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Tests.Support;
using Desktop.Tests.UI;
using QuillBaseCore;
using StbImageSharp;

namespace Desktop.Tests.Packaging;

/// <summary>
/// The shipped program is trimmed (the framework's unused code removed), and what the game reaches by
/// reflection must still be there: the save in its old and its enciphered form, the settings, the
/// daily gift and the knife shop, each run on the program from the Linux download.
/// </summary>
[Collection("world")] // the window run must be alone on the display, and the runs are heavy
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class TrimmedProgramTests(UnpackedLinuxPackage package) : IClassFixture<UnpackedLinuxPackage>
{
    /// <summary>
    /// Used on both sides: the test enciphers and deciphers with it, and the program receives it
    /// through the environment variable named by EncryptManager.KeyVariable. The two must match or
    /// neither can read the other's save.
    /// </summary>
    private const string SaveKey = "0123456789abcdefghijKLMNOPQRSTUV";

    /// <summary>A record as the first release wrote it: level 5, 300 coins, the second knife bought and chosen.</summary>
    private const string OldSave =
        """{"currentVersion":"0.9.0","isFirstLoad":0,"money":300,"skinId":2,"leveleId":5,"UserName":"玩家","unlockSkinList":[1,2],"timeForTestUse":0,"listSignUpTime":[],"listSkinWatchAdInfo":[],"listSkinUIWatchAdInfo":[]}""";

    /// <summary>
    /// False seeds the save as plain JSON, true as the enciphered text; both runs must end in the
    /// same progress.
    /// </summary>
    public static TheoryData<bool> Enciphered => new() { false, true };

    [NeedsPackagesTheory]
    [MemberData(nameof(Enciphered))]
    public void An_old_or_enciphered_save_is_read_played_on_and_written_back(bool enciphered)
    {
        using var data = new TempFolder();
        var save = Path.Combine(data.Path, "UserData");
        File.WriteAllText(save, enciphered ? EncryptManager.Encrypt(OldSave, SaveKey) : OldSave);
        // The key is set for the plain save too, so the program can write back in either form.
        var environment = new Dictionary<string, string> { [EncryptManager.KeyVariable] = SaveKey };

        var run = PackageRun.RunWith(environment, package.Launcher, package.Root, data.Path, package.ToolPath,
            "--headless", "--autoplay", "--levels", "1", "--trace", "--data-dir", data.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.StdoutLines, l => l.EndsWith(" scene Assets/UIKit/Res/Prefabs/Scenes/Levels/Level5.scene", StringComparison.Ordinal));
        // Exactly one coins line may appear. Its last word is the level's reward: "t=12.345 coins
        // 40" gives 40, so the save must then hold 300 + 40 = 340.
        var reward = long.Parse(Assert.Single(run.StdoutLines, l => CoinsLine().IsMatch(l)).Split(' ')[^1], CultureInfo.InvariantCulture);
        var text = File.ReadAllText(save);
        // A plain save starts with '{'; anything else is taken as enciphered and deciphered before
        // the checks.
        if (!text.StartsWith('{'))
        {
            text = EncryptManager.Decipher(text, SaveKey);
        }

        // Level 5 was won, so 6 is saved. The comma after the number keeps 6 from matching 60. The
        // knife fields must come through unchanged.
        Assert.Contains("\"leveleId\":6,", text, StringComparison.Ordinal);
        Assert.Contains($"\"money\":{300 + reward},", text, StringComparison.Ordinal);
        Assert.Contains("\"skinId\":2,", text, StringComparison.Ordinal);
        Assert.Contains("\"unlockSkinList\":[1,2]", text, StringComparison.Ordinal);
    }

    [NeedsPackagesFact]
    public void The_settings_are_read()
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "Settings.json"), "{\"Key_Plain\":1}");

        var run = PackageRun.Run(package.Launcher, package.Root, data.Path, package.ToolPath,
            "--headless", "--autoplay", "--levels", "1", "--trace", "--data-dir", data.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.StdoutLines, l => l.EndsWith(" state GameEnd", StringComparison.Ordinal));
        // The plain game: no sounds, effects or coins.
        Assert.DoesNotContain(run.StdoutLines, l => l.Contains(" sound ", StringComparison.Ordinal) || l.Contains(" effect ", StringComparison.Ordinal) || l.Contains(" coins ", StringComparison.Ordinal));
        // No save was seeded, so the count starts from nothing and a plain game must leave it at
        // 0.
        Assert.Contains("\"money\":0,", File.ReadAllText(Path.Combine(data.Path, "UserData")), StringComparison.Ordinal);
    }

    [NeedsPackagesFact(keys: true)]
    public void The_daily_gift_is_taken_the_shop_shows_its_knives_and_Esc_closes_it_then_saves()
    {
        using var data = new TempFolder();
        var save = Path.Combine(data.Path, "UserData");
        // Starts at level 1 with the 300 coins and the empty sign-up list kept, which the checks
        // at the end build on.
        File.WriteAllText(save, OldSave.Replace("\"leveleId\":5", "\"leveleId\":1", StringComparison.Ordinal));
        var info = PackageRun.StartInfo(null, package.Launcher, package.Root, data.Path, package.ToolPath, "--trace", "--data-dir", data.Path);
        using var game = new RunningGame(info);
        Assert.True(game.WaitForLine("state GameCreat", TimeSpan.FromSeconds(40)), game.Report());
        var window = WindowOf(game);

        // G takes the gift (its coins fly to the counter), S opens the shop.
        PointerRobot.Run("sleep", "1", "key", "--window", window, "g", "sleep", "2", "key", "--window", window, "s");
        (int Cream, int Steel, int Handles) seen = default;
        // Drawing and screenshots take time, so up to ten shots are tried, stopping once all three
        // colour counts pass their limits.
        for (var attempt = 0; attempt < 10 && !(seen.Cream > 8000 && seen.Steel > 1500 && seen.Handles > 1500); attempt++)
        {
            PointerRobot.Run("sleep", "1", "key", "--window", window, "F9", "sleep", "0.5");
            // The last name in ordinal order is taken as the latest shot. With no shot yet, the
            // earlier counts stay and the loop tries again.
            if (Directory.GetFiles(data.Path, "CandyWorks-*.png").Order(StringComparer.Ordinal).LastOrDefault() is { } shot)
            {
                seen = KnifeShopWindowTests.Count(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue));
            }
        }

        Assert.True(seen.Cream > 8000 && seen.Steel > 1500 && seen.Handles > 1500, $"the shop does not show its knives: {seen}\n{game.Report()}");

        // the first Esc closes the shop, the second (no panel open) saves and quits
        PointerRobot.Run("key", "--window", window, "Escape");
        Assert.False(game.WaitForExit(TimeSpan.FromSeconds(2)), "Esc over the shop ended the game\n" + game.Report());
        PointerRobot.Run("key", "--window", window, "Escape");
        // The exit code is read only if the wait succeeded, since && stops at a false left side.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)) && game.ExitCode == 0, "Esc did not end the game with rc 0\n" + game.Report());
        var text = File.ReadAllText(save);
        // 300 coins plus the gift's 100; opening the shop must not spend any.
        Assert.Contains("\"money\":400,", text, StringComparison.Ordinal);
        // The list was seeded empty, so a single non-empty entry shows that the gift was recorded
        // once.
        Assert.Matches("\"listSignUpTime\":\\[\"[^\"]+\"\\]", text);
    }

    /// <summary>
    /// Asks xdotool for the process's windows every 200 ms, because the window may appear later
    /// than the trace line. The first id printed is used; after 20 seconds without one the test
    /// fails with the game's report.
    /// </summary>
    private static string WindowOf(RunningGame game)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < end)
        {
            if (PointerRobot.Run("search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var first, ..])
            {
                return first.Trim();
            }

            Thread.Sleep(200);
        }

        throw new Xunit.Sdk.XunitException("no game window was found\n" + game.Report());
    }

    /// <summary>
    /// Anchored at both ends so that only a whole trace line with three decimals in its time and a
    /// bare number at the end counts as the reward.
    /// </summary>
    [GeneratedRegex(@"^t=\d+\.\d{3} coins \d+$")]
    private static partial Regex CoinsLine();
}
