using System.Numerics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>The gestures the guide shows.</summary>
public enum GuidePhase
{
    None,

    /// <summary>Tap the piece that comes next.</summary>
    choose,

    /// <summary>Rub up and down.</summary>
    updown,

    /// <summary>Rub left and right.</summary>
    leftright,

    /// <summary>Press and hold to cut.</summary>
    cut,
}

/// <summary>
/// The guide: a moving hand that shows the gesture of the phase in place (tap the next right piece,
/// rub up and down, rub left and right, press and hold), or, for a player on the keys, the keys to
/// press. It shows the first time a player meets each gesture (remembered in the edition's progress
/// file) and again whenever <see cref="StallDelay"/> game seconds pass without progress; it goes as
/// soon as the player does the right thing. It is drawn in a layer of its own that takes no pointer,
/// so it never stands in the way of a tap. The keyboard's highlight is a ring around its piece.
/// </summary>
public sealed class GuidePart : EditionPart
{
    /// <summary>Game seconds without progress in a phase before the guide shows again.</summary>
    public const float StallDelay = 5f;

    /// <summary>The layer's drawing slot: over the HUD (0), under the coin counter and the toasts.</summary>
    public const int LayerOrder = 50;

    private static readonly Color Ink = new(0.36f, 0.16f, 0.30f, 0.9f);
    private static readonly Color HandColor = new(1f, 1f, 1f, 1f);
    private static readonly Color Glow = new(1f, 0.86f, 0.25f, 1f);

    private readonly Action<LevelChooseItemObj> _onChosen;
    private readonly Action<LevelCutKnief> _onStroke;
    private readonly List<MeshRenderer> _renderers = new(8);
    /// <summary>
    /// Steps a second of the guide's movements: the hand moves in steps this often, and the frames
    /// between show the same picture (a window may show them again instead of drawing them).
    /// </summary>
    public const float StepsPerSecond = 20f;

    /// <summary>Real seconds the guide takes to fade once the player has done the right thing.</summary>
    public const float FadeSeconds = 0.35f;

    private RectTransform? _layer;
    private CanvasGroup? _group;
    private double _fadeFrom = -1;
    private RectTransform? _hand;
    private RectTransform? _ring;
    private RawImage? _ringImage;
    private RectTransform? _keys;
    private Label? _keysText;
    private GuidePhase _phase;
    private GuidePhase _showing;
    private double _progressAt;
    private double _shownAt;
    private float _lastShaping = -1f;
    private bool _keyboard;
    private LevelChooseItemObj? _target;

    public GuidePart()
    {
        _onChosen = _ => Progressed();
        _onStroke = _ => Progressed();
    }

    /// <summary>The phase whose guide shows now (<see cref="GuidePhase.None"/>: none).</summary>
    public GuidePhase Showing => _showing;

    /// <summary>The piece the guide's hand points at in the choose phase, or null.</summary>
    public LevelChooseItemObj? Target => _showing == GuidePhase.choose ? _target : null;

    /// <summary>Whether the player plays with the keys (the guide then shows keys instead of the hand).</summary>
    public bool KeyboardPlayer => _keyboard;

    /// <summary>Shows the guide of the current gesture now (the rubbing's wrong-axis cue asks for it).</summary>
    public void ShowNow()
    {
        if (_phase != GuidePhase.None && _showing == GuidePhase.None)
        {
            Show(_phase);
        }
    }

    protected override void OnStart()
    {
        LevelEvents.PieceChosen += _onChosen;
        LevelEvents.KnifeStroke += _onStroke;
    }

    protected override void OnEnd()
    {
        LevelEvents.PieceChosen -= _onChosen;
        LevelEvents.KnifeStroke -= _onStroke;
        if (_layer is { SceneObject.IsAlive: true } layer)
        {
            layer.SceneObject.Destroy();
        }

        _layer = null;
    }

