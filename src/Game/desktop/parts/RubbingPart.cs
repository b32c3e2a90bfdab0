using System.Numerics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Rubbing shows its progress: while shaping, a bar fills with the shaping clips' progress (the
/// up-and-down stage the first half, the left-and-right the second) and arrows show the axis that
/// counts now. When the axis changes the arrows turn and a small swish plays (the guide shows the
/// new direction). Rubbing along the other axis is met with a gentle cue: the arrows pulse and the
/// guide shows at once.
/// </summary>
public sealed class RubbingPart : EditionPart
{
    /// <summary>Pixels of pointer movement along the wrong axis, with no progress, before the cue.</summary>
    public const float WrongWayPixels = 120f;

    /// <summary>The layer's drawing slot, with the guide's.</summary>
    public const int LayerOrder = 40;

    private const float BarWidth = 640f;

    private RectTransform? _layer;
    private RectTransform? _fill;
    private RectTransform? _arrows;
    private int _stage = -1;
    private float _wrongWay;
    private bool _cued;
    private Vector2 _lastPointer;
    private float _lastProgress = -1f;
    private double _cueAt = double.NegativeInfinity;

    /// <summary>The bar's fill, 0 to 1 (both stages), or -1 outside the shaping phase.</summary>
    public float Progress { get; private set; } = -1f;

    /// <summary>How many times the wrong-way cue has been given.</summary>
    public int WrongWayCues { get; private set; }

    protected override void OnEnd()
    {
        if (_layer is { SceneObject.IsAlive: true } layer)
        {
            layer.SceneObject.Destroy();
        }

        _layer = null;
    }

    protected internal override void OnStateEntered(GameType state)
    {
        _stage = -1;
        _wrongWay = 0f;
        _lastProgress = -1f;
        Progress = state == GameType.GameChangeState ? 0f : -1f;
        EditionUi.Show(_layer, state == GameType.GameChangeState);
    }

    protected internal override void OnFrame()
    {
        // hidden under a panel over the play (the album, the shop, help) or the pause
        EditionUi.Show(_layer, Edition.State == GameType.GameChangeState && !Edition.IsStopped);
    }

    protected internal override void OnPlayFrame()
    {
        if (Edition.State != GameType.GameChangeState || GameManager.Instance.mCurrentLevel is not { IsAlive: true } level || level.ChangeStateCtrl is not { } shaping)
        {
            return;
        }

        Build();
        var stage = shaping.ChangeStateIdx == 0 ? 0 : 1;
        var t = shaping.CurrentAnimator is { IsAlive: true } a ? Math.Clamp(a.GetState(0).NormalizedTime, 0f, 1f) : 0f;
        Progress = (stage + t) / 2f;
        if (stage != _stage)
        {
            if (_stage >= 0)
            {
                SoundPart.Play(AudioSourceType.swish_up1, 0.7f); // a little whoosh as the direction turns
            }

            _stage = stage;
            _wrongWay = 0f;
            _arrows!.LocalRotation = stage == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }

        _fill!.SizeDelta = new Vector2(BarWidth * Progress, _fill.SizeDelta.Y);
        WatchWrongWay(t);
        var cue = (float)(World.Clock.Time - _cueAt);
        var pulse = cue < 1.2f ? 1f + (0.25f * MathF.Sin(cue * 12f) * (1.2f - cue)) : 1f;
        _arrows!.LocalScale = new Vector3(pulse, pulse, 1f);
    }

    private void WatchWrongWay(float t)
    {
        var input = World.Input;
        var p = input.PointerPosition;
        if (input.PointerHeld && !input.PointerDown)
        {
            var d = p - _lastPointer;
            var wrong = _stage == 0 ? MathF.Abs(d.X) - MathF.Abs(d.Y) : MathF.Abs(d.Y) - MathF.Abs(d.X);
            if (t > _lastProgress + 1e-4f)
            {
                _wrongWay = 0f;
                _cued = false;
            }
            else if (wrong > 0f)
            {
                _wrongWay += wrong;
            }

            // one cue a stroke: a player who goes on rubbing the wrong way is not nagged
            if (_wrongWay >= WrongWayPixels && !_cued)
            {
                _cued = true;
                _wrongWay = 0f;
                _cueAt = World.Clock.Time;
                WrongWayCues++;
                Edition.Find<GuidePart>()?.ShowNow();
            }
        }
        else
        {
            _wrongWay = 0f;
            _cued = false;
        }

        _lastPointer = p;
        _lastProgress = t;
    }

    private void Build()
    {
        if (_layer is { SceneObject.IsAlive: true })
        {
            return;
        }

        var layer = EditionUi.Layer(World, "EditionRubbing", LayerOrder, takesPointer: false);
        _layer = layer;
        var centre = new Vector2(0.5f, 0.5f);
        var h = EditionUi.CanvasHeight;
        var track = EditionUi.Rect(layer, "Track", centre, new Vector2(0f, h * 0.29f), new Vector2(BarWidth + 16f, 52f));
        EditionUi.Picture(track, EditionShapes.Box(track.SizeDelta), new Color(1f, 1f, 1f, 0.85f));
        _fill = EditionUi.Rect(track, "Fill", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(0f, 36f), new Vector2(0f, 0.5f));
        EditionUi.Picture(_fill, EditionShapes.Box(new Vector2(36f, 36f)), new Color(0.94f, 0.42f, 0.6f, 1f));
        _arrows = EditionUi.Rect(layer, "Arrows", centre, new Vector2(-(BarWidth / 2f) - 90f, h * 0.29f), new Vector2(90f, 180f));
        var up = EditionUi.Rect(_arrows, "Up", centre, new Vector2(0f, 48f), new Vector2(80f, 80f));
        EditionUi.Picture(up, EditionShapes.Arrow, new Color(0.94f, 0.42f, 0.6f, 1f));
        var down = EditionUi.Rect(_arrows, "Down", centre, new Vector2(0f, -48f), new Vector2(80f, 80f));
        down.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        EditionUi.Picture(down, EditionShapes.Arrow, new Color(0.94f, 0.42f, 0.6f, 1f));
        EditionUi.Show(layer, Edition.State == GameType.GameChangeState);
    }
}
