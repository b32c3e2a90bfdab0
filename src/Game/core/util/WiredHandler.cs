using System.Reflection;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// One listener of a component's event, wired by the designer in a scene or template (a method called
/// by name on the components of a target object) or added in code (an action). In content:
/// <c>{ "target": "@Level/ChangeState/Ctrl", "method": "OnUpSideDownAnimationEnd", "argument": 0 }</c>.
/// An event is a list of these (<c>List&lt;WiredHandler&gt;</c>), called in order by <see cref="InvokeAll"/>.
/// </summary>
public sealed class WiredHandler
{
    /// <summary>The object whose components receive the call.</summary>
    public SceneObject? target;

    /// <summary>An instance method name (public or not) taking nothing or one int.</summary>
    public string method = string.Empty;

    /// <summary>Passed to a method that takes an int.</summary>
    public int argument;

    private readonly Action? _action;
    private List<(Component Receiver, MethodInfo Method)>? _resolved;
    private bool _reported;

    /// <summary>A handler wired in content (its fields are set by the scene or template).</summary>
    public WiredHandler()
    {
    }

    /// <summary>A handler added in code: calls <paramref name="action"/>.</summary>
    public WiredHandler(Action action) => _action = action ?? throw new ArgumentNullException(nameof(action));

    /// <summary>Calls every handler of an event in order (nothing when there are none).</summary>
    public static void InvokeAll(List<WiredHandler>? handlers, Component owner, string eventName)
    {
        if (handlers is null)
        {
            return;
        }

        for (var i = 0; i < handlers.Count; i++)
        {
            handlers[i]?.Invoke(owner, eventName);
        }
    }

    /// <summary>
    /// Calls the action, or the method on every component of <see cref="target"/> that has it; a wired
    /// handler that finds nothing to call logs once and is skipped, and a failing method is logged.
    /// </summary>
    public void Invoke(Component owner, string eventName)
    {
        if (_action is not null)
        {
            _action();
            return;
        }

        if (_resolved is null && !Resolve(owner, eventName))
        {
            return;
        }

        foreach (var (receiver, m) in _resolved!)
        {
            if (!receiver.IsAlive)
            {
                continue;
            }

            try
            {
                m.Invoke(receiver, m.GetParameters().Length == 1 ? [argument] : null);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Error($"{owner}: handler '{method}' on '{target?.Name}' failed: {e.InnerException}");
            }
        }
    }

    private bool Resolve(Component owner, string eventName)
    {
        if (target is not { IsAlive: true } || string.IsNullOrEmpty(method))
        {
            Report(owner, eventName, target is null ? "has no target" : string.IsNullOrEmpty(method) ? "has no method name" : "targets a destroyed object");
            return false;
        }

        var found = new List<(Component, MethodInfo)>();
        foreach (var c in target.Components)
        {
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                var m = Find(t, method);
                if (m is not null)
                {
                    found.Add((c, m));
                    break;
                }
            }
        }

        if (found.Count == 0)
        {
            Report(owner, eventName, $"'{method}' is not a method (taking nothing or one int) of any component on '{target.Name}'");
            return false;
        }

        _resolved = found;
        return true;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? none = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition)
            {
                continue;
            }

            var p = m.GetParameters();
            if (p.Length == 1 && p[0].ParameterType == typeof(int))
            {
                return m;
            }

            if (p.Length == 0)
            {
                none = m;
            }
        }

        return none;
    }

    private void Report(Component owner, string eventName, string why)
    {
        if (!_reported)
        {
            _reported = true;
            EngineLog.Error($"{owner}: an {eventName} handler {why}; it is skipped.");
        }
    }
}