    protected internal override void OnStateEntered(GameType state)
    {
        Hide();
        _phase = state switch
        {
            GameType.GameChoose => GuidePhase.choose,
            GameType.GameChangeState => GuidePhase.updown,
            GameType.GameCut => GuidePhase.cut,
            _ => GuidePhase.None,
        };
        _lastShaping = -1f;
        EnterPhase();
    }

    protected internal override void OnFrame()
    {
        var input = World.Input;
        WatchWhoPlays(input);
        // a panel over the play (the album, the shop, help) or the pause covers the guide: it must not draw over them
        EditionUi.Show(_layer, !Edition.IsStopped);
        if (_keys is not null)
        {
            EditionUi.Show(_ring, _keyboard && Edition.State == GameType.GameChoose && !Edition.IsStopped && Highlighted() is not null);
        }

        Fade();
    }

    /// <summary>A guide that has gone fades out in real time, then hides.</summary>
    private void Fade()
    {
        if (_fadeFrom < 0 || _group is null)
        {
            return;
        }

        var a = 1f - (Step(World.Clock.RealTime - _fadeFrom) / FadeSeconds);
        if (a <= 0f || _showing != GuidePhase.None)
        {
            _fadeFrom = -1;
            _group.Alpha = 1f;
            if (_showing == GuidePhase.None)
            {
                EditionUi.Show(_hand, false);
                EditionUi.Show(_keys, false);
            }

            return;
        }

        _group.Alpha = a;
    }

    protected internal override void OnPlayFrame()
    {
        if (_phase == GuidePhase.None)
        {
            return;
        }

        var now = World.Clock.Time;
        var level = GameManager.Instance.mCurrentLevel is { IsAlive: true } l ? l : null;
        if (_phase is GuidePhase.updown or GuidePhase.leftright && level?.ChangeStateCtrl is { } shaping)
        {
            WatchShaping(shaping);
        }

        if (_showing == GuidePhase.None && now - _progressAt >= StallDelay && Ready(level))
        {
            Show(_phase);
        }

        if (_showing != GuidePhase.None)
        {
            Animate(now, level);
        }

        Highlight(level);
    }

    /// <summary>A phase began: its guide shows now the first time, else after a stall.</summary>
    private void EnterPhase()
    {
        _progressAt = World.Clock.Time;
        if (_phase != GuidePhase.None && !Edition.Progress.GuideSeen(_phase.ToString()))
        {
            // shown at the first frame the phase can show it (the choose phase needs its pieces)
            _progressAt = double.NegativeInfinity;
        }
    }

    private void WatchShaping(LevelChangeStateCtrl shaping)
    {
        var stage = shaping.ChangeStateIdx == 0 ? GuidePhase.updown : GuidePhase.leftright;
        if (stage != _phase)
        {
            // the axis has changed (the rubbing's arrows turn): the new direction's guide shows the first time, or on a stall
            Hide();
            _phase = stage;
            _lastShaping = -1f;
            EnterPhase();
        }

        var t = shaping.CurrentAnimator is { IsAlive: true } a ? a.GetState(0).NormalizedTime : 0f;
        if (_lastShaping >= 0f && t > _lastShaping + 1e-4f)
        {
            Progressed();
        }

        _lastShaping = t;
    }

    private void Progressed()
    {
        _progressAt = World.Clock.Time;
        Hide(fade: true);
    }

    private bool Ready(LevelBase? level) => _phase != GuidePhase.choose || (level is not null && NextRight(level) is not null);

    private void Show(GuidePhase phase)
    {
        Build();
        _showing = phase;
        _shownAt = World.Clock.Time;
        Edition.Progress.MarkGuideSeen(phase.ToString());
        var texts = Edition.Get<TextsPart>().Texts;
        _keysText!.Text = texts[(_keyboard ? "guide_keys_" : "guide_") + phase];
        _fadeFrom = -1;
        _group!.Alpha = 1f;
        EditionUi.Show(_hand, !_keyboard || phase == GuidePhase.choose);
        EditionUi.Show(_keys, true);
        EditionEvents.RaiseGuide(phase);
    }

