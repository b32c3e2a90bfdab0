/*
 * Checks which view the main camera ends up with when virtual cameras are switched on, off or
 * ranked. Scene builds one main camera and one shot, a test switches the shot and runs host
 * frames, and AssertPose reads the resulting View values from the main camera. Nothing is resolved
 * until a frame runs, so each change needs a frame before its assert. Frame counts stand for time
 * at sixty frames a second, and the frame in which a switch is noticed is the start of the blend,
 * not its first step.
 */
using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

[Collection("world")]
public sealed class VirtualCameraTests
{
    /// <summary>
    /// The two positions differ on all three axes, so a blend that skips one is caught. Half way
    /// between them is (2, 4, 6).
    /// </summary>
    private static readonly Vector3 MainPos = new(0, 0, 10);
    private static readonly Vector3 ShotPos = new(4, 8, 2);
    private static readonly Quaternion ShotRot = EulerAngles.ToRotation(new Vector3(-60, 30, 0));

    /// <summary>
    /// Builds the pair without running a frame. The defaults give a half-second blend from a field
    /// of view of 60 to one of 30.
    /// </summary>
    private static (Camera Main, VirtualCamera Shot) Scene(TestWorld t, bool shotActive, float blend = 0.5f, float fov = 30f)
    {
        var cam = new SceneObject("Main Camera", t.World);
        cam.Transform.Position = MainPos;
        var main = cam.AddComponent<Camera>();
        main.FieldOfView = 60f;

        var shotObject = new SceneObject("Show Camera", t.World);
        // Set before the component is added, so an inactive shot has not been live at any moment
        // during the set-up.
        shotObject.SetActive(shotActive);
        shotObject.Transform.Position = ShotPos;
        shotObject.Transform.Rotation = ShotRot;
        var shot = shotObject.AddComponent<VirtualCamera>();
        shot.FieldOfView = fov;
        shot.BlendSeconds = blend;
        return (main, shot);
    }

