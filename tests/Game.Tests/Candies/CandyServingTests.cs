/*
 * Drives CandyServing from a design's text to a level in memory, using the shipped content folder.
 * Serve builds the design under the scene name it is handed and puts the result into a
 * ContentCatalog, while Make does the reading and building with no catalog to fill. The tests
 * check both ends: what the catalog holds afterwards, and which problems the outcome carries,
 * turned into sentences by Explain with one language's texts. Small is a sound design that the
 * wording cases damage one swap at a time; Bar and Candy compose designs that pass the reader and
 * fail the later checks.
 */
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Content;
using CandyWorks.LevelDesigns;
using Game.Tests.Levels;

namespace Game.Tests.Candies;

/// <summary>
/// One way a design becomes a level: a candy plays as the scene it is given, never as the one its
/// file names; a refused design serves nothing and says where, what and what to change in the
/// player's words; an edited candy replaces the one served before; a design in memory meets the
/// rules a file meets.
/// </summary>
[Collection("world")]
public sealed class CandyServingTests
{
    /// <summary>
    /// Serves both as the catalog's address and, joined to the content folder, as the path on disk,
    /// so one constant checks memory and file alike.
    /// </summary>
    private const string LevelOne = LevelBuilder.SceneFolder + "/Level1.scene";

    private static string FirstDesign => File.ReadAllText(Path.Combine(LevelDesignsTests.DesignFolder, "01-flower.json"));

    [Fact]
    public void A_candy_whose_file_names_Level1_plays_as_its_own_scene_and_cannot_hide_Level1()
    {
        // What is served goes into this catalog object, so the checks on memory below have to ask
        // the same one.
        var catalog = new ContentCatalog(RepositoryFolders.Content);
        // The test rests on this: unless the text itself names Level1, playing as Own_flower would
        // prove nothing about ignoring that name.
        Assert.Contains("\"scene\": \"Level1\"", FirstDesign, StringComparison.Ordinal);
        var shipped = File.ReadAllText(Path.Combine(RepositoryFolders.Content, LevelOne));

        var served = CandyServing.Serve(catalog, "shared.json", FirstDesign, CandyShelf.SceneOf("flower"));
        Assert.True(served.IsPlayable, served.Line);
        Assert.Equal("Own_flower", served.Candy!.Scene);
        Assert.Equal(LevelBuilder.SceneFolder + "/Own_flower.scene", served.Candy.Level.SceneAddress);
        // The animations and pictures count too: a single file under a Level1 address would be
        // enough to change the shipped level.
        Assert.All(served.Candy.Level.Files, f => Assert.DoesNotContain("/Level1", f.Key, StringComparison.Ordinal));
        Assert.False(catalog.IsInMemory(LevelOne));
        Assert.Equal(shipped, File.ReadAllText(Path.Combine(RepositoryFolders.Content, LevelOne)));

        // even asked to, serving never puts a made text over a shipped file
        var hiding = CandyServing.Serve(catalog, "shared.json", FirstDesign, "Level1");
        Assert.False(hiding.IsPlayable);
        Assert.Contains("memory may not hide it", hiding.Line, StringComparison.Ordinal);
        Assert.False(catalog.IsInMemory(LevelOne));
        // The refused attempt came in between, so this also shows that the first candy can still
        // be forgotten by its own record.
        CandyServing.Forget(catalog, served.Candy);
        Assert.False(catalog.IsInMemory(served.Candy.Level.SceneAddress));
    }

    [Fact]
    public void An_edited_candy_served_again_replaces_the_one_before_and_a_refused_one_leaves_nothing()
    {
        var catalog = new ContentCatalog(RepositoryFolders.Content);
        var first = CandyServing.Serve(catalog, "a.json", FirstDesign, "Own_edit");
        Assert.True(first.IsPlayable, first.Line);
        // Puts a row of three slices before the design's own rows, a change the reader accepts
        // because the total stays within its limit of three rows.
        var edited = FirstDesign.Replace("\"rows\": [", "\"rows\": [3, ", StringComparison.Ordinal);
        var second = CandyServing.Serve(catalog, "a.json", edited, "Own_edit");
        Assert.True(second.IsPlayable, second.Line);
        // The first file of a built level is its scene, so comparing it with the catalog's text
        // shows that the second serving won, not the first.
        Assert.Equal(second.Candy!.Level.Files[0].Value, catalog.MemoryText(second.Candy.Level.SceneAddress));

        // Renaming the key leaves valid JSON without its layers. The name Own_other has not been
        // served before, so anything found under it must come from this refused attempt.
        var refused = CandyServing.Serve(catalog, "b.json", FirstDesign.Replace("\"layers\"", "\"layer\"", StringComparison.Ordinal), "Own_other");
        Assert.False(refused.IsPlayable);
        Assert.Empty(catalog.InMemoryUnder(LevelBuilder.AnimationFolder + "/Own_other/"));
        Assert.False(catalog.IsInMemory(LevelBuilder.SceneFolder + "/Own_other.scene"));
    }

