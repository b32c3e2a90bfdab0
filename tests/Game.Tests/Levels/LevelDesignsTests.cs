using System.Text.Json;

namespace Game.Tests.Levels;

/// <summary>
/// The shipped level files are what the generator makes of the design files: nobody edited a scene by
/// hand or changed a design without running the generator, no scene is left over from a removed design,
/// and Level.txt names each generated scene once. Needs python3 (the generator's only requirement);
/// without it the test is skipped.
/// </summary>
public sealed class LevelDesignsTests
{
    private const string Scenes = "Assets/UIKit/Res/Prefabs/Scenes/Levels";
    private const string Animations = "Assets/UIKit/Res/Animations";

    [EnvironmentFact]
    public void Shipped_level_files_are_the_generated_ones_and_the_table_names_each_once()
    {
        var repo = RepositoryRoot();
        var content = Path.Combine(repo, "content");
        var folder = new TempFolder("level-designs-");
        var output = folder.Path;
        try
        {
            var log = RunGenerator(repo, output);

            var generated = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/')).Order().ToList();
            Assert.NotEmpty(generated);
            foreach (var file in generated)
            {
                var shipped = Path.Combine(content, file);
                Assert.True(File.Exists(shipped), $"{file} is made by the generator but not shipped ({log})");
                Assert.True(File.ReadAllText(shipped) == File.ReadAllText(Path.Combine(output, file)),
                    $"{file} differs from what the generator makes of its design: run python3 tools/levels/make_levels.py");
            }

            var shippedLevelFiles = Directory.EnumerateFiles(Path.Combine(content, Scenes), "*.scene")
                .Concat(Directory.EnumerateFiles(Path.Combine(content, Animations), "*", SearchOption.AllDirectories)
                    .Where(f => Path.GetFileName(Path.GetDirectoryName(f)!).StartsWith("Level", StringComparison.Ordinal)))
                .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'));
            Assert.Empty(shippedLevelFiles.Except(generated));

            var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Assets/UIKit/Res/JsonText/Level.txt")))
                .RootElement.EnumerateArray().Select(r => r.GetProperty("name").GetString()!).ToList();
            var scenes = generated.Where(f => f.EndsWith(".scene", StringComparison.Ordinal))
                .Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToList();
            Assert.Equal(table.Count, table.Distinct().Count());
            Assert.Equal(scenes, table.Order());
        }
        finally
        {
            folder.Dispose();
        }
    }

    /// <summary>Runs the generator into <paramref name="output"/> and returns what it printed; skips the test without python3.</summary>
    private static string RunGenerator(string repo, string output)
    {
        var start = ChildProcess.For("python3", Path.Combine(repo, "tools", "levels", "make_levels.py"), "--out", output);
        start.WorkingDirectory = repo;
        var run = ChildProcess.TryRun(start, TimeSpan.FromMinutes(5));
        if (run is null)
        {
            MissingEnvironment.Skip("python3 is not installed: the level files cannot be compared with their designs.");
        }

        var log = run.Stdout + run.Stderr;
        Assert.True(run.ExitCode == 0, $"the generator failed: {log}");
        return log;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CandyWorks.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository was not found above the test binaries.");
    }
}
