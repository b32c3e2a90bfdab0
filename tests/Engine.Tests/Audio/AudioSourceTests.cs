/*
 * Checks how an AudioSource starts, loops, restarts and stops when no real sound is produced.
 * NewSource makes a clip of a chosen length and a source that holds it. The tests then move the
 * platform's clock, often without running a frame, and read IsPlaying, which follows from the time
 * passed since Play.
 */
using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Audio;

[Collection("world")]
public sealed class AudioSourceTests
{
    /// <summary>
    /// At 1000 frames per second one frame is one millisecond, so 0.5 s gives 500 frames. The file
    /// name is fixed, so a second call in the same world overwrites the first file.
    /// </summary>
    private static AudioSource NewSource(TestWorld t, double seconds)
    {
        File.WriteAllBytes(Path.Combine(t.ContentRoot, "c.wav"), AudioClipTests.Wav(1, 16, 1000, (int)(seconds * 1000)));
        var source = new SceneObject("player", t.World).AddComponent<AudioSource>();
        source.Clip = t.Catalog.LoadNow<AudioClip>("c.wav");
        return source;
    }

    [Fact]
    public void Silent_backend_reports_playing_for_the_clip_length_on_the_host_clock()
    {
        using var t = new TestWorld();
        var source = NewSource(t, 0.5);
        // The timings below hold for this backend, which has just the clock to go by, so the test
        // makes sure of it first.
        Assert.Equal("silent", t.World.GetSystem<AudioSystem>().Backend.Name);

        source.Play();
        Assert.True(source.IsPlaying);
        t.Platform.Advance(0.49);
        Assert.True(source.IsPlaying);
        t.Platform.Advance(0.02);
        Assert.False(source.IsPlaying);

        // The real-time clock is used, so a paused game clock does not hold the sound.
        t.World.Clock.TimeScale = 0;
        source.Play();
        // 40 frames are about 0.67 s of real time, longer than the clip, although game time stands
        // still.
        t.Host.RunFrames(40);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_keeps_playing_until_stopped_and_leaving_the_loop_finishes_the_pass()
    {
        using var t = new TestWorld();
        var source = NewSource(t, 0.5);
        source.Loop = true;
        source.Play();
        // 20 full passes of 0.5 s plus 0.2 s. Turning the loop off must count from the start of
        // the current pass; measured from Play, the clip would be long over and stop at once.
        t.Platform.Advance(10.2);
        Assert.True(source.IsPlaying);

        source.Loop = false; // 0.2 s into a pass: 0.3 s remain
        t.Platform.Advance(0.25);
        Assert.True(source.IsPlaying);
        t.Platform.Advance(0.1);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_and_deactivation_stops()
    {
        using var t = new TestWorld();
        var source = NewSource(t, 0.5);
        source.Play();
        t.Platform.Advance(0.4);
        source.Play();
        // 0.8 s after the first Play but 0.4 s after the second, so the sound is on only if Play
        // started the count again.
        t.Platform.Advance(0.4);
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play(); // inactive: ignored
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// NaN needs a case of its own, since Math.Clamp would hand it back unchanged; here it becomes
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped(float set, float expected)
    {
        using var t = new TestWorld();
        var source = NewSource(t, 0.1);
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        using var t = new TestWorld();
        var source = new SceneObject("p", t.World).AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
    }
}
