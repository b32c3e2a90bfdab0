/*
 * Runs fixture levels in a simulated world to check the phases from rubbing through cutting and
 * reveal to the level's end. The first test lets an autoplayer go through a whole level; the
 * others load a level, run it to GameChoose and then force the phase under test with SetGameState,
 * so they need not play the steps before it. GameManager, UserInfoManager and GameEvent are
 * reached through static members, and classes in the "world" collection do not run in parallel
 * with each other. Time passes only as a test asks the host for frames or seconds, which is why
 * delays can be checked to within a frame or so.
 */
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using Game.Tests.Support;
using QuillBaseCore;
using static Game.Tests.Levels.LevelFixture;

namespace Game.Tests.Levels;

[Collection("world")]
public sealed class LaterPhaseTests
{
    [Fact]
    public void The_autoplayer_plays_a_whole_level_through_every_phase_and_counts_it()
    {
        using var t = GameTestWorld.OverFixture();
        Load(t);
        var player = AutoPlayer.Attach(t.World, t.Platform);

        // The limit turns a phase that never finishes into a failed assertion instead of an
        // endless run.
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameEnd, 60 * 60));
        Assert.All(GameManager.Instance.mCurrentLevel!.CutManagers, r => Assert.True(r.IsAllItemCut()));
        Assert.Equal(0, player.CompletedLevels);

        // It counts once the game has moved on from the level's end.
        Assert.True(t.Host.RunUntil(() => player.CompletedLevels == 1, 60 * 60));
        // Only the first eight states are compared, because the game goes on into the next level
        // and may record more. The closing None is that move onward.
        Assert.Equal(
            [GameType.None, GameType.GameCreat, GameType.GameChoose, GameType.GameChangeState, GameType.GameCut, GameType.GameShow, GameType.GameEnd, GameType.None],
            t.States.Take(8));
    }

    [Theory]
    [InlineData(0, true)]   // stage 0 plays on vertical movement only
    [InlineData(0, false)]
    [InlineData(1, true)]   // stage 1 on horizontal only
    [InlineData(1, false)]
    public void Rubbing_plays_the_stage_clip_only_along_its_own_axis(int stage, bool alongAxis)
    {
        using var t = GameTestWorld.OverFixture();
        var level = Load(t);
        RunUntil(t, GameType.GameChoose);
        GameManager.Instance.SetGameState(GameType.GameChangeState, true);
        var ctrl = level.ChangeStateCtrl!;
        if (stage == 1)
        {
            // Calling the end handler directly moves the controller from stage 0 to stage 1
            // without rubbing stage 0 to its end; the last assertion confirms the index.
            ctrl.OnUpSideDownAnimationEnd();
        }

        // Stage 0 along its axis gives true == true, so vertical; stage 1 along its axis gives
        // false == true, so horizontal. With alongAxis false both results flip.
        var vertical = (stage == 0) == alongAxis;
        var start = new Vector2(270, 480);
        // The first press and its frame only give the finger a starting point, so the loop below
        // supplies the 12 movements.
        t.Platform.Press(0, start);
        t.Host.Frame();
        for (var i = 1; i <= 12; i++)
        {
            // Back and forth: the direction does not matter.
            var d = (i % 2 == 0 ? 10f : -10f);
            t.Platform.Press(0, start + (vertical ? new Vector2(0, d) : new Vector2(d, 0)));
            t.Host.Frame();
        }

        var time = ctrl.CurrentAnimator!.NormalizedTime;
        // 12 / 60 is 0.2 s, and 0.2 / 0.5 is a normalized time of 0.4. The range tolerates a frame
        // or so of difference but not a clip that plays at another rate.
        if (alongAxis)
        {
            // 12 frames of movement at 1/60 s each on a 0.5 s clip.
            Assert.InRange(time, 0.3f, 0.45f);
        }
        else
        {
            Assert.Equal(0f, time);
        }

        // Neither kind of rubbing may change the stage here: even along the axis the clip is not
        // yet at its end.
        Assert.Equal(stage, ctrl.ChangeStateIdx);
    }

    [Fact]
    public void A_finger_held_before_cutting_is_allowed_starts_the_first_stroke_right_after()
    {
        using var t = GameTestWorld.OverFixture();
        var level = Load(t);
        RunUntil(t, GameType.GameChoose);
        GameManager.Instance.SetGameState(GameType.GameCut, true);
        var entry = t.World.Clock.RealTime;
        // The finger goes down before any frame of the cut phase has run, so the press itself
        // falls in the time when cutting is still locked.
        t.Platform.Press(0, new Vector2(270, 480));

        Assert.True(t.Host.RunUntil(() => level.knief!.IsStroking, 120));
        // The stroke may not begin before the 0.5 s lock is over, and must begin within one and a
        // half frames (0.025 s) after it, with no new press.
        Assert.InRange(t.World.Clock.RealTime - entry, 0.5, 0.5 + (1.5 / 60));

        // Lifting the finger mid-stroke lets it finish and starts no other.
        t.Platform.Release(0);
        t.Host.RunSeconds(0.7);
        Assert.False(level.knief!.IsStroking);
        // Cutting is still allowed, so the knife rests because the finger is up and not because
        // the phase has locked it.
        Assert.True(level.isCanCut);
        Assert.Equal(Find(level, "Cut/KnifeStart").Transform.Position, level.knief.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 1.6f, new[] { "S0", "S1" }, new[] { "S2", "S3" })] // two slices in one stroke
    [InlineData(2f, 0.5f, new[] { "S2" }, new[] { "S0", "S1", "S3" })]  // the middle of the row
    public void One_stroke_cuts_what_it_touches_and_the_rest_take_the_first_home_places(float knifeX, float width, string[] cut, string[] remaining)
    {
        using var t = GameTestWorld.OverFixture();
        var level = Load(t, new LevelFixture { KnifeX = knifeX, KnifeWidth = width });
        RunUntil(t, GameType.GameChoose);
        GameManager.Instance.SetGameState(GameType.GameCut, true);
        var row = level.CutManagers[0];
        // Copied before the stroke, so the later comparison uses the places of the full row.
        var homes = row.HomePositions.ToArray();
        var reported = new List<LevelCutItem>();
        GameEvent.OnItemCutEvent += reported.Add;
        // Waits past the 0.5 s lock before the stroke is started by hand.
        t.Host.RunSeconds(0.6);
        level.knief!.BeginCut();
        t.Host.RunSeconds(0.35); // down, then part of the way back up

        // The sequence is compared, so slices must be reported in row order as well as being the
        // right ones.
        Assert.Equal(cut, reported.Select(i => i.SceneObject.Name));
        Assert.All(reported, i => Assert.True(i.isCut && i.Body!.UseGravity));
        Assert.Equal(remaining, row.CurrentItems.Select(i => i.SceneObject.Name));

        t.Host.RunSeconds(1.2); // the slide waits 0.6 s and lasts 0.3 s
        for (var i = 0; i < remaining.Length; i++)
        {
            // Survivors close up from the front: with S0 and S1 cut, S2 goes to home 0 and S3 to
            // home 1. With only S2 cut, S0 and S1 stay and S3 moves to home 2.
            Assert.True(Vector3.Distance(homes[i], row.CurrentItems[i].Transform.LocalPosition) < 1e-3f, $"{remaining[i]} is not at home {i}");
        }

        // Cut slices have fallen and turned solid.
        Assert.All(reported, i => Assert.False(i.Collider!.IsTrigger));
        Assert.All(reported, i => Assert.True(i.Transform.Position.Y < -0.5f));
    }

    [Fact]
    public void With_two_rows_the_phase_ends_only_when_both_are_empty_and_without_a_reveal_goes_straight_to_the_end()
    {
        using var t = GameTestWorld.OverFixture();
        var level = Load(t, new LevelFixture { SecondRow = true, WithReveal = false });
        RunUntil(t, GameType.GameChoose);
        GameManager.Instance.SetGameState(GameType.GameCut, true);
        var (first, second) = (level.CutManagers[0], level.CutManagers[1]);

        // Raising the event takes the item out of CurrentItems, so the loop walks a copy. The
        // knife is not involved.
        foreach (var item in first.CurrentItems.ToArray())
        {
            GameEvent.RaiseItemCut(item);
        }

        // One second is well over the 0.5 s end delay, so a phase that looked at the first row
        // alone would have ended by now.
        t.Host.RunSeconds(1);
        Assert.True(first.IsAllItemCut());
        Assert.Equal(GameType.GameCut, GameManager.Instance.currentGameType);

        foreach (var item in second.CurrentItems.ToArray())
        {
            GameEvent.RaiseItemCut(item);
        }

        var emptied = t.World.Clock.RealTime;
        // 0.45 s is just short of the end delay and the further 0.1 s takes it to 0.55 s, which
        // pins the delay from both sides.
        t.Host.RunSeconds(0.45);
        Assert.Equal(GameType.GameCut, GameManager.Instance.currentGameType);
        t.Host.RunSeconds(0.1);
        Assert.Equal(GameType.GameEnd, GameManager.Instance.currentGameType);
        // GameShow is still entered without a reveal, but GameEnd follows it at once.
        Assert.Equal([GameType.GameShow, GameType.GameEnd], t.States.Skip(t.States.Count - 2));
        Assert.InRange(t.World.Clock.RealTime - emptied, 0.5, 0.6);
    }

    [Fact]
    public void A_reveal_clip_that_reports_its_end_twice_ends_the_level_twice_and_the_next_level_loads_once()
    {
        using var t = GameTestWorld.OverFixture();
        var level = Load(t, new LevelFixture
        {
            RevealEvents = """[{ "time": 0.2, "method": "OnAnimatorEnded" }, { "time": 0.3, "method": "OnAnimatorEnded" }]""",
        });
        RunUntil(t, GameType.GameChoose);
        GameManager.Instance.SetGameState(GameType.GameCut, true);
        t.Host.Frame();
        // The reveal's animator must stay off during the cut, or its clip and end events would run
        // before GameShow.
        Assert.False(level._ItemShow!.GetComponent<CandyWorks.Engine.Animation.Animator>()!.Enabled);
        // Clears the earlier phases so that the list compared below starts at GameShow.
        t.States.Clear();
        GameManager.Instance.SetGameState(GameType.GameShow, true);
        t.Host.RunSeconds(0.5);

        Assert.Equal([GameType.GameShow, GameType.GameEnd, GameType.GameEnd], t.States);
        t.SceneRequests.Clear();
        // Both ends came at least 0.2 s before this wait starts, so the waiting time of each has
        // passed when the requests are counted.
        t.Host.RunSeconds(GameManager.Instance.GameConfig.WaitForNextLevelTime + 0.1);
        Assert.Single(t.SceneRequests);
        Assert.Equal(2, UserInfoManager.Instance.levelId);
    }
}
