using System.Globalization;
using System.Numerics;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.UI;
using Game.Tests.Levels;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The desktop edition over the shipped content, in one process: what it asks of the managers while
/// a level is played, that the effect pool reuses instances, the M/N keys, and the view bump and its switch.
/// </summary>
[Collection("world")]
public sealed class EditionPlayTests
{
    // In the game's own language, whatever the machine's locale says.
    private static readonly EditionOptions InChinese = new() { Language = EditionTexts.Chinese };

    [Fact]
    public void A_played_level_sounds_sparkles_and_pays_a_reward_from_the_money_table()
    {
        using var t = GameTestWorld.WithEdition(InChinese);
        using var run = new EditionRun(t);
        var level = run.PlayUntil(GameType.GameChoose);
        var slots = level.Slots.Count;
        var slices = level.CutManagers.Sum(m => m.CurrentItems.Count);
        run.PlayUntil(GameType.None);

        // every right tap a plip; every landing a tok and a sparkle; the last landing the arpeggio
        Assert.Equal(slots, run.Count("sound tap"));
        Assert.Equal(slots, run.Count("sound land"));
        Assert.Equal(slots, run.Count("effect sparkle"));
        Assert.Equal(1, run.Count("sound picture"));
        Assert.True(run.IndexOf("sound picture") > run.LastIndexOf("sound land"));
        Assert.Equal(1, run.Count("sound wrong"));
        Assert.True(run.Count("sound roll") >= 5, "the rubbing is heard");

        // each cut splits, crumbs and (a little later) lands
        Assert.Equal(slices, run.Count("sound split"));
        Assert.Equal(slices, run.Count("effect crumbs"));
        Assert.Equal(slices, run.Count("sound drop"));
        Assert.True(run.IndexOf("sound drop") > run.IndexOf("sound split"));
        Assert.True(run.Count("sound swish") >= slices);

        // the reveal, then the end: a reward of the table, credited, and one ting per flying coin
        Assert.True(run.IndexOf("sound lid") > run.IndexOf("state GameShow"));
        Assert.Equal(1, run.Count("effect confetti"));
        var coins = Assert.Single(run.Lines, l => l.StartsWith("coins ", StringComparison.Ordinal));
        var amount = long.Parse(coins[6..], CultureInfo.InvariantCulture);
        Assert.Contains(amount, MoneyManager.Instance.GetAllData().Select(r => (long)r.Value));
        Assert.Equal(amount, UserInfoManager.Instance.money);
        Assert.Equal(GameManager.Instance.GameConfig.numberForMoneyFly, run.Count("sound coin"));
        Assert.True(run.IndexOf("sound win") > run.IndexOf("state GameEnd"));

        // the balance is saved with the level number
        t.Host.Shutdown();
        var save = File.ReadAllText(t.SavePath);
        Assert.Contains($"\"money\":{amount},", save, StringComparison.Ordinal);
        Assert.Contains("\"leveleId\":2,", save, StringComparison.Ordinal);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void Effects_come_from_the_pool_and_are_reused_from_level_to_level()
    {
        using var t = GameTestWorld.WithEdition(InChinese);
        using var run = new EditionRun(t);
        run.PlayUntil(GameType.GameCreat);
        run.PlayUntil(GameType.None);
        run.PlayUntil(GameType.GameEnd);

        var m = QuillEffictManager.instance;
        int Instances(EffctType type)
        {
            var address = "Assets/UIKit/Res/Prefabs/Effects/" + type + ".prefab";
            return (m.mCanUseEffictsPool.GetValueOrDefault(address)?.Count ?? 0) + (m.mOnUseEffictsPool.GetValueOrDefault(address)?.Count ?? 0);
        }

        // two levels asked for many sparkles and crumbs; only a few instances were ever made, and
        // those that are not playing are free for the next request
        Assert.True(run.Count("effect sparkle") >= 6);
        Assert.InRange(Instances(EffctType.sparkle), 1, 3);
        Assert.InRange(Instances(EffctType.crumbs), 1, 3);
        Assert.All(m.mCanUseEffictsPool.Values.SelectMany(l => l), e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void M_and_N_switch_sound_and_music_into_the_settings_and_say_so()
    {
        // In the game's own language, whatever the machine's locale says.
        using var t = GameTestWorld.WithEdition(new EditionOptions { Language = EditionTexts.Chinese });
        using var run = new EditionRun(t);
        run.PlayUntil(GameType.GameCreat);
        var sounds = SoundsManger.Instance;

        t.Platform.TypeKey(Key.M);
        t.Host.Frame();
        Assert.False(sounds.EnableSound);
        Assert.Equal(0, t.World.Settings.GetInt(SoundsManger.Key_Sound, 1));
        Assert.True(sounds.EnableMusic);
        t.Host.RunSeconds(0.3);
        Assert.Contains(t.World.FindComponents<Label>(), l => l.Text == "音效：关");

        t.Platform.TypeKey(Key.N);
        t.Host.Frame();
        Assert.False(sounds.EnableMusic);
        Assert.Equal(0, t.World.Settings.GetInt(SoundsManger.Key_Music, 1));
        Assert.Equal(0f, sounds.mMusicAdSource!.Volume);

        t.Platform.TypeKey(Key.M);
        t.Platform.TypeKey(Key.N);
        t.Host.Frame();
        Assert.True(sounds.EnableSound);
        Assert.True(sounds.EnableMusic);
        Assert.Equal(1, t.World.Settings.GetInt(SoundsManger.Key_Sound, 0));
        Assert.Equal(1, t.World.Settings.GetInt(SoundsManger.Key_Music, 0));
        // a key press lasts one frame
        t.Host.Frame();
        Assert.True(sounds.EnableSound);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_wrong_tap_and_the_cuts_bump_the_view_unless_vibration_is_off(int shake)
    {
        using var t = GameTestWorld.WithEdition(InChinese);
        t.World.Settings.SetInt(SoundsManger.Key_Shake, shake);
        using var run = new EditionRun(t);
        var tilted = false;
        run.EachFrame = () =>
        {
            // only while no virtual camera steers the view: then any difference is the bump's
            var director = t.World.FindSystem<VirtualCameraDirector>();
            if (t.World.FindSystem<RenderRegistry>()?.MainCamera is { } main && director?.Current is null && director?.IsBlending != true)
            {
                tilted |= Quaternion.Dot(main.ViewRotation, main.Transform.Rotation) < 0.99999994f;
            }
        };
        run.PlayUntil(GameType.GameShow);

        if (shake == 1)
        {
            // the decoy's shake, every cut and every landing slice
            Assert.True(run.Edition.Get<VibrationPart>().Bumps >= 1 + (2 * run.Count("sound split")), $"{run.Edition.Get<VibrationPart>().Bumps} bumps");
            Assert.True(tilted);
        }
        else
        {
            Assert.Equal(0, run.Edition.Get<VibrationPart>().Bumps);
            Assert.False(tilted);
        }
    }

    /// <summary>The shipped game with the desktop edition, played by a scripted player, with the edition's requests recorded in order among the states.</summary>
    private sealed class EditionRun : IDisposable
    {
        private readonly GameTestWorld _t;
        private readonly Action<AudioSourceType> _onSound;
        private readonly Action<EffctType> _onEffect;
        private readonly Action<long> _onCoins;
        private readonly Action<GameType> _onState;
        private readonly IDisposable _sink;

        public EditionRun(GameTestWorld t)
        {
            _t = t;
            _onSound = s => Lines.Add("sound " + s);
            _onEffect = e => Lines.Add("effect " + e);
            _onCoins = c => Lines.Add("coins " + c);
            _onState = s => Lines.Add("state " + s);
            EditionEvents.SoundRequested += _onSound;
            EditionEvents.EffectRequested += _onEffect;
            EditionEvents.CoinsCredited += _onCoins;
            GameStateEvents.Entered += _onState;
            _sink = EngineLog.AddSink((level, message) =>
            {
                if (level >= LogLevel.Warning)
                {
                    Problems.Add(message);
                }
            });
            Assert.True(GameBoot.Start(t.World));
            AutoPlayer.Attach(t.World, t.Platform);
        }

        public EditionParts Edition => _t.Edition;

        public List<string> Lines { get; } = [];

        public List<string> Problems { get; } = [];

        public Action? EachFrame { get; set; }

        public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

        public int IndexOf(string prefix) => Lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));

        public int LastIndexOf(string prefix) => Lines.FindLastIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));

        /// <summary>Plays until <paramref name="state"/> is entered (after the current one), within two game minutes.</summary>
        public LevelBase PlayUntil(GameType state)
        {
            var seen = Lines.Count;
            var reached = _t.Host.RunUntil(
                () =>
                {
                    EachFrame?.Invoke();
                    return Lines.Skip(seen).Contains("state " + state);
                },
                maxFrames: 120 * 60);
            Assert.True(reached, $"did not reach {state}: {string.Join(", ", Lines.Skip(seen).Where(l => l.StartsWith("state", StringComparison.Ordinal)))}");
            return GameManager.Instance.mCurrentLevel!;
        }

        public void Dispose()
        {
            EditionEvents.SoundRequested -= _onSound;
            EditionEvents.EffectRequested -= _onEffect;
            EditionEvents.CoinsCredited -= _onCoins;
            GameStateEvents.Entered -= _onState;
            _sink.Dispose();
        }
    }
}
