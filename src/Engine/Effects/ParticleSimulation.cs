using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Effects;

/// <summary>
/// Steps every active <see cref="ParticleSystem"/> once per frame, in the animation stage, on game
/// time, and keeps them in drawing order (ascending sorting order, then activation order).
/// </summary>
public sealed class ParticleSimulation : WorldSystem
{
    private readonly List<ParticleSystem> _systems = [];
    private readonly List<ParticleSystem> _drawOrder = [];
    private readonly List<ParticleSystem> _stepping = [];
    private bool _orderDirty;

    /// <summary>Active systems in activation order.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>Active systems sorted for drawing (stable by activation order within a sorting order).</summary>
    public IReadOnlyList<ParticleSystem> DrawOrder
    {
        get
        {
            RefreshDrawOrder();
            return _drawOrder;
        }
    }

    protected internal override void OnAnimate()
    {
        var dt = World.Clock.DeltaTime;
        // A stop listener may deactivate systems (changing the list), so step a copy of it.
        _stepping.Clear();
        _stepping.AddRange(_systems);
        for (var i = 0; i < _stepping.Count; i++)
        {
            var s = _stepping[i];
            if (!s.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                s.Simulate(dt);
            }
            catch (Exception e)
            {
                EngineLog.Error($"{s} failed while simulating: {e}");
            }
        }

        _stepping.Clear();
        _orderDirty = true;
    }

    protected internal override void OnComponentActivated(Component component)
    {
        if (component is ParticleSystem s)
        {
            _systems.Add(s);
            _orderDirty = true;
        }
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is ParticleSystem s)
        {
            _systems.Remove(s);
            _orderDirty = true;
        }
    }

    private void RefreshDrawOrder()
    {
        if (!_orderDirty && _drawOrder.Count == _systems.Count)
        {
            return;
        }

        _orderDirty = false;
        _drawOrder.Clear();
        _drawOrder.AddRange(_systems);
        // Insertion sort: stable, allocation-free, and the list is almost always already sorted.
        for (var i = 1; i < _drawOrder.Count; i++)
        {
            var item = _drawOrder[i];
            var j = i - 1;
            while (j >= 0 && _drawOrder[j].SortingOrder > item.SortingOrder)
            {
                _drawOrder[j + 1] = _drawOrder[j];
                j--;
            }

            _drawOrder[j + 1] = item;
        }
    }
}
