using System.Numerics;
using CandyWorks.Engine.Tweening;

namespace QuillBaseCore;

/// <summary>
/// A selectable piece of the choose phase. Its object carries a collider on layer "ChooseItem"; a
/// correct tap flies it into the current slot, a wrong tap shakes it about the vertical axis.
/// </summary>
public class LevelChooseItemObj : BaseBehaviour
{
    /// <summary>Wrong-choice shake: degrees about each axis (vertical only).</summary>
    public static readonly Vector3 ShakeStrength = new(0f, 15f, 0f);

    public const float ShakeVibrato = 12f;
    public const float ShakeRandomness = 45f;

    /// <summary>The piece's id; the slots list the ids they accept. Several pieces may share one.</summary>
    public int mId;

    private Tween? _movetweener;
    private Tween? _rotationtweener;
    private Tween? _shakeTweener;
    private readonly Action _landed;

    public LevelChooseItemObj() => _landed = () => LevelEvents.RaisePieceLanded(this);

    /// <summary>Whether the piece has been sent to a slot.</summary>
    public bool IsChosen { get; private set; }

    /// <summary>Flies the piece into <paramref name="des"/>: moves it to layer "Scene" (no more taps), then eases position and rotation there.</summary>
    public void DoMove(LevelChooseItemDes des)
    {
        IsChosen = true;
        SceneObject.Layer = LayerInfo.Scene;
        var time = GameManager.Instance.GameConfig.ItemFlyToDesAnimationTime;
        _movetweener = Transform.MoveTo(des.Transform.Position, time).WithEase(Ease.OutQuart).WhenFinished(_landed);
        _rotationtweener = Transform.RotateTo(des.Transform.EulerAnglesWorld, time).WithEase(Ease.OutQuart);
    }

    /// <summary>Shakes the piece about the vertical axis; a shake still running is stopped where it stands first.</summary>
    public void DoShake()
    {
        _shakeTweener?.Stop();
        var time = GameManager.Instance.GameConfig.ItemFlyToDesAnimationTime;
        _shakeTweener = Transform.ShakeRotation(time, ShakeStrength, ShakeVibrato, ShakeRandomness, fadeOut: true);
    }

    protected override void OnDestroying()
    {
        _movetweener?.Stop();
        _rotationtweener?.Stop();
        _shakeTweener?.Stop();
    }
}
