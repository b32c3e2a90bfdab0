using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The desktop comforts: keyboard play, the hint, pause, replay, help, the knife shop and its knives
/// in the cut phase, the daily gift, and the texts in the player's language.
/// </summary>
public sealed partial class DesktopLayer
{
    /// <summary>Game seconds in the choose phase without a right tap before the next right piece pulses.</summary>
    public const float HintDelay = 5f;

    /// <summary>The name of the look a chosen knife puts under the level's knife.</summary>
    public const string KnifeLookName = "KnifeLook";

    private static DesktopLayer? _current;
    private static EditionTexts? _texts;
    private static IReadOnlyList<KnifeBean> _knives = [];

    private readonly TrayPieces _pieces = new();
    private KeyboardPlay? _keyboard;
    private string? _language;
    private double _hintFrom;
    private bool _paused;
    private bool _hadFocus;
    private bool _pauseOnFocusLoss = true;
    private bool _stopped;
    private float _timeScaleBefore = 1f;
    private bool _waitForLift;
    private Button? _coinButton;
    private Label? _title;
    private readonly Action _onCoinButton;
    private bool _giftChecked;
    private int _lookSkin = -1;
    private LevelCutKnief? _lookKnife;
    private readonly List<MeshRenderer> _hiddenKnife = new(8);

    /// <summary>The edition's texts in the player's language.</summary>
    public static EditionTexts Texts => _texts ?? throw new InvalidOperationException("The desktop edition has not started.");

    /// <summary>The knives of the shop.</summary>
    public static IReadOnlyList<KnifeBean> Knives => _knives;

    /// <summary>Whether the game is paused by the player (P, or a loss of focus).</summary>
    public bool IsPaused => _paused;

    /// <summary>Whether the game's time stands still (paused, or one of the edition's panels is open).</summary>
    public bool IsStopped => _stopped;

    /// <summary>The piece the hint pulses, or null.</summary>
    public LevelChooseItemObj? HintedPiece => _pieces.Hinted;

    /// <summary>The piece the keyboard's highlight is on, or null.</summary>
    public LevelChooseItemObj? HighlightedPiece => _pieces.Highlighted;

    private void StartComforts()
    {
        _current = this;
        var world = World!;
        var language = EditionTexts.ParseLanguage(_language) ?? SystemLanguage.Detect();
        _texts = EditionTexts.Load(world.Content, language);
        _knives = KnifeBean.LoadAll(world.Content);
        _keyboard = new KeyboardPlay(_pieces);
        UIManager.NoticeText = TranslateNotice;
    }

    private void EndComforts()
    {
        if (World is { } world)
        {
            _keyboard?.Release(world);
            if (_stopped)
            {
                world.Clock.TimeScale = _timeScaleBefore;
            }
        }

        _pieces.RestoreAll();
        if (_coinButton is not null)
        {
            _coinButton.Clicked -= _onCoinButton;
        }

        if (_current == this)
        {
            _current = null;
            UIManager.NoticeText = null;
        }
    }

    private static string TranslateNotice(string text) => _current is { Listening: true } && _texts is { } t ? t[text] : text;

    protected override void OnFocusChanged(bool hasFocus)
    {
        // The record saves itself on the same loss of focus; the pause only holds the time. A window
        // that never had the focus (a display without a window manager) has nothing to lose.
        if (!hasFocus && IsAlive && _hadFocus && _pauseOnFocusLoss)
        {
            SetPaused(true);
        }

        _hadFocus |= hasFocus;
    }

    /// <summary>One frame of the comforts; false while the game stands still (the rest of the layer waits).</summary>
    private bool ComfortsFrame(World world)
    {
        _hadFocus |= world.Platform.HasFocus;
        HookCoinCounter();
        OfferGiftOnce();
        ShowTitle();
        var input = world.Input;
        if (_paused && input.PointerDown && !ScriptHoldsTheFinger(world))
        {
            SetPaused(false);
        }

        var stop = _paused || AnyPanelOpen();
        if (stop != _stopped)
        {
            Stop(world, stop);
        }

        var level = GameManager.Instance.mCurrentLevel is { IsAlive: true } l ? l : null;
        if (!_stopped && _waitForLift && !input.PointerHeld)
        {
            _waitForLift = false;
            SetLevelListening(level, true);
        }

        if (_stopped)
        {
            return false;
        }

        _keyboard!.Frame(world, _state, level);
        if (_state == GameType.GameChoose && level is not null)
        {
            _pieces.Refresh(world, level);
            if (world.Clock.Time - _hintFrom >= HintDelay)
            {
                _pieces.Hinted = _pieces.NextRight(level);
            }

            _pieces.ApplyLooks(world.Clock.Time);
        }

        if (_state == GameType.GameCut && UserInfoManager.Instance.SkinId != _lookSkin)
        {
            DressKnife(level);
        }

        return true;
    }

