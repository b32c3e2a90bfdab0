using System.Text.Json;
using CandyWorks.LevelDesigns;

namespace Game.Tests.Levels;

/// <summary>
/// The shipped level files are what the game's level builder makes of the design files, to the byte:
/// nobody edited a scene by hand or changed a design without making its level again, no scene is
/// left over from a removed design, and Level.txt is the table of the designs' rows.
/// </summary>
public sealed class LevelDesignsTests
{
    private const string Scenes = "Assets/UIKit/Res/Prefabs/Scenes/Levels";
    private const string Animations = "Assets/UIKit/Res/Animations";

    public static string DesignFolder => Path.Combine(RepositoryFolders.Root, "tools", "levels", "designs");

    public static IEnumerable<string> DesignFiles() => Directory.EnumerateFiles(DesignFolder, "*.json").Order(StringComparer.Ordinal);

    [Fact]
    public void Shipped_level_files_are_the_built_ones_and_the_table_lists_each_design()
    {
        var content = RepositoryFolders.Content;
        var designs = DesignFiles().Select(LevelDesignReader.ReadFile).ToList();
        Assert.NotEmpty(designs);
        var built = new List<string>();
        foreach (var design in designs)
        {
            foreach (var (address, text) in LevelBuilder.Build(design).Files)
            {
                built.Add(address);
                var shipped = Path.Combine(content, address);
                Assert.True(File.Exists(shipped), $"{address} is made from {design.File} but not shipped: make the level again");
                var shippedText = File.ReadAllText(shipped);
                if (shippedText != text)
                {
                    var line = FirstDifferentLine(shippedText, text);
                    Assert.Fail($"{address} differs from what the builder makes of {design.File} (line {line}): make the level again");
                }
            }
        }

        Assert.Equal(built.Count, built.Distinct().Count());
        var shippedLevelFiles = Directory.EnumerateFiles(Path.Combine(content, Scenes), "*.scene")
            .Concat(Directory.EnumerateFiles(Path.Combine(content, Animations), "*", SearchOption.AllDirectories)
                .Where(f => Path.GetFileName(Path.GetDirectoryName(f)!).StartsWith("Level", StringComparison.Ordinal)))
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'));
        Assert.Empty(shippedLevelFiles.Except(built));

        var rows = designs.Select(d => (Id: d.Place ?? throw new InvalidDataException($"{d.File} is not named NN-picture.json"), d.Scene)).ToList();
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => (long)i), rows.Select(r => r.Id).Order());
        Assert.Equal(LevelBuilder.TableText(rows.OrderBy(r => r.Id)),
            File.ReadAllText(Path.Combine(content, LevelBuilder.TableAddress)));
    }

    [Fact]
    public void A_design_builds_to_the_same_text_every_time_and_its_files_are_valid_json()
    {
        var design = LevelDesignReader.ReadFile(DesignFiles().Last());
        var first = LevelBuilder.Build(design).Files;
        var second = LevelBuilder.Build(design).Files;
        Assert.Equal(first, second);
        foreach (var (address, text) in first)
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            Assert.True(doc.RootElement.ValueKind == JsonValueKind.Object, address);
            Assert.True(text.All(c => c is '\n' or >= ' ' and <= '~'), $"{address} is not plain ASCII");
        }
    }

    private static int FirstDifferentLine(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (var i = 0; i < Math.Min(la.Length, lb.Length); i++)
        {
            if (la[i] != lb[i])
            {
                return i + 1;
            }
        }

        return Math.Min(la.Length, lb.Length) + 1;
    }
}
