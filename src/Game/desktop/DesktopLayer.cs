using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The desktop edition: sounds, music, particles, coin rewards, a view bump where a phone would
/// vibrate, and the M/N keys for the sound and music switches, on top of the game. It only listens
/// to the game's events (states, level moments, cuts, coin arrivals), looks at public state, and
/// asks the sound manager, the effect manager, the money table and the coin panel through their
/// own operations; nothing in the game knows about it. Without it (<c>--plain</c>, or the
/// <see cref="Key_Plain"/> setting) the game runs exactly as designed, silent and without rewards.
/// </summary>
public sealed partial class DesktopLayer : Component
{
    /// <summary>Settings key: 1 runs the plain game (no layer), anything else or missing the desktop edition.</summary>
    public const string Key_Plain = "Key_Plain";

    /// <summary>Game seconds between two grains of the rolling rumble (half a grain: they overlap).</summary>
    public const float RollGrainSpacing = 0.3f;

    /// <summary>A slice counts as landed when its fall (at least this fast, units/s) is suddenly stopped.</summary>
    public const float LandingSpeed = 1f;

    private static readonly AudioSourceType[] TapSounds = [AudioSourceType.tap, AudioSourceType.tap_up1, AudioSourceType.tap_dn1];
    private static readonly AudioSourceType[] LandSounds = [AudioSourceType.land, AudioSourceType.land_up1, AudioSourceType.land_dn1];
    private static readonly AudioSourceType[] SwishSounds = [AudioSourceType.swish, AudioSourceType.swish_up1, AudioSourceType.swish_dn1];
    private static readonly AudioSourceType[] SplitSounds = [AudioSourceType.split, AudioSourceType.split_up1, AudioSourceType.split_dn1];

    // A row of slices landing one after the other climbs and falls through these: a little run.
    private static readonly AudioSourceType[] DropRun =
        [AudioSourceType.drop_dn2, AudioSourceType.drop_dn1, AudioSourceType.drop, AudioSourceType.drop_up1, AudioSourceType.drop_up2, AudioSourceType.drop_up1, AudioSourceType.drop, AudioSourceType.drop_dn1];

    private static readonly AudioSourceType[] CoinRise =
        [AudioSourceType.coin, AudioSourceType.coin_up2, AudioSourceType.coin_up4, AudioSourceType.coin_up7, AudioSourceType.coin_up9, AudioSourceType.coin_up12];

    private readonly Action<GameType> _onState;
    private readonly Action<LevelChooseItemObj> _onChosen;
    private readonly Action<LevelChooseItemObj> _onRefused;
    private readonly Action<LevelChooseItemObj> _onLanded;
    private readonly Action<LevelCutKnief> _onStroke;
    private readonly Action<LevelCutItem> _onCut;
    private readonly Action _onCoin;
    private readonly List<Falling> _falling = new(64);
    private CameraBump? _bump;
    private uint _variation = 0x9E3779B9u;
    private int _landed;
    private int _drops;
    private int _coinsArrived;
    private int _coinsExpected;
    private float _rub;
    private double _nextGrain;
    private double _lidAt = -1;
    private Transform? _revealPart;
    private AudioSourceType? _track;

    // The state last entered, followed through the state observation, so the layer never creates a
    // manager of the game itself (the game's start-up creates them, in its own order).
    private GameType _state;
    private bool _started;

    public DesktopLayer()
    {
        _onState = OnStateEntered;
        _onChosen = OnPieceChosen;
        _onRefused = OnPieceRefused;
        _onLanded = OnPieceLanded;
        _onStroke = OnKnifeStroke;
        _onCut = OnItemCut;
        _onCoin = OnCoinArrived;
        _onCoinButton = OnCoinButton;
    }

    /// <summary>View bumps requested so far (each also asks for the phone's vibration).</summary>
    public int Bumps => _bump?.Count ?? 0;

    /// <summary>Whether this run is the plain game: the <c>--plain</c> switch, or the <see cref="Key_Plain"/> setting at 1.</summary>
    public static bool IsPlain(Settings settings, bool plainSwitch) =>
        plainSwitch || settings.GetInt(Key_Plain, 0) == 1;

