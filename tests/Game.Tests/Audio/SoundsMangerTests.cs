/*
 * Tests SoundsManger through the players it creates and the settings it stores, in a fresh game
 * world for each case. Asking for Instance creates the manager as a root object in the current
 * world. A play request takes a player at once, but its clip arrives with a later frame, so most
 * tests run a frame before looking at clip or playing state. Effects use the growing mPlayers
 * list, while music has one source of its own. SoundListener leads to the same manager from event
 * names.
 */
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Storage;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Audio;

/// <summary>
/// Instance is static and is not told which world to use, so these tests must not overlap with
/// others that create worlds. xUnit runs the classes of one collection in turn.
/// </summary>
[Collection("world")]
public sealed class SoundsMangerTests
{
    [Fact]
    public void With_no_stored_settings_every_switch_is_on_and_a_stored_2_is_off()
    {
        using (var t = GameTestWorld.OverShippedContent())
        {
            var m = SoundsManger.Instance;
            Assert.True(m.EnableMusic);
            Assert.True(m.EnableSound);
            Assert.True(m.EnableShake);
        }

        using (var t = GameTestWorld.OverShippedContent())
        {
            // The values are stored before Instance is first asked for in this world. Of the
            // three, 1 reads as on while 2 and 0 read as off; a missing value, as in the block
            // above, reads as on.
            t.World.Settings.SetInt(SoundsManger.Key_Music, 2);
            t.World.Settings.SetInt(SoundsManger.Key_Sound, 1);
            t.World.Settings.SetInt(SoundsManger.Key_Shake, 0);
            var m = SoundsManger.Instance;
            Assert.False(m.EnableMusic);
            Assert.True(m.EnableSound);
            Assert.False(m.EnableShake);
        }
    }

    [Fact]
    public void Setting_a_switch_writes_it_and_only_sound_and_music_touch_volumes()
    {
        using var t = GameTestWorld.OverShippedContent();
        var m = SoundsManger.Instance;
        m.PlaySound(AudioSourceType.drop, true, 0.3f);
        t.Host.Frame();
        var player = Assert.Single(m.mPlayers);
        // The strength given to PlaySound is the player's volume until a sound switch is set.
        Assert.Equal(0.3f, player.Volume);

        m.EnableShake = false;
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, t.World.Settings.GetInt(SoundsManger.Key_Shake, -1));
        Assert.Equal(0.3f, player.Volume);

        m.EnableSound = false;
        Assert.Equal(0, t.World.Settings.GetInt(SoundsManger.Key_Sound, -1));
        Assert.Equal(0f, player.Volume);

        m.EnableSound = true; // a refresh replaces the per-play strength
        Assert.Equal(1, t.World.Settings.GetInt(SoundsManger.Key_Sound, -1));
        Assert.Equal(SoundsManger.SoundVolume, player.Volume);

