/*
 * Checks how scene and prefab files become live objects, and that content addresses cannot reach
 * outside the content root. The tests write small files under a TestWorld's content root, load
 * them through its catalogue, its asset loader or a scene request, then compare the resulting
 * objects and the logged errors. Holder is the component those files name, with fields of several
 * kinds to fill. A LogCapture has to be opened before the load it watches. Both test classes
 * belong to the "world" collection, so xUnit does not run them in parallel with each other.
 */
using System.Numerics;
using System.Text;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Content;

/// <summary>
/// Scene texts find this class by its plain name and its fields by theirs, so renaming either
/// breaks the JSON below.
/// </summary>
public sealed class Holder : Component
{
    public int Count;
    public Vector3 Offset;
    public List<int> Ids = [];
    public SceneObject? Target;
    public Holder? Other;
    public bool SawFieldsOnCreation;
    /// <summary>
    /// Private, yet the first test fills it from the file under the key "_secret" and reads it back
    /// through Secret.
    /// </summary>
    [Designer] private string _secret = "";

    public string Secret => _secret;

    /// <summary>
    /// Count starts at 0, so a non-zero value here proves that the fields were filled before this
    /// hook ran. A scene that sets Count to 0 could not show that.
    /// </summary>
    protected override void OnCreated() => SawFieldsOnCreation = Count != 0;
}

[Collection("world")]
public sealed class SceneTemplateTests
{
    /// <summary>
    /// Blade sits one level below the prefab's root and starts with Count 1, so an override that
    /// sets another number can be told from the prefab's own value.
    /// </summary>
    private const string KnifePrefab = """
        { "objects": [ { "name": "Knife", "children": [ { "name": "Blade", "components": [ { "type": "Holder", "Count": 1 } ] } ] } ] }
        """;

    [Fact]
    public void Scene_builds_objects_sets_fields_and_references_before_creation_hooks()
    {
        using var t = new TestWorld();
        t.WriteContent("Tpl/Knife.prefab", KnifePrefab);
        t.WriteContent("Scenes/One.scene", """
            {
              // comments and trailing commas are fine
              "objects": [
                { "name": "Root", "position": [1, 2, 3], "components": [
                    { "type": "Holder", "Count": 4, "Offset": [0, 1, 0], "Ids": [3, 1], "Target": "@Root/Child", "Other": "@Root/Tool/Blade", "_secret": "s" },
                  ],
                  "children": [
                    { "name": "Child", "active": false },
                    { "name": "Tool", "template": "Tpl/Knife.prefab", "overrides": { "Blade": { "components": { "Holder": { "Count": 9 } } } } }
                  ] }
              ]
            }
            """);
        var template = t.Catalog.LoadNow<SceneTemplate>("Scenes/One.scene")!;
        var root = template.Instantiate(t.World, null)!;
        var holder = root.GetComponent<Holder>()!;
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.True(holder.SawFieldsOnCreation);
        Assert.Equal([3, 1], holder.Ids);
        Assert.Equal("Child", holder.Target!.Name);
        Assert.False(holder.Target.ActiveSelf);
        Assert.Equal("s", holder.Secret);
        // The prefab says 1 and the scene's override says 9. The override's key "Blade" is a path
        // below the template's root, so it names neither Knife nor Tool.
        Assert.Equal(9, holder.Other!.Count);
        // The entry's name replaces the prefab root's own: Blade's parent is called "Tool", not
        // "Knife".
        Assert.Equal("Tool", holder.Other.Transform.Parent!.SceneObject.Name);
    }

