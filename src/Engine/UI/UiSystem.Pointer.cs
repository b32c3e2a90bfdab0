/*
 * Turns the first touch, or the mouse when there are no touches, into down, up, click and exit
 * calls on scene objects. DispatchPointer samples the input and drives one press at a time through
 * Press, Move and Release. Press picks the up and click targets and keeps them in fields until
 * Release uses and clears them, while Move only tracks what the pointer has left. Every delivery
 * shares one event object, so its fields are filled before listeners run.
 */
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.UI;

public sealed partial class UiSystem
{
    private readonly UiPointerEvent _event = new();
    private readonly List<UiHit> _pointerHits = [];
    /// <summary>
    /// Scratch lists, one per listener kind, refilled for each search or delivery and cleared
    /// afterwards so they keep no components between uses.
    /// </summary>
    private readonly List<IUiPointerDown> _downs = [];
    private readonly List<IUiPointerUp> _ups = [];
    private readonly List<IUiPointerClick> _clicks = [];
    private readonly List<IUiPointerExit> _exits = [];
    private bool _pressed;
    private int _pressFinger;
    private Vector2 _lastPosition;
    private SceneObject? _upTarget;
    private SceneObject? _clickTarget;
    /// <summary>
    /// The object the held pointer is over. It becomes null once the pointer moves onto nothing,
    /// and Move then reports no further exits for that press.
    /// </summary>
    private SceneObject? _entered;

    /// <summary>Whether the UI pointer is held after going down on a UI object or on nothing.</summary>
    public bool IsPointerPressed => _pressed;

    private void DispatchPointer()
    {
        var input = World.Input;
        bool down;
        bool up;
        bool held;
        Vector2 position;
        int finger;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            finger = t.FingerId;
            position = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
            held = t.IsDown;
            if (_pressed && finger != _pressFinger)
            {
                // The pressing finger is gone and another one is now first: end the press where it was.
                Release(_lastPosition);
                // The new first finger may be past its Began phase, so being held is enough to
                // start its own press in this same call.
                down = held;
                up = false;
            }
        }
        else
        {
            finger = 0;
            position = input.PointerPosition;
            down = input.PointerDown;
            // A touch can vanish without an Ended phase being seen; a press that is no longer held
            // counts as released, or it would stay stuck.
            up = input.PointerUp || (_pressed && !input.PointerHeld);
            held = input.PointerHeld;
        }

        if (down && !_pressed)
        {
            Press(position, finger);
        }
        else if (_pressed && held && !up)
        {
            Move(position);
        }