    /// <summary>The guide goes: at once for a new phase, with a short fade when the player has done it (<paramref name="fade"/>).</summary>
    private void Hide(bool fade = false)
    {
        var was = _showing;
        _showing = GuidePhase.None;
        _target = null;
        if (fade && was != GuidePhase.None && _group is not null)
        {
            _fadeFrom = World.Clock.RealTime;
            return;
        }

        _fadeFrom = -1;
        EditionUi.Show(_hand, false);
        EditionUi.Show(_keys, false);
    }

    private void Build()
    {
        if (_layer is { SceneObject.IsAlive: true })
        {
            return;
        }

        var layer = EditionUi.Layer(World, "EditionGuide", LayerOrder, takesPointer: false);
        _layer = layer;
        _group = layer.SceneObject.AddComponent<CanvasGroup>();
        _group.BlocksPointer = false;
        var centre = new Vector2(0.5f, 0.5f);
        _ring = EditionUi.Rect(layer, "Highlight", centre, Vector2.Zero, new Vector2(200f, 200f));
        _ringImage = EditionUi.Picture(_ring, EditionShapes.Ring, Glow);
        EditionUi.Show(_ring, false);

        // the fingertip is the rectangle's pivot
        _hand = EditionUi.Rect(layer, "Hand", centre, Vector2.Zero, new Vector2(190f, 190f), new Vector2(0.44f, 0.96f));
        var rim = EditionUi.Rect(_hand, "Rim", centre, Vector2.Zero, new Vector2(190f, 190f));
        EditionUi.Picture(rim, EditionShapes.HandRim, Ink);
        var skin = EditionUi.Rect(_hand, "Skin", centre, Vector2.Zero, new Vector2(190f, 190f));
        EditionUi.Picture(skin, EditionShapes.Hand, HandColor);

        _keys = EditionUi.Rect(layer, "Keys", centre, new Vector2(0f, -300f), new Vector2(760f, 110f));
        EditionUi.Picture(_keys, EditionShapes.Box(_keys.SizeDelta), new Color(1f, 0.97f, 0.94f, 0.94f));
        var text = EditionUi.Rect(_keys, "Text", centre, Vector2.Zero, new Vector2(720f, 100f));
        _keysText = EditionUi.Text(text, 52f, new Color(0.55f, 0.18f, 0.38f, 1f));
        Hide();
    }

    /// <summary>Moves the hand through the phase's gesture (real moves of UI objects only; nothing is allocated).</summary>
    private void Animate(double now, LevelBase? level)
    {
        if (_hand is null || _keys is null)
        {
            return;
        }

        var t = Step(now - _shownAt);
        var h = EditionUi.CanvasHeight;
        var keysAt = new Vector2(0f, -h * 0.37f);
        switch (_showing)
        {
            case GuidePhase.choose:
                _target = level is null ? null : NextRight(level);
                if (_target is null)
                {
                    Hide();
                    return;
                }

                var (at, half) = CanvasBox(_target);
                // a tap: the finger comes down onto the piece and lifts, once a second
                var dip = MathF.Max(0f, MathF.Sin(t * MathF.Tau)) * 40f;
                _hand.AnchoredPosition = at + new Vector2(0f, -half.Y * 0.3f - 50f + dip);
                _hand.LocalScale = Vector3.One;
                keysAt = at + new Vector2(0f, half.Y + 160f);
                if (keysAt.Y > (h / 2f) - 260f)
                {
                    keysAt = at - new Vector2(0f, half.Y + 220f);
                }

                break;
            case GuidePhase.updown or GuidePhase.leftright:
                // under the rubbing's bar, over the empty top of the picture
                keysAt = new Vector2(0f, h * 0.22f);
                break;
        }

        switch (_showing)
        {
            case GuidePhase.updown:
                _hand.AnchoredPosition = new Vector2(0f, -h * 0.05f + (MathF.Sin(t * 4f) * h * 0.09f));
                _hand.LocalScale = Vector3.One;
                break;
            case GuidePhase.leftright:
                _hand.AnchoredPosition = new Vector2(MathF.Sin(t * 4f) * 260f, -h * 0.05f);
                _hand.LocalScale = Vector3.One;
                break;
            case GuidePhase.cut:
                // press and hold: the hand sinks a little and stays, then lifts to show it again
                var press = Math.Clamp(MathF.Sin(t * 2.5f) * 2f, 0f, 1f);
                _hand.AnchoredPosition = new Vector2(0f, -h * 0.1f - (press * 20f));
                _hand.LocalScale = new Vector3(1f - (press * 0.12f), 1f - (press * 0.12f), 1f);
                break;
        }

        // the whole line stays on the picture
        var room = MathF.Max(0f, 540f - (_keys.SizeDelta.X / 2f) - 16f);
        _keys.AnchoredPosition = new Vector2(Math.Clamp(keysAt.X, -room, room), keysAt.Y);
    }

