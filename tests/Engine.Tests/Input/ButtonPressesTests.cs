/*
 * Checks the queue between the window system and the game's finger state: Add stores presses and
 * releases with their positions, and TryTake hands back at most one change per call. The caller
 * owns the finger state: it passes the current state in and must store the returned one before the
 * next call, since entries that would not change that state are passed over. The tests drive the
 * queue frame by frame, look at the positions, and overfill it.
 */
using System.Numerics;
using CandyWorks.Engine.Input;

namespace Engine.Tests.Input;

/// <summary>A button's presses and releases reach the game in order, one change a frame.</summary>
public sealed class ButtonPressesTests
{
    /// <summary>
    /// <paramref name="arrivals"/>: what the window system sent before each frame ('v' down, '^' up,
    /// frames split by '|'); <paramref name="frames"/>: the change the finger takes in each frame
    /// ('v' goes down, '^' lifts, '.' nothing).
    /// </summary>
    [Theory]
    [InlineData("v^|", "v^", "a click inside one frame goes down, then up in the next")]
    [InlineData("v^v^|||", "v^v^", "two clicks inside one frame are two touches, one after the other")]
    [InlineData("v|||^|", "v..^.", "a held press lifts when the button does")]
    [InlineData("v|^v|^|", "v^v^", "a release and the next press in one frame stay in order")]
    [InlineData("^|v|v^||", ".v^.", "a release with no press before it and a second press change nothing")]
    [InlineData("|||", "...", "nothing sent, nothing changes")]
    public void Changes_come_out_in_order_one_a_frame(string arrivals, string frames, string why)
    {
        var presses = new ButtonPresses();
        var frameArrivals = arrivals.Split('|');
        var fingerDown = false;
        var seen = new System.Text.StringBuilder();
        for (var f = 0; f < frames.Length; f++)
        {
            foreach (var c in f < frameArrivals.Length ? frameArrivals[f] : "")
            {
                presses.Add(c == 'v', new Vector2(f, c));
            }

            // In the case "^|v|v^||" the third frame brings a second press and a release. The
            // press finds the finger already down and is passed over, so the same call returns the
            // release and the frame still records '^'.
            if (presses.TryTake(fingerDown, out var down, out _))
            {
                fingerDown = down;
                seen.Append(down ? 'v' : '^');
            }
            else
            {
                seen.Append('.');
            }
        }

        Assert.True(frames == seen.ToString(), $"{why}: expected {frames}, got {seen}");
    }

    [Fact]
    public void A_press_keeps_where_it_happened()
    {
        var presses = new ButtonPresses();
        presses.Add(true, new Vector2(10, 20));
        presses.Add(false, new Vector2(30, 40));
        Assert.True(presses.TryTake(false, out _, out var pressedAt));
        Assert.Equal(new Vector2(10, 20), pressedAt);
        Assert.True(presses.TryTake(true, out _, out var releasedAt));
        Assert.Equal(new Vector2(30, 40), releasedAt);
    }

    [Fact]
    public void A_stalled_game_keeps_a_bounded_number_of_presses_and_every_release()
    {
        var presses = new ButtonPresses();
        for (var i = 0; i < ButtonPresses.MostPresses * 3; i++)
        {
            presses.Add(true, Vector2.Zero);
            presses.Add(false, Vector2.Zero);
        }

        // The loop ends only when nothing is left to take. The number of touches shows the cap,
        // and a finger that ends up lifted shows that the last kept press did not lose its
        // release.
        var fingerDown = false;
        var touches = 0;
        while (presses.TryTake(fingerDown, out var down, out _))
        {
            fingerDown = down;
            touches += down ? 1 : 0;
        }

        Assert.Equal(ButtonPresses.MostPresses, touches);
        Assert.False(fingerDown);
    }
}