        m.EnableMusic = false;
        Assert.Equal(0, t.World.Settings.GetInt(SoundsManger.Key_Music, -1));
        // No music has been requested, yet the source already exists and follows the switch.
        Assert.Equal(0f, m.mMusicAdSource!.Volume);
        m.EnableMusic = true;
        Assert.Equal(SoundsManger.BGVolume, m.mMusicAdSource.Volume);
    }

    [Fact]
    public void With_sound_off_an_effect_still_takes_a_player_and_plays_silently()
    {
        using var t = GameTestWorld.OverShippedContent();
        t.World.Settings.SetInt(SoundsManger.Key_Sound, 0);
        var m = SoundsManger.Instance;
        m.PlaySound(AudioSourceType.split);
        // The player is taken by the call itself, before a frame has run. Turning sound off
        // changes the volume and not the use of the pool.
        Assert.Single(m.mPlayers);
        t.Host.Frame();
        Assert.True(m.mPlayers[0].IsPlaying);
        Assert.Equal(0f, m.mPlayers[0].Volume);
    }

    [Fact]
    public void A_third_simultaneous_effect_grows_the_pool_and_the_first_idle_player_is_reused()
    {
        using var t = GameTestWorld.OverShippedContent();
        var m = SoundsManger.Instance;
        m.PlaySound(AudioSourceType.drop);
        // Without this frame the first player would not be playing yet and would count as idle, so
        // the next request would share it.
        t.Host.Frame();
        m.PlaySound(AudioSourceType.split);
        t.Host.Frame();
        Assert.Equal(2, m.mPlayers.Count);
        Assert.All(m.mPlayers, p => Assert.True(p.IsPlaying));

        m.PlaySound(AudioSourceType.drop);
        t.Host.Frame();
        Assert.Equal(3, m.mPlayers.Count);
        Assert.All(m.mPlayers, p => Assert.Equal("AudioSource", p.SceneObject.Name));
        Assert.All(m.mPlayers, p => Assert.Same(m.Transform, p.Transform.Parent));

        // One second outlasts both clips, as the next check confirms, and leaves three idle
        // players.
        t.Host.RunSeconds(1.0);
        Assert.All(m.mPlayers, p => Assert.False(p.IsPlaying));
        m.PlaySound(AudioSourceType.split);
        t.Host.Frame();
        // The pool keeps its three players. The search takes the first idle one, at index 0, and
        // its clip changes from drop to split.
        Assert.Equal(3, m.mPlayers.Count);
        Assert.True(m.mPlayers[0].IsPlaying);
        Assert.Equal("split", m.mPlayers[0].Clip!.Name);
    }

    [Fact]
    public void Two_requests_before_the_clip_arrives_share_a_player_and_the_later_clip_wins()
    {
        using var t = GameTestWorld.OverShippedContent();
        var m = SoundsManger.Instance;
        m.PlaySound(AudioSourceType.drop);
        // No frame has run since the first request, so the player is still silent and is taken
        // again. Its pending drop gives way to split.
        m.PlaySound(AudioSourceType.split);
        Assert.Single(m.mPlayers);
        t.Host.Frame();
        Assert.Equal("split", m.mPlayers[0].Clip!.Name);
        Assert.True(m.mPlayers[0].IsPlaying);
    }

    [Fact]
    public void Music_replaces_music_and_loops()
    {
        using var t = GameTestWorld.OverShippedContent();
        var m = SoundsManger.Instance;
        m.PlayMusic(AudioSourceType.drop);
        t.Host.Frame();
        var music = m.mMusicAdSource!;
        Assert.Equal("drop", music.Clip!.Name);
        Assert.True(music.Loop);
        // The pool test shows drop ending within a second as an effect, so music still playing
        // after two proves the loop.
        t.Host.RunSeconds(2.0);
        Assert.True(music.IsPlaying);

        m.PlayMusic(AudioSourceType.split);
        t.Host.Frame();
        // The variable still holds the source taken before the change, so the new track plays on
        // the same source.
        Assert.Equal("split", music.Clip!.Name);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        // Music does not take players from the effect pool.
        Assert.Empty(m.mPlayers);
    }

    [Fact]
    public void Missing_clips_log_their_errors_and_the_music_keeps_playing()
    {
        using var t = GameTestWorld.OverFixture();
        // Copies drop.wav alone into the fixture's content, which leaves split missing. The folder
        // is created while the target path is built, since File.Copy does not create one.
        File.Copy(Path.Combine(RepositoryFolders.InContent(SoundsManger.SoundPath), "drop.wav"), Path.Combine(Directory.CreateDirectory(Path.Combine(t.ContentRoot, SoundsManger.SoundPath)).FullName, "drop.wav"));
        UtilsLog.isDebug = true;
        using var log = new LogCapture();
        var m = SoundsManger.Instance;
        m.PlayMusic(AudioSourceType.drop);
        t.Host.Frame();

        m.PlaySound(AudioSourceType.split);
        m.PlayMusic(AudioSourceType.split);
        t.Host.Frame();

        // The whole list is compared, so any further error fails the test. The order is that of
        // the requests, effect first and music second.
        Assert.Equal(["[APP]:没有找到音效:split", "[APP]:没有找到背景声音:split"], log.Errors);
        Assert.Equal("drop", m.mMusicAdSource!.Clip!.Name);
        Assert.True(m.mMusicAdSource.IsPlaying);
        // The failed effect has still taken a player, which stays in the pool without playing.
        Assert.False(m.mPlayers[0].IsPlaying);
    }

    /// <summary>
    /// "Drop" differs in case alone, and "0" is a number that Enum.Parse would accept by itself, so
    /// the name check has to be stricter than plain parsing.
    /// </summary>
    [Theory]
    [InlineData("drop", true)]
    [InlineData("split", true)]
    [InlineData("Drop", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void Sound_events_accept_exact_member_names_only(string name, bool plays)
    {
        using var t = GameTestWorld.OverShippedContent();
        if (plays)
        {
            SoundListener.OnSoundEvent(name, null);
            t.Host.Frame();
            var player = Assert.Single(SoundsManger.Instance.mPlayers);
            Assert.Equal(name, player.Clip!.Name);
            Assert.Equal(1f, player.Volume);
        }
        else
        {
            // The manager is obtained before the name is checked, so a bad name still creates it.
            Assert.Null(t.World.FindRoot(nameof(SoundsManger)));
            Assert.Throws<ArgumentException>(() => SoundListener.OnSoundEvent(name, null));
            Assert.NotNull(t.World.FindRoot(nameof(SoundsManger)));
            Assert.Throws<ArgumentException>(() => SoundListener.OnMusicEvent(name, null));
            // Gives a clip wrongly requested by either call the time to arrive before the player
            // list and the music source are checked.
            t.Host.Frame();
            Assert.Empty(SoundsManger.Instance.mPlayers);
            Assert.Null(SoundsManger.Instance.mMusicAdSource!.Clip);
        }
    }

    /// <summary>
    /// Each zero has one cause: the Android row has the switch off, while the desktop and headless
    /// rows have it on and fail on the platform.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, true, 1)]
    [InlineData(PlatformKind.IPhone, true, 1)]
    [InlineData(PlatformKind.Android, false, 0)]
    [InlineData(PlatformKind.Desktop, true, 0)]
    [InlineData(PlatformKind.Headless, true, 0)]
    public void Shake_vibrates_once_only_on_a_phone_with_vibration_on(PlatformKind platform, bool shakeOn, int vibrations)
    {
        using var t = GameTestWorld.OverShippedContent(platform);
        var m = SoundsManger.Instance;
        m.EnableShake = shakeOn;
        m.Shake();
        Assert.Equal(vibrations, t.World.App.VibrationRequests);
    }
}
