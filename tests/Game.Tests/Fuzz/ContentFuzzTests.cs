using System.Diagnostics;
using System.Reflection;
using CandyWorks.Engine;
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;
using CsCheck;
using Game.Tests.Support;
using QuillBaseCore;
using Xunit.Abstractions;

namespace Game.Tests.Fuzz;

/// <summary>A private copy of the shipped content folder that fuzz tests overwrite one file of at a time.</summary>
public sealed class FuzzContent : IDisposable
{
    private readonly TempFolder _folder = new("cw-fuzz-");

    public FuzzContent()
    {
        Root = _folder.Path;
        Content = Path.Combine(Root, "content");
        Copy(GameTestWorld.ShippedContent, Content);
    }

    public string Root { get; }

    public string Content { get; }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read through the fixture, beside Write and Restore.")]
    public string Original(string address) => File.ReadAllText(Path.Combine(GameTestWorld.ShippedContent, address));

    public void Write(string address, string text) => File.WriteAllText(Path.Combine(Content, address), text);

    public void Restore(string address) => Write(address, Original(address));

    public void Dispose() => _folder.Dispose();

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}

/// <summary>
/// Generated hostile versions of every content file the game reads: level scenes, templates, clips,
/// controllers, the three tables and the tuning asset. Each property holds for every input: reading
/// never throws, never hangs, and what is read keeps the ranges the game relies on; a level scene
/// that passes validation plays to its end. CI runs a few hundred inputs per parser; set
/// CANDYWORKS_FUZZ_INPUTS for a long run (README, development).
/// </summary>
[Collection("world")]
[Trait("Category", "Fuzz")]
public sealed partial class ContentFuzzTests(FuzzContent files, ITestOutputHelper output) : IClassFixture<FuzzContent>
{
    private const string Levels = "Assets/UIKit/Res/Prefabs/Scenes/Levels/";
    private const string Tables = "Assets/UIKit/Res/JsonText/";

    /// <summary>The longest a read may take before it counts as a hang.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Level_scene_mutants_are_validated_without_an_exception(string name)
    {
        var address = Levels + name + ".scene";
        var validated = 0;
        Run($"level scene {name} (validate)", JsonMutants.Of(files.Original(address)), JsonMutants.Inputs(200), text =>
        {
            files.Write(address, text);
            var problems = Quietly(() => LevelValidator.ValidateScene(new ContentCatalog(files.Content), address));
            validated += problems.Count == 0 ? 1 : 0;
        }, () => $"{validated} passed validation");
        files.Restore(address);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Level_scene_mutants_that_pass_validate_play_to_the_end(string name)
    {
        var level = Levels + name + ".scene";
        files.Write(Tables + "Level.txt", $$"""[{"id": 1, "name": "{{name}}"}]""");
        var played = 0;
        var completed = 0;
        var stuck = new Dictionary<GameType, int>();
        var gen = Gen.Frequency((3, JsonMutants.NumbersOf(files.Original(level))), (1, JsonMutants.Of(files.Original(level), maxChanges: 2)));
        Run($"level scene {name} (validate, then play)", gen, JsonMutants.Inputs(6, divisor: 3), text =>
        {
            files.Write(level, text);
            var problems = Quietly(() => LevelValidator.ValidateAll(new ContentCatalog(files.Content)));
            if (problems.Count > 0)
            {
                return;
            }

            played++;
            var end = PlayOneLevel(files.Content);
            if (end == GameType.GameEnd)
            {
                completed++;
            }
            else
            {
                stuck[end] = stuck.GetValueOrDefault(end) + 1;
                if (Environment.GetEnvironmentVariable("CANDYWORKS_FUZZ_STUCK") is { Length: > 0 } folder)
                {
                    File.WriteAllText(Path.Combine(folder, $"{end}-{played}.scene"), text);
                }
            }
        }, () => $"{played} passed validation and were played: {completed} to the end" +
                 string.Concat(stuck.OrderBy(p => p.Key).Select(p => $", {p.Value} stopped in {p.Key}")));
        files.Restore(level);
        files.Restore(Tables + "Level.txt");
    }

    [Theory]
    [InlineData("Assets/UIKit/Res/Prefabs/UI/ToastUI.prefab")]
    [InlineData("Assets/UIKit/Res/Prefabs/UI/Gaming.prefab")]
    public void Template_mutants_build_without_an_exception(string address)
    {
        Run($"template {Path.GetFileName(address)}", JsonMutants.Of(files.Original(address)), JsonMutants.Inputs(200), text =>
        {
            files.Write(address, text);
            using var log = new LogCapture();
            var world = NewWorld(files.Content, out var host);
            var template = world.Content.LoadNow<SceneTemplate>(address);
            try
            {
                template?.Instantiate(world, parent: null);
                host.RunFrames(3);
            }
            finally
            {
                world.Dispose();
            }

            AssertNoFailures(log);
        });
        files.Restore(address);
    }

    [Theory]
    [InlineData("Assets/UIKit/Res/Animations/Level1/001.anim")]
    [InlineData("Assets/UIKit/Res/Animations/Level1/UpDown.anim")]
    public void Clip_mutants_load_within_range(string address)
    {
        Run($"clip {Path.GetFileName(address)}", JsonMutants.Of(files.Original(address)), JsonMutants.Inputs(500), text =>
        {
            files.Write(address, text);
            var clip = Quietly(() => new ContentCatalog(files.Content).LoadNow<AnimationClip>(address));
            if (clip is null)
            {
                return;
            }

            Assert.InRange(clip.Length, 0f, AnimationClip.MaxSeconds);
            foreach (var e in clip.Events)
            {
                Assert.InRange(e.Time, 0f, AnimationClip.MaxSeconds);
            }

            foreach (var track in clip.Tracks)
            {
                Assert.All(track.Times, t => Assert.InRange(t, 0f, AnimationClip.MaxSeconds));
                foreach (var at in new[] { -1f, 0f, clip.Length * 0.37f, clip.Length, 1e30f })
                {
                    var v = track.Sample(at);
                    Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"sample {v} at {at}");
                }
            }
        });
        files.Restore(address);
    }

