using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Content;

// The binding plans: what kind of value each type is and which designer fields it has, worked
// out once per type and shared by every binder.
public sealed partial class ContentBinder
{
    private enum ValueKind
    {
        Nullable,
        String,
        Bool,
        Enum,
        Float,
        Double,
        Int,
        Long,
        OtherNumber,
        Vector3,
        Vector2,
        Vector4,
        Rotation,
        Colour,
        Reference,
        Array,
        List,
        Other,
    }

    /// <summary>How values of one type are read, worked out once per type: the type tests content binding would otherwise repeat per value.</summary>
    private sealed class ValuePlan
    {
        private FieldPlan? _fields;

        public ValuePlan(Type type)
        {
            Type = type;
            if (Nullable.GetUnderlyingType(type) is { } underlying)
            {
                Kind = ValueKind.Nullable;
                Element = PlanOf(underlying);
            }
            else if (type == typeof(string))
            {
                Kind = ValueKind.String;
            }
            else if (type == typeof(bool))
            {
                Kind = ValueKind.Bool;
            }
            else if (type.IsEnum)
            {
                Kind = ValueKind.Enum;
                EnumNames = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var name in Enum.GetNames(type))
                {
                    EnumNames[name] = Enum.Parse(type, name);
                }
            }
            else if (type.IsPrimitive || type == typeof(decimal))
            {
                Kind = type == typeof(float) ? ValueKind.Float
                    : type == typeof(double) ? ValueKind.Double
                    : type == typeof(int) ? ValueKind.Int
                    : type == typeof(long) ? ValueKind.Long
                    : ValueKind.OtherNumber;
            }
            else if (type == typeof(Vector3))
            {
                Kind = ValueKind.Vector3;
            }
            else if (type == typeof(Vector2))
            {
                Kind = ValueKind.Vector2;
            }
            else if (type == typeof(Vector4))
            {
                Kind = ValueKind.Vector4;
            }
            else if (type == typeof(Quaternion))
            {
                Kind = ValueKind.Rotation;
            }
            else if (type == typeof(Color))
            {
                Kind = ValueKind.Colour;
            }
            else if (type == typeof(SceneObject) || type == typeof(Transform) || type.IsSubclassOf(typeof(Transform)) || typeof(Component).IsAssignableFrom(type))
            {
                Kind = ValueKind.Reference;
            }
            else if (type.IsArray)
            {
                Kind = ValueKind.Array;
                Element = PlanOf(type.GetElementType()!);
                ItemsTypeName = type.GetElementType()!.Name + "[]";
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                Kind = ValueKind.List;
                Element = PlanOf(type.GetGenericArguments()[0]);
                ItemsTypeName = type.GetGenericArguments()[0].Name + "[]";
            }
            else
            {
                Kind = ValueKind.Other;
            }

            CanCreate = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
        }

        public Type Type { get; }

        public ValueKind Kind { get; }

        /// <summary>The underlying type of a nullable, the item type of an array or list.</summary>
        public ValuePlan? Element { get; }

        /// <summary>The type name a non-array value for a list or array is reported against.</summary>
        public string? ItemsTypeName { get; }

        public Dictionary<string, object>? EnumNames { get; }

        /// <summary>Whether a record of this type can be made from a JSON object.</summary>
        public bool CanCreate { get; }

        public object True { get; } = true;

        public object False { get; } = false;

        /// <summary>The designer fields, for types whose objects are bound from JSON objects.</summary>
        public FieldPlan Fields => _fields ??= new FieldPlan(Type);
    }

    /// <summary>The designer fields of a type with the plans of their value types.</summary>
    private sealed class FieldPlan
    {
        private readonly Dictionary<string, FieldSlot> _byName;
        private readonly Dictionary<string, FieldSlot>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

        public FieldPlan(Type type)
        {
            _byName = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
            foreach (var (name, field) in DesignerFields(type))
            {
                _byName[name] = new FieldSlot(field, PlanOf(field.FieldType), field.GetCustomAttribute<BoundedAttribute>());
            }

            _bySpan = _byName.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        /// <summary>The field a property names, read from the property's UTF-8 name without making a string when it can.</summary>
        public bool TryFind(JsonProperty prop, Span<char> buffer, out FieldSlot slot)
        {
            var raw = JsonMarshal.GetRawUtf8PropertyName(prop);
            if (raw.Length <= buffer.Length && raw.IndexOf((byte)'\\') < 0 &&
                Encoding.UTF8.TryGetChars(raw, buffer, out var written))
            {
                return _bySpan.TryGetValue(buffer[..written], out slot!);
            }

            return _byName.TryGetValue(prop.Name, out slot!);
        }
    }

    private sealed record FieldSlot(FieldInfo Field, ValuePlan Plan, BoundedAttribute? Bounds);
}
