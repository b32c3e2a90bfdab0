using System.Reflection;

namespace QuillBaseCore;

public static class EnumExtentions
{
    /// <summary>The display text of the value's declaration, or "" when it has none (or the value has no name).</summary>
    public static string Display(this Enum t)
    {
        var name = Enum.GetName(t.GetType(), t);
        var field = name is null ? null : t.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        if (field is null)
        {
            return string.Empty;
        }

        foreach (var attribute in field.GetCustomAttributes(inherit: false))
        {
            if (attribute.GetType() == typeof(EnumDisplayAttribute))
            {
                return ((EnumDisplayAttribute)attribute).Display ?? string.Empty;
            }
        }

        return string.Empty;
    }
}
