/*
 * Breaks one file of a content copy and checks how the two readers of that content respond: the
 * game, booted by GameBoot.Start over the copy, and LevelValidator.ValidateAll on a catalog of it.
 * A test changes the file through _files first and only then opens the world or the catalog. Most
 * edits swap an exact piece of the shipped text, so these tests depend on the wording and spacing
 * of the shipped files. Game tests read errors from a LogCapture and the messages shown to the
 * player through Toasts.
 */
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using Game.Tests.Fuzz;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>What the running game and validate do with broken shipped content: a copy of content/ with one file changed.</summary>
[Collection("world")]
public sealed class BadContentTests : IDisposable
{
    private const string Level1 = "Assets/UIKit/Res/Prefabs/Scenes/Levels/Level1.scene";
    private const string Level2 = "Assets/UIKit/Res/Prefabs/Scenes/Levels/Level2.scene";
    private const string LevelTable = "Assets/UIKit/Res/JsonText/Level.txt";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, including each
    /// row of a theory, starts from its own FuzzContent and does not see another's broken file.
    /// </summary>
    private readonly FuzzContent _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void A_missing_level_scene_is_reported_once_naming_the_scene_and_row_and_toasted()
    {
        File.Delete(Path.Combine(_files.Content, Level2));
        using var t = GameTestWorld.OverContent(_files.Content);
        using var log = new LogCapture();
        Assert.True(GameBoot.Start(t.World));
        var player = AutoPlayer.Attach(t.World, t.Platform);
        // The first level is intact and has to be finished before the game asks for the missing
        // one, so an automatic player plays it.
        Assert.True(t.Host.RunUntil(() => player.CompletedLevels >= 1, 60 * 60));
        // Leaves time for the wait after the level and the attempt to load the next. An error
        // repeated on later frames would also appear here and fail the Assert.Single below.
        t.Host.RunSeconds(5);

        var error = Assert.Single(log.Errors);
        Assert.Contains(Level2, error);
        Assert.Contains("row 2 of " + LevelTable, error);
        Assert.Equal(GameType.None, GameManager.Instance.currentGameType);
        // The missing scene is found before a request is made, so the game stays in None rather
        // than waiting for a load that cannot finish.
        Assert.DoesNotContain(t.SceneRequests, a => a == Level2);
        Assert.Contains(Toasts(), text => text.Contains("Level2", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_level_table_is_reported_once_and_toasted()
    {
        // An empty array is valid JSON, so the table itself reads without a parse error and the
        // one logged error is about having no rows.
        _files.Write(LevelTable, "[]");
        using var t = GameTestWorld.OverContent(_files.Content);
        using var log = new LogCapture();
        Assert.True(GameBoot.Start(t.World));
        t.Host.RunSeconds(3);

        var error = Assert.Single(log.Errors);
        Assert.Contains(LevelTable, error);
        Assert.Contains("no rows", error);
        Assert.Contains(Toasts(), text => text.Contains("level table is empty", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"WaitForNextLevelTime\": 2.5", "\"WaitForNextLevelTime\": 1e400", "WaitForNextLevelTime", "not a finite number")]
    [InlineData("\"ItemFlyToDesAnimationTime\": 0.45", "\"ItemFlyToDesAnimationTime\": -1", "ItemFlyToDesAnimationTime", "outside 0 … 10")]
    [InlineData("\"numberForMoneyFly\": 12", "\"numberForMoneyFly\": 1000000", "numberForMoneyFly", "outside 0 … 100")]
    public void A_bad_tuning_value_is_reported_by_validate_and_falls_back_to_the_default_in_play(string shipped, string bad, string field, string message)
    {
        var address = AddressPathConfig.GlobaleConfig;
        var text = _files.Original(address);
        // Replace returns the text unchanged when nothing matches, so without this check a change
        // to the shipped file would leave the content intact and the failure below hard to
        // understand.
        Assert.Contains(shipped, text);
        // 1e400 is a well-formed JSON number beyond the range of a double, which ends near
        // 1.8e308, so it is refused as not finite. The other two cases are finite numbers outside
        // the range allowed for their field.
        _files.Write(address, text.Replace(shipped, bad, StringComparison.Ordinal));

        var problem = Assert.Single(LevelValidator.ValidateAll(new ContentCatalog(_files.Content)));
        Assert.Equal(address, problem.File);
        Assert.Contains(field, problem.Message);
        Assert.Contains(message, problem.Message);

        using var log = new LogCapture();
        // Loads the same file the way the game does: the record still arrives, one error is
        // logged, and only the bad field has to fall back.
        var record = new ContentCatalog(_files.Content).LoadNow<GameConfigBean>(address)!;
        Assert.Single(log.Errors);
        var fresh = new GameConfigBean();
        // The field name comes from the test data, hence the reflection. The default differs from
        // the shipped value, for example 2 against 2.5 seconds for WaitForNextLevelTime, so a
        // match shows the fallback and not the old text.
        Assert.Equal(typeof(GameConfigBean).GetField(field)!.GetValue(fresh), typeof(GameConfigBean).GetField(field)!.GetValue(record));
    }

    [Fact]
    public void The_level_still_ends_after_a_bad_wait_in_the_tuning_asset()
    {
        var address = AddressPathConfig.GlobaleConfig;
        _files.Write(address, _files.Original(address).Replace("\"WaitForNextLevelTime\": 2.5", "\"WaitForNextLevelTime\": 1e400", StringComparison.Ordinal));
        using var t = GameTestWorld.OverContent(_files.Content);
        Assert.True(GameBoot.Start(t.World));
        var player = AutoPlayer.Attach(t.World, t.Platform);
        // Two levels are needed: the wait runs between the end of the first and the loading of the
        // second, so one completed level would not show that the wait ever ended.
        Assert.True(t.Host.RunUntil(() => player.CompletedLevels >= 2, 60 * 120), $"stuck in {GameManager.Instance.currentGameType}");
    }

    [Theory]
    [InlineData("\"position\": [0.0, 0.608, 1.0]", "\"position\": [1e400, -1e400, 0]", "'Slice0'.position", "1e400 is not a finite number")]
    [InlineData("\"FieldOfView\": 45.0", "\"FieldOfView\": 0", "'Main Camera'.components[0] Camera.FieldOfView", "0 is outside 1 … 179")]
    [InlineData("\"position\": [0.0, 0.608, 1.0]", "\"position\": [0.0, 0.608, 1.0], \"scale\": 1e400", "'Slice0'.scale", "not a finite number")]
    public void Validate_reports_a_bad_number_in_a_level_scene_with_file_object_and_field(string shipped, string bad, string where, string message)
    {
        var text = _files.Original(Level1);
        var at = text.IndexOf(shipped, StringComparison.Ordinal);
        Assert.True(at >= 0);
        // Cuts in the new text at the first match only. The same position may stand on several
        // objects, and the expected message names just the first, Slice0.
        _files.Write(Level1, text[..at] + bad + text[(at + shipped.Length)..]);

        // A refused position leaves the slice at the row's origin, where the knife cannot reach it: that is a second problem.
        var problems = LevelValidator.ValidateAll(new ContentCatalog(_files.Content));
        var problem = Assert.Single(problems, p => p.Message.Contains(where, StringComparison.Ordinal));
        Assert.Equal(Level1, problem.File);
        Assert.Contains(message, problem.Message);
        // ToString puts the file in front of the message, so a message that began with the file as
        // well would name it twice.
        Assert.DoesNotContain(Level1 + ": " + Level1, problem.ToString());
        // Any further problem has to be the unreachable slice that follows from the refused
        // position; an unrelated one means the edit broke more than intended.
        Assert.All(problems, p => Assert.True(p.Message.Contains(where, StringComparison.Ordinal) || p.Message.Contains("never reaches", StringComparison.Ordinal), p.ToString()));
    }

    [Theory]
    [InlineData("\"speed\": 1", "\"speed\": 0.00001", "would take")]
    public void Validate_refuses_an_intro_that_would_never_end(string shipped, string bad, string message)
    {
        const string controller = "Assets/UIKit/Res/Animations/Level1/Mould.controller";
        var text = _files.Original(controller);
        Assert.Contains(shipped, text);
        // At a speed of 0.00001 an animation of one second would take 100,000 seconds, so the
        // intro ends in theory but not for a player.
        text = text.Replace(shipped, bad, StringComparison.Ordinal);
        _files.Write(controller, text);
        var problems = LevelValidator.ValidateAll(new ContentCatalog(_files.Content));
        // The edit is in the controller, yet the problem is filed under the level scene that plays
        // it.
        Assert.Contains(problems, p => p.File == Level1 && p.Message.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"rotation\": [-46.0, 0, 0]", "\"rotation\": [0, 0, 0]", "the piece is outside the main camera's picture")]
    [InlineData("\"name\": \"Slice0\",\n         \"position\": [0.0, 0.608, 1.0]", "\"name\": \"Slice0\",\n         \"position\": [1.0, 0.608, 1.0]", "Slice0: the knife's stroke (mStarPos to mEndPos) never reaches this slice's trigger")]
    [InlineData("\"@Level1/Cut/Row1/Slice0\",", "null,", "Level1/Cut/Row1: an entry of _currentItems is empty (null)")]
    [InlineData("\"@Level1/Cut/Row1/Slice1\",", "\"@Level1/Cut/Row1/Slice0\",", "Slice0: the slice is listed twice in _currentItems")]
    [InlineData("\"mSuccessIds\": [2]", "\"mSuccessIds\": [1]", "can each get a piece of their own")]
    [InlineData("\"name\": \"Mould\"", "\"name\": \"Mold\"", "no object at track path 'Mould'")]
    public void Validate_reports_a_level_the_player_could_not_finish(string shipped, string bad, string message)
    {
        var text = _files.Original(Level1);
        Assert.Contains(shipped, text);
        // Replaces every match, so with "Mold" no object keeps the name that the animation track
        // looks for. The Slice0 position case matches across a line break and needs the exact
        // indent. One edit can lead to several problems, so the check asks for the expected
        // message among them, not for a single one.
        _files.Write(Level1, text.Replace(shipped, bad, StringComparison.Ordinal));
        Assert.Contains(LevelValidator.ValidateAll(new ContentCatalog(_files.Content)), p => p.ToString().Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Validate_reports_a_choose_phase_with_a_dead_end()
    {
        // Slot 1 takes id 2 or 6; slot 3 now takes only id 2: choosing piece 2 for slot 1 leaves slot 3 without a piece.
        const string level3 = "Assets/UIKit/Res/Prefabs/Scenes/Levels/Level3.scene"; // the heart
        var text = _files.Original(level3);
        Assert.Contains("\"mSuccessIds\": [2, 6]", text);
        // Piece 6 in slot 1 and piece 2 in slot 3 would still fill both, so looking for one
        // complete assignment would find nothing wrong. The validator has to follow each choice
        // the player may make.
        _files.Write(level3, text.Replace("\"mIdx\": 3, \"mSuccessIds\": [4]", "\"mIdx\": 3, \"mSuccessIds\": [2]", StringComparison.Ordinal));
        var problem = Assert.Single(LevelValidator.ValidateAll(new ContentCatalog(_files.Content)));
        Assert.Equal(level3, problem.File);
        Assert.Contains("dead end", problem.Message);
    }

    [Fact]
    public void Validate_reports_level_parts_on_a_second_root()
    {
        // JsonNode.Parse throws on comments by default; skipping them lets a scene file that holds
        // comments be parsed. They are lost when the scene is written back.
        var scene = System.Text.Json.Nodes.JsonNode.Parse(_files.Original(Level1), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var objects = scene["objects"]!.AsArray();
        // A JsonNode can have only one parent, so adding objects[0] itself would throw; the clone
        // gives the scene a second, identical root.
        objects.Add(objects[0]!.DeepClone());
        _files.Write(Level1, scene.ToJsonString());
        Assert.Contains(LevelValidator.ValidateAll(new ContentCatalog(_files.Content)), p => p.Message.StartsWith("a second root object holds LevelBase", StringComparison.Ordinal));
    }

    [Fact]
    public void Validate_reports_money_weights_the_pick_cannot_take()
    {
        _files.Write("Assets/UIKit/Res/JsonText/Money.txt", """
            [{"id": 1, "Weight": -3}, {"id": 2, "Weight": 2147483647}, {"id": 2, "Weight": 5}]
            """);
        var problems = LevelValidator.ValidateAll(new ContentCatalog(_files.Content)).Select(p => p.ToString()).ToList();
        // One problem for each fault: the negative weight, the repeated id, and the sum, where
        // 2147483647 + 5 goes past the largest int. Rows are counted from zero in these messages,
        // so the third entry is row 2.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("row 0: Weight -3 is negative", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("row 2: id 2 is used by another weighted row", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("add up to", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_table_past_the_row_limit_is_read_to_the_limit_by_the_game_and_reported_by_validate()
    {
        // Every row names Level1, a scene that exists, so the length of the table is the only
        // thing wrong with it.
        var rows = string.Join(",\n", Enumerable.Range(1, 100_000).Select(i => $"{{\"id\": {i}, \"name\": \"Level1\"}}"));
        _files.Write(LevelTable, "[\n" + rows + "\n]");
        var problems = LevelValidator.ValidateAll(new ContentCatalog(_files.Content)).Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.StartsWith(LevelTable, StringComparison.Ordinal) && p.Contains("100000 rows, more than the 1000", StringComparison.Ordinal));

        using var t = GameTestWorld.OverContent(_files.Content);
        using var log = new LogCapture();
        Assert.True(GameBoot.Start(t.World));
        t.Host.RunSeconds(1);
        // The game keeps the first rows and goes on, while validate gives the full count of
        // 100000. The messages spell out 1000, so changing MostTableRows means changing these
        // texts too.
        Assert.Equal(JsonUtil.MostTableRows, LevelManager.Instance.GetAllData().Count);
        Assert.Contains(log.Errors, e => e.Contains("only the first 1000 are read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_level_name_is_quoted_and_cut_in_the_error_and_the_toast()
    {
        var name = new string('x', 10_000);
        _files.Write(LevelTable, $"[{{\"id\": 1, \"name\": \"{name}\"}}]");
        using var t = GameTestWorld.OverContent(_files.Content);
        using var log = new LogCapture();
        Assert.True(GameBoot.Start(t.World));
        t.Host.RunSeconds(3);

        var error = Assert.Single(log.Errors);
        // The name alone has 10,000 characters, so the line stays within the limit only if the
        // name is cut; the full length is still given in brackets.
        Assert.InRange(error.Length, 1, TextQuote.LongestLine);
        Assert.Contains("(10,000 characters)", error);
        Assert.All(Toasts(), text => Assert.InRange(text.Length, 1, 300));
    }

    /// <summary>
    /// Reads the texts of the toasts that hang under the notice UI at the moment of the call, so
    /// the game must have been started first. Children without a UIToastItem or without a text give
    /// null, which OfType drops.
    /// </summary>
    private static List<string> Toasts()
    {
        var toast = UIManager.Instance.mNoticeUI!;
        return toast.Transform.Children.Select(c => c.SceneObject.GetComponent<UIToastItem>()?.ui_Notices?.Text).OfType<string>().ToList();
    }
}
