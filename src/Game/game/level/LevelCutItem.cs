using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Physics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;

namespace QuillBaseCore;

/// <summary>
/// One cuttable slice: a body floating without gravity with a capsule trigger. When the knife's
/// collider (layer "CutFrom") enters it in the cut phase it is cut: gravity on, a push and a twist in
/// its own axes, and 0.15 s (real time) later its collider turns solid so it lands on the board.
/// Until it is cut the body is kinematic: the row slides it by its transform without waking the
/// simulation, and the slices already fallen neither push it nor are kept awake by it. Once a cut slice
/// has come to rest it turns kinematic again and stays where it lies, so the slices landing after it
/// do not wake the whole pile: each step then simulates only the slices still falling.
/// </summary>
public class LevelCutItem : BaseBehaviour
{
    /// <summary>Real-time seconds between the cut and the collider turning solid.</summary>
    public const float SolidAfterSeconds = 0.15f;

    private PhysicsBody? _rigidbody;

    /// <summary>Set once the slice has been cut; a slice is cut at most once.</summary>
    [NotDesigner]
    public bool isCut;

    private Tween? _moveAnimation;
    private CapsuleCollider? _collider;
    private bool _solid;
    private bool _resting;
    private bool _kinematicWhenIdle = KinematicWhenIdleByDefault;
    // Where the row holds the slice while it waits (local pose): where it was made, then each slide's end.
    private Vector3 _home;
    private Quaternion _homeRotation = Quaternion.Identity;
    private readonly Action<object?> _turnSolid;

    public LevelCutItem() => _turnSolid = _ => TurnSolid();

    /// <summary>
    /// What <see cref="KinematicWhenIdle"/> of a slice made from now on starts as: false as the game
    /// was designed (every slice a dynamic body); the desktop edition sets it for speed while its
    /// world runs. The world's end puts it back.
    /// </summary>
    public static bool KinematicWhenIdleByDefault { get; set; }

    /// <summary>
    /// Whether the body is kinematic while the slice waits in its row and again once it has come to
    /// rest after the cut (true, for speed). False keeps it a dynamic body without gravity while it
    /// waits and a dynamic body for good once it is cut. Switching it takes effect at once.
    /// </summary>
    public bool KinematicWhenIdle
    {
        get => _kinematicWhenIdle;
        set
        {
            _kinematicWhenIdle = value;
            if (_rigidbody is not null && (!isCut || _resting))
            {
                _rigidbody.IsKinematic = value;
            }
        }
    }

    public PhysicsBody? Body => _rigidbody;

    public CapsuleCollider? Collider => _collider;

    /// <summary>Slides the slice to a home position (local coordinates) over the knife's time, linear, after twice that time.</summary>
    public void MoveItem(Vector3 position)
    {
        var time = GameManager.Instance.mCurrentLevel?.knief?.mAnimationTime ?? 0.3f;
        _home = position;
        // A slide that is over is run again; one still running goes on beside the new one, which
        // writes last, as separate slides would.
        _moveAnimation = _moveAnimation is { IsRunning: false } done
            ? done.RunAgain(position, time).WithDelay(2f * time)
            : Transform.MoveLocalTo(position, time).WithEase(Ease.Linear).WithDelay(2f * time);
    }

    protected override void OnCreated()
    {
        _rigidbody = GetComponent<PhysicsBody>();
        _collider = GetComponent<CapsuleCollider>();
        _home = Transform.LocalPosition;
        _homeRotation = Transform.LocalRotation;
        if (_rigidbody is null || _collider is null)
        {
            EngineLog.Error($"{this}: a cut slice needs a PhysicsBody and a CapsuleCollider on its object.");
        }

        if (_rigidbody is not null)
        {
            _rigidbody.UseGravity = false;
            if (_kinematicWhenIdle)
            {
                _rigidbody.IsKinematic = true;
            }
        }
    }

    protected override void OnTriggerEntered(Component otherCollider)
    {
        if (GameManager.Instance.currentGameType == GameType.GameCut &&
            otherCollider.SceneObject.Layer == LayerInfo.CutFrom && !isCut)
        {
            CutItem();
        }
    }

    protected override void OnFrame()
    {
        if (!isCut && _rigidbody is { IsDynamic: true, IsSleeping: false } waiting)
        {
            HoldInRow(waiting);
            return;
        }

        if (_kinematicWhenIdle && _solid && !_resting && _rigidbody is { IsResting: true } body)
        {
            _resting = true;
            body.IsKinematic = true;
        }
    }

    /// <summary>
    /// A waiting slice kept dynamic (without gravity) can be knocked by a cut slice bouncing off the pile; left
    /// alone it would drift off with that push to where the knife never reaches, and the level could not end.
    /// The row holds it: the push is taken back and, between slides, the slice goes back to its place.
    /// </summary>
    private void HoldInRow(PhysicsBody body)
    {
        if (body.Velocity == Vector3.Zero && body.AngularVelocity == Vector3.Zero)
        {
            return;
        }

        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Transform.LocalRotation = _homeRotation;
        if (_moveAnimation is not { IsRunning: true })
        {
            Transform.LocalPosition = _home;
        }
    }

    protected override void OnDestroying() => _moveAnimation?.Stop();

    private void CutItem()
    {
        isCut = true;
        if (_rigidbody is not null)
        {
            if (_kinematicWhenIdle)
            {
                _rigidbody.IsKinematic = false;
            }

            _rigidbody.UseGravity = true;
        }

        _ = TimerCore.StartTimmer(SolidAfterSeconds, _turnSolid, null);
        if (_rigidbody is not null && GameManager.Instance.mCurrentLevel is { } level)
        {
            _rigidbody.ApplyImpulse(level.CutForce);
            _rigidbody.ApplyAngularImpulse(level.CutTorque);
        }

        GameEvent.RaiseItemCut(this);
    }

    private void TurnSolid()
    {
        if (_collider is { IsAlive: true })
        {
            _collider.IsTrigger = false;
            _solid = true;
        }
    }
}
