using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Rendering;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The pieces of the current level's tray that can still be tapped, where they show on the screen,
/// and their looks while the keyboard's highlight or the hint rests on them: the highlighted piece
/// stands a little larger, the hinted one pulses. Every piece it has resized gets its own size back
/// as soon as neither applies (before a chosen piece flies off).
/// </summary>
internal sealed class TrayPieces
{
    /// <summary>How much larger the highlighted piece shows.</summary>
    public const float HighlightScale = 1.15f;

    /// <summary>The hint's pulse: up to this much larger, this many times a second.</summary>
    public const float PulseAmount = 0.12f;
    public const float PulseRate = 1.4f;

    private readonly List<LevelChooseItemObj> _all = new(64);
    private readonly List<LevelChooseItemObj> _open = new(64);
    private readonly Dictionary<LevelChooseItemObj, Vector3> _restScale = new(8);
    private readonly List<LevelChooseItemObj> _restore = new(8);
    private readonly Comparison<LevelChooseItemObj> _byOrder;
    private LevelBase? _of;
    private World? _world;

    public TrayPieces() => _byOrder = (a, b) => Order(_world!, a).CompareTo(Order(_world!, b));

    /// <summary>The piece the keyboard's highlight is on, or null.</summary>
    public LevelChooseItemObj? Highlighted { get; set; }

    /// <summary>The piece the hint points at, or null.</summary>
    public LevelChooseItemObj? Hinted { get; set; }

    /// <summary>The pieces that can be tapped now, left to right (rows from the top).</summary>
    public IReadOnlyList<LevelChooseItemObj> Open => _open;

    /// <summary>Forgets the level's pieces (a new level is being built).</summary>
    public void Reset()
    {
        RestoreAll();
        _of = null;
        _all.Clear();
        _open.Clear();
        Highlighted = null;
        Hinted = null;
    }

    /// <summary>Finds the tappable pieces of <paramref name="level"/> and their order on the screen.</summary>
    public void Refresh(World world, LevelBase level)
    {
        if (_of != level)
        {
            Reset();
            _of = level;
            level.SceneObject.CollectInDescendants(typeof(LevelChooseItemObj), true, _all);
        }

        _open.Clear();
        var choose = LayerInfo.ChooseItem;
        for (var i = 0; i < _all.Count; i++)
        {
            var p = _all[i];
            if (p.IsAlive && !p.IsChosen && p.SceneObject.Layer == choose && p.SceneObject.ActiveInHierarchy && ScreenPoint(world, p) is not null)
            {
                _open.Add(p);
            }
        }

        _world = world;
        _open.Sort(_byOrder);
        if (Highlighted is { } h && !_open.Contains(h))
        {
            Highlighted = null;
        }

        if (Hinted is { } n && !_open.Contains(n))
        {
            Hinted = null;
        }
    }

    /// <summary>The first open piece the current slot accepts, or null.</summary>
    public LevelChooseItemObj? NextRight(LevelBase level)
    {
        if (level.CurrentSlot is not { } slot)
        {
            return null;
        }

        for (var i = 0; i < _open.Count; i++)
        {
            if (slot.mSuccessIds.Contains(_open[i].mId))
            {
                return _open[i];
            }
        }

        return null;
    }

    /// <summary>Where <paramref name="piece"/> shows on the game picture, or null when it is off the picture.</summary>
    public static Vector2? ScreenPoint(World world, LevelChooseItemObj piece)
    {
        var camera = world.FindSystem<RenderRegistry>()?.MainCamera;
        var w = world.Platform.ScreenWidth;
        var h = world.Platform.ScreenHeight;
        if (camera is null || w <= 0 || h <= 0)
        {
            return null;
        }

        var (screen, inFront) = camera.WorldToScreenPoint(piece.Transform.Position, w, h);
        return inFront && screen.X >= 0 && screen.Y >= 0 && screen.X < w && screen.Y < h ? screen : null;
    }

    /// <summary>Sizes the highlighted and hinted pieces for this moment; gives every other piece its own size back.</summary>
    public void ApplyLooks(double time)
    {
        _restore.Clear();
        foreach (var piece in _restScale.Keys)
        {
            if (piece != Highlighted && piece != Hinted)
            {
                _restore.Add(piece);
            }
        }

        for (var i = 0; i < _restore.Count; i++)
        {
            Restore(_restore[i]);
        }

        Size(Highlighted, time);
        if (Hinted != Highlighted)
        {
            Size(Hinted, time);
        }
    }

    /// <summary>Gives every resized piece its own size back.</summary>
    public void RestoreAll()
    {
        _restore.Clear();
        _restore.AddRange(_restScale.Keys);
        for (var i = 0; i < _restore.Count; i++)
        {
            Restore(_restore[i]);
        }
    }

    /// <summary>Gives <paramref name="piece"/> its own size back (it is about to fly into its slot).</summary>
    public void Restore(LevelChooseItemObj piece)
    {
        if (_restScale.Remove(piece, out var rest) && piece.IsAlive)
        {
            piece.Transform.LocalScale = rest;
        }

        if (Highlighted == piece)
        {
            Highlighted = null;
        }

        if (Hinted == piece)
        {
            Hinted = null;
        }
    }

    private void Size(LevelChooseItemObj? piece, double time)
    {
        if (piece is not { IsAlive: true })
        {
            return;
        }

        if (!_restScale.TryGetValue(piece, out var rest))
        {
            rest = piece.Transform.LocalScale;
            _restScale[piece] = rest;
        }

        var factor = piece == Highlighted ? HighlightScale : 1f;
        if (piece == Hinted)
        {
            // a gentle swell and ease back, starting from the piece's own size
            factor *= 1f + (PulseAmount * 0.5f * (1f - MathF.Cos((float)(time * PulseRate * 2.0 * Math.PI))));
        }

        piece.Transform.LocalScale = rest * factor;
    }

    // Rows from the top of the screen (a tenth of its height each), left to right within a row.
    private static float Order(World world, LevelChooseItemObj piece)
    {
        var p = ScreenPoint(world, piece) ?? Vector2.Zero;
        var row = MathF.Floor((world.Platform.ScreenHeight - p.Y) / Math.Max(world.Platform.ScreenHeight * 0.1f, 1f));
        return (row * 100000f) + p.X;
    }
}
