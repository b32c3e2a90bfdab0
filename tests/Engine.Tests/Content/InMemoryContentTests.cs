/*
 * Checks the catalogue's in-memory texts: how they are added in batches, loaded, refused and
 * removed. Each test adds address and text pairs to a fresh world and then asks the catalogue by
 * address, as it would for a file. The content folder is the reference throughout: memory must not
 * write to it, replace one of its files or remove one.
 */
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Content;

/// <summary>
/// Text files held in the catalogue's memory load like files of the content folder, and that memory
/// is read-only: addresses are checked as files' are, a file is never hidden, a text never changes,
/// and a refused batch adds nothing.
/// </summary>
[Collection("world")]
public sealed class InMemoryContentTests
{
    /// <summary>
    /// One root with one child, so a template made from this text can be told from the empty scene
    /// used further down.
    /// </summary>
    private const string Scene = """{ "objects": [ { "name": "Made", "children": [ { "name": "Part" } ] } ] }""";

    [Fact]
    public void A_text_in_memory_loads_as_a_scene_and_a_text_like_a_file_and_a_missing_load_before_it_is_forgotten()
    {
        using var t = new TestWorld();
        // This failed lookup comes first on purpose: if the catalogue kept the miss, the load
        // after AddInMemory would still return null.
        Assert.Null(t.Catalog.LoadNow<TextAsset>("Made/Note.txt"));
        t.Catalog.AddInMemory([new("Made/One.scene", Scene), new("Made/Note.txt", "hello")]);

        Assert.True(t.Catalog.Exists("Made/One.scene"));
        Assert.True(t.Catalog.IsInMemory("Made/One.scene"));
        Assert.Equal("hello", t.Catalog.LoadNow<TextAsset>("Made/Note.txt")?.Text);
        var root = t.Catalog.LoadNow<SceneTemplate>("Made/One.scene")?.Instantiate(t.World, parent: null);
        Assert.NotNull(root);
        Assert.Equal("Made", root.Name);
        Assert.Equal("Part", Assert.Single(root.Transform.Children).SceneObject.Name);
        Assert.False(Directory.Exists(Path.Combine(t.ContentRoot, "Made")), "memory wrote into the content folder");
    }

    /// <summary>
    /// Rows cover paths that climb out of the root, directly or after a folder, forms that are not
    /// relative catalogue paths, a blank address, and two addresses already taken by a file or by
    /// another text.
    /// </summary>
    [Theory]
    [InlineData("../Out.scene", "leaves the content root")]
    [InlineData("Made/../../Out.scene", "leaves the content root")]
    [InlineData("/tmp/Out.scene", "not a relative catalogue path")]
    [InlineData("Made\\Out.scene", "not a relative catalogue path")]
    [InlineData("C:Out.scene", "not a relative catalogue path")]
    [InlineData(" ", "empty")]
    [InlineData("Shipped/Level.scene", "a file of the content folder")]
    [InlineData("Held/Level.scene", "already held in memory with another text")]
    public void A_refused_address_stops_the_batch_and_nothing_of_it_is_added(string address, string reason)
    {
        using var t = new TestWorld();
        t.WriteContent("Shipped/Level.scene", Scene);
        t.Catalog.AddInMemory([new("Held/Level.scene", Scene)]);

        // The valid entry stands before the refused one, so adding entries while still checking
        // the batch would leave Batch/First.scene behind.
        var e = Assert.Throws<ArgumentException>(() => t.Catalog.AddInMemory([new("Batch/First.scene", Scene), new(address, "{}")]));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.False(t.Catalog.Exists("Batch/First.scene"));
        Assert.Equal("Shipped/Level.scene", t.Catalog.LoadNow<SceneTemplate>("Shipped/Level.scene")?.Address);
        Assert.Equal(Scene, File.ReadAllText(Path.Combine(t.ContentRoot, "Shipped", "Level.scene")));
    }

    [Fact]
    public void A_text_let_go_is_missing_again_with_what_was_loaded_from_it_and_a_file_is_never_touched()
    {
        using var t = new TestWorld();
        t.WriteContent("Shipped/Level.scene", Scene);
        t.Catalog.AddInMemory([new("Made/One.scene", Scene)]);
        Assert.NotNull(t.Catalog.LoadNow<SceneTemplate>("Made/One.scene"));

        // One address is held, one belongs to a file and one was never known. The last two are
        // passed over without an exception.
        t.Catalog.RemoveInMemory(["Made/One.scene", "Shipped/Level.scene", "Never/Held.scene"]);

        Assert.False(t.Catalog.Exists("Made/One.scene"));
        // The template was loaded before the removal, so a null here means that the cached asset
        // went together with its text.
        Assert.Null(t.Catalog.LoadNow<SceneTemplate>("Made/One.scene"));
        Assert.NotNull(t.Catalog.LoadNow<SceneTemplate>("Shipped/Level.scene"));
        t.Catalog.AddInMemory([new("Made/One.scene", "{ \"objects\": [] }")]);
        // A freed address accepts a different text. The new scene has no roots, so a count of 0
        // shows that the old template, with its one root, is not served again.
        Assert.Equal(0, t.Catalog.LoadNow<SceneTemplate>("Made/One.scene")?.RootCount);
    }

    /// <summary>
    /// Repeating an address with an identical text is harmless, both across batches and within one.
    /// With two different texts neither wins: the call throws and the address stays unknown.
    /// </summary>
    [Fact]
    public void The_same_text_may_be_added_again_but_one_address_with_two_texts_in_a_batch_is_refused()
    {
        using var t = new TestWorld();
        t.Catalog.AddInMemory([new("Made/One.scene", Scene)]);
        t.Catalog.AddInMemory([new("Made/One.scene", Scene), new("Made/One.scene", Scene)]);
        Assert.Throws<ArgumentException>(() => t.Catalog.AddInMemory([new("Made/Two.txt", "a"), new("Made/Two.txt", "b")]));
        Assert.False(t.Catalog.Exists("Made/Two.txt"));
    }
}
