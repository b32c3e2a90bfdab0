namespace QuillBaseCore;

/// <summary>A display text attached to an enumeration value (read with <see cref="EnumExtentions.Display"/>).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public class EnumDisplayAttribute(string displayStr) : Attribute
{
    public string Display { get; set; } = displayStr;
}
