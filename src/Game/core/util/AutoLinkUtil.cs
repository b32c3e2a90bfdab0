using System.Reflection;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>Links a panel's public fields to its child objects by name.</summary>
public class AutoLinkUtil
{
    /// <summary>
    /// For every public field of <paramref name="obj"/>'s class (inherited ones included) whose name contains
    /// <paramref name="mark"/>, finds the component of the field's type on the descendant named like the field
    /// without the mark ("ui_MoneyText" → "MoneyText"), inactive objects included, and stores it. Fields of a
    /// transform type link to that descendant's transform. A field with no match keeps its value.
    /// </summary>
    public static void AutoLinkUIProperties<T>(T obj, string mark) where T : Component
    {
        foreach (var field in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.Name.Contains(mark, StringComparison.Ordinal) || field.IsInitOnly)
            {
                continue;
            }

            var name = field.Name.Replace(mark, string.Empty, StringComparison.Ordinal);
            object? found = null;
            if (typeof(Component).IsAssignableFrom(field.FieldType))
            {
                found = GetComponentInChildrenByName(obj.SceneObject, name, field.FieldType, includeInactive: true);
            }
            else if (typeof(Transform).IsAssignableFrom(field.FieldType))
            {
                found = FindTransformByName(obj.SceneObject.Transform, name, field.FieldType);
            }

            if (found is not null)
            {
                field.SetValue(obj, found);
            }
        }
    }

    /// <summary>The first component of type <paramref name="t"/> on <paramref name="obj"/> or its descendants (depth first, the object itself first) whose object is named <paramref name="name"/>; null if none.</summary>
    public static Component? GetComponentInChildrenByName(SceneObject obj, string name, Type t, bool includeInactive)
    {
        var candidates = new List<Component>();
        obj.CollectInDescendants(t, includeInactive, candidates);
        foreach (var c in candidates)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    private static Transform? FindTransformByName(Transform at, string name, Type type)
    {
        if (at.SceneObject.Name == name && type.IsInstanceOfType(at))
        {
            return at;
        }

        for (var i = 0; i < at.ChildCount; i++)
        {
            var found = FindTransformByName(at.GetChild(i), name, type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
