using CandyWorks.Engine.Mathematics;
using System.Numerics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>
/// Cut slices wait in their rows and lie at rest as kinematic bodies, so that a step simulates only
/// the slices still falling. Kept dynamic throughout, later slices would push the ones below them a
/// little: the pile must look the same either way. (The difference is a few centimetres and a few
/// degrees on slices 0.14 thick; see docs/decisions.md and the two pictures in docs/screenshots.)
/// </summary>
[Collection("world")]
public sealed class RestingSliceTests
{
    private const float SliceThickness = 0.14f;
    private const float MaxTiltDegrees = 15f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Resting_slices_as_kinematic_bodies_leave_the_pile_as_dynamic_ones_would(int levelNumber)
    {
        var kinematic = Play(levelNumber, kinematicWhenIdle: true);
        var dynamic = Play(levelNumber, kinematicWhenIdle: false);

        Assert.Equal(dynamic.States, kinematic.States);
        Assert.Equal(dynamic.Slices.Count, kinematic.Slices.Count);
        for (var i = 0; i < kinematic.Slices.Count; i++)
        {
            var (k, d) = (kinematic.Slices[i], dynamic.Slices[i]);
            var moved = Vector3.Distance(k.Position, d.Position);
            var tilt = MathF.Acos(Math.Clamp(Vector3.Dot(Up(k.Rotation), Up(d.Rotation)), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(moved < SliceThickness && tilt < MaxTiltDegrees,
                $"Level{levelNumber} {k.Name}: {moved:F3} apart and {tilt:F1} degrees between the two piles");
        }

        // Each row's slices lie in the same order along the board.
        Assert.Equal(Order(dynamic.Slices), Order(kinematic.Slices));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Slices_rest_as_kinematic_bodies_only_in_the_desktop_edition(bool edition, bool kinematicAtRest)
    {
        using var t = edition ? GameTestWorld.WithEdition() : GameTestWorld.OverShippedContent();
        var level = t.PlayToCut(1);
        var slices = level.CutManagers.SelectMany(m => m.CurrentItems).ToList();
        Assert.NotEmpty(slices);
        Assert.All(slices, s => Assert.Equal(kinematicAtRest, s.KinematicWhenIdle));
        // waiting in their rows
        Assert.All(slices, s => Assert.Equal(kinematicAtRest, s.Body!.IsKinematic));
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameEnd, maxFrames: 60 * 60));
        t.Host.RunSeconds(3.0);
        // cut and come to rest
        Assert.All(slices, s => Assert.True(s.isCut));
        Assert.Equal(kinematicAtRest, slices.Any(s => s.Body!.IsKinematic));
        Assert.False(LevelCutItem.KinematicWhenIdleByDefault && !edition);
    }

    private static Vector3 Up(Quaternion q) => Vector3.Transform(Axes.Up, q);

    private static List<string> Order(List<(string Name, Vector3 Position, Quaternion Rotation)> slices) =>
        [.. slices.OrderBy(s => s.Name[..s.Name.IndexOf('/', StringComparison.Ordinal)], StringComparer.Ordinal).ThenBy(s => s.Position.Z).Select(s => s.Name)];

    private static (List<(GameType, long)> States, List<(string Name, Vector3 Position, Quaternion Rotation)> Slices) Play(int levelNumber, bool kinematicWhenIdle)
    {
        using var t = GameTestWorld.OverShippedContent();
        var states = new List<(GameType, long)>();
        void Record(GameType s) => states.Add((s, t.World.Clock.FrameCount));
        GameStateEvents.Entered += Record;
        try
        {
            var level = t.PlayToCut(levelNumber);
            var slices = level.CutManagers.SelectMany(m => m.CurrentItems).ToList();
            foreach (var s in slices)
            {
                s.KinematicWhenIdle = kinematicWhenIdle;
            }

            Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameEnd, maxFrames: 60 * 60));
            t.Host.RunSeconds(1.0);
            return (states, [.. slices.Select(s => (s.Transform.Parent!.SceneObject.Name + "/" + s.SceneObject.Name, s.Transform.Position, s.Transform.Rotation))]);
        }
        finally
        {
            GameStateEvents.Entered -= Record;
        }
    }
}