    /// <summary>
    /// Each case spoils one entry only: an unknown class, an unknown field, a dangling reference, a
    /// value of the wrong type, or an override of the wrong shape at object or component level. The
    /// object A must still be created.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown component class 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Nope": 1 } ] } ] }""", "Holder has no field 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Target": "@A/Missing" } ] } ] }""", "no object at '@A/Missing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "Count": "x" } ] } ] }""", "cannot read \"x\" as Int32")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "Tpl/Knife.prefab", "overrides": { "Blade": 5 } } ] }""", "an override must be an object of changes")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "Tpl/Knife.prefab", "overrides": { "Blade": { "components": { "Holder": 7 } } } } ] }""", "the changes to 'Holder' must be an object of fields")]
    public void Bad_entries_log_one_error_naming_file_and_entry_and_the_rest_loads(string scene, string problem)
    {
        using var t = new TestWorld();
        t.WriteContent("Tpl/Knife.prefab", KnifePrefab);
        t.WriteContent("Scenes/Bad.scene", scene);
        using var log = new LogCapture();
        var root = t.Catalog.LoadNow<SceneTemplate>("Scenes/Bad.scene")!.Instantiate(t.World, null);
        Assert.NotNull(root);
        var error = Assert.Single(log.Errors);
        // The prefix leads to the entry in the scene file even when the trouble lies in a
        // template's override.
        Assert.StartsWith("Scenes/Bad.scene: objects[0] 'A'", error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// Unlike a bad entry, text that is not JSON leaves nothing to build, so the load gives null
    /// after one error.
    /// </summary>
    [Fact]
    public void Syntax_error_names_the_position_and_yields_nothing()
    {
        using var t = new TestWorld();
        t.WriteContent("Scenes/Broken.scene", "{ \"objects\": [ { \"name\": ");
        using var log = new LogCapture();
        Assert.Null(t.Catalog.LoadNow<SceneTemplate>("Scenes/Broken.scene"));
        Assert.Contains("Scenes/Broken.scene: not valid JSON at line 1", Assert.Single(log.Errors));
    }

    /// <summary>
    /// The broken case puts 0xC3, which opens a two-byte sequence, before 0x28, which is "(" and
    /// cannot continue it. The lone 0xC3 becomes U+FFFD and the bracket survives, giving "A",
    /// U+FFFD, "(" with no error logged.
    /// </summary>
    [Theory]
    [InlineData("utf-8", "é😀")]
    [InlineData("utf-8 with mark", "é😀")]
    [InlineData("utf-16 with mark", "é😀")]
    [InlineData("broken utf-8", "A\uFFFD(")]
    public void Scene_files_read_in_any_marked_encoding_and_broken_bytes_become_replacement_characters(string encoding, string rootName)
    {
        using var t = new TestWorld();
        var json = """{ "objects": [ { "name": "é😀" } ] }""";
        var bytes = encoding switch
        {
            "utf-8" => Encoding.UTF8.GetBytes(json),
            "utf-8 with mark" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(json)],
            "utf-16 with mark" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(json)],
            _ => [.. Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"A"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\" } ] }")],
        };
        // Written as raw bytes, because the mark and the broken sequence must reach the file
        // exactly as built.
        File.WriteAllBytes(Path.Combine(t.ContentRoot, "One.scene"), bytes);
        using var log = new LogCapture();
        var root = t.Catalog.LoadNow<SceneTemplate>("One.scene")!.Instantiate(t.World, null)!;
        Assert.Equal(rootName, root.Name);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Counting from 1, x is the 31st character but the 33rd byte, as both é take two bytes. Had
    /// the three bytes of the mark been counted too, the answer would be 36.
    /// </summary>
    [Fact]
    public void Syntax_error_position_counts_bytes_of_the_line_after_the_mark()
    {
        using var t = new TestWorld();
        byte[] bytes = [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"éé\" x } ] }")];
        File.WriteAllBytes(Path.Combine(t.ContentRoot, "Bad.scene"), bytes);
        using var log = new LogCapture();
        Assert.Null(t.Catalog.LoadNow<SceneTemplate>("Bad.scene"));
        Assert.Equal("Bad.scene: not valid JSON at line 1, byte 33: 'x' is invalid after a value.", Assert.Single(log.Errors));
    }

    [Fact]
    public void Single_mode_load_replaces_everything_but_survivors()
    {
        using var t = new TestWorld();
        t.WriteContent("Scenes/A.scene", """{ "objects": [ { "name": "FromA" } ] }""");
        t.WriteContent("Scenes/B.scene", """{ "objects": [ { "name": "FromB" } ] }""");
        var keeper = new SceneObject("Manager", t.World);
        keeper.KeepAcrossSceneLoads();
        t.World.RequestSceneLoad("Scenes/A.scene");
        // RequestSceneLoad only asks; the frame that follows carries out the load.
        t.Host.Frame();
        var fromA = t.World.FindRoot("FromA")!;
        t.World.RequestSceneLoad("Scenes/B.scene");
        t.Host.Frame();
        Assert.False(fromA.IsAlive);
        // The order matters as well: the survivor keeps its place ahead of the new scene's root.
        Assert.Equal(["Manager", "FromB"], t.World.Roots.Select(r => r.Name));
    }
}

