using System.Collections.Concurrent;
using System.Reflection;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Content;

/// <summary>
/// Finds component classes by the names content files use: the class name without namespace (or
/// the full name when two classes share a short name). Assemblies are scanned on first use;
/// <see cref="Register"/> adds one that was loaded later.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    // Written under the gate; read without it for names already known.
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly))
            {
                return;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                var loaded = new List<Type>(e.Types.Length);
                foreach (var t in e.Types)
                {
                    if (t is not null)
                    {
                        loaded.Add(t);
                    }
                }

                types = loaded.ToArray();
            }

            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition)
                {
                    continue;
                }

                ByName[t.FullName!] = t;
                if (!ByName.TryAdd(t.Name, t) && ByName[t.Name] != t)
                {
                    // Ambiguous short name: only the full names resolve.
                    ByName[t.Name] = typeof(AmbiguousName);
                }
            }
        }
    }

    /// <summary>The component class with this name, or null.</summary>
    public static Type? Resolve(string name)
    {
        if (ByName.TryGetValue(name, out var known))
        {
            return known != typeof(AmbiguousName) ? known : null;
        }

        lock (Gate)
        {
            if (Scanned.Count == 0 || !ByName.ContainsKey(name))
            {
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                {
                    if (!a.IsDynamic)
                    {
                        Register(a);
                    }
                }
            }

            return ByName.TryGetValue(name, out var t) && t != typeof(AmbiguousName) ? t : null;
        }
    }

    private sealed class AmbiguousName : Component
    {
    }
}
