/*
 * Checks loading through AddressableManager: plain assets, prefabs, sprites and scenes. A test
 * builds a temporary GameTestWorld, usually writes the small JSON content it needs, starts a load
 * and then steps the host, because results arrive in a later frame and nothing can be asserted
 * before that. The sprite test runs over the shipped content instead, since it needs a real
 * picture. The classes share the "world" collection, so xUnit does not run them side by side while
 * they use static singletons such as GameManager.Instance.
 */
using System.Numerics;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Core;

[Collection("world")]
public sealed class AssetTests
{
    /// <summary>
    /// The position is non-zero so that a test can tell a reset to local zero from the prefab's own
    /// placement.
    /// </summary>
    private const string Crate = """{ "objects": [ { "name": "Crate", "position": [4, 5, 6], "children": [ { "name": "Lid" } ] } ] }""";

    [Fact]
    public void A_missing_asset_reaches_the_callback_once_as_null()
    {
        using var t = GameTestWorld.OverFixture();
        var calls = new List<TextAsset?>();
        AddressableManager.LoadAssetAsync<TextAsset>("Assets/Nothing.txt", calls.Add);
        // Running more frames than the load needs gives a repeated callback time to show; the list
        // must then hold exactly one null.
        t.Host.RunFrames(3);
        Assert.Equal([null], calls);
    }

    [Fact]
    public void Instantiating_without_a_callback_still_makes_the_object()
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent("Assets/Crate.prefab", Crate);
        AddressableManager.LoadSceneObjectAndInit("Assets/Crate.prefab", null);
        t.Host.Frame();
        Assert.NotNull(t.World.FindRoot("Crate"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_parent_form_places_the_object_at_local_zero_in_the_asked_state_before_the_callback(bool active)
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent("Assets/Crate.prefab", Crate);
        var parent = new SceneObject("Shelf", t.World);
        // With the shelf at x = 1, placing the crate at world zero would give local (-1, 0, 0), so
        // only a true local zero passes.
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        (Vector3 Local, bool Active, Transform? Parent)? seen = null;
        // The values are copied inside the callback, which proves they were already set when it
        // ran. If it never runs, seen stays null and the comparison fails.
        AddressableManager.LoadSceneObjectAndInit("Assets/Crate.prefab", parent.Transform, active,
            o => seen = (o!.Transform.LocalPosition, o.ActiveSelf, o.Transform.Parent));
        t.Host.Frame();

        Assert.Equal((Vector3.Zero, active, parent.Transform), seen);
    }

    [Fact]
    public void A_sprite_load_sets_the_sprite_on_the_image_and_gives_it_the_native_size()
    {
        using var t = GameTestWorld.OverShippedContent();
        const string coin = "Assets/UIKit/Res/Textures/UI/coin.png"; // 128 x 128
        Image Make(string name)
        {
            var o = new SceneObject(name, t.World, rectTransform: true);
            ((RectTransform)o.Transform).SizeDelta = new Vector2(10, 20);
            return o.AddComponent<Image>();
        }

        var image = Make("Icon");
        var missing = Make("Missing");
        var gone = Make("Gone");
        AddressableManager.LoadSpriteAsync(image, coin);
        AddressableManager.LoadSpriteAsync(missing, "Assets/UIKit/Res/Textures/UI/nothing.png");
        AddressableManager.LoadSpriteAsync(gone, coin);
        // Destroyed while its load is still pending, so the completion meets an image that is gone
        // and must leave it without a sprite.
        gone.SceneObject.Destroy();
        Assert.Null(image.Sprite); // the load completes in a later frame

        t.Host.RunFrames(2);

        Assert.Equal("coin", image.Sprite?.Name);
        Assert.Equal(new Vector2(128, 128), image.RectTransform!.SizeDelta);
        Assert.Null(missing.Sprite);
        Assert.Equal(new Vector2(10, 20), missing.RectTransform!.SizeDelta);
        Assert.Null(gone.Sprite);
        // A null image is refused during the call itself, not when the load completes.
        Assert.Throws<ArgumentNullException>(() => AddressableManager.LoadSpriteAsync(null!, coin));
    }

    [Fact]
    public void The_level_scene_load_keeps_the_managers_and_drops_the_old_scene()
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent("Assets/Old.scene", """{ "objects": [ { "name": "Old" } ] }""");
        t.WriteContent("Assets/New.scene", """{ "objects": [ { "name": "New" } ] }""");
        AddressableManager.LoadScene("Assets/Old.scene");
        t.Host.Frame();
        // Taken between the two loads, so the later comparison shows that the same instance
        // outlived the scene change.
        var manager = GameManager.Instance;
        AddressableManager.LoadScene("Assets/New.scene");
        t.Host.Frame();

        Assert.Equal(["GameManager", "New"], t.World.Roots.Select(r => r.Name));
        Assert.Same(manager, GameManager.Instance);
    }
}