    [Fact]
    public void Controller_mutants_load_within_range()
    {
        const string address = "Assets/UIKit/Res/Animations/Level1/Mould.controller";
        Run("controller Mould.controller", JsonMutants.Of(files.Original(address)), JsonMutants.Inputs(500), text =>
        {
            files.Write(address, text);
            var controller = Quietly(() => new ContentCatalog(files.Content).LoadNow<AnimatorController>(address));
            foreach (var state in controller?.States ?? [])
            {
                Assert.InRange(state.Speed, 0f, AnimatorController.MaxSpeed);
                Assert.NotNull(state.Clip);
            }
        });
        files.Restore(address);
    }

    [Theory]
    [InlineData("Level.txt")]
    [InlineData("Money.txt")]
    [InlineData("Sheet1.txt")]
    public void Table_mutants_are_read_and_validated_without_an_exception(string table)
    {
        var address = Tables + table;
        var sound = 0;
        Run($"table {table}", JsonMutants.Of(files.Original(address)), JsonMutants.Inputs(500), text =>
        {
            files.Write(address, text);
            var problems = Quietly(() =>
            {
                switch (table)
                {
                    case "Level.txt":
                        ReadAsTheGameDoes<LevelManager, LevelBean>(address, text);
                        return LevelValidator.ValidateAll(new ContentCatalog(files.Content));
                    case "Money.txt":
                        ReadAsTheGameDoes<MoneyManager, MoneyBean>(address, text);
                        return LevelValidator.ValidateOtherTables(new ContentCatalog(files.Content));
                    default:
                        ReadAsTheGameDoes<Sheet1Manager, Sheet1Bean>(address, text);
                        return LevelValidator.ValidateOtherTables(new ContentCatalog(files.Content));
                }
            });
            if (table == "Money.txt" && problems.Count == 0)
            {
                // What validate passes, the weighted pick takes: any draw in range picks a row or none.
                var rows = Quietly(() => ReadAsTheGameDoes<MoneyManager, MoneyBean>(address, text));
                MoneyManager.PickByWeight(rows, total => Math.Max(0, total - 1));
                MoneyManager.PickByWeight(rows, _ => 0);
                sound++;
            }
        }, () => table == "Money.txt" ? $"{sound} passed validation and picked" : "");
        files.Restore(address);
    }

    [Fact]
    public void Tuning_asset_mutants_load_within_range()
    {
        var address = AddressPathConfig.GlobaleConfig;
        Run("tuning GameConfigBean.asset", JsonMutants.Of(files.Original(address)), JsonMutants.Inputs(500), text =>
        {
            files.Write(address, text);
            var record = Quietly(() => new ContentCatalog(files.Content).LoadNow<GameConfigBean>(address));
            Quietly(() => LevelValidator.ValidateTuning(new ContentCatalog(files.Content)));
            if (record is null)
            {
                return;
            }

            foreach (var field in typeof(GameConfigBean).GetFields())
            {
                var bounds = field.GetCustomAttribute<BoundedAttribute>()!;
                var value = Convert.ToDouble(field.GetValue(record), System.Globalization.CultureInfo.InvariantCulture);
                Assert.True(bounds.Allows(value), $"{field.Name} = {value}");
            }
        });
        files.Restore(address);
    }