    private void HandleComfortKeys(InputState input)
    {
        if (input.IsKeyPressed(Key.P))
        {
            SetPaused(!_paused);
        }

        if (input.IsKeyPressed(Key.F1))
        {
            Toggle(UIType.Help);
        }

        if (input.IsKeyPressed(Key.S))
        {
            Toggle(UIType.KnifeShop);
        }

        if (input.IsKeyPressed(Key.R) && !_stopped && _state is GameType.GameCreat or GameType.GameChoose or GameType.GameChangeState or GameType.GameCut or GameType.GameShow)
        {
            Replay();
        }
    }

    /// <summary>Plays the current level again from its start, through the failure path (which reloads the chosen row).</summary>
    public void Replay()
    {
        UIManager.Instance.ShowNotice(Texts["replay"]);
        GameManager.Instance.SetGameState(GameType.GameFailure, false);
    }

    /// <summary>Pauses (time stands still, the overlay says so) or goes on.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == _paused)
        {
            return;
        }

        _paused = paused;
        var ui = UIManager.Instance;
        if (paused)
        {
            ui.ShowUI<UIBase>(UIType.Pause);
        }
        else if (!ui.TryCloseUI(UIType.Pause) && ui.IsOpen(UIType.Pause))
        {
            ui.CloseUI(UIType.Pause);
        }
    }

    private static void Toggle(UIType type)
    {
        var ui = UIManager.Instance;
        if (ui.IsOpen(type))
        {
            ui.TryCloseUI(type);
        }
        else
        {
            ui.ShowUI<UIBase>(type);
        }
    }

    private static bool AnyPanelOpen()
    {
        var ui = UIManager.Instance;
        // the gift's card sits under the HUD, beside the play: the game goes on while it is offered
        return ui.IsOpen(UIType.KnifeShop) || ui.IsOpen(UIType.Help);
    }

    /// <summary>Holds the game's time and the level's ears (a click on a panel must not tap a piece), or lets them go.</summary>
    private void Stop(World world, bool stop)
    {
        _stopped = stop;
        var level = GameManager.Instance.mCurrentLevel is { IsAlive: true } l ? l : null;
        if (stop)
        {
            _timeScaleBefore = world.Clock.TimeScale;
            world.Clock.TimeScale = 0f;
            _keyboard!.Release(world);
            SetLevelListening(level, false);
            _waitForLift = false;
        }
        else
        {
            world.Clock.TimeScale = _timeScaleBefore;
            // The click that closed the panel or ended the pause is not a tap for the level. A finger
            // a script holds (autoplay rubbing or cutting) is no such click, and it lifts only once
            // the level goes on: waiting for it would stop the game for good.
            _waitForLift = !ScriptHoldsTheFinger(world);
            if (!_waitForLift)
            {
                SetLevelListening(level, true);
            }
        }
    }

    /// <summary>
    /// Whether autoplay holds the game's finger: its presses are no player's click (they end no
    /// pause), and a touch held across a loss of focus comes back as a new press.
    /// </summary>
    private static bool ScriptHoldsTheFinger(World world) =>
        world.FindRoot(nameof(AutoPlayer))?.GetComponent<AutoPlayer>() is { IsAlive: true } &&
        world.Platform is IScriptedInput script && script.IsPressed(0);

    private static void SetLevelListening(LevelBase? level, bool on)
    {
        if (level is null)
        {
            return;
        }

        level.Enabled = on;
        if (level.ChangeStateCtrl is { IsAlive: true } shaping)
        {
            shaping.Enabled = on;
        }
    }

    private void OnComfortState(GameType state)
    {
        _hintFrom = World!.Clock.Time;
        if (state == GameType.GameCreat)
        {
            _pieces.Reset();
            _lookSkin = -1;
            _lookKnife = null;
            _hiddenKnife.Clear();
        }
        else if (state != GameType.GameChoose)
        {
            _pieces.RestoreAll();
        }

        if (state == GameType.GameCut)
        {
            DressKnife(GameManager.Instance.mCurrentLevel);
        }
    }

    private void OnRightTap(LevelChooseItemObj piece)
    {
        _hintFrom = World!.Clock.Time;
        _pieces.Restore(piece);
    }

    /// <summary>The HUD's title in the player's language (once the HUD has arrived).</summary>
    private void ShowTitle()
    {
        if (_title is null)
        {
            if (UIManager.Instance.GetUI(UIType.Gaming)?.UI is not { IsAlive: true } hud)
            {
                return;
            }

            _title = AutoLinkUtil.GetComponentInChildrenByName(hud.SceneObject, "Title", typeof(Label), includeInactive: true) as Label;
            if (_title is null)
            {
                return;
            }
        }

        var wanted = Texts["title"];
        if (!ReferenceEquals(_title.Text, wanted) && _title.Text != wanted)
        {
            _title.Text = wanted;
        }
    }

    private void HookCoinCounter()
    {
        if (_coinButton is null && UIManager.Instance.mUICoinFly?.ui_DiamondArea is { } button)
        {
            _coinButton = button;
            button.Clicked += _onCoinButton;
        }
    }

    private void OnCoinButton()
    {
        if (Listening && !UIManager.Instance.IsOpen(UIType.DailyGift))
        {
            Toggle(UIType.KnifeShop);
        }
    }

    /// <summary>The first level of the run offers the day's gift unless it was taken today.</summary>
    private void OfferGiftOnce()
    {
        if (_giftChecked || _state == GameType.None || UIManager.Instance.mUICoinFly is null)
        {
            return;
        }

        _giftChecked = true;
        if (DailyGift.IsDue)
        {
            UIManager.Instance.ShowUI<UIBase>(UIType.DailyGift);
        }
    }

    /// <summary>The gift was taken: its coins fly from the panel to the counter (which credits them).</summary>
    internal static void GiftTaken(long coins, Transform? from)
    {
        if (_current is not { Listening: true } layer)
        {
            UserInfoManager.Instance.AddMoney(coins);
            return;
        }

        var ui = UIManager.Instance;
        var start = Vector2.Zero;
        if (from is not null && ui.mUICoinFly is { } panel)
        {
            var p = UIPosUtil.GetUIRootPosForIcon(panel.Transform, from);
            start = new Vector2(p.X, p.Y);
        }

        layer._coinsArrived = 0;
        layer._coinsExpected = Math.Max(GameManager.Instance.GameConfig.numberForMoneyFly, 1);
        ui.FlyMoney(start, coins);
        EditionEvents.RaiseCoins(coins);
    }

    /// <summary>A knife was bought (and chosen) or chosen in the shop.</summary>
    internal static void KnifeChanged(bool bought)
    {
        if (_current is { Listening: true } layer)
        {
            Sound(layer.Vary(TapSounds));
            UIManager.Instance.ShowNotice(Texts[bought ? "bought" : "chosen"]);
        }
    }

    /// <summary>The coins were short for a knife (the record has said so).</summary>
    internal static void PurchaseRefused()
    {
        if (_current is { Listening: true } layer)
        {
            Sound(AudioSourceType.wrong);
        }
    }

    /// <summary>
    /// Gives the level's knife the chosen look: the knife's own renderers are hidden and the look's
    /// template placed under it, its blade stretched to the level's blade, its handle at the blade's
    /// right edge. The levels' own knife (no look in the table) shows the level's knife as it is.
    /// </summary>
    private void DressKnife(LevelBase? level)
    {
        var skin = UserInfoManager.Instance.SkinId;
        _lookSkin = skin;
        if (level?.knief is not { IsAlive: true } knife)
        {
            return;
        }

        if (_lookKnife == knife)
        {
            // a change of knife in the cut phase: take the last look off first
            foreach (var r in _hiddenKnife)
            {
                if (r.IsAlive)
                {
                    r.Enabled = true;
                }
            }

            _hiddenKnife.Clear();
            knife.Transform.Find(KnifeLookName)?.SceneObject.Destroy();
        }

        _lookKnife = knife;
        KnifeBean? row = null;
        foreach (var k in _knives)
        {
            if (k.id == skin)
            {
                row = k;
                break;
            }
        }

        if (row is null || row.look.Length == 0)
        {
            return;
        }

        var blade = knife.GetComponent<MeshRenderer>();
        var size = blade?.Size ?? new Vector3(1.136f, 0.7f, 0.035f);
        AddressableManager.LoadSceneObjectAndInit(row.look, look =>
        {
            if (look is null || !knife.IsAlive || _lookSkin != skin)
            {
                look?.Destroy();
                return;
            }

            look.Name = KnifeLookName;
            look.Transform.SetParent(knife.Transform, keepWorldPlacement: false);
            look.Transform.LocalPosition = Vector3.Zero;
            look.Transform.LocalRotation = Quaternion.Identity;
            look.Transform.LocalScale = Vector3.One;
            if (look.Transform.Find("Blade") is { } bladeGroup)
            {
                bladeGroup.LocalScale = new Vector3(size.X, size.Y, 1f);
            }

            if (look.Transform.Find("Handle") is { } handle)
            {
                handle.LocalPosition = new Vector3(size.X / 2f, 0f, 0f);
            }

            var own = new List<MeshRenderer>();
            knife.SceneObject.CollectInDescendants(typeof(MeshRenderer), true, own);
            foreach (var r in own)
            {
                if (r.IsAlive && r.Enabled && !IsUnder(r.Transform, look.Transform))
                {
                    r.Enabled = false;
                    _hiddenKnife.Add(r);
                }
            }

            look.SetActive(true);
        });
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
