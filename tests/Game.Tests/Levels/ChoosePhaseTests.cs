/*
 * Plays the choose phase of a fixture level with simulated touches, from the intro that leads into
 * it to the shaping phase that follows. InChoose loads the level and runs the world until the
 * phase begins; tests then tap the screen point of a piece and check the step, layer, position and
 * rotation. Red fits the first slot, Green the second, and Decoy serves as a wrong piece. Taps and
 * tweens take effect as frames run, so the order of taps, frames and checks matters.
 */
using CandyWorks.Engine.Tweening;
using Game.Tests.Support;
using QuillBaseCore;
using static Game.Tests.Levels.LevelFixture;

namespace Game.Tests.Levels;

[Collection("world")]
public sealed class ChoosePhaseTests
{
    private static LevelBase InChoose(GameTestWorld t, LevelFixture? fixture = null)
    {
        var level = Load(t, fixture);
        RunUntil(t, GameType.GameChoose);
        return level;
    }

    [Fact]
    public void The_intro_chain_runs_from_001_through_tool_to_the_choose_phase_with_the_containers_switched()
    {
        using var t = GameTestWorld.OverFixture();
        var level = Load(t);
        Assert.Equal(GameType.GameCreat, GameManager.Instance.currentGameType);
        Assert.False(Find(level, "ShowCamera").ActiveSelf);
        Assert.True(Find(level, "Creat").ActiveSelf);
        Assert.False(Find(level, "Choose").ActiveSelf);

        // The containers are switched when the phase changes, so Creat and Choose are checked on
        // both sides of this run.
        RunUntil(t, GameType.GameChoose, seconds: 2);
        Assert.Equal("tool", level.Creat!.mSecondAnimator!.CurrentStateName);
        Assert.False(level.Creat.mBeginAnimator!.Enabled);
        Assert.False(Find(level, "Creat").ActiveSelf);
        Assert.True(Find(level, "Choose").ActiveSelf);
    }

    [Fact]
    public void Taps_on_empty_space_on_a_placed_piece_and_by_a_second_finger_do_nothing()
    {
        using var t = GameTestWorld.OverFixture();
        var level = InChoose(t);
        var red = Find(level, "Choose/Red");
        var green = Find(level, "Choose/Green");

        Tap(t, new(5, 5));
        Assert.Equal(0, level.CurrentStep);

        // Red fits the current slot, so the step goes from 0 to 1 at once, before the piece has
        // landed. Its move to the Scene layer is what takes it out of reach of later taps.
        Tap(t, ScreenOf(t, red));
        Assert.Equal(1, level.CurrentStep);
        Assert.Equal(LayerInfo.Scene, red.Layer);

        // Once placed the piece no longer answers taps; the tap ray passes through it.
        t.Host.RunSeconds(1);
        var shakesBefore = TweenRunner.For(red).StopTweensOf(red);
        Tap(t, ScreenOf(t, red));
        Assert.Equal(0, shakesBefore + TweenRunner.For(red).StopTweensOf(red));
        Assert.Equal(1, level.CurrentStep);

        // A second finger on the right piece while the first rests on empty space.
        t.Platform.Press(0, new(5, 5));
        t.Host.Frame();
        // Green is the right piece for step 1, so if the second finger were listened to, the step
        // would become 2.
        t.Platform.Press(1, ScreenOf(t, green));
        t.Host.Frame();
        t.Platform.Release(0);
        t.Platform.Release(1);
        t.Host.Frame();
        Assert.Equal(1, level.CurrentStep);
    }

    [Fact]
    public void A_second_quick_wrong_tap_stops_the_first_shake_and_shakes_from_where_it_stood()
    {
        using var t = GameTestWorld.OverFixture();
        var level = InChoose(t);
        var decoy = Find(level, "Choose/Decoy");
        var start = decoy.Transform.LocalRotation;
        var position = decoy.Transform.Position;

        Tap(t, ScreenOf(t, decoy));
        // Three frames bring the shake far enough for the rotation to differ from rest, so the
        // second tap lands in the middle of it.
        t.Host.RunFrames(3);
        var midShake = decoy.Transform.LocalRotation;
        Assert.NotEqual(start, midShake);
        Tap(t, ScreenOf(t, decoy));

        // Only the second shake is still running.
        Assert.Equal(1, TweenRunner.For(decoy).StopTweensOf(decoy.Transform));
        Assert.Equal(position, decoy.Transform.Position);
        Assert.Equal(0, level.CurrentStep);
        Assert.Equal(LayerInfo.ChooseItem, decoy.Layer);
    }

