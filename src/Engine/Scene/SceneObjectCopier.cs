using System.Reflection;
using CandyWorks.Engine.UI;

namespace CandyWorks.Engine.Scene;

/// <summary>
/// Copies a live object tree (a template already in the scene: a toast line, a flying coin). Each
/// copy gets the source's name, layer, active flags, local placement (rectangle layout included)
/// and components; every component field is copied except read-only ones and event/delegate
/// fields, so listeners are not shared. References to objects, transforms or components inside the
/// copied tree point to their copies; references outside it stay. Creation hooks run after every
/// field is set, as for objects built from content.
/// </summary>
public static class SceneObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    /// <summary>Copies <paramref name="source"/> and its descendants under <paramref name="parent"/> (null: the scene root).</summary>
    public static SceneObject Copy(SceneObject source, Transform? parent)
    {
        var world = source.World;
        SceneObject? copy = null;
        world.Assemble(() =>
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var pairs = new List<(Component From, Component To)>();
            copy = CopyTree(source, parent, map, pairs);
            foreach (var (from, to) in pairs)
            {
                foreach (var field in FieldsOf(from.GetType()))
                {
                    var value = field.GetValue(from);
                    if (value is not null && map.TryGetValue(value, out var mapped))
                    {
                        value = mapped;
                    }

                    field.SetValue(to, value);
                }
            }
        });
        return copy!;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var isRect = source.Transform is RectTransform;
        var copy = new SceneObject(source.Name, source.World, isRect);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Layer = source.Layer;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorldPlacement: false);
        }

        if (source.Transform is RectTransform from && copy.Transform is RectTransform to)
        {
            to.SetLayout(from.AnchorMin, from.AnchorMax, from.Pivot, from.AnchoredPosition, from.SizeDelta);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.SetActive(source.ActiveSelf);
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var made = (Component)Activator.CreateInstance(c.GetType())!;
            made.Enabled = c.Enabled;
            copy.AttachComponent(made);
            map[c] = made;
            pairs.Add((c, made));
        }

        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.IsAlive)
            {
                CopyTree(children[i].SceneObject, copy.Transform, map, pairs);
            }
        }

        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields))
            {
                return fields;
            }

            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    {
                        list.Add(f);
                    }
                }
            }

            fields = [.. list];
            FieldCache[type] = fields;
            return fields;
        }
    }
}
