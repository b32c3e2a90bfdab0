using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;

namespace QuillBaseCore;

/// <summary>One problem of a level: the file, the object path inside it ("" for the file itself) and what is wrong.</summary>
public sealed record LevelProblem(string File, string ObjectPath, string Message)
{
    public override string ToString() => ObjectPath.Length == 0 ? $"{File}: {Message}" : $"{File}: {ObjectPath}: {Message}";
}

/// <summary>
/// Checks the level scenes named by the level table against what the level controller needs. Each
/// scene is built in a throwaway headless world under an inactive holder, so no component of it runs
/// and the caller's world, singletons and event hubs are untouched.
/// <para>
/// A check may run on any thread, one catalogue to a thread: the throwaway world is never made
/// current, its components are only constructed and given their fields (no creation hook runs under
/// the inactive holder, so none reads a game singleton), and the errors are gathered by a capture of
/// the checking thread's own lines. What it shares with other threads is locked or made per thread:
/// the component names, the binder's field tables, the instantiation stack and the picture ids. The
/// catalogue is not: check in a catalogue of one's own off the main thread.
/// </para>
/// </summary>
public static partial class LevelValidator
{
    /// <summary>Address of the level table.</summary>
    public static string LevelTableAddress => ConfigBase<LevelManager, LevelBean>.jsonFolderPath + "/Level.txt";

    /// <summary>
    /// Reads the level table of <paramref name="catalog"/>'s content root and checks every scene it names.
    /// Returns every problem found (empty when all levels are sound).
    /// </summary>
    public static IReadOnlyList<LevelProblem> ValidateAll(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<LevelProblem>();
        var content = new ContentCatalog(catalog.Root);
        var table = LevelTableAddress;
        List<LevelBean>? rows = null;
        using (var log = new LogCapture(LogCaptureScope.ThisThread))
        {
            var text = content.LoadNow<TextAsset>(table);
            foreach (var error in log.Errors)
            {
                problems.Add(new LevelProblem(table, "", error));
            }

            if (text is null)
            {
                problems.Add(new LevelProblem(table, "", "the level table is missing"));
                return problems;
            }

            try
            {
                rows = JsonUtil.FromJsonByNet<List<LevelBean>>(text.Text);
            }
            catch (System.Text.Json.JsonException e)
            {
                problems.Add(new LevelProblem(table, "", $"the level table is not a JSON array of rows: {e.Message}"));
                return problems;
            }
        }

        problems.AddRange(ValidateTuning(content));
        problems.AddRange(ValidateOtherTables(content));
        if (rows is null || rows.Count == 0)
        {
            problems.Add(new LevelProblem(table, "", "the level table has no rows"));
            return problems;
        }

        rows = WithinRowLimit(table, rows, problems);
        var checkedScenes = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            var name = rows[i]?.name ?? string.Empty;
            var address = AddressPathConfig.LevelPath + name + AddressPathConfig.SceneSuffix;
            if (string.IsNullOrWhiteSpace(name))
            {
                problems.Add(new LevelProblem(table, $"row {i}", "the row has no scene name"));
                continue;
            }

            if (!content.TryResolve(address, out _, out var refusal))
            {
                problems.Add(new LevelProblem(table, $"row {i}", $"scene name {TextQuote.Quote(name)} is refused: {refusal}"));
                continue;
            }

            // A scene named by several rows is checked once.
            if (checkedScenes.Add(address))
            {
                problems.AddRange(ValidateScene(content, address));
            }
        }