    /// <summary>
    /// Compares the View values, not the camera's own transform, which a shot leaves alone.
    /// </summary>
    private static void AssertPose(Camera c, Vector3 pos, Quaternion rot, float fov)
    {
        Assert.True(Vector3.Distance(pos, c.ViewPosition) < 1e-4f, $"position {c.ViewPosition}, expected {pos}");
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped and only its closeness to 1 counts.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, c.ViewRotation)) > 0.99999f, $"rotation {c.ViewRotation}, expected {rot}");
        Assert.Equal(fov, c.ViewFieldOfView, 3);
    }

    [Fact]
    public void Switching_on_blends_to_the_shot_and_switching_off_blends_back()
    {
        using var t = new TestWorld();
        var (main, shot) = Scene(t, shotActive: false);
        t.Host.Frame();
        AssertPose(main, MainPos, Quaternion.Identity, 60f);

        shot.SceneObject.SetActive(true);
        t.Host.Frame(); // the switch frame still shows where we came from
        AssertPose(main, MainPos, Quaternion.Identity, 60f);

        // After 15 / 60 = 0.25 s the S-curve gives exactly 0.5, the same as a straight line would,
        // so plain Lerp and Slerp serve as expectation. The field of view is (60 + 30) / 2 = 45.
        t.Host.RunFrames(15); // 0.25 s of a 0.5 s blend: half way on the S-curve
        AssertPose(main, Vector3.Lerp(MainPos, ShotPos, 0.5f), Quaternion.Slerp(Quaternion.Identity, ShotRot, 0.5f), 45f);

        t.Host.RunFrames(15);
        AssertPose(main, ShotPos, ShotRot, 30f);
        t.Host.RunFrames(5);
        AssertPose(main, ShotPos, ShotRot, 30f);
        Assert.Equal(MainPos, main.Transform.Position); // the camera object itself never moves

        shot.SceneObject.SetActive(false);
        // One frame to notice the switch plus 15 of blending, so this is again the half-way point,
        // now in the other direction.
        t.Host.RunFrames(16);
        AssertPose(main, Vector3.Lerp(ShotPos, MainPos, 0.5f), Quaternion.Slerp(ShotRot, Quaternion.Identity, 0.5f), 45f);
        // 15 more frames would finish the blend. The spare ones show that it stays at the camera's
        // own pose.
        t.Host.RunFrames(20);
        AssertPose(main, MainPos, Quaternion.Identity, 60f);
        Assert.Null(t.World.GetSystem<VirtualCameraDirector>().Current);
    }

    [Fact]
    public void Blend_runs_on_real_time_so_a_paused_game_still_arrives()
    {
        using var t = new TestWorld();
        var (main, shot) = Scene(t, shotActive: false);
        t.World.Clock.TimeScale = 0f;
        shot.SceneObject.SetActive(true);
        // 40 frames are about 0.67 s, longer than the blend. On game time, which stands still at
        // scale 0, the view would remain at the main camera.
        t.Host.RunFrames(40);
        AssertPose(main, ShotPos, ShotRot, 30f);
    }

    [Fact]
    public void Disabled_component_or_zero_blend_behave_as_expected()
    {
        using var t = new TestWorld();
        var (main, shot) = Scene(t, shotActive: true, blend: 0f);
        // The object stays active and only the component is off, which must be enough to keep the
        // shot out.
        shot.Enabled = false;
        t.Host.RunFrames(3);
        AssertPose(main, MainPos, Quaternion.Identity, 60f);

        shot.Enabled = true;
        t.Host.Frame(); // no blend time: a cut
        AssertPose(main, ShotPos, ShotRot, 30f);

        // The shot follows its object while live.
        shot.Transform.Position = new Vector3(1, 1, 1);
        t.Host.Frame();
        Assert.Equal(new Vector3(1, 1, 1), main.ViewPosition);
    }

    [Fact]
    public void Switched_on_and_off_before_the_first_draw_never_shows()
    {
        using var t = new TestWorld();
        var (main, shot) = Scene(t, shotActive: true);
        shot.SceneObject.SetActive(false); // the level switches the show camera off while it loads
        t.Host.RunFrames(3);
        AssertPose(main, MainPos, Quaternion.Identity, 60f);
        // A shot that was not yet drawn leaves nothing to blend back from, so no blend may be
        // running, not even one between equal poses.
        Assert.False(t.World.GetSystem<VirtualCameraDirector>().IsBlending);
    }

    [Fact]
    public void Precedence_then_latest_activation_decides_among_live_shots()
    {
        using var t = new TestWorld();
        // The first shot goes live inside Scene and the second when its component is added, so the
        // second is the latest. Zero blend times turn each switch into a cut that one frame shows
        // in full.
        var (main, first) = Scene(t, shotActive: true, blend: 0f);
        var other = new SceneObject("Other", t.World);
        other.Transform.Position = new Vector3(-5, 0, 0);
        var second = other.AddComponent<VirtualCamera>();
        second.BlendSeconds = 0f;
        t.Host.Frame();
        Assert.Equal(other.Transform.Position, main.ViewPosition); // switched on last

        // A higher precedence wins even though the other shot was activated later.
        first.Precedence = 1;
        t.Host.Frame();
        Assert.Equal(ShotPos, main.ViewPosition);

        first.SceneObject.SetActive(false);
        t.Host.Frame();
        Assert.Equal(other.Transform.Position, main.ViewPosition);

        // Put back to the tie before switching on, so that activation order alone decides the last
        // check.
        first.Precedence = 0;
        first.SceneObject.SetActive(true); // now the latest again
        t.Host.Frame();
        Assert.Equal(ShotPos, main.ViewPosition);
    }

    [Fact]
    public void Switching_mid_blend_starts_from_what_was_on_screen()
    {
        using var t = new TestWorld();
        var (main, shot) = Scene(t, shotActive: false);
        shot.SceneObject.SetActive(true);
        // One switch frame and 15 blend frames leave the view half way to the shot.
        t.Host.RunFrames(16);
        var midway = main.ViewPosition;
        // The frame that notices the switch must repeat the midway pose. Starting from the full
        // shot pose instead would make the picture jump.
        shot.SceneObject.SetActive(false);
        t.Host.Frame();
        Assert.True(Vector3.Distance(midway, main.ViewPosition) < 1e-4f, "the blend back starts where the blend in was");
    }

    [Fact]
    public void The_resolved_hook_sees_the_shot_and_what_it_changes_is_drawn_for_that_frame_only()
    {
        using var t = new TestWorld();
        var (main, _) = Scene(t, shotActive: true, blend: 0f);
        var nudge = true;
        var seen = Vector3.Zero;
        // The handler runs within the frame, after the shot has been applied and before the result
        // is final. It notes the position first and then moves it, so seen holds the untouched
        // value.
        t.World.GetSystem<RenderRegistry>().MainCameraResolved += c =>
        {
            seen = c.ViewPosition;
            if (nudge)
            {
                c.ViewPosition += Vector3.UnitX;
            }
        };

        t.Host.Frame();
        Assert.Equal(ShotPos, seen);
        AssertPose(main, ShotPos + Vector3.UnitX, ShotRot, 30f);

        // With the handler now only looking, a view still one unit off would mean that the earlier
        // change had been carried over.
        nudge = false;
        t.Host.Frame();
        AssertPose(main, ShotPos, ShotRot, 30f);
    }
}