[Collection("world")]
public sealed class AddressConfinementTests
{
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("Assets/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("Assets\\..\\..\\outside.txt")]
    [InlineData("")]
    [InlineData("Link/outside.txt")]
    public void Address_leaving_the_root_is_refused_with_an_error_and_the_empty_value(string address)
    {
        using var t = new TestWorld();
        // The target really exists, so a null result comes from the refusal and not from a missing
        // file.
        File.WriteAllText(Path.Combine(t.Root.FullName, "outside.txt"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Link"), t.Root.FullName);
        using var log = new LogCapture();
        // Starts as a real asset, so the null check below can pass only if the callback ran and
        // was handed null.
        TextAsset? delivered = new("x", "x");
        var calls = 0;
        t.World.Assets.Load<TextAsset>(address, a =>
        {
            delivered = a;
            calls++;
        });
        t.Host.Frame();
        Assert.Equal(1, calls);
        Assert.Null(delivered);
        Assert.Contains("refused", Assert.Single(log.Errors));
    }

    /// <summary>
    /// A link is judged by where it leads, so one that stays inside the root works. A missing file
    /// gives null without an error, which sets it apart from a refused address.
    /// </summary>
    [Fact]
    public void Link_inside_the_root_and_missing_files_are_fine()
    {
        using var t = new TestWorld();
        t.WriteContent("Real/a.txt", "hello");
        Directory.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Alias"), Path.Combine(t.ContentRoot, "Real"));
        using var log = new LogCapture();
        Assert.Equal("hello", t.Catalog.LoadNow<TextAsset>("Alias/a.txt")!.Text);
        Assert.Null(t.Catalog.LoadNow<TextAsset>("Real/missing.txt"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Links_leading_out_are_refused_inside_folders_already_resolved_and_every_time()
    {
        using var t = new TestWorld();
        File.WriteAllText(Path.Combine(t.Root.FullName, "outside.txt"), "secret");
        t.WriteContent("Real/Deep/a.txt", "hello");
        // Resolves the folders before any link exists in them, so that anything remembered about
        // them is in place when the links appear.
        Assert.True(t.Catalog.Exists("Real/Deep/a.txt"));
        // Exists answers for files only; a folder gives false.
        Assert.False(t.Catalog.Exists("Real/Deep"));
        Assert.Equal("hello", t.Catalog.LoadNow<TextAsset>("Real/Deep/a.txt")!.Text);

        // Made after the folders were resolved once.
        Directory.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Real", "Deep", "Out"), t.Root.FullName);
        File.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Real", "out.txt"), Path.Combine(t.Root.FullName, "outside.txt"));
        // The counterpart to out.txt: also a link to a file, but its target lies inside the root,
        // so it must load.
        File.CreateSymbolicLink(Path.Combine(t.ContentRoot, "Real", "in.txt"), Path.Combine(t.ContentRoot, "Real", "Deep", "a.txt"));
        using var log = new LogCapture();
        foreach (var address in new[] { "Real/Deep/Out/outside.txt", "Real/out.txt", "Real/./Deep/Out/outside.txt" })
        {
            // The second round shows that a refusal is not forgotten or turned into a success once
            // the address has been seen.
            for (var attempt = 0; attempt < 2; attempt++)
            {
                Assert.False(t.Catalog.TryResolve(address, out _, out var refusal));
                Assert.Equal("the address leads out of the content root through a link", refusal);
                Assert.False(t.Catalog.Exists(address));
            }
        }

        Assert.Equal("hello", t.Catalog.LoadNow<TextAsset>("Real/in.txt")!.Text);
        // TryResolve hands its refusal to the caller and Exists just answers false; neither writes
        // to the log.
        Assert.Empty(log.Errors);
    }
}
