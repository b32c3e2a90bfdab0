using System.Reflection;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// One designer-wired handler: a method called by name on the components of a target object.
/// In a scene: <c>{ "target": "@Level/ChangeState/Ctrl", "method": "OnUpSideDownAnimationEnd", "argument": 0 }</c>.
/// </summary>
public sealed class LevelEventHandler
{
    /// <summary>The object whose components receive the call.</summary>
    public SceneObject? target;

    /// <summary>An instance method name (public or not) taking nothing or one int.</summary>
    public string method = string.Empty;

    /// <summary>Passed to a method that takes an int.</summary>
    public int argument;

    private List<(Component Receiver, MethodInfo Method)>? _resolved;
    private bool _reported;

    /// <summary>Calls the method on every component of <see cref="target"/> that has it; logs once when nothing answers.</summary>
    public void Invoke(Component owner)
    {
        if (_resolved is null && !Resolve(owner))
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

    private bool Resolve(Component owner)
    {
        if (target is not { IsAlive: true } || string.IsNullOrEmpty(method))
        {
            Report(owner, target is null ? "has no target" : string.IsNullOrEmpty(method) ? "has no method name" : "targets a destroyed object");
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
            Report(owner, $"'{method}' is not a method (taking nothing or one int) of any component on '{target.Name}'");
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

    private void Report(Component owner, string why)
    {
        if (!_reported)
        {
            _reported = true;
            EngineLog.Error($"{owner}: an OnAnimationEnd handler {why}; it is skipped.");
        }
    }
}

/// <summary>Forwards the end of a clip (a clip event "OnAnimationEnded") to the handlers the designer wired.</summary>
public class LevelChangeStateItem : BaseBehaviour
{
    /// <summary>The handlers called, in order, when the clip reports its end.</summary>
    public List<LevelEventHandler> OnAnimationEnd = [];

    /// <summary>Called by a clip event; calls every handler (nothing when none is set).</summary>
    public void OnAnimationEnded()
    {
        for (var i = 0; i < OnAnimationEnd.Count; i++)
        {
            OnAnimationEnd[i]?.Invoke(this);
        }
    }
}
