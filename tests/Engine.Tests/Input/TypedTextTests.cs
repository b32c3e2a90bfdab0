using CandyWorks.Engine.Input;
using CandyWorks.Engine.Rendering;
using CandyWorks.TestSupport;

namespace Engine.Tests.Input;

/// <summary>
/// Typed characters reach the frame after they were typed and that frame only, control characters
/// and the rest of an over-long burst are left out, and a reader that takes the keys
/// (<see cref="InputState.ConsumeKeys"/>) leaves none to the readers after it, while held keys stay.
/// A texture painted again in place keeps its id and raises its revision.
/// </summary>
[Collection("world")]
public sealed class TypedTextTests
{
    [Theory]
    [InlineData("Sapphire", "Sapphire")]
    [InlineData("糖果 #5b", "糖果 #5b")]
    [InlineData("a\tb\r\nc\u0007", "abc")]
    public void Typed_characters_arrive_in_the_next_frame_once(string typed, string seen)
    {
        using var t = new TestWorld();
        t.Platform.TypeText(typed);
        t.Host.Frame();
        Assert.Equal(seen, new string(t.World.Input.Typed));
        t.Host.Frame();
        Assert.Equal("", new string(t.World.Input.Typed));
    }

    [Fact]
    public void A_burst_longer_than_the_buffer_keeps_its_first_characters()
    {
        using var t = new TestWorld();
        t.Platform.TypeText(new string('x', InputState.MaxTyped) + "overflow");
        t.Host.Frame();
        Assert.Equal(new string('x', InputState.MaxTyped), new string(t.World.Input.Typed));
    }

    [Fact]
    public void Consumed_keys_are_gone_for_the_rest_of_the_frame_but_held_keys_stay()
    {
        using var t = new TestWorld();
        t.Platform.TypeText("k");
        t.Platform.TypeKey(Key.Backspace);
        t.Platform.HoldKey(Key.Shift);
        t.Host.Frame();
        var input = t.World.Input;
        Assert.True(input.IsKeyPressed(Key.K));
        Assert.True(input.IsKeyPressed(Key.Backspace));
        input.ConsumeKeys();
        Assert.False(input.IsKeyPressed(Key.K));
        Assert.False(input.IsKeyPressed(Key.Backspace));
        Assert.Equal(0, input.Typed.Length);
        Assert.True(input.IsKeyHeld(Key.Shift));
    }

    [Fact]
    public void A_texture_painted_again_keeps_its_id_and_raises_its_revision()
    {
        var texture = new Texture(2, 1, [1, 2, 3, 4, 5, 6, 7, 8], "preview");
        var id = texture.Id;
        texture.Repaint([9, 9, 9, 9, 8, 8, 8, 8]);
        Assert.Equal(id, texture.Id);
        Assert.Equal(1, texture.Revision);
        Assert.Equal(new byte[] { 9, 9, 9, 9, 8, 8, 8, 8 }, texture.Pixels);
        Assert.Throws<ArgumentException>(() => texture.Repaint(new byte[4]));
        Assert.Equal(1, texture.Revision);
    }
}
