using System.Numerics;
using CandyWorks.Engine.Animation;
using CandyWorks.Engine.Scene;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Moments of a level the game has no event for, worked out from what it shows: the picture made
/// whole (every slot filled), a cut slice landing, and the reveal's lid coming to rest. Other parts
/// hear them through <see cref="EditionMoments"/>.
/// </summary>
public sealed class LevelMomentsPart : EditionPart
{
    /// <summary>A slice counts as landed when its fall (at least this fast, units/s) is suddenly stopped.</summary>
    public const float LandingSpeed = 1f;

    private readonly Action<LevelChooseItemObj> _onLanded;
    private readonly Action<LevelCutItem> _onCut;
    private readonly List<Falling> _falling = new(64);
    private int _landed;
    private double _lidAt = -1;
    private Transform? _revealPart;

    public LevelMomentsPart()
    {
        _onLanded = OnPieceLanded;
        _onCut = OnItemCut;
    }

    /// <summary>Where the revealed picture is: the reveal's moving part once it rests, else the level's reveal object.</summary>
    public Vector3 RevealPoint =>
        _revealPart is { SceneObject.IsAlive: true } part ? part.Position
        : GameManager.Instance.mCurrentLevel?._ItemShow is { IsAlive: true } show ? show.Transform.Position
        : Vector3.Zero;

    protected override void OnStart()
    {
        LevelEvents.PieceLanded += _onLanded;
        GameEvent.OnItemCutEvent += _onCut;
    }

    protected override void OnEnd()
    {
        LevelEvents.PieceLanded -= _onLanded;
        GameEvent.OnItemCutEvent -= _onCut;
        _falling.Clear();
    }

    protected internal override void OnStateEntered(GameType state)
    {
        switch (state)
        {
            case GameType.GameCreat:
                _landed = 0;
                _falling.Clear();
                _lidAt = -1;
                _revealPart = null; // the last level's, which would keep its whole tree
                break;
            case GameType.GameShow:
                ScheduleLid();
                break;
        }
    }

    protected internal override void OnPlayFrame()
    {
        var now = World.Clock.Time;
        if (_falling.Count > 0)
        {
            WatchFallingSlices(now);
        }

        if (_lidAt >= 0 && now >= _lidAt)
        {
            _lidAt = -1;
            Edition.Moments.RaiseLidRested(RevealPoint);
        }
    }

    private void OnPieceLanded(LevelChooseItemObj piece)
    {
        if (!piece.IsAlive)
        {
            return;
        }

        _landed++;
        if (GameManager.Instance.mCurrentLevel is { } level && level.CurrentSlot is null && _landed == level.Slots.Count)
        {
            Edition.Moments.RaisePictureWhole();
        }
    }

    private void OnItemCut(LevelCutItem item)
    {
        if (item.IsAlive && _falling.Count < _falling.Capacity)
        {
            _falling.Add(new Falling(item, World.Clock.Time));
        }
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
                Edition.Moments.RaiseSliceLanded();
            }
        }
    }

    /// <summary>
    /// The lid's moment comes when the reveal clip's first moving part (the lid, in the shipped
    /// levels) comes to rest; that part is also where the reward's coins start from.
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
        _lidAt = World.Clock.Time + after;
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

    private struct Falling(LevelCutItem item, double cutAt)
    {
        public readonly LevelCutItem Item = item;
        public readonly double CutAt = cutAt;
        public float FastestFall;
    }
}
