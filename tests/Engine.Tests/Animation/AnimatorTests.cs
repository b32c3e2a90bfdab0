/*
 * Steps an Animator through small hand-written clips and checks the resulting poses, event calls
 * and logged errors. Most tests get their world from Rig, which writes the clips and controller,
 * builds the objects the track paths name and enables the animator in its default state. They then
 * call Play or change a setting, run host frames, and read the transforms and the EventLog. A
 * frame lasts 1/60 s, and the first frame after entering a state shows its start time without
 * advancing, so n frames reach (n − 1)/60 s; the frame counts rest on this.
 */
using System.Numerics;
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

/// <summary>Records the animation events it receives (a private int method and a public plain one).</summary>
public sealed class EventLog : Component
{
    public readonly List<string> Calls = [];
    /// <summary>
    /// Runs inside the event call, after the hit is logged, so a test can change the animator's
    /// state while it is still working through a clip's events.
    /// </summary>
    public Action<int>? OnHitAction;

    public void OnEnded() => Calls.Add("ended");

    /// <summary>
    /// Found by the method name written in the clips, so renaming it here means renaming it there.
    /// The event's "argument" arrives as id.
    /// </summary>
    private void OnHit(int id)
    {
        Calls.Add($"hit {id}");
        OnHitAction?.Invoke(id);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so the tests that share this name
/// never overlap.
/// </summary>
[Collection("world")]
public sealed class AnimatorTests
{
    // One second: Lid slides linearly and appears at 0.5 s, Knob rises smoothly; three events.
    private const string IntroClip = """
        {
          "length": 1,
          "tracks": [
            { "path": "Lid", "property": "localPosition", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 2, 0] } ] },
            { "path": "Lid", "property": "active", "keys": [ { "time": 0, "value": false }, { "time": 0.5, "value": true } ] },
            { "path": "Lid/Knob", "property": "localPosition", "curve": "smooth", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 1, 0] } ] },
            { "path": "", "property": "localRotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 90, 0] } ] },
          ],
          "events": [
            { "time": 1, "method": "OnEnded" },
            { "time": 0.25, "method": "OnHit", "argument": 1 },
            { "time": 0.5, "method": "OnHit", "argument": 2 },
          ]
        }
        """;

    /// <summary>
    /// Half a second long, with its event at time 0, so every pass of a looping state begins with
    /// "hit 0". The scale grows from 1 to 2, which makes it 1 plus the fraction of the pass played.
    /// </summary>
    private const string SpinClip = """
        { "length": 0.5, "events": [ { "time": 0, "method": "OnHit", "argument": 0 } ],
          "tracks": [ { "path": "", "property": "localScale", "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 0.5, "value": [2, 2, 2] } ] } ] }
        """;

    /// <summary>
    /// "001" and "fast" share one clip, so any difference between them comes from the speed alone:
    /// at speed 2 the one-second clip takes 0.5 s.
    /// </summary>
    private const string Controller = """
        {
          "defaultState": "001",
          "states": [
            { "name": "001", "clip": "Anim/intro.anim" },
            { "name": "fast", "clip": "Anim/intro.anim", "speed": 2 },
            { "name": "spin", "clip": "Anim/spin.anim", "loop": true },
          ]
        }
        """;

    /// <summary>
    /// Content is written before it is loaded, and Lid and Knob are nested to match the paths "Lid"
    /// and "Lid/Knob", which start at the animator's object. The caller owns the returned world and
    /// must dispose it.
    /// </summary>
    private static (TestWorld T, Animator Animator, EventLog Log, SceneObject Lid, SceneObject Knob) Rig(bool startEnabled = true)
    {
        var t = new TestWorld();
        t.WriteContent("Anim/intro.anim", IntroClip);
        t.WriteContent("Anim/spin.anim", SpinClip);
        t.WriteContent("Anim/rig.controller", Controller);
        t.Host.Frame(); // past the first frame, whose delta is 0
        var rig = new SceneObject("Rig", t.World);
        var lid = new SceneObject("Lid", t.World);
        lid.Transform.SetParent(rig.Transform);
        var knob = new SceneObject("Knob", t.World);
        knob.Transform.SetParent(lid.Transform);
        var log = rig.AddComponent<EventLog>();
        var animator = rig.AddComponent<Animator>();
        // Kept disabled while the controller is assigned, so that the default state is entered at
        // the final Enabled assignment, with the hierarchy and the event receiver already in
        // place.
        animator.Enabled = false;
        animator.Controller = t.Catalog.LoadNow<AnimatorController>("Anim/rig.controller");
        Assert.NotNull(animator.Controller);
        animator.Enabled = startEnabled;
        return (t, animator, log, lid, knob);
    }

    [Fact]
    public void Enabling_enters_the_default_state_and_events_fire_in_order_once_with_their_arguments()
    {
        var (t, animator, log, lid, _) = Rig();
        // A variable from a deconstruction cannot itself be declared with using, so this alias
        // disposes the world when the test ends.
        using var _t = t;
        Assert.Equal("001", animator.CurrentStateName);

        t.Host.RunFrames(31); // the entry frame shows time 0, then 0.5 s
        Assert.Equal(["hit 1", "hit 2"], log.Calls);
        Assert.True(lid.ActiveSelf);

        // 71 frames in all reach 70/60 s, past the end of the clip. The state does not loop, so
        // its time stops at exactly 1 and "ended" is not repeated. The clip lists that event
        // first, so the order seen here comes from the times and not from the file.
        t.Host.RunFrames(40);
        Assert.Equal(["hit 1", "hit 2", "ended"], log.Calls);
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.Equal(new Vector3(0, 2, 0), lid.Transform.LocalPosition);
    }

    [Fact]
    public void A_tween_on_an_animated_value_has_the_last_word_in_every_frame()
    {
        // Tweens run after animators, so a tween can take over a value a clip is still writing.
        var (t, animator, _, lid, _) = Rig();
        using var _t = t;
        t.Host.RunFrames(10);
        var moving = lid.Transform.LocalPosition;
        t.Host.Frame();
        Assert.NotEqual(moving, lid.Transform.LocalPosition);

        var held = new Vector3(7, 7, 7);
        // Start and end are equal, so the tween writes the same value in each frame. Any other
        // position after a frame would mean that the clip wrote last.
        Tweens.Vector3(lid.Transform, held, held, 10f, static (tr, v) => tr.LocalPosition = v);
        for (var frame = 0; frame < 5; frame++)
        {
            t.Host.Frame();
            Assert.Equal(held, lid.Transform.LocalPosition);
        }

        Assert.InRange(animator.NormalizedTime, 0.1f, 0.9f); // the clip is still playing under the tween
    }

    [Fact]
    public void One_big_step_fires_every_event_it_passes_in_time_order()
    {
        var (t, animator, log, _, _) = Rig();
        using var _t = t;
        t.Host.Frame(); // enters at time 0
        // The clock caps a frame's delta; without the higher cap the 2 s advance would be cut
        // short and might not pass all three events.
        t.World.Clock.MaxDeltaTime = 5f;
        t.Platform.Advance(2.0);
        t.Host.Frame();
        Assert.Equal(["hit 1", "hit 2", "ended"], log.Calls);
        Assert.Equal(1f, animator.GetState().NormalizedTime);
    }

    /// <summary>
    /// The start point itself counts as reached: starting at 0.5 fires the event at 0.5 but not the
    /// one at 0.25. Lid then stands at half of its 2 units, because the entry frame does not
    /// advance the time.
    /// </summary>
    [Fact]
    public void Play_with_a_normalized_time_skips_the_events_before_it_and_fires_one_exactly_at_it()
    {
        var (t, animator, log, lid, _) = Rig();
        using var _t = t;
        animator.Play("001", 0, 0.5f);
        t.Host.Frame();
        Assert.Equal(["hit 2"], log.Calls);
        Assert.Equal(new Vector3(0, 1, 0), lid.Transform.LocalPosition);

        animator.Play("001", 0, 1f); // a jump to the end: the end event is due
        t.Host.Frame();
        animator.Play("001", 0, 1f); // the same place again: nothing new
        t.Host.RunFrames(3);
        Assert.Equal(["hit 2", "ended"], log.Calls);
    }

    /// <summary>
    /// The 2 s step passes all three events, but the handler of the first changes state, so "hit 2"
    /// and "ended" must be dropped. The "hit 0" at the start of spin does not fire within that same
    /// frame either.
    /// </summary>
    [Fact]
    public void An_event_that_plays_another_state_stops_the_rest_of_the_old_clip()
    {
        var (t, animator, log, _, _) = Rig();
        using var _t = t;
        log.OnHitAction = id =>
        {
            if (id == 1)
            {
                animator.Play("spin");
            }
        };
        t.Host.Frame(); // enters at time 0
        t.World.Clock.MaxDeltaTime = 5f;
        t.Platform.Advance(2.0);
        t.Host.Frame();
        Assert.Equal(["hit 1"], log.Calls);
        Assert.Equal("spin", animator.CurrentStateName);
    }

    [Fact]
    public void State_and_animator_speeds_multiply_and_speed_zero_or_disabled_holds()
    {
        var (t, animator, _, lid, _) = Rig();
        using var _t = t;
        animator.Play("fast");
        // 15 frames × 1/60 s × speed 2 = 0.5 s of a one-second clip.
        t.Host.RunFrames(16); // the entry frame, then 15 frames at 2 × speed
        Assert.Equal(0.5f, animator.NormalizedTime, 3);

        animator.Speed = 0f;
        t.Host.RunFrames(10);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);

        animator.Speed = 1f;
        animator.Enabled = false;
        var held = lid.Transform.LocalPosition;
        t.Host.RunFrames(10);
        Assert.Equal(held, lid.Transform.LocalPosition);
    }

    [Fact]
    public void Re_enabling_restarts_the_default_state_unless_a_state_was_played_while_disabled()
    {
        var (t, animator, log, _, _) = Rig();
        using var _t = t;
        t.Host.RunFrames(40);
        // Both assignments happen without a frame between them, so the return from 39/60 to 0 is
        // made by enabling and not by the next update.
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.Equal(0f, animator.NormalizedTime);

        animator.Enabled = false;
        // A Play on a disabled animator is remembered, and the next enabling enters that state in
        // place of the default one.
        animator.Play("spin");
        animator.Enabled = true;
        Assert.Equal("spin", animator.CurrentStateName);
    }

    [Fact]
    public void Looping_state_keeps_counting_past_one_and_fires_its_events_each_loop()
    {
        var (t, animator, log, _, _) = Rig();
        using var _t = t;
        animator.Play("spin");
        // 75/60 s over a 0.5 s clip is 2.5 passes. Passes start at 0, 0.5 and 1 s, hence three
        // hits, and the scale is halfway through the third pass at 1.5.
        t.Host.RunFrames(76); // entry frame + 1.25 s
        Assert.Equal(2.5f, animator.NormalizedTime, 2);
        Assert.Equal(["hit 0", "hit 0", "hit 0"], log.Calls);
        Assert.Equal(1.5f, animator.Transform.LocalScale.X, 2);
    }

    /// <summary>
    /// At a quarter of the clip, smoothstep gives 3 × 0.0625 − 2 × 0.015625 = 0.15625, and the
    /// rotation 90 × 0.25 = 22.5 degrees. The active track holds false until its key at 0.5, and
    /// Knob is still posed although its parent is inactive.
    /// </summary>
    [Fact]
    public void Smooth_keys_ease_while_linear_keys_do_not_and_active_keys_hold()
    {
        var (t, animator, _, lid, knob) = Rig();
        using var _t = t;
        animator.Play("001", 0, 0.25f);
        t.Host.Frame();
        Assert.False(lid.ActiveSelf);
        Assert.Equal(0.5f, lid.Transform.LocalPosition.Y, 4);            // linear: 0.25 of 2
        Assert.Equal(0.15625f, knob.Transform.LocalPosition.Y, 4);       // smoothstep(0.25)
        Assert.Equal(22.5f, animator.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_scene_file_sets_the_controller_by_address()
    {
        using var t = new TestWorld();
        t.WriteContent("Anim/intro.anim", IntroClip);
        t.WriteContent("Anim/spin.anim", SpinClip);
        t.WriteContent("Anim/rig.controller", Controller);
        t.WriteContent("Scenes/Rig.scene", """
            { "objects": [ { "name": "Rig", "components": [ { "type": "Animator", "Controller": "Anim/rig.controller", "Speed": 0.5 } ],
                             "children": [ { "name": "Lid", "children": [ { "name": "Knob" } ] } ] } ] }
            """);
        // Capturing starts before the scene is loaded, so errors from loading and from
        // instantiating both count.
        using var log = new LogCapture();
        var rig = t.Catalog.LoadNow<SceneTemplate>("Scenes/Rig.scene")!.Instantiate(t.World, null)!;
        var animator = rig.GetComponent<Animator>()!;
        // No frame has run yet: instantiating the scene is enough to bind the controller and enter
        // its default state.
        Assert.Equal("001", animator.CurrentStateName);
        Assert.Equal(0.5f, animator.Speed);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The three rows break at different depths: text that does not parse, a track with an unknown
    /// property, and an event naming a method that EventLog does not have.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 1, "tracks": [ """, "Anim/bad.anim: not valid JSON")]
    [InlineData("""{ "length": 1, "tracks": [ { "path": "Lid", "property": "colour", "keys": [ { "time": 0, "value": [1, 1, 1] } ] } ] }""", "Anim/bad.anim: track 0 (path 'Lid'): unknown property 'colour'")]
    [InlineData("""{ "length": 1, "events": [ { "time": 0.1, "method": "Missing", "argument": 4 } ] }""", "Anim/bad.anim: event 0 'Missing'")]
    public void A_broken_clip_logs_one_error_naming_the_file_and_entry(string clip, string expected)
    {
        using var t = new TestWorld();
        t.WriteContent("Anim/bad.anim", clip);
        t.WriteContent("Anim/bad.controller", """{ "states": [ { "name": "x", "clip": "Anim/bad.anim" } ] }""");
        using var log = new LogCapture();
        var o = new SceneObject("Rig", t.World);
        o.AddComponent<EventLog>();
        new SceneObject("Lid", t.World).Transform.SetParent(o.Transform);
        var animator = o.AddComponent<Animator>();
        animator.Controller = t.Catalog.LoadNow<AnimatorController>("Anim/bad.controller");
        animator.Enabled = false;
        animator.Enabled = true;
        // Two seconds of frames, far beyond the clip's end, show that the error is reported once
        // and not again on each update.
        t.Host.RunFrames(120);

        var error = Assert.Single(log.Errors);
        Assert.StartsWith(expected, error);
    }

    /// <summary>
    /// Three refused calls give two errors, because the repeated unknown name is not logged a
    /// second time. The current state stays as it was.
    /// </summary>
    [Fact]
    public void Unknown_states_and_layers_are_logged_and_ignored()
    {
        var (t, animator, _, _, _) = Rig();
        using var _t = t;
        using var log = new LogCapture();
        animator.Play("nope");
        animator.Play("nope");
        animator.Play("spin", 1, 0f);
        Assert.Equal("001", animator.CurrentStateName);
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains("no state 'nope' in 'Anim/rig.controller'", log.Errors.First());
    }
}
