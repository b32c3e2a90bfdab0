using System.Numerics;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// One row of slices in feed order. The slices' local positions at creation are the row's home
/// positions; after each cut the remaining slices take the home positions from the first on.
/// </summary>
public class LevelCutManager : BaseBehaviour
{
    private readonly List<Vector3> _itemsPos = [];

    /// <summary>The slices still in the row, in feed order (the one nearest the knife first).</summary>
    [Designer]
    private List<LevelCutItem> _currentItems = [];

    private readonly Action<LevelCutItem> _onItemCut;
    private bool _subscribed;

    public LevelCutManager() => _onItemCut = OnItemCut;

    public IReadOnlyList<LevelCutItem> CurrentItems => _currentItems;

    public IReadOnlyList<Vector3> HomePositions => _itemsPos;

    /// <summary>True when every slice of the row has been cut.</summary>
    public bool IsAllItemCut() => _currentItems.Count == 0;

    protected override void OnCreated()
    {
        _currentItems.RemoveAll(static i => i is null);
        for (var i = 0; i < _currentItems.Count; i++)
        {
            _itemsPos.Add(_currentItems[i].Transform.LocalPosition);
        }

        GameEvent.OnItemCutEvent += _onItemCut;
        _subscribed = true;
    }

    protected override void OnDestroying()
    {
        if (_subscribed)
        {
            GameEvent.OnItemCutEvent -= _onItemCut;
            _subscribed = false;
        }
    }

    private void OnItemCut(LevelCutItem item)
    {
        if (!_currentItems.Remove(item))
        {
            return;
        }

        if (_currentItems.Count == 0)
        {
            GameManager.Instance.mCurrentLevel?.OnItemCutAll(this);
            return;
        }

        for (var i = 0; i < _currentItems.Count; i++)
        {
            _currentItems[i].MoveItem(_itemsPos[i]);
        }
    }
}
