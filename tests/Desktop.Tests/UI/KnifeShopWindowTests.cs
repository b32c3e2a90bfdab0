using System.Globalization;
using Desktop.Tests.Support;
using Desktop.Tests.Program;
using StbImageSharp;

namespace Desktop.Tests.UI;

/// <summary>
/// The knife shop in the real window: the S key (a real key event through the window) opens it, F9
/// saves the picture, and the picture shows the shop's card with its knives.
/// </summary>
[Collection("world")] // alone on the display: the keys go to the window that has the focus
public sealed class KnifeShopWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    [NeedsPointerRobotFact]
    public void S_opens_the_shop_and_the_picture_shows_the_knives()
    {
        using var tmp = new TempFolder();
        // The program runs without culture data: its day is written in the invariant form.
        var today = DateTime.Now.Date.ToString("d", CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(tmp.Path, "UserData"),
            $$"""{"currentVersion":"1.0.0","isFirstLoad":0,"money":130,"skinId":1,"leveleId":1,"UserName":"玩家","unlockSkinList":[1],"timeForTestUse":0,"listSignUpTime":["{{today}}"],"listSkinWatchAdInfo":[],"listSkinUIWatchAdInfo":[]}""");
        using var game = new RunningGame("--trace", "--data-dir", tmp.Path);
        Assert.True(game.WaitForLine("state GameCreat", TimeSpan.FromSeconds(40)), game.Report());
        Assert.True(PointerRobot.WaitForWindow(game.Id, Width, Height, TimeSpan.FromSeconds(20)) is not null, "no game window was found\n" + game.Report());
        // the keys are sent to the window itself (no window manager under Xvfb hands the focus about)
        var id = PointerRobot.WindowOf(game.Id);
        PointerRobot.Run("sleep", "1", "key", "--window", id, "s");

        // The panel slides in over a few tenths of a second (longer on a loaded machine): take a
        // picture every second until the shop shows, or give up after a while.
        (int Cream, int Steel, int Handles) seen = default;
        for (var attempt = 0; attempt < 10; attempt++)
        {
            PointerRobot.Run("sleep", "1", "key", "--window", id, "F9", "sleep", "0.5");
            var shot = Directory.GetFiles(tmp.Path, "CandyWorks-*.png").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault();
            if (shot is null)
            {
                continue;
            }

            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "knife-shop.png"), overwrite: true);
            seen = Count(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue));
            if (seen.Cream > 8000 && seen.Steel > 1500 && seen.Handles > 1500)
            {
                break;
            }
        }

        var (cream, steel, handles) = seen;
        Assert.True(cream > 8000, $"only {cream} pixels of the shop's card");
        Assert.True(steel > 1500, $"only {steel} blade pixels: the knives are missing");
        Assert.True(handles > 1500, $"only {handles} coloured pixels: the handles are missing");
    }

    /// <summary>Pixels of the shop's cream card, of pale blue-grey blades and of saturated handle colours.</summary>
    internal static (int Cream, int Steel, int Handles) Count(ImageResult image)
    {
        var (cream, steel, handles) = (0, 0, 0);
        for (var py = 150; py < 880; py += 2)
        {
            for (var px = 30; px < 510; px += 2)
            {
                var (r, g, b) = At(image, px, py);
                cream += r > 245 && g > 225 && b > 215 ? 1 : 0;
                steel += Math.Abs(r - b) < 18 && b > 190 && b < 250 && g > 190 ? 1 : 0;
                handles += (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b))) > 90 ? 1 : 0;
            }
        }

        return (cream, steel, handles);
    }

    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
