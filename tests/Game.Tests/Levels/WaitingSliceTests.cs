using System.Numerics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>
/// In the plain game a slice waits in its row as a dynamic body without gravity, so a cut slice bouncing
/// off the pile can knock it. Drifting off with that push, it could end up where the knife never reaches,
/// and the level would never end: the row holds its waiting slices in place.
/// </summary>
[Collection("world")]
public sealed class WaitingSliceTests
{
    [Fact]
    public void A_waiting_slice_knocked_out_of_its_row_goes_back_and_the_level_still_ends()
    {
        using var t = GameTestWorld.OverShippedContent();
        var level = t.PlayToCut(1);
        var front = level.CutManagers[0].CurrentItems[0];
        Assert.False(front.KinematicWhenIdle);
        var (home, homeRotation) = (front.Transform.LocalPosition, front.Transform.LocalRotation);

        front.Body!.Velocity = new Vector3(0, 2f, 3f);
        front.Body.AngularVelocity = new Vector3(4f, 0, 0);
        t.Host.RunFrames(3);

        Assert.False(front.isCut);
        Assert.True(Vector3.Distance(home, front.Transform.LocalPosition) < 0.01f, $"the slice is {Vector3.Distance(home, front.Transform.LocalPosition):F3} from its place");
        Assert.True(MathF.Abs(Quaternion.Dot(homeRotation, front.Transform.LocalRotation)) > 0.9999f, "the slice stays turned");
        Assert.Equal(Vector3.Zero, front.Body.Velocity);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameEnd, maxFrames: 60 * 60), "the level did not end");
        Assert.All(level.CutManagers, row => Assert.True(row.IsAllItemCut()));
    }
}
