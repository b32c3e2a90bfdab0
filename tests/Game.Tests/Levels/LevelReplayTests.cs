using System.Numerics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>
/// A shipped level played headless by the same scripted player is a replay: the second run in the same
/// process, after other worlds have stepped their own physics, passes through the same states at the
/// same frames and leaves every cut slice in a bit-identical pose. Random effects (shakes, particles)
/// are deliberately left unseeded: they must not reach the simulation.
/// </summary>
[Collection("world")]
public sealed class LevelReplayTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(9, 12)]
    [InlineData(12, 5)]
    public void Replaying_a_level_gives_identical_states_and_slice_poses(int levelNumber, int otherLevel)
    {
        var first = Play(levelNumber);
        // Another level in between: more worlds, more bodies and shapes created in this process.
        Play(otherLevel);
        var second = Play(levelNumber);

        Assert.Equal(first.States, second.States);
        Assert.Equal(first.Slices.Count, second.Slices.Count);
        for (var i = 0; i < first.Slices.Count; i++)
        {
            var (a, b) = (first.Slices[i], second.Slices[i]);
            Assert.Equal(a.Name, b.Name);
            Assert.True(Bits(a.Position, a.Rotation).SequenceEqual(Bits(b.Position, b.Rotation)),
                $"Level{levelNumber}: {a.Name} ended at {a.Position} {a.Rotation} in the first run and at {b.Position} {b.Rotation} in the second");
        }

        Assert.Equal(first.PathHash, second.PathHash);
    }

    private static Replay Play(int levelNumber)
    {
        using var t = GameTestWorld.OverShippedContent();
        var states = new List<(GameType State, long Frame, double Time)>();
        void Record(GameType s) => states.Add((s, t.World.Clock.FrameCount, t.World.Clock.Time));
        GameStateEvents.Entered += Record;
        try
        {
            var level = t.PlayToCut(levelNumber);
            var slices = level.CutManagers.SelectMany(m => m.CurrentItems).ToList();
            Assert.NotEmpty(slices);

            // Every pose of every slice on every frame of the fall, folded into one number.
            var path = 14695981039346656037UL;
            Assert.True(t.Host.RunUntil(() =>
            {
                foreach (var s in slices)
                {
                    foreach (var bits in Bits(s.Transform.Position, s.Transform.Rotation))
                    {
                        path = (path ^ bits) * 1099511628211UL;
                    }
                }

                return GameManager.Instance.currentGameType == GameType.GameEnd;
            }, maxFrames: 60 * 60));
            t.Host.RunSeconds(1.0);
            var final = slices.Select(s => new SlicePose(s.SceneObject.Name, s.Transform.Position, s.Transform.Rotation)).ToList();
            return new Replay(states, final, path);
        }
        finally
        {
            GameStateEvents.Entered -= Record;
        }
    }

    private static uint[] Bits(Vector3 p, Quaternion q) =>
    [
        BitConverter.SingleToUInt32Bits(p.X), BitConverter.SingleToUInt32Bits(p.Y), BitConverter.SingleToUInt32Bits(p.Z),
        BitConverter.SingleToUInt32Bits(q.X), BitConverter.SingleToUInt32Bits(q.Y), BitConverter.SingleToUInt32Bits(q.Z),
        BitConverter.SingleToUInt32Bits(q.W),
    ];

    private sealed record SlicePose(string Name, Vector3 Position, Quaternion Rotation);

    private sealed record Replay(List<(GameType State, long Frame, double Time)> States, List<SlicePose> Slices, ulong PathHash);
}
