/*
 * Turns game events and level states into sound effects and music. The constructor builds one
 * handler per event and OnStart attaches them, after which effects go through the static Play,
 * which other parts may call too. OnStateEntered starts a level's music and plays the win sound,
 * OnFrame reads the M and N keys, and OnPlayFrame drives the rolling rumble while the level is
 * being shaped. Small counters carried between calls decide which note of a run comes next, and
 * Vary picks among near-identical sounds so repeats differ.
 */
using CandyWorks.Engine.Input;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Sounds and music: a sound for every moment of play (taps, landings, strokes, cuts, the rolling
/// rumble, slices dropping, the lid, the coins), a music track per level, and the M and N keys for
/// the sound and music switches.
/// </summary>
public sealed class SoundPart : EditionPart
{
    /// <summary>Game seconds between two grains of the rolling rumble (half a grain: they overlap).</summary>
    public const float RollGrainSpacing = 0.3f;

    /// <summary>
    /// Vary takes a remainder by the array's length, so a pool passed to it must not be empty.
    /// </summary>
    private static readonly AudioSourceType[] TapSounds = [AudioSourceType.tap, AudioSourceType.tap_up1, AudioSourceType.tap_dn1];
    private static readonly AudioSourceType[] LandSounds = [AudioSourceType.land, AudioSourceType.land_up1, AudioSourceType.land_dn1];
    private static readonly AudioSourceType[] SwishSounds = [AudioSourceType.swish, AudioSourceType.swish_up1, AudioSourceType.swish_dn1];
    private static readonly AudioSourceType[] SplitSounds = [AudioSourceType.split, AudioSourceType.split_up1, AudioSourceType.split_dn1];

    // A row of slices landing one after the other climbs and falls through these: a little run.
    private static readonly AudioSourceType[] DropRun =
        [AudioSourceType.drop_dn2, AudioSourceType.drop_dn1, AudioSourceType.drop, AudioSourceType.drop_up1, AudioSourceType.drop_up2, AudioSourceType.drop_up1, AudioSourceType.drop, AudioSourceType.drop_dn1];

    /// <summary>
    /// Indexed by the share of the burst already landed, so more entries give finer steps without a
    /// change to OnCoinArrived.
    /// </summary>
    private static readonly AudioSourceType[] CoinRise =
        [AudioSourceType.coin, AudioSourceType.coin_up2, AudioSourceType.coin_up4, AudioSourceType.coin_up7, AudioSourceType.coin_up9, AudioSourceType.coin_up12];

    /// <summary>
    /// The handlers are kept in fields because -= must be given an equal delegate; a lambda written
    /// out again there would not match and would stay attached.
    /// </summary>
    private readonly Action<LevelChooseItemObj> _onChosen;
    private readonly Action<LevelChooseItemObj> _onRefused;
    private readonly Action<LevelChooseItemObj> _onLanded;
    private readonly Action<LevelCutKnief> _onStroke;
    private readonly Action<LevelCutItem> _onCut;
    private readonly Action _onCoin;
    private readonly Action<System.Numerics.Vector3> _onLid;
    private readonly Action _onSliceLanded;
    private readonly Action _onPictureWhole;
    private readonly Action<int> _onCoinsFlying;
    private readonly Action<bool> _onKnifeChanged;
    private readonly Action _onPurchaseRefused;
    /// <summary>
    /// Must not start at zero: xorshift maps zero to itself, and Vary would then return the first
    /// entry forever.
    /// </summary>
    private uint _variation = 0x9E3779B9u;
    private int _drops;
    private int _coinsArrived;
    private int _coinsExpected;
    private float _rub;
    private double _nextGrain;
    /// <summary>
    /// The track last started, null before the first level; it outlives a level so that the same
    /// music is not restarted.
    /// </summary>
    private AudioSourceType? _track;

    public SoundPart()
    {
        _onChosen = _ => Play(Vary(TapSounds));
        _onRefused = _ => Play(AudioSourceType.wrong);
        _onLanded = OnPieceLanded;
        _onStroke = _ => Play(Vary(SwishSounds));
        _onCut = OnItemCut;
        _onCoin = OnCoinArrived;
        _onLid = _ => Play(AudioSourceType.lid);
        // The remainder wraps the run: with eight entries, the ninth slice sounds like the first.
        _onSliceLanded = () => Play(DropRun[_drops++ % DropRun.Length]);
        _onPictureWhole = () => Play(AudioSourceType.picture);
        // RewardPart announces the number of coins before it launches them, so both counters are
        // set when the first one arrives. A new burst restarts the climb.
        _onCoinsFlying = coins =>
        {
            _coinsArrived = 0;
            _coinsExpected = coins;
        };
        _onKnifeChanged = _ => Play(Vary(TapSounds));
        _onPurchaseRefused = () => Play(AudioSourceType.wrong);
    }

    protected override void OnStart()
    {
        LevelEvents.PieceChosen += _onChosen;
        LevelEvents.PieceRefused += _onRefused;
        LevelEvents.PieceLanded += _onLanded;
        LevelEvents.KnifeStroke += _onStroke;
        GameEvent.OnItemCutEvent += _onCut;
        CoinFlyEvents.CoinArrived += _onCoin;
        var moments = Edition.Moments;
        moments.LidRested += _onLid;
        moments.SliceLanded += _onSliceLanded;
        moments.PictureWhole += _onPictureWhole;
        moments.CoinsFlying += _onCoinsFlying;
        moments.KnifeChanged += _onKnifeChanged;
        moments.PurchaseRefused += _onPurchaseRefused;
    }

    protected override void OnEnd()
    {
        LevelEvents.PieceChosen -= _onChosen;
        LevelEvents.PieceRefused -= _onRefused;
        LevelEvents.PieceLanded -= _onLanded;
        LevelEvents.KnifeStroke -= _onStroke;
        GameEvent.OnItemCutEvent -= _onCut;
        CoinFlyEvents.CoinArrived -= _onCoin;
    }

    protected internal override void OnStateEntered(GameType state)
    {
        switch (state)
        {
            case GameType.GameCreat:
                // Each new level begins the run of slice sounds at its first entry again.
                _drops = 0;
                StartMusicForLevel();
                break;
            case GameType.GameEnd:
                Play(AudioSourceType.win);
                break;
        }
    }

    protected internal override void OnFrame()
    {
        var input = World.Input;
        if (input.IsKeyPressed(Key.M))
        {
            var sounds = SoundsManger.Instance;
            sounds.EnableSound = !sounds.EnableSound;
            // Read after the switch has flipped, so the notice names the new state; the Chinese
            // strings are the keys into the text table.
            UIManager.Instance.ShowNotice(Edition.Get<TextsPart>().Texts[sounds.EnableSound ? "音效：开" : "音效：关"]);
        }

        if (input.IsKeyPressed(Key.N))
        {
            var sounds = SoundsManger.Instance;
            sounds.EnableMusic = !sounds.EnableMusic;
            UIManager.Instance.ShowNotice(Edition.Get<TextsPart>().Texts[sounds.EnableMusic ? "音乐：开" : "音乐：关"]);
        }
    }

    protected internal override void OnPlayFrame()
    {
        if (Edition.State == GameType.GameChangeState)
        {
            FollowRubbing();
        }
        else
        {
            // Loudness drops to zero outside shaping, so the next rumble swells from quiet.
            _rub = 0f;
        }
    }

    /// <summary>Plays a sound effect (or a track) and tells the trace.</summary>
    public static void Play(AudioSourceType type, float strength = 1f)
    {
        // The sound switch is not checked here, and the event is raised either way.
        SoundsManger.Instance.PlaySound(type, false, strength);
        EditionEvents.RaiseSound(type);
    }

    private void OnPieceLanded(LevelChooseItemObj piece)
    {
        if (piece.IsAlive)
        {
            Play(Vary(LandSounds));
        }
    }

    private void OnItemCut(LevelCutItem item)
    {
        if (item.IsAlive)
        {
            Play(Vary(SplitSounds));
        }
    }

    private void OnCoinArrived()
    {
        // Coins with no announced count stay silent, which also keeps the division below from
        // dividing by zero.
        if (_coinsExpected <= 0)
        {
            return;
        }

        // The burst climbs: the first coins ting lowest, the last highest.
        var step = Math.Min(_coinsArrived * CoinRise.Length / _coinsExpected, CoinRise.Length - 1);
        // Counted after the step is taken, so the first coin gets step 0. With 10 coins expected,
        // the third gets 2 * 6 / 10 = 1 and the tenth 9 * 6 / 10 = 5; any beyond the count stay on
        // the last entry.
        _coinsArrived++;
        Play(CoinRise[step]);
    }

    /// <summary>The rolling rumble: overlapping grains while the shaping clip plays, as loud as the rubbing is steady.</summary>
    private void FollowRubbing()
    {
        var clock = World.Clock;
        var rubbing = GameManager.Instance.mCurrentLevel?.ChangeStateCtrl?.CurrentAnimator is { IsAlive: true, Speed: > 0f };
        // The loudness closes part of the gap each frame: at 0.02 s a frame it goes 0, 0.2, 0.36.
        // The cap of 1 stops a frame longer than 0.1 s from overshooting.
        var target = rubbing ? 1f : 0f;
        // About a tenth of a second to swell or fade.
        _rub += (target - _rub) * Math.Min(1f, clock.DeltaTime * 10f);
        // Tested only after the easing, so the loudness still fades while nothing is rubbed and
        // keeps moving between grains.
        if (!rubbing || clock.Time < _nextGrain)
        {
            return;
        }

        _nextGrain = clock.Time + RollGrainSpacing;
        // Strength runs from 0.4 to 1, so even the first grain of a stroke is audible.
        Play(AudioSourceType.roll, 0.4f + (0.6f * _rub));
    }

    private void StartMusicForLevel()
    {
        var track = UserInfoManager.Instance.levelId % 2 == 0 ? AudioSourceType.music2 : AudioSourceType.music1;
        // Replaying a level, or going to another of the same parity, lets the current music run
        // on.
        if (track == _track)
        {
            return;
        }

        _track = track;
        SoundsManger.Instance.PlayMusic(track);
        EditionEvents.RaiseSound(track);
    }

    private AudioSourceType Vary(AudioSourceType[] choices)
    {
        // A small xorshift of the part's own, so the game's random numbers are drawn as without it.
        _variation ^= _variation << 13;
        // The field is unsigned, so this shift brings in zeros and the remainder below is never
        // negative.
        _variation ^= _variation >> 17;
        _variation ^= _variation << 5;
        return choices[_variation % (uint)choices.Length];
    }
}