    [Fact]
    public void Every_shipped_design_written_from_memory_reads_back_to_the_same_level()
    {
        foreach (var path in LevelDesignsTests.DesignFiles())
        {
            var design = LevelDesignReader.ReadFile(path);
            // The written text is not compared with the shipped file, whose layout may differ.
            // What must match is the level built from each, and the text when it is written a
            // second time.
            var text = DesignText.Write(design);
            var again = LevelDesignReader.Read(design.File, text);
            Assert.Equal(LevelBuilder.Build(design).Files, LevelBuilder.Build(again).Files);
            Assert.Equal(text, DesignText.Write(again));
            // This overload takes the design object itself, so a design that never was a file
            // still goes through the same refusals.
            Assert.True(CandyServing.Make(design).IsPlayable);
        }
    }

    /// <summary>
    /// A sound design with two slots, 1 and 2, and decoy 9. The closing quotes set the margin, so
    /// the second line starts with one space, which the case looking for a brace, a line feed and
    /// "scene" relies on. That case also needs this source kept with plain line feeds.
    /// </summary>
    private const string Small = """
        {
         "scene": "Level99", "picture": "test", "backdrop": ["#FFFFFF", "#000000"],
         "mould": {"shape": "square", "colour": "#9FD8F2"},
         "layers": [
          {"name": "Back", "id": 1, "outline": "Circle", "size": [1.8, 1.8], "colour": "#FF0000"},
          {"name": "Dot", "id": 2, "outline": "Star", "StarPoints": 5, "size": [0.6, 0.6], "at": [0.2, 0.1], "colour": "#00FF00"}
         ],
         "decoys": [{"name": "Wrong", "id": 9, "outline": "Circle", "size": [0.6, 0.6], "colour": "#0000FF"}],
         "cut": {"rows": [5], "board": "#F7D9A8"},
         "reveal": {"lid": "#8FD3F0", "ribbon": "#FF6F9F"}
        }
        """;

