/*
 * Checks how touches, keys and dropped files given between frames become the input state of the
 * next frame. Most tests drive the platform double, run a host frame and then read the world's
 * Input; the file-drop test calls Input directly. Input read before that frame still shows the old
 * state, so the sequence of change, frame and read is essential. Several tests run one frame more
 * to see that one-frame events have gone.
 */
using System.Numerics;
using CandyWorks.Engine.Input;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

[Collection("world")]
public sealed class InputTests
{
    [Fact]
    public void Finger_phases_and_pointer_follow_the_host()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        var seen = new List<(TouchPhase, bool Down, bool Up, bool Held)>();
        // Runs one frame and notes what it reported. GetTouch is asked only when a touch exists,
        // and -1 marks a frame without one because it is no phase the test expects.
        void Step()
        {
            t.Host.Frame();
            seen.Add((input.TouchCount > 0 ? input.GetTouch(0).Phase : (TouchPhase)(-1), input.PointerDown, input.PointerUp, input.PointerHeld));
        }

        t.Platform.Press(0, new Vector2(10, 10));
        Step();
        Step();
        // A press of a finger that is already down counts as a move, so the phase is Moved and
        // PointerDown stays false.
        t.Platform.Press(0, new Vector2(12, 10));
        Step();
        t.Platform.Release(0);
        // The lifted finger is still listed for this one frame as Ended, while PointerHeld is
        // already false. The step after it finds no touch.
        Step();
        Step();

        Assert.Equal(
            [
                (TouchPhase.Began, true, false, true),
                (TouchPhase.Stationary, false, false, true),
                (TouchPhase.Moved, false, false, true),
                (TouchPhase.Ended, false, true, false),
                ((TouchPhase)(-1), false, false, false),
            ],
            seen);
    }

    [Fact]
    public void Dropped_files_are_heard_in_one_frame_in_order_and_a_focus_loss_does_not_lose_them()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        t.Host.Frame();
        Assert.Empty(input.DroppedFiles);
        input.DropFile("/a/one.json");
        input.DropFile("/a/two.json");
        t.Host.Frame();
        Assert.Equal(["/a/one.json", "/a/two.json"], input.DroppedFiles);
        t.Host.Frame();
        Assert.Empty(input.DroppedFiles);

        input.DropFile("/a/three.json");
        // Clears the input while the file is still waiting for its frame. The drop must survive
        // this, so it appears in the next frame and is gone in the one after.
        input.Clear();
        t.Host.Frame();
        Assert.Equal(["/a/three.json"], input.DroppedFiles);
        t.Host.Frame();
        Assert.Empty(input.DroppedFiles);
    }

    [Fact]
    public void Second_finger_is_listed_after_the_first_and_lifting_then_pressing_again_begins_anew()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        t.Platform.Press(0, new Vector2(1, 1));
        t.Host.Frame();
        t.Platform.Press(1, new Vector2(5, 5));
        t.Host.Frame();
        Assert.Equal([0, 1], input.Touches.Select(x => x.FingerId));
        Assert.Equal(TouchPhase.Began, input.GetTouch(1).Phase);

        t.Platform.Release(0);
        // This frame reports the lift and lets the finger go. The new press then starts a fresh
        // touch at the end of the list.
        t.Host.Frame();
        t.Platform.Press(0, new Vector2(2, 2));
        t.Host.Frame();
        Assert.Equal([1, 0], input.Touches.Select(x => x.FingerId));
        // GetTouch takes a place in the list, not a finger id. Place 1 was finger 1 above and is
        // finger 0 here.
        Assert.Equal(TouchPhase.Began, input.GetTouch(1).Phase);
    }

    [Fact]
    public void Loss_of_focus_cancels_held_fingers()
    {
        using var t = new TestWorld();
        t.Platform.Press(0, new Vector2(1, 1));
        t.Host.Frame();
        // Focus and finger both go before the frame. An ordinary lift would leave one touch in
        // phase Ended, but after a loss of focus the count is 0 at once.
        t.Platform.HasFocus = false;
        t.Platform.Release(0);
        t.Host.Frame();
        Assert.False(t.World.Input.PointerHeld);
        Assert.Equal(0, t.World.Input.TouchCount);
    }

    [Fact]
    public void A_typed_key_counts_in_the_next_frame_only_and_a_lost_focus_forgets_it()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        t.Platform.TypeKey(Key.M);
        t.Platform.TypeKey(Key.Z);
        t.Host.Frame();
        Assert.True(input.IsKeyPressed(Key.M));
        Assert.True(input.IsKeyPressed(Key.Z));
        Assert.False(input.IsKeyPressed(Key.N));

        t.Host.Frame();
        Assert.False(input.IsKeyPressed(Key.M));

        // a value outside the letters is never pressed
        Assert.False(input.IsKeyPressed((Key)'a'));

        // The key is typed before the focus goes, yet no frame has reported it, so the loss must
        // discard it.
        t.Platform.TypeKey(Key.N);
        t.Platform.HasFocus = false;
        t.Host.Frame();
        Assert.False(input.IsKeyPressed(Key.N));
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Space)]
    [InlineData(Key.Tab)]
    [InlineData(Key.F1)]
    public void A_held_key_is_pressed_once_and_held_until_it_is_let_up(Key key)
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        // Held once and not repeated: the pressed state lasts for the first frame only, while the
        // held state goes on until ReleaseKey and a further frame.
        t.Platform.HoldKey(key);
        t.Host.Frame();
        Assert.True(input.IsKeyPressed(key));
        Assert.True(input.IsKeyHeld(key));
        t.Host.Frame();
        Assert.False(input.IsKeyPressed(key));
        Assert.True(input.IsKeyHeld(key));
        // no other key shares its bit
        Assert.All(Enum.GetValues<Key>().Where(k => k != key), k => Assert.False(input.IsKeyHeld(k)));

        t.Platform.ReleaseKey(key);
        t.Host.Frame();
        Assert.False(input.IsKeyHeld(key));
    }
}
