using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests.UI;

/// <summary>A level scene that cannot be read: the window says so, and keeps saying it, instead of standing blank.</summary>
public sealed class CannotPlayMessageTests
{
    /// <summary>Game seconds well after the first toast has faded (it shows for about a second).</summary>
    [NeedsDisplayTheory]
    [InlineData("3.2")]
    [InlineData("5.7")]
    public void The_window_shows_why_the_level_cannot_be_played(string at)
    {
        using var tmp = new TempFolder();
        var content = Path.Combine(tmp.Path, "content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        File.WriteAllText(Path.Combine(content, "Assets", "UIKit", "Res", "Prefabs", "Scenes", "Levels", "Level1.scene"), "garbage{");
        var shot = Path.Combine(tmp.Path, "shot.png");
        var run = ProgramRun.Start("--content", content, "--data-dir", tmp.Folder("data"), "--screenshot", shot, "--at", at, "--lang", "en");
        Assert.True(run.ExitCode == 0, run.ToString());

        // The toast's pill and text in the middle band: edges, where the empty background is a smooth gradient.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var edges = 0;
        for (var y = 430; y < 500; y++)
        {
            for (var x = 90; x < 450; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                var step = Math.Abs(image.Data[i] - image.Data[i - 3]) + Math.Abs(image.Data[i + 1] - image.Data[i - 2]) + Math.Abs(image.Data[i + 2] - image.Data[i - 1]);
                edges += step > 24 ? 1 : 0;
            }
        }

        Assert.True(edges > 300, $"only {edges} edge pixels where the message should be at {at} s\n{run}");
    }
}