    /// <summary>Adds the desktop edition to <paramref name="world"/> on an object that survives scene loads.</summary>
    /// <param name="world">The world to add it to.</param>
    /// <param name="language">"en" or "zh"; null follows the system's locale.</param>
    /// <param name="pauseOnFocusLoss">Whether a loss of focus pauses the game (not in a run that must reach a game second, such as a screenshot).</param>
    public static DesktopLayer Attach(World world, string? language = null, bool pauseOnFocusLoss = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = new SceneObject("DesktopLayer", world);
        holder.KeepAcrossSceneLoads();
        var layer = new DesktopLayer { _language = language, _pauseOnFocusLoss = pauseOnFocusLoss };
        holder.AttachComponent(layer);
        return layer;
    }

    protected override void OnCreated()
    {
        _bump = new CameraBump(World!);
        StartComforts();
        GameStateEvents.Entered += _onState;
        LevelEvents.PieceChosen += _onChosen;
        LevelEvents.PieceRefused += _onRefused;
        LevelEvents.PieceLanded += _onLanded;
        LevelEvents.KnifeStroke += _onStroke;
        GameEvent.OnItemCutEvent += _onCut;
        CoinFlyEvents.CoinArrived += _onCoin;
    }

    protected override void OnDestroying()
    {
        GameStateEvents.Entered -= _onState;
        LevelEvents.PieceChosen -= _onChosen;
        LevelEvents.PieceRefused -= _onRefused;
        LevelEvents.PieceLanded -= _onLanded;
        LevelEvents.KnifeStroke -= _onStroke;
        GameEvent.OnItemCutEvent -= _onCut;
        CoinFlyEvents.CoinArrived -= _onCoin;
        _bump?.Detach();
        EndComforts();
    }

    protected override void OnFrame()
    {
        if (!_started)
        {
            return;
        }

        var world = World!;
        HandleKeys(world.Input);
        if (!ComfortsFrame(world))
        {
            return;
        }

        if (_state == GameType.GameChangeState)
        {
            FollowRubbing(world);
        }
        else
        {
            _rub = 0f;
        }

        if (_falling.Count > 0)
        {
            WatchFallingSlices(world.Clock.Time);
        }

        if (_lidAt >= 0 && world.Clock.Time >= _lidAt)
        {
            _lidAt = -1;
            Sound(AudioSourceType.lid);
            Effect(EffctType.confetti, RevealPoint() + new Vector3(0f, 0.5f, 0f));
        }
    }

    // Whether an event belongs to this layer's world (tests run one world after another).
    private bool Listening => IsAlive && ReferenceEquals(World, World.Current);

    private void OnStateEntered(GameType state)
    {
        if (!Listening)
        {
            return;
        }

        _state = state;
        _started = true;
        OnComfortState(state);
        switch (state)
        {
            case GameType.GameCreat:
                _landed = 0;
                _drops = 0;
                _falling.Clear();
                _lidAt = -1;
                StartMusicForLevel();
                break;
            case GameType.GameShow:
                ScheduleLid();
                break;
            case GameType.GameEnd:
                Sound(AudioSourceType.win);
                PayReward();
                break;
        }
    }

    private void OnPieceChosen(LevelChooseItemObj piece)
    {
        if (Listening)
        {
            Sound(Vary(TapSounds));
            OnRightTap(piece);
        }
    }

    private void OnPieceRefused(LevelChooseItemObj piece)
    {
        if (Listening)
        {
            Sound(AudioSourceType.wrong);
            Vibrate();
        }
    }

    private void OnPieceLanded(LevelChooseItemObj piece)
    {
        if (!Listening || !piece.IsAlive)
        {
            return;
        }

        Sound(Vary(LandSounds));
        // the ring spreads across the screen (the effect's up axis looks at the view), in the piece's colour
        Effect(EffctType.sparkle, TowardsView(piece.Transform.Position, 0.7f), faceView: true, tint: PaleColourOf(piece.SceneObject));
        _landed++;
        if (GameManager.Instance.mCurrentLevel is { } level && level.CurrentSlot is null && _landed == level.Slots.Count)
        {
            Sound(AudioSourceType.picture);
        }
    }

    private void OnKnifeStroke(LevelCutKnief knife)
    {
        if (Listening)
        {
            Sound(Vary(SwishSounds));
        }
    }

    private void OnItemCut(LevelCutItem item)
    {
        if (!Listening || !item.IsAlive)
        {
            return;
        }

        Sound(Vary(SplitSounds));
        Effect(EffctType.crumbs, TowardsView(item.Transform.Position, 0.8f));
        Vibrate();
        if (_falling.Count < _falling.Capacity)
        {
            _falling.Add(new Falling(item, World!.Clock.Time));
        }
    }