    /// <summary>
    /// Each row holds the text to find, the text to put there, the whole English sentence and a
    /// part of the Chinese one. A row breaks one rule: height 9 passes the limit of 2.4, decoy 9
    /// renumbered 2 collides with Dot's slot, and four rows exceed three.
    /// </summary>
    [Theory]
    [InlineData("\"size\": [0.6, 0.6], \"at\"", "\"size\": [0.6, 9], \"at\"", "Layer 2 (Dot): the size is out of range. Make it 0.2 to 2.4", "第 2 层（Dot）：大小超出范围。请设为 0.2 到 2.4")]
    [InlineData("\"id\": 9", "\"id\": 2", "Decoy 1 (Wrong): a slot takes its number: no decoy. Give it a free number", "干扰块 1（Wrong）")]
    [InlineData("\"colour\": \"#FF0000\"", "\"colour\": \"red\"", "Layer 1 (Back): the colour is not a colour code. Pick one like #FF8800", "颜色不是颜色")]
    [InlineData("\"rows\": [5]", "\"rows\": [5, 5, 5, 5]", "The cut: the rows of slices: too many or too few. Use 1 to 3", "切块：切片行太多或太少")]
    [InlineData("\"board\": \"#F7D9A8\"", "\"board\": \"#F7D9A8\", \"colour\": 1", "The cut: \u201ccolour\u201d is no part of a candy. Remove it", "“colour”不是糖果的一部分")]
    [InlineData("\"picture\": \"test\",", "", "Your candy: the candy's name is missing. Add it", "你的糖果：缺少糖果的名字")]
    [InlineData("\"id\": 2,", "\"id\": 2, \"accept\": [77],", "Layer 2 (Dot): no piece fits its slot. Let it take its own piece", "没有糖块能放进它的糖槽")]
    [InlineData("{\n \"scene\"", "{{\n \"scene\"", "The file: not a candy file. Open one saved by CandyWorks", "文件：不是糖果文件")]
    [InlineData("\"id\": 1,", "\"id\": 1e400,", "Layer 1 (Back): the piece number is far too big or small. Use a usual value", "糖块编号太大或太小")]
    public void A_refusal_says_where_what_and_what_to_change_in_the_players_words(string find, string replace, string english, string chinese)
    {
        // Replace hands back the same text when nothing matches, so without this check an outdated
        // row would test the sound design and fail with a misleading message.
        Assert.Contains(find, Small, StringComparison.Ordinal);
        var outcome = CandyServing.Make("mine.json", Small.Replace(find, replace, StringComparison.Ordinal), "Own_mine");
        Assert.False(outcome.IsPlayable);
        var problem = Assert.Single(outcome.Problems);
        // The file's name belongs to the log line, while Explain gives the sentence without it, as
        // the exact comparison below shows.
        Assert.StartsWith("mine.json: ", outcome.Line, StringComparison.Ordinal);
        Assert.Equal(english, problem.Explain(Texts(EditionTexts.English)));
        Assert.Contains(chinese, problem.Explain(Texts(EditionTexts.Chinese)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The one size serves as width and height. Extra keys go in just before the closing brace, so
    /// a non-empty text for them must start with a comma.
    /// </summary>
    private static string Bar(string name, int id, double size, string more = "") =>
        $"{{\"name\": \"{name}\", \"id\": {id}, \"outline\": \"Circle\", \"size\": [{size}, {size}], \"colour\": \"#FF0000\"{more}}}";

    /// <summary>
    /// The scene "X" has no bearing on the result, because Serve is given a scene name of its own.
    /// The single row of three slices is the smallest cut the reader takes.
    /// </summary>
    private static string Candy(IEnumerable<string> layers, IEnumerable<string> decoys) =>
        "{\"scene\": \"X\", \"picture\": \"p\", \"backdrop\": [\"#FFFFFF\", \"#000000\"], \"mould\": {\"colour\": \"#9FD8F2\"}, \"layers\": ["
        + string.Join(", ", layers) + "], \"decoys\": [" + string.Join(", ", decoys) + "], \"cut\": {\"rows\": [3], \"board\": \"#F7D9A8\"}, "
        + "\"reveal\": {\"lid\": \"#8FD3F0\", \"ribbon\": \"#FF6F9F\"}}";

    [Fact]
    public void A_design_the_level_checks_refuse_serves_nothing_and_says_which_layer_and_what_to_change()
    {
        var catalog = new ContentCatalog(RepositoryFolders.Content);
        var english = Texts(EditionTexts.English);

        // forty big bars of ten layers do not fit the tray: the reader lets them through, the checks do not
        var crowded = Candy(Enumerable.Range(1, 10).Select(i => Bar("L" + i, i, 2.4, ", \"pieces\": 4")), []);
        var served = CandyServing.Serve(catalog, "crowded.json", crowded, "Own_crowded");
        Assert.False(served.IsPlayable);
        // Ten layers and a size of 2.4 are just within the reader's limits, so each problem has to
        // come from the checks on the built level.
        Assert.All(served.Problems, p => Assert.True(p.FromChecks));
        Assert.Contains("the level checks refuse it", served.Line, StringComparison.Ordinal);
        Assert.False(catalog.IsInMemory(LevelBuilder.SceneFolder + "/Own_crowded.scene"));
        var first = served.Problems[0];
        Assert.Contains("/Pieces/" + first.Entry, first.Line, StringComparison.Ordinal);
        // Index counts from zero and the player's sentence from one, so index 0 reads as Layer 1.
        Assert.Equal($"Layer {first.Index + 1} ({first.Entry}): a piece or slice is out of reach. Make it smaller or move it in",
            first.Explain(english));
        // a bar of L1 numbered 2 is L1's, the layer L12 is not mistaken for it
        Assert.All(served.Problems, p => Assert.Contains("/Pieces/" + p.Entry, p.Line, StringComparison.Ordinal));

        // a slot that takes the next layer's piece can leave that layer without one
        var greedy = Candy([Bar("A", 1, 1, ", \"accept\": [1, 2]"), Bar("B", 2, 1)], []);
        var dead = CandyServing.Serve(catalog, "greedy.json", greedy, "Own_greedy");
        Assert.False(dead.IsPlayable);
        // No single layer is to blame here, so the sentence speaks of the whole candy.
        Assert.StartsWith("Your candy: the pieces can't all find slots", Assert.Single(dead.Problems).Explain(english), StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads the wording from the shipped content, so a changed translation there must be changed
    /// in the expected sentences too.
    /// </summary>
    private static EditionTexts Texts(string language) => EditionTexts.Load(new ContentCatalog(RepositoryFolders.Content), language);
}
