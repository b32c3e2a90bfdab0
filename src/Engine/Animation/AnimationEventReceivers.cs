using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Animation;

/// <summary>
/// Finds, per component type and method name, the instance method an animation event calls: public
/// or not, declared by the type or a base up to (not including) <see cref="Component"/>, taking one
/// int (preferred) or nothing. The lookup is done once per pair and kept as a delegate.
/// </summary>
internal static class AnimationEventReceivers
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, int>?> Cache = new();
    private static readonly MethodInfo WrapIntMethod = typeof(AnimationEventReceivers).GetMethod(nameof(WrapInt), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapNoneMethod = typeof(AnimationEventReceivers).GetMethod(nameof(WrapNone), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Component, int>? Find(Type type, string method) =>
        Cache.GetOrAdd((type, method), static key => Build(key.Item1, key.Item2));

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The wrappers are made only for component types, which are classes: every one runs the wrapper's one shared compiled form, which the native build keeps because the wrapper is reached by name above.")]
    private static Action<Component, int>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var parameters in new[] { new[] { typeof(int) }, Type.EmptyTypes })
        {
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(name, flags, null, parameters, null);
                if (m is null || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                if (m.ReturnType != typeof(void))
                {
                    // Rare: keep it working through reflection rather than refusing it.
                    return parameters.Length == 1
                        ? (c, a) => m.Invoke(c, [a])
                        : (c, _) => m.Invoke(c, null);
                }

                var wrap = (parameters.Length == 1 ? WrapIntMethod : WrapNoneMethod).MakeGenericMethod(t);
                return (Action<Component, int>)wrap.Invoke(null, [m])!;
            }
        }

        return null;
    }

    private static Action<Component, int> WrapInt<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T, int>>();
        return (c, a) => call((T)c, a);
    }

    private static Action<Component, int> WrapNone<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return (c, _) => call((T)c);
    }
}