    private void OnCoinArrived()
    {
        if (!Listening || _coinsExpected <= 0)
        {
            return;
        }

        // The burst climbs: the first coins ting lowest, the last highest.
        var step = Math.Min(_coinsArrived * CoinRise.Length / _coinsExpected, CoinRise.Length - 1);
        _coinsArrived++;
        Sound(CoinRise[step]);
    }

    private void HandleKeys(InputState input)
    {
        if (input.IsKeyPressed(Key.M))
        {
            var sounds = SoundsManger.Instance;
            sounds.EnableSound = !sounds.EnableSound;
            UIManager.Instance.ShowNotice(Texts[sounds.EnableSound ? "音效：开" : "音效：关"]);
        }

        if (input.IsKeyPressed(Key.N))
        {
            var sounds = SoundsManger.Instance;
            sounds.EnableMusic = !sounds.EnableMusic;
            UIManager.Instance.ShowNotice(Texts[sounds.EnableMusic ? "音乐：开" : "音乐：关"]);
        }

        HandleComfortKeys(input);
    }

    /// <summary>The rolling rumble: overlapping grains while the shaping clip plays, as loud as the rubbing is steady.</summary>
    private void FollowRubbing(World world)
    {
        var rubbing = GameManager.Instance.mCurrentLevel?.ChangeStateCtrl?.CurrentAnimator is { IsAlive: true, Speed: > 0f };
        var target = rubbing ? 1f : 0f;
        // About a tenth of a second to swell or fade.
        _rub += (target - _rub) * Math.Min(1f, world.Clock.DeltaTime * 10f);
        if (!rubbing || world.Clock.Time < _nextGrain)
        {
            return;
        }

        _nextGrain = world.Clock.Time + RollGrainSpacing;
        Sound(AudioSourceType.roll, 0.4f + (0.6f * _rub));
    }