        return problems;
    }

    /// <summary>The rows up to the limit a table may have; a longer table is a problem.</summary>
    private static List<M> WithinRowLimit<M>(string address, List<M> rows, List<LevelProblem> problems)
    {
        if (rows.Count <= JsonUtil.MostTableRows)
        {
            return rows;
        }

        problems.Add(new LevelProblem(address, "", $"the table has {rows.Count} rows, more than the {JsonUtil.MostTableRows} a table may have; only the first {JsonUtil.MostTableRows} are read"));
        return rows.GetRange(0, JsonUtil.MostTableRows);
    }

    /// <summary>
    /// Checks the tuning asset: every value it sets must be a finite number within its field's range
    /// (a refused value falls back to the fresh record's default at run time, with the same message).
    /// A missing asset is no problem: the game runs on the defaults.
    /// </summary>
    public static IReadOnlyList<LevelProblem> ValidateTuning(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<LevelProblem>();
        var content = new ContentCatalog(catalog.Root);
        var address = AddressPathConfig.GlobaleConfig;
        using var log = new LogCapture(LogCaptureScope.ThisThread);
        if (content.Exists(address) && content.LoadNow<GameConfigBean>(address) is null && !log.Errors.Any())
        {
            problems.Add(new LevelProblem(address, "", "the tuning record could not be read"));
        }

        foreach (var error in log.Errors)
        {
            problems.Add(new LevelProblem(address, "", WithoutFile(error, address)));
        }

        return problems;
    }

    /// <summary>
    /// Checks the money and Sheet1 tables when they are present: each must be a JSON array of row
    /// objects, and the money table's weights must be 0 or more, sum to a whole number the pick can
    /// hold, and belong to rows with distinct ids.
    /// </summary>
    public static IReadOnlyList<LevelProblem> ValidateOtherTables(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<LevelProblem>();
        var content = new ContentCatalog(catalog.Root);
        var money = ReadTable<MoneyBean>(content, ConfigBase<MoneyManager, MoneyBean>.jsonFolderPath + "/Money.txt", problems);
        ReadTable<Sheet1Bean>(content, ConfigBase<Sheet1Manager, Sheet1Bean>.jsonFolderPath + "/Sheet1.txt", problems);
        if (money is null)
        {
            return problems;
        }

        var table = ConfigBase<MoneyManager, MoneyBean>.jsonFolderPath + "/Money.txt";
        var ids = new HashSet<int>();
        long sum = 0;
        for (var i = 0; i < money.Count; i++)
        {
            var row = money[i];
            if (row.Weight < 0)
            {
                problems.Add(new LevelProblem(table, $"row {i}", $"Weight {row.Weight} is negative (0 or more)"));
            }
            else if (row.Weight > 0)
            {
                sum += row.Weight;
                if (!ids.Add(row.id))
                {
                    problems.Add(new LevelProblem(table, $"row {i}", $"id {row.id} is used by another weighted row: the weighted pick would fail"));
                }
            }
        }

        if (sum > int.MaxValue)
        {
            problems.Add(new LevelProblem(table, "", $"the weights add up to {sum}, more than the pick can hold ({int.MaxValue})"));
        }

        return problems;
    }

    private static List<M>? ReadTable<M>(ContentCatalog content, string address, List<LevelProblem> problems)
        where M : class
    {
        using var log = new LogCapture(LogCaptureScope.ThisThread);
        var text = content.LoadNow<TextAsset>(address);
        foreach (var error in log.Errors)
        {
            problems.Add(new LevelProblem(address, "", WithoutFile(error, address)));
        }

        if (text is null)
        {
            return null;
        }

        List<M>? rows;
        try
        {
            rows = JsonUtil.FromJsonByNet<List<M>>(text.Text);
        }
        catch (System.Text.Json.JsonException e)
        {
            problems.Add(new LevelProblem(address, "", $"the table is not a JSON array of rows: {e.Message}"));
            return null;
        }

        if (rows is null || rows.Contains(null!))
        {
            problems.Add(new LevelProblem(address, "", "the table is not a JSON array of row objects (null where a row should be)"));
            return null;
        }

        return WithinRowLimit(address, rows, problems);
    }

    // Content errors start with the file they are about; the problem names the file already.
    private static string WithoutFile(string error, string address) =>
        error.StartsWith(address + ": ", StringComparison.Ordinal) ? error[(address.Length + 2)..] : error;

    /// <summary>Checks one level scene by address, in a world of its own that ends with the check; <paramref name="cancel"/> stops it between its steps.</summary>
    public static IReadOnlyList<LevelProblem> ValidateScene(ContentCatalog catalog, string address, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<LevelProblem>();
        var content = catalog;
        if (!content.TryResolve(address, out _, out var refusal))
        {
            problems.Add(new LevelProblem(address, "", $"refused: {refusal}"));
            return problems;
        }

        if (!content.Exists(address))
        {
            problems.Add(new LevelProblem(address, "", "the scene file does not exist"));
            return problems;
        }

        // A throwaway world over the shared catalogue: the game's classes and layers, none of its start-up.
        using var world = new WorldBuilder(new HeadlessPlatform(), content)
            .WithApp(new AppInfo(Path.GetTempPath(), "validate", PlatformKind.Headless))
            .AddComponentTypes(typeof(LevelBase).Assembly)
            .Build();
        LayerSettings.Load(content, world.Layers);
        SceneObject? root;
        SceneObject holder;
        using (var log = new LogCapture(LogCaptureScope.ThisThread))
        {
            holder = new SceneObject("(validation holder)", world);
            holder.SetActive(false);
            var template = content.LoadNow<SceneTemplate>(address);
            cancel.ThrowIfCancellationRequested();
            root = template?.Instantiate(world, holder.Transform);
            foreach (var error in log.Errors)
            {
                problems.Add(new LevelProblem(address, "", WithoutFile(error, address)));
            }
        }

        if (root is null)
        {
            problems.Add(new LevelProblem(address, "", "the scene could not be built"));
            return problems;
        }

        cancel.ThrowIfCancellationRequested();
        new SceneCheck(address, root, world.Layers, problems).Run();
        CheckOtherRoots(address, root, holder, problems);
        return problems;
    }

    /// <summary>
    /// The level is the first root object: a level part on another root would run beside it (a
    /// second level controller takes the game over) and is never checked.
    /// </summary>
    private static void CheckOtherRoots(string address, SceneObject root, SceneObject holder, List<LevelProblem> problems)
    {
        foreach (var child in holder.Transform.Children)
        {
            var other = child.SceneObject;
            if (other == root)
            {
                continue;
            }

            var part = other.GetComponentsInDescendants<Component>(includeInactive: true)
                .Find(c => c is LevelBase or LevelChooseItemObj or LevelChooseItemDes or LevelCreat or LevelAnimatorBase or LevelChangeStateCtrl
                    or LevelCutKnief or LevelCutManager or LevelCutItem or LevelCutItemShow || c is Camera { Main: true });
            if (part is not null)
            {
                problems.Add(new LevelProblem(address, other.Name,
                    $"a second root object holds {part.GetType().Name} on '{part.SceneObject.Name}': every level part belongs under the first root '{root.Name}'"));
            }
        }
    }
}