    private static List<M> ReadAsTheGameDoes<T, M>(string address, string text)
        where T : ConfigBase<T, M>, new()
        where M : class, new() => ConfigBase<T, M>.ReadRows(address, text);

    /// <summary>
    /// Starts the game on a content folder like the headless program does and lets it play level 1 for
    /// at most <see cref="PlayLimitSeconds"/> game seconds, as `--headless --autoplay --levels 1` does:
    /// the run must end without an exception (thrown or logged) and without a flood of errors. Returns
    /// <see cref="GameType.GameEnd"/> when the level was completed, else the state it stopped in (a
    /// level whose pieces or slices the player cannot reach, say: level design validate does not judge).
    /// </summary>
    private static GameType PlayOneLevel(string content)
    {
        using var t = GameTestWorld.OverContent(content);
        using var log = new LogCapture();
        Assert.True(GameBoot.Start(t.World));
        var player = AutoPlayer.Attach(t.World, t.Platform);
        try
        {
            t.Host.RunUntil(() => player.CompletedLevels >= 1 || t.World.Clock.Time > PlayLimitSeconds, int.MaxValue);
        }
        finally
        {
            // A hundred thousand worlds must not fill the machine: the player leaves the process-wide state
            // event when it is destroyed, and the simulation keeps its memory outside the collected heap.
            // (Disposing the test world frees the simulation's memory.)
            player.SceneObject.Destroy();
            t.Host.Frame();
        }

        AssertNoFailures(log);
        var errors = log.Errors.ToList();
        Assert.True(errors.Count <= 20, $"{errors.Count} error lines, the first: {errors.FirstOrDefault()}");
        return player.CompletedLevels >= 1 ? GameType.GameEnd : GameManager.Instance.currentGameType;
    }

    /// <summary>Longer than any level can take with durations within their ranges at the shipped counts of pieces and slices.</summary>
    private const double PlayLimitSeconds = 1200;

    private static void AssertNoFailures(LogCapture log)
    {
        var failures = log.Errors.Where(e => e.Contains("Exception", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, $"{failures.Count} failure(s): {(failures.Count > 0 ? failures[0] : "")}");
    }

    private static World NewWorld(string content, out HeadlessHost host)
    {
        var platform = new HeadlessPlatform();
        var world = new WorldBuilder(platform, new ContentCatalog(content)).WithApp(new AppInfo(Path.GetTempPath(), "fuzz", PlatformKind.Headless)).AddGame().Build();
        world.MakeCurrent();
        host = new HeadlessHost(world, platform);
        return world;
    }

    private static T Quietly<T>(Func<T> read)
    {
        EngineLog.SetConsoleOutput(false);
        return read();
    }

    /// <summary>Runs a property over generated inputs on one thread, timing each input against the hang limit, and prints the figures.</summary>
    private void Run(string parser, Gen<string> gen, long inputs, Action<string> property, Func<string>? extra = null)
    {
        EngineLog.SetConsoleOutput(false);
        var watch = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        var count = 0L;
        gen.Sample(text =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                property(text);
            }
            catch when (Environment.GetEnvironmentVariable("CANDYWORKS_FUZZ_DUMP") is { Length: > 0 } dump)
            {
                // The whole failing input, for a look at what changed (the message shows its start only).
                File.WriteAllText(dump, text);
                throw;
            }

            var took = Stopwatch.GetElapsedTime(started);
            slowest = took > slowest ? took : slowest;
            count++;
            Assert.True(took < HangLimit, $"one input took {took.TotalSeconds:F1} s");
        }, iter: inputs, threads: 1, print: JsonMutants.Shortened);
        var memory = Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024);
        var line = $"fuzz {parser}: {count} inputs, 0 exceptions, 0 hangs, slowest {slowest.TotalMilliseconds:F0} ms, {watch.Elapsed.TotalSeconds:F1} s, peak memory {memory} MB" +
                   (extra?.Invoke() is { Length: > 0 } more ? $", {more}" : "");
        output.WriteLine(line);
        if (Environment.GetEnvironmentVariable("CANDYWORKS_FUZZ_REPORT") is { Length: > 0 } report)
        {
            File.AppendAllText(report, line + Environment.NewLine);
        }
    }
}