    /// <summary>The keyboard's highlight: a glowing ring around its piece.</summary>
    private void Highlight(LevelBase? level)
    {
        if (_ring is null || _ringImage is null || level is null || Highlighted() is not { } piece)
        {
            return;
        }

        var (at, half) = CanvasBox(piece);
        _ring.AnchoredPosition = at;
        var r = MathF.Max(half.X, half.Y) * 2.5f + 40f;
        _ring.SizeDelta = new Vector2(r, r);
        var pulse = 0.75f + (0.25f * MathF.Sin(Step(World.Clock.Time) * 6f));
        _ringImage.Color = new Color(Glow.R, Glow.G, Glow.B, pulse);
    }

    private static float Step(double seconds) => MathF.Floor((float)(seconds * StepsPerSecond)) / StepsPerSecond;

    private LevelChooseItemObj? Highlighted() => Edition.Find<KeyboardPart>()?.HighlightedPiece;

    private LevelChooseItemObj? NextRight(LevelBase level) => Edition.Find<KeyboardPart>()?.NextRightPiece(level);

    /// <summary>The centre and half size of a piece on the canvas, from its meshes' bounds.</summary>
    private (Vector2 Centre, Vector2 Half) CanvasBox(LevelChooseItemObj piece)
    {
        var world = World;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        _renderers.Clear();
        piece.SceneObject.CollectInDescendants(typeof(MeshRenderer), false, _renderers);
        for (var i = 0; i < _renderers.Count; i++)
        {
            if (_renderers[i].Mesh is not { } mesh)
            {
                continue;
            }

            var (lo, hi) = mesh.Bounds;
            var m = _renderers[i].Transform.LocalToWorld;
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var p = EditionUi.CanvasPoint(world, Vector3.Transform(corner, m));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        // A scratch list: left filled, it would hold the last piece's level (its whole tree,
        // through the parents) after the level is gone.
        _renderers.Clear();
        if (min.X > max.X)
        {
            var p = EditionUi.CanvasPoint(world, piece.Transform.Position);
            return (p, new Vector2(60f));
        }

        return ((min + max) / 2f, (max - min) / 2f);
    }

    private void WatchWhoPlays(InputState input)
    {
        if (input.IsKeyPressed(Key.Tab) || input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space) ||
            input.IsKeyPressed(Key.Up) || input.IsKeyPressed(Key.Down) || input.IsKeyPressed(Key.Left) || input.IsKeyPressed(Key.Right))
        {
            SetKeyboard(true);
            return;
        }

        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId != KeyboardPlay.Finger && touches[i].Phase == TouchPhase.Began)
            {
                SetKeyboard(false);
                return;
            }
        }
    }

    private void SetKeyboard(bool keys)
    {
        if (keys == _keyboard)
        {
            return;
        }

        _keyboard = keys;
        if (_showing != GuidePhase.None)
        {
            Show(_showing);
        }
    }
}
