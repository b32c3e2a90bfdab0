using System.Diagnostics;
using System.Text.Json;

namespace Game.Tests.Levels;

/// <summary>
/// The shipped level files are what the generator makes of the design files: nobody edited a scene by
/// hand or changed a design without running the generator, no scene is left over from a removed design,
/// and Level.txt names each generated scene once. Needs python3 (the generator's only requirement);
/// without it the test says so and passes.
/// </summary>
public sealed class LevelDesignsTests
{
    private const string Scenes = "Assets/UIKit/Res/Prefabs/Scenes/Levels";
    private const string Animations = "Assets/UIKit/Res/Animations";

    [Fact]
    public void Shipped_level_files_are_the_generated_ones_and_the_table_names_each_once()
    {
        var repo = RepositoryRoot();
        var content = Path.Combine(repo, "content");
        var output = Directory.CreateTempSubdirectory("level-designs-").FullName;
        try
        {
            if (!RunGenerator(repo, output, out var log))
            {
                return;
            }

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
            Directory.Delete(output, recursive: true);
        }
    }

    private static bool RunGenerator(string repo, string output, out string log)
    {
        var start = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = repo,
        };
        start.ArgumentList.Add(Path.Combine(repo, "tools", "levels", "make_levels.py"));
        start.ArgumentList.Add("--out");
        start.ArgumentList.Add(output);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            process = null;
        }

        if (process is null)
        {
            log = "python3 is not installed: the level files were not compared with their designs";
            Console.WriteLine(log);
            return false;
        }

        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            log = stdout.Result + stderr;
            Assert.True(process.ExitCode == 0, $"the generator failed: {log}");
            return true;
        }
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
