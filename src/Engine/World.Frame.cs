using CandyWorks.Engine.Content;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine;

/// <summary>The frame pipeline: the steps of one frame in order, and the scene swap at its end.</summary>
public sealed partial class World
{
    private bool _hadFocus = true;
    private double _physicsBacklog;
    private string? _pendingSceneAddress;

    /// <summary>Address of the scene loaded last (null before the first load).</summary>
    public string? CurrentSceneAddress { get; private set; }

    /// <summary>Raised when a single-mode scene load is requested, with its address.</summary>
    public event Action<string>? SceneLoadRequested;

    /// <summary>Raised after a requested scene has replaced the previous one.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Asks for the scene at <paramref name="address"/> to replace every object that does not survive
    /// scene loads. The swap happens at the end of this frame; a later request in the same frame wins.
    /// </summary>
    public void RequestSceneLoad(string address)
    {
        _pendingSceneAddress = address;
        SceneLoadRequested?.Invoke(address);
    }

    /// <summary>One frame: input and focus, main-thread work, physics, component hooks, routines, animation, drawing, clean-up.</summary>
    public void RunFrame()
    {
        MakeCurrent();
        Clock.BeginFrame(Platform.RealTimeSeconds);

        // 1. Input and focus.
        Platform.PollInput(Input);
        Input.Commit();
        var focus = Platform.HasFocus;
        if (focus != _hadFocus)
        {
            _hadFocus = focus;
            if (!focus)
            {
                Input.Clear();
            }

            DeliverFocus(focus);
        }

        // 2. Main-thread queue.
        MainThread.Drain();

        // 3. Physics on a fixed step.
        StepPhysics();

        // 4. First-frame hooks, then every-frame hooks.
        Lifecycle.RunFirstFrameHooks();
        Lifecycle.RunFrameHooks();

        // 5. Routines, then the systems' animation step (animators, tweens, UI pointer ...).
        Routines.Update();
        var animate = _steps.Animate;
        for (var i = 0; i < animate.Length; i++)
        {
            animate[i].OnAnimate();
        }

        // 6. Cameras and layout, then drawing.
        var beforeDraw = _steps.BeforeDraw;
        for (var i = 0; i < beforeDraw.Length; i++)
        {
            beforeDraw[i].OnBeforeDraw();
        }

        Platform.Draw(this);

        // 7. Clean-up and scene swap.
        Lifecycle.FlushDestroyed();
        if (_pendingSceneAddress is { } address)
        {
            _pendingSceneAddress = null;
            SwapScene(address);
        }

        Lifecycle.Compact();
        Clock.EndFrame();
    }

    /// <summary>Delivers a focus change to every active component (a close request is delivered as a loss).</summary>
    public void DeliverFocus(bool hasFocus)
    {
        _hadFocus = hasFocus;
        Lifecycle.DeliverFocus(hasFocus);
        if (!hasFocus)
        {
            // The settings changed since the last loss of focus are written together, once.
            Settings.Flush();
        }
    }

    /// <summary>Calls the trigger-entry hook of every active component on <paramref name="target"/>.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Part of the world's frame API used by the physics system.")]
    public void DeliverTriggerEntry(SceneObject target, Component otherCollider) =>
        ComponentLifecycle.DeliverTriggerEntry(target, otherCollider);

    private void StepPhysics()
    {
        var step = Clock.FixedStep;
        _physicsBacklog += Clock.DeltaTime;
        var steps = 0;
        while (_physicsBacklog >= step - 1e-7)
        {
            _physicsBacklog -= step;
            if (++steps > 5)
            {
                // Too far behind: drop the rest of the backlog instead of spiralling.
                _physicsBacklog = 0;
                break;
            }

            Clock.PhysicsTime = step;
            Lifecycle.RunPhysicsHooks();
            var physics = _steps.PhysicsStep;
            for (var i = 0; i < physics.Length; i++)
            {
                physics[i].OnPhysicsStep(step);
            }
        }
    }

    private void SwapScene(string address)
    {
        var template = Content.LoadNow<SceneTemplate>(address);
        if (template is null)
        {
            // A failed scene load leaves the current scene in place.
            return;
        }

        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoads)
            {
                root.Destroy();
            }
        }

        Lifecycle.FlushDestroyed();
        CurrentSceneAddress = address;
        template.Instantiate(this, parent: null);
        SceneLoaded?.Invoke(address);
    }
}
