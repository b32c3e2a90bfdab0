using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Rendering;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The pieces of the current level's tray that can still be tapped, in their order on the screen,
/// and the one the keyboard's highlight is on. The pieces are never changed: the highlight's ring is
/// drawn over them by the guide.
/// </summary>
internal sealed class TrayPieces
{
    private readonly List<LevelChooseItemObj> _all = new(64);
    private readonly List<LevelChooseItemObj> _open = new(64);

    // The screen order of each open piece (same index as _open), found once a refresh.
    private readonly List<float> _order = new(64);
    private LevelBase? _of;

    /// <summary>The piece the keyboard's highlight is on, or null.</summary>
    public LevelChooseItemObj? Highlighted { get; set; }

    /// <summary>The pieces that can be tapped now, left to right (rows from the top).</summary>
    public IReadOnlyList<LevelChooseItemObj> Open => _open;

    /// <summary>Forgets the level's pieces (a new level is being built).</summary>
    public void Reset()
    {
        _of = null;
        _all.Clear();
        _open.Clear();
        Highlighted = null;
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
        _order.Clear();
        var choose = LayerInfo.ChooseItem;
        var camera = world.FindSystem<RenderRegistry>()?.MainCamera;
        for (var i = 0; i < _all.Count; i++)
        {
            var p = _all[i];
            if (p.IsAlive && !p.IsChosen && p.SceneObject.Layer == choose && p.SceneObject.ActiveInHierarchy && ScreenPoint(world, camera, p) is { } at)
            {
                // Sorted in place as it comes (a tray has a few dozen pieces, found in nearly the same order each frame).
                var key = Order(world, at);
                var k = _order.Count;
                _open.Add(p);
                _order.Add(key);
                while (k > 0 && _order[k - 1] > key)
                {
                    _open[k] = _open[k - 1];
                    _order[k] = _order[k - 1];
                    k--;
                }

                _open[k] = p;
                _order[k] = key;
            }
        }

        if (Highlighted is { } h && !_open.Contains(h))
        {
            Highlighted = null;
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
    public static Vector2? ScreenPoint(World world, LevelChooseItemObj piece) =>
        ScreenPoint(world, world.FindSystem<RenderRegistry>()?.MainCamera, piece);

    private static Vector2? ScreenPoint(World world, Camera? camera, LevelChooseItemObj piece)
    {
        var w = world.Platform.ScreenWidth;
        var h = world.Platform.ScreenHeight;
        if (camera is null || w <= 0 || h <= 0)
        {
            return null;
        }

        var (screen, inFront) = camera.WorldToScreenPoint(piece.Transform.Position, w, h);
        return inFront && screen.X >= 0 && screen.Y >= 0 && screen.X < w && screen.Y < h ? screen : null;
    }

    // Rows from the top of the screen (a tenth of its height each), left to right within a row.
    private static float Order(World world, Vector2 p)
    {
        var row = MathF.Floor((world.Platform.ScreenHeight - p.Y) / Math.Max(world.Platform.ScreenHeight * 0.1f, 1f));
        return (row * 100000f) + p.X;
    }
}