        // Tested separately from the press above, so a down and up seen in the same call still run
        // Press and then Release, giving a full click.
        if (up && _pressed)
        {
            Release(position);
        }
    }

    private UiGraphic? TopHit(Vector2 position)
    {
        Raycast(position, _pointerHits, null);
        var hit = _pointerHits.Count > 0 ? _pointerHits[0].Graphic : null;
        _pointerHits.Clear();
        return hit;
    }

    private void Press(Vector2 position, int finger)
    {
        _pressed = true;
        _pressFinger = finger;
        _lastPosition = position;
        var hit = TopHit(position);
        var hitObject = hit?.SceneObject;
        _event.Position = position;
        _event.PressPosition = position;
        _event.FingerId = finger;
        _event.Hit = hit;
        _entered = hitObject;
        var downTarget = FindListener(hitObject, _downs);
        _upTarget = FindListener(hitObject, _ups);
        _clickTarget = FindListener(hitObject, _clicks);
        // Prefers the down listener's object, then the click one, then the up one; null when the
        // hit has none of them.
        _event.PressedObject = downTarget ?? _clickTarget ?? _upTarget;
        if (downTarget is not null)
        {
            // FindListener left the list empty, so it is filled again here. Each listener's state
            // is checked just before its call because an earlier handler may have disabled it.
            downTarget.GetComponents(_downs);
            for (var i = 0; i < _downs.Count; i++)
            {
                if (_downs[i] is Component { IsActiveAndEnabled: true })
                {
                    Deliver(_downs[i], 0);
                }
            }

            _downs.Clear();
        }
    }

    private void Move(Vector2 position)
    {
        _lastPosition = position;
        if (_entered is null)
        {
            return;
        }

        var hit = TopHit(position);
        var hitObject = hit?.SceneObject;
        // Moving onto a descendant of the entered object is not leaving it, and the entered object
        // stays the same.
        if (hitObject is not null && IsSelfOrAncestor(_entered, hitObject))
        {
            return;
        }

        _event.Position = position;
        _event.Hit = hit;
        ExitFrom(_entered, hitObject);
        _entered = hitObject;
    }

    private void Release(Vector2 position)
    {
        // Cleared before any handler runs, so IsPointerPressed already reads false during up,
        // click and exit.
        _pressed = false;
        _event.Position = position;
        var hit = TopHit(position);
        var hitObject = hit?.SceneObject;
        _event.Hit = hit;
        if (_upTarget is { IsAlive: true } upTarget)
        {
            upTarget.GetComponents(_ups);
            for (var i = 0; i < _ups.Count; i++)
            {
                if (_ups[i] is Component { IsActiveAndEnabled: true })
                {
                    Deliver(_ups[i], 1);
                }
            }

            _ups.Clear();
        }

        // Searched after the up calls, so a handler that destroys or disables the target cancels
        // the click. Comparing listener objects rather than graphics lets a press on one child of
        // a button and a release on another still click.
        if (_clickTarget is { IsAlive: true } clickTarget && FindListener(hitObject, _clicks) == clickTarget)
        {
            clickTarget.GetComponents(_clicks);
            for (var i = 0; i < _clicks.Count; i++)
            {
                if (_clicks[i] is Component { IsActiveAndEnabled: true })
                {
                    Deliver(_clicks[i], 2);
                }
            }

            _clicks.Clear();
        }

        // The pointer lifts: whatever it was over is left.
        if (_entered is not null)
        {
            // With no destination there is no shared ancestor to stop at, so exit reaches the
            // listeners all the way to the root.
            ExitFrom(_entered, null);
        }

        _entered = null;
        _upTarget = null;
        _clickTarget = null;
        _event.PressedObject = null;
    }

    /// <summary>Delivers exit to <paramref name="from"/> and its ancestors up to (not including) the first that also holds <paramref name="to"/>.</summary>
    private void ExitFrom(SceneObject from, SceneObject? to)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Going from child A to sibling B under panel P, A gets the exit and the walk stops at
            // P, which still contains the pointer.
            if (to is not null && IsSelfOrAncestor(o, to))
            {
                break;
            }

            if (!o.IsAlive)
            {
                continue;
            }

            o.GetComponents(_exits);
            for (var i = 0; i < _exits.Count; i++)
            {
                if (_exits[i] is Component { IsActiveAndEnabled: true })
                {
                    Deliver(_exits[i], 3);
                }
            }

            _exits.Clear();
        }
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject of)
    {
        for (var t = of.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == candidate)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object or nearest ancestor with an active listener of type T.</summary>
    private static SceneObject? FindListener<T>(SceneObject? start, List<T> scratch) where T : class
    {
        // A null start yields null. Objects whose listeners are all disabled or inactive are
        // passed over, so an ancestor can take the event instead.
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            o.GetComponents(scratch);
            var found = false;
            for (var i = 0; i < scratch.Count; i++)
            {
                if (scratch[i] is Component { IsActiveAndEnabled: true })
                {
                    found = true;
                    break;
                }
            }

            scratch.Clear();
            if (found)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// Kind is 0 for down, 1 for up, 2 for click and anything else for exit; the listener must
    /// implement the matching interface.
    /// </summary>
    private void Deliver(object listener, int kind)
    {
        try
        {
            switch (kind)
            {
                case 0:
                    ((IUiPointerDown)listener).OnUiPointerDown(_event);
                    break;
                case 1:
                    ((IUiPointerUp)listener).OnUiPointerUp(_event);
                    break;
                case 2:
                    ((IUiPointerClick)listener).OnUiPointerClick(_event);
                    break;
                default:
                    ((IUiPointerExit)listener).OnUiPointerExit(_event);
                    break;
            }
        }
        catch (Exception e)
        {
            // Logged and not rethrown, so one failing handler stops neither the remaining
            // listeners nor the resetting of press state in Release.
            EngineLog.Error($"{listener} failed on a pointer event: {e}");
        }
    }
}
