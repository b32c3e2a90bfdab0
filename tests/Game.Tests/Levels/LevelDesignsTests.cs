/*
 * Rebuilds each design file through LevelDesignReader and LevelBuilder and compares the result
 * with the shipped content, then checks the builder and writer on their own. The first test works
 * in both directions: every built file must be shipped with equal text, and no shipped level file
 * may lack a design. The other tests pin what that comparison rests on, namely that a build is
 * repeatable and that LevelWriter's layout and escaping stay fixed. Nothing here writes files, so
 * a failure is cured by making the level again or by correcting the builder.
 */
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

    /// <summary>
    /// Designs are read from the repository's tools folder, while the built files are looked up
    /// under the content folder.
    /// </summary>
    public static string DesignFolder => Path.Combine(RepositoryFolders.Root, "tools", "levels", "designs");

    public static IEnumerable<string> DesignFiles() => Directory.EnumerateFiles(DesignFolder, "*.json").Order(StringComparer.Ordinal);

    [Fact]
    public void Shipped_level_files_are_the_built_ones_and_the_table_lists_each_design()
    {
        var content = RepositoryFolders.Content;
        var designs = DesignFiles().Select(LevelDesignReader.ReadFile).ToList();
        // With no designs the loop below would compare nothing, so an empty folder has to fail
        // here.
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

        // Two designs that build the same address would otherwise pass whenever their texts agree.
        Assert.Equal(built.Count, built.Distinct().Count());
        // Animation files count only when their immediate folder's name starts with "Level", so
        // animations kept elsewhere need no design. Backslashes become slashes so that Windows
        // paths match the builder's addresses.
        var shippedLevelFiles = Directory.EnumerateFiles(Path.Combine(content, Scenes), "*.scene")
            .Concat(Directory.EnumerateFiles(Path.Combine(content, Animations), "*", SearchOption.AllDirectories)
                .Where(f => Path.GetFileName(Path.GetDirectoryName(f)!).StartsWith("Level", StringComparison.Ordinal)))
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'));
        Assert.Empty(shippedLevelFiles.Except(built));

        var rows = designs.Select(d => (Id: d.Place ?? throw new InvalidDataException($"{d.File} is not named NN-picture.json"), d.Scene)).ToList();
        // Sorted ids must run 1, 2, 3 and so on: 1, 2, 4 fails on the gap and 1, 2, 2 on the
        // duplicate.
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
            // Built files may open with a // heading, which strict JSON parsing would reject.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            Assert.True(doc.RootElement.ValueKind == JsonValueKind.Object, address);
            // Newline is the only control character allowed, so a tab or carriage return fails
            // too.
            Assert.True(text.All(c => c is '\n' or >= ' ' and <= '~'), $"{address} is not plain ASCII");
        }
    }

    [Fact]
    public void A_level_file_puts_what_fits_on_one_line_and_escapes_every_text_to_plain_ascii()
    {
        // The points come from doubles and keep a decimal (100.0), while the 1 in size comes from
        // an int and stays bare.
        var value = new LevelObject()
            .Add("name", "a \"b\" \\ c\nd\te\u00e9\u0001")
            .Add("size", new DesignNumber[] { 1, 0.5, 1e-05 })
            .Add("points", Enumerable.Range(0, 16).Select(i => (DesignNumber)((i * 1.25) + 100)).ToArray())
            .Add("none", new List<LevelValue>())
            .Add("empty", new LevelObject())
            .Add("parts", new List<LevelValue>
            {
                new LevelObject().Add("type", "Box").Add("on", true),
                new LevelObject().Add("type", "Outline").Add("Size", new DesignNumber[] { 12345.678, 2, 3 }).Add("Color", "#FFE4C4")
                    .Add("Gloss", 0.75).Add("Segments", 40).Add("Far", 1e16),
            });

        Assert.Equal(""""
// h
{
 "name": "a \"b\" \\ c\nd\te\u00e9\u0001",
 "size": [1, 0.5, 1e-05],
 "points": [
  100.0,
  101.25,
  102.5,
  103.75,
  105.0,
  106.25,
  107.5,
  108.75,
  110.0,
  111.25,
  112.5,
  113.75,
  115.0,
  116.25,
  117.5,
  118.75
 ],
 "none": [],
 "empty": {},
 "parts": [
  {"type": "Box", "on": true},
  {
   "type": "Outline",
   "Size": [12345.678, 2, 3],
   "Color": "#FFE4C4",
   "Gloss": 0.75,
   "Segments": 40,
   "Far": 1e+16
  }
 ]
}

"""", LevelWriter.Write(value, "// h\n"));
        Assert.Equal(""""{"id": 3, "name": "L\u00e9"}"""", LevelValue.ToLine(new LevelObject().Add("id", 3).Add("name", "L\u00e9")));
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

        // All shared lines agree, so the difference starts just past the shorter text: two lines
        // against three gives 3.
        return Math.Min(la.Length, lb.Length) + 1;
    }
}
