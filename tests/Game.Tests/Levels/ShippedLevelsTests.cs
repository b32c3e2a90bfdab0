using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Physics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>
/// Every shipped level loads without a single error and plays through every phase with a scripted
/// player, within the time a level should take.
/// </summary>
[Collection("world")]
public sealed class ShippedLevelsTests
{
    [Theory]
    [MemberData(nameof(RevealCoverTests.Levels), MemberType = typeof(RevealCoverTests))]
    public void Shipped_level_plays_through_every_phase(int levelNumber, string name)
    {
        using var t = GameTestWorld.OverShippedContent();
        var problems = new List<string>();
        using var sink = EngineLog.AddSink((level, message) =>
        {
            if (level >= LogLevel.Warning)
            {
                problems.Add(message);
            }
        });
        File.WriteAllText(t.SavePath, $$"""{"leveleId": {{levelNumber}}}""");
        Assert.True(GameBoot.Start(t.World));
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.mCurrentLevel?.SceneObject.Name == name, maxFrames: 20));
        var level = GameManager.Instance.mCurrentLevel!;
        var play = AutoPlayer.Attach(t.World, t.Platform);

        double Seconds(GameType until, double max)
        {
            var start = t.World.Clock.Time;
            Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == until, maxFrames: (int)(max * 60)),
                $"{name}: did not reach {until} within {max} s (stuck in {GameManager.Instance.currentGameType})");
            return t.World.Clock.Time - start;
        }

        var intro = Seconds(GameType.GameChoose, 6);
        Assert.InRange(intro, 2.0, 3.2);

        // The player's first tap is a wrong one on purpose: the piece is not taken.
        Assert.True(t.Host.RunUntil(() => play.Decoy is not null, maxFrames: 10 * 60), $"{name}: no wrong tap");
        t.Host.RunFrames(2);
        var decoy = play.Decoy!;
        Assert.False(decoy.IsChosen);
        Assert.Equal(0, level.CurrentStep);

        Seconds(GameType.GameChangeState, 30);
        Assert.Equal(level.Slots.Count, play.Tapped.Count);
        Assert.All(play.Tapped, p => Assert.True(p.IsChosen));
        Assert.Equal(level.Slots.Count, level.CurrentStep);

        var shaping = Seconds(GameType.GameCut, 12);
        // two clips of 2 s each for the early levels, up to 3.2 s each for the longest rolls
        Assert.InRange(shaping, 3.8, 7);

        var slices = level.CutManagers.Sum(m => m.CurrentItems.Count);
        var rows = level.CutManagers.Select(m => m.CurrentItems.ToList()).ToList();
        var cutSet = level.mCutParent!.Transform;
        Seconds(GameType.GameShow, 40);
        Seconds(GameType.GameEnd, 4);
        t.Host.RunSeconds(1.0);

        // every slice fell and came to rest on the board, flat or leaning on the pile of slices before it,
        // one of its picture faces up
        foreach (var row in rows)
        {
            foreach (var item in row)
            {
                Assert.True(item.isCut);
                var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, item.Transform.Rotation);
                Assert.True(MathF.Abs(up.Y) > 0.45f, $"{name}: {item.SceneObject.Name} is standing on its edge (face normal {up})");
                // on the board in front of the knife, measured in the cut set's own frame (a level may turn the set)
                var onBoard = cutSet.InverseTransformPoint(item.Transform.Position);
                Assert.InRange(onBoard.Y, 0.1f, 1.2f);
                Assert.InRange(onBoard.Z, 1.2f, 4.2f);
            }
        }

        Assert.InRange(slices, 4, 21);
        Assert.Empty(problems);
    }
}