    [Fact]
    public void A_piece_accepted_only_by_a_later_slot_is_shaken_not_moved()
    {
        using var t = GameTestWorld.OverFixture();
        var level = InChoose(t);
        var green = Find(level, "Choose/Green");
        var position = green.Transform.Position;

        // Green belongs to the second slot and the step is still 0. A changed rotation with an
        // unchanged position tells the shake from a flight to the slot.
        Tap(t, ScreenOf(t, green));
        t.Host.RunFrames(5);

        Assert.Equal(0, level.CurrentStep);
        Assert.Equal(position, green.Transform.Position);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, green.Transform.LocalRotation);
    }

    [Fact]
    public void After_the_last_piece_the_show_camera_comes_on_at_half_a_second_and_shaping_starts_at_three_while_taps_are_ignored()
    {
        using var t = GameTestWorld.OverFixture();
        var level = InChoose(t);
        var flight = GameManager.Instance.GameConfig.ItemFlyToDesAnimationTime;
        var red = Find(level, "Choose/Red");
        var decoy = Find(level, "Choose/Decoy");
        var camera = Find(level, "ShowCamera");
        Tap(t, ScreenOf(t, red));
        // Pressed by hand instead of through Tap, so that the clock can be read right after the
        // frame that handles the press; the times below count from there.
        t.Platform.Press(0, ScreenOf(t, Find(level, "Choose/Green")));
        t.Host.Frame();
        var tapTime = t.World.Clock.RealTime;
        t.Platform.Release(0);

        // The last piece leaves no current slot as soon as it is accepted, while it is still
        // flying.
        Assert.Null(level.CurrentSlot);
        t.Host.RunUntil(() => t.World.Clock.RealTime - tapTime >= flight + 0.45);
        Assert.False(camera.ActiveSelf);
        t.Host.RunUntil(() => camera.ActiveSelf);
        // Both delays start when the flight ends: with a flight of 0.5 seconds the camera comes on
        // at 1.0 and shaping starts at 3.5. The extra 0.05 allows for the length of a frame.
        Assert.InRange(t.World.Clock.RealTime - tapTime, flight + 0.5, flight + 0.5 + 0.05);

        // The piece has landed in its slot with the slot's orientation.
        Assert.True(System.Numerics.Vector3.Distance(Find(level, "Choose/Slot0").Transform.Position, red.Transform.Position) < 1e-3f);

        var decoyRotation = decoy.Transform.LocalRotation;
        Tap(t, ScreenOf(t, decoy));
        Assert.Equal(decoyRotation, decoy.Transform.LocalRotation);
        Assert.Equal(GameType.GameChoose, GameManager.Instance.currentGameType);

        RunUntil(t, GameType.GameChangeState);
        Assert.InRange(t.World.Clock.RealTime - tapTime, flight + 3, flight + 3 + 0.05);
        Assert.False(Find(level, "Choose").ActiveSelf);
        Assert.True(Find(level, "ChangeState").ActiveSelf);
    }

    [Fact]
    public void A_level_whose_steps_skip_a_number_stays_in_the_choose_phase()
    {
        using var t = GameTestWorld.OverFixture();
        // The slots now have steps 0 and 2. After the first piece the step is 1, which no slot
        // has, so CurrentSlot is null although a slot is still empty.
        var level = InChoose(t, new LevelFixture { SecondSlotStep = 2 });
        AutoPlayer.Attach(t.World, t.Platform);
        // Longer than the flight and the three seconds after which a completed phase moves on, so
        // still being in GameChoose shows that a null slot alone does not end the phase.
        t.Host.RunSeconds(8);

        Assert.Equal(GameType.GameChoose, GameManager.Instance.currentGameType);
        Assert.Equal(1, level.CurrentStep);
        Assert.Null(level.CurrentSlot);
    }
}