    private void WatchFallingSlices(double now)
    {
        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var f = _falling[i];
            if (!f.Item.IsAlive || f.Item.Body is not { } body || now - f.CutAt > 4.0)
            {
                _falling.RemoveAt(i);
                continue;
            }

            var vy = body.Velocity.Y;
            if (vy < f.FastestFall)
            {
                f.FastestFall = vy;
                _falling[i] = f;
                continue;
            }

            // Falling fast enough, and the fall has just been stopped by something: it landed.
            if (f.FastestFall <= -LandingSpeed && vy > f.FastestFall * 0.3f)
            {
                _falling.RemoveAt(i);
                Sound(DropRun[_drops++ % DropRun.Length]);
                Vibrate();
            }
        }
    }

    private void StartMusicForLevel()
    {
        var track = UserInfoManager.Instance.levelId % 2 == 0 ? AudioSourceType.music2 : AudioSourceType.music1;
        if (track == _track)
        {
            return;
        }

        _track = track;
        SoundsManger.Instance.PlayMusic(track);
        EditionEvents.RaiseSound(track);
    }

    /// <summary>
    /// The lid's sound and the confetti come when the reveal clip's first moving part (the lid, in
    /// the shipped levels) comes to rest; that part is also where the reward's coins start from.
    /// </summary>
    private void ScheduleLid()
    {
        _revealPart = null;
        if (GameManager.Instance.mCurrentLevel?._ItemShow is not { IsAlive: true } show)
        {
            return;
        }

        var after = 0f;
        if (show.GetComponent<Animator>()?.Controller?.FindState(LevelCutItemShow.RevealState) is { } reveal &&
            FirstToRest(reveal.Clip) is { } track)
        {
            after = track.Times[^1] / Math.Max(Math.Abs(reveal.Speed), 0.01f);
            _revealPart = show.Transform.Find(track.Path);
        }

        _revealPart ??= show.Transform;
        _lidAt = World!.Clock.Time + after;
    }

    private static ClipTrack? FirstToRest(AnimationClip clip)
    {
        ClipTrack? first = null;
        foreach (var track in clip.Tracks)
        {
            if (track.Property == ClipProperty.LocalPosition && track.Times.Count > 1 && (first is null || track.Times[^1] < first.Times[^1]))
            {
                first = track;
            }
        }

        return first;
    }

    /// <summary>Where the revealed picture is: the reveal's moving part once it rests, else the level's reveal object.</summary>
    private Vector3 RevealPoint() =>
        _revealPart is { SceneObject.IsAlive: true } part ? part.Position
        : GameManager.Instance.mCurrentLevel?._ItemShow is { IsAlive: true } show ? show.Transform.Position
        : Vector3.Zero;

    /// <summary>The level's reward: a row of the money table by its weight, flown from the revealed picture to the counter.</summary>
    private void PayReward()
    {
        MoneyBean? row;
        try
        {
            MoneyManager.Instance.GetRandomItem(out row);
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"The money table cannot pick a reward: {e.Message}");
            return;
        }

        if (row is null)
        {
            return;
        }

        var ui = UIManager.Instance;
        var from = Vector2.Zero;
        if (World!.FindSystem<RenderRegistry>()?.MainCamera is { } camera)
        {
            var p = Vector3Util.WorldToUILoaclPos(RevealPoint(), camera, ui.canvas);
            from = new Vector2(p.X, p.Y);
        }

        _coinsArrived = 0;
        _coinsExpected = Math.Max(GameManager.Instance.GameConfig.numberForMoneyFly, 1);
        ui.FlyMoney(from, row.Value);
        EditionEvents.RaiseCoins(row.Value);
    }

    private static void Sound(AudioSourceType type, float strength = 1f)
    {
        SoundsManger.Instance.PlaySound(type, false, strength);
        EditionEvents.RaiseSound(type);
    }

    /// <summary>A point <paramref name="distance"/> units from <paramref name="point"/> towards the view, so an effect shows in front of the piece it belongs to.</summary>
    private Vector3 TowardsView(Vector3 point, float distance)
    {
        if (World!.FindSystem<RenderRegistry>()?.MainCamera is not { } camera)
        {
            return point;
        }

        var towards = camera.ViewPosition - point;
        var length = towards.Length();
        return length > distance ? point + (towards * (distance / length)) : point;
    }

    /// <summary>Requests an effect at a world point; instances live under the layer, so they are reused from level to level.</summary>
    private void Effect(EffctType type, Vector3 position, bool faceView = false, Color? tint = null)
    {
        EditionEvents.RaiseEffect(type);
        var rotation = Quaternion.Identity;
        if (faceView && World!.FindSystem<RenderRegistry>()?.MainCamera is { } camera)
        {
            rotation = UpTowards(Vector3.Normalize(camera.ViewPosition - position));
        }

        QuillEffictManager.instance.GetEffectByName(type, effect =>
        {
            // A reused instance comes back inactive where it was last used; a new one is active already.
            effect.Transform.Position = position;
            effect.Transform.Rotation = rotation;
            if (tint is { } colour && effect.GetComponent<ParticleSystem>() is { } main)
            {
                main.Main.StartColor = colour.WithAlpha(main.Main.StartColor.A);
            }

            effect.SetActive(true);
            QuillEffictManager.instance.PlayEff(effect);
        }, Transform);
    }

    /// <summary>The colour an object shows (its first renderer's), lightened towards white; white when it has none.</summary>
    private static Color PaleColourOf(SceneObject obj)
    {
        if (obj.GetComponentInDescendants<MeshRenderer>() is not { } r)
        {
            return Color.White;
        }

        var shown = r.Shape == MeshShape.Outline ? r.Color * r.CapColor : r.Color;
        return Color.Lerp(shown, Color.White, 0.55f);
    }

    /// <summary>The rotation that turns the up axis into <paramref name="direction"/> (a unit vector).</summary>
    private static Quaternion UpTowards(Vector3 direction)
    {
        var axis = Vector3.Cross(Axes.Up, direction);
        var dot = Math.Clamp(Vector3.Dot(Axes.Up, direction), -1f, 1f);
        return axis.LengthSquared() < 1e-8f
            ? (dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>Where a phone would vibrate: the phone's vibration (nothing on the desktop) and, with the vibration switch on, the view bump.</summary>
    private void Vibrate()
    {
        var sounds = SoundsManger.Instance;
        sounds.Shake();
        if (sounds.EnableShake)
        {
            _bump?.Kick();
        }
    }

    private AudioSourceType Vary(AudioSourceType[] choices)
    {
        // A small xorshift of the layer's own, so the game's random numbers are drawn as without it.
        _variation ^= _variation << 13;
        _variation ^= _variation >> 17;
        _variation ^= _variation << 5;
        return choices[_variation % (uint)choices.Length];
    }

    private struct Falling(LevelCutItem item, double cutAt)
    {
        public readonly LevelCutItem Item = item;
        public readonly double CutAt = cutAt;
        public float FastestFall;
    }
}
