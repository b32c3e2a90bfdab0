using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.Engine.Scene;

/// <summary>The lifecycle hooks the world calls on a component.</summary>
internal enum Hook : byte
{
    Created,
    Enabled,
    Disabled,
    FirstFrame,
    Frame,
    PhysicsStep,
    TriggerEntered,
    FocusChanged,
    Destroying,
}

/// <summary>
/// The one place a world calls a component's hook: a hook that throws is logged with the component
/// and the hook's name, and the frame goes on with the next component.
/// </summary>
internal static class HookCall
{
    public static void Run(Component c, Hook hook, bool focus = false, Component? other = null)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    c.OnCreated();
                    break;
                case Hook.Enabled:
                    c.OnEnabled();
                    break;
                case Hook.Disabled:
                    c.OnDisabled();
                    break;
                case Hook.FirstFrame:
                    c.OnFirstFrame();
                    break;
                case Hook.Frame:
                    c.OnFrame();
                    break;
                case Hook.PhysicsStep:
                    c.OnPhysicsStep();
                    break;
                case Hook.TriggerEntered:
                    c.OnTriggerEntered(other!);
                    break;
                case Hook.FocusChanged:
                    c.OnFocusChanged(focus);
                    break;
                case Hook.Destroying:
                    c.OnDestroying();
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"{c} failed {Describe(hook)}: {e}");
        }
    }

    private static string Describe(Hook hook) => hook switch
    {
        Hook.Created => "on creation",
        Hook.Enabled => "on enable",
        Hook.Disabled => "on disable",
        Hook.FirstFrame => "on its first frame",
        Hook.Frame => "in its frame",
        Hook.PhysicsStep => "in physics step",
        Hook.TriggerEntered => "on trigger entry",
        Hook.FocusChanged => "on focus change",
        _ => "on destruction",
    };
}
