using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Content;

/// <summary>Resolves "@Path/To/Object" references inside one content file.</summary>
public interface IReferenceResolver
{
    SceneObject? ResolveObject(string path);
}

/// <summary>Implemented by objects whose fields content sets and that must settle afterwards (rectangle layouts).</summary>
public interface IContentBound
{
    /// <summary>Called after <see cref="ContentBinder.BindFields"/> set the fields of an entry.</summary>
    void OnContentBound();
}

/// <summary>
/// Sets designer fields of components and records from JSON values. Designer fields are the public
/// instance fields and the non-public ones marked <see cref="DesignerAttribute"/>, declared by the
/// class or its bases. Supported values: numbers, booleans, strings, enumeration names or numbers,
/// vectors as arrays, rotations as Euler-angle arrays in degrees, colours as "#RRGGBB[AA]" or
/// arrays, lists and arrays, nested records as objects, references to objects, transforms and
/// components as "@Root/Child" paths, and assets of registered types as catalogue addresses.
/// Every problem is logged as an error naming the file and entry; the rest of the entry still binds.
/// </summary>
public sealed class ContentBinder(ContentCatalog catalog, string file, IReferenceResolver? references)
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldCache = [];
    private static readonly ConcurrentDictionary<Type, ValuePlan> Plans = new();

    // The name of the entry being converted: where the outermost call started, plus the parts the
    // conversion has gone into since (".Field", "[2]"). Written out only for an error.
    private readonly StringBuilder _inner = new();
    private ContentName? _outerName;
    private string? _outerText;

    public string File { get; } = file;

    /// <summary>Number of problems logged so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>The designer fields of a type by name.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> DesignerFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var map))
            {
                return map;
            }

            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotDesignerAttribute)) || f.IsInitOnly || f.Name.Contains('<'))
                    {
                        continue;
                    }

                    if ((f.IsPublic || f.IsDefined(typeof(DesignerAttribute))) && !map.ContainsKey(f.Name))
                    {
                        map[f.Name] = f;
                    }
                }
            }

            FieldCache[type] = map;
            return map;
        }
    }

    /// <summary>Sets the fields named by the keys of <paramref name="entry"/>; keys in <paramref name="skipKeys"/> are left alone.</summary>
    public void BindFields(object target, JsonElement entry, string entryName, params string[] skipKeys) =>
        BindFields(target, entry, null, entryName, skipKeys);

    /// <summary>Converts a JSON value to <paramref name="type"/>; logs and returns false when it cannot.</summary>
    public bool TryConvert(JsonElement value, Type type, string entryName, out object? result) =>
        TryConvert(value, type, null, entryName, null, out result);

    public void Error(string entryName, string message)
    {
        ErrorCount++;
        EngineLog.Error($"{File}: {entryName}: {message}");
    }

    internal void BindFields(object target, JsonElement entry, ContentName entryName, string[] skipKeys) =>
        BindFields(target, entry, entryName, null, skipKeys);

    internal bool TryConvert(JsonElement value, Type type, ContentName entryName, out object? result) =>
        TryConvert(value, type, entryName, null, null, out result);

    /// <summary>As <see cref="TryConvert(JsonElement, Type, string, out object?)"/>, with the bounds every number of the value must keep.</summary>
    internal bool TryConvert(JsonElement value, Type type, ContentName entryName, BoundedAttribute bounds, out object? result) =>
        TryConvert(value, type, entryName, null, bounds, out result);

    // The entry is named either by a ContentName (scene files, built lazily for messages) or by text.
    private void BindFields(object target, JsonElement entry, ContentName? name, string? text, string[] skipKeys)
    {
        var (outerName, outerText, innerLength) = Enter(name, text);
        try
        {
            BindHere(target, entry, skipKeys);
        }
        finally
        {
            Leave(outerName, outerText, innerLength);
        }
    }

    private bool TryConvert(JsonElement value, Type type, ContentName? name, string? text, BoundedAttribute? bounds, out object? result)
    {
        var (outerName, outerText, innerLength) = Enter(name, text);
        try
        {
            return TryConvertHere(value, PlanOf(type), bounds, out result);
        }
        finally
        {
            Leave(outerName, outerText, innerLength);
        }
    }

    internal void Error(ContentName entryName, string message) => Error(entryName.ToString(), message);

    private static ValuePlan PlanOf(Type type) => Plans.GetOrAdd(type, static t => new ValuePlan(t));

    private (ContentName?, string?, int) Enter(ContentName? name, string? text)
    {
        var saved = (_outerName, _outerText, _inner.Length);
        _outerName = name;
        _outerText = text;
        _inner.Length = 0;
        return saved;
    }

    private void Leave(ContentName? name, string? text, int innerLength)
    {
        _outerName = name;
        _outerText = text;
        _inner.Length = innerLength;
    }

    private string CurrentName() => (_outerName?.ToString() ?? _outerText) + _inner.ToString();

    private void ErrorHere(string message) => Error(CurrentName(), message);

    private void BindHere(object target, JsonElement entry, string[] skipKeys)
    {
        var plan = PlanOf(target.GetType()).Fields;
        Span<char> nameBuffer = stackalloc char[64];
        foreach (var prop in entry.EnumerateObject())
        {
            if (IsSkipped(prop, skipKeys))
            {
                continue;
            }

            if (!plan.TryFind(prop, nameBuffer, out var field))
            {
                ErrorHere($"{target.GetType().Name} has no field '{prop.Name}'");
                continue;
            }

            var mark = _inner.Length;
            _inner.Append('.').Append(field.Field.Name);
            if (TryConvertHere(prop.Value, field.Plan, field.Bounds, out var value))
            {
                field.Field.SetValue(target, value);
            }

            _inner.Length = mark;
        }

        (target as IContentBound)?.OnContentBound();
    }

    private static bool IsSkipped(JsonProperty prop, string[] skipKeys)
    {
        foreach (var key in skipKeys)
        {
            if (prop.NameEquals(key))
            {
                return true;
            }
        }

        return false;
    }

    private bool TryConvertHere(JsonElement value, ValuePlan plan, BoundedAttribute? bounds, out object? result)
    {
        result = null;
        try
        {
            result = Convert(value, plan, bounds);
            return true;
        }
        catch (ContentValueException e)
        {
            ErrorHere(e.Message);
            return false;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            ErrorHere($"cannot read {Describe(value)} as {plan.Type.Name}");
            return false;
        }
    }

    // Numbers are checked where they are read: every fractional number must be finite and within the
    // field's bounds (or the default ones), whole numbers within the field's bounds when it has them.
    private object? Convert(JsonElement v, ValuePlan plan, BoundedAttribute? bounds)
    {
        var type = plan.Type;
        if (plan.Kind == ValueKind.Nullable)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, plan.Element!, bounds);
        }

        if (v.ValueKind == JsonValueKind.Null)
        {
            // A list or array is never left null: code walks them without asking.
            return plan.Kind switch
            {
                ValueKind.Array => Array.CreateInstance(plan.Element!.Type, 0),
                ValueKind.List => Activator.CreateInstance(type),
                _ => type.IsValueType ? Activator.CreateInstance(type) : null,
            };
        }

        switch (plan.Kind)
        {
            case ValueKind.String:
                return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(v, type);

            case ValueKind.Bool:
                return v.ValueKind switch
                {
                    JsonValueKind.True => plan.True,
                    JsonValueKind.False => plan.False,
                    _ => throw Bad(v, type),
                };

            case ValueKind.Enum:
                return ConvertEnum(v, plan);

            case ValueKind.Float:
            case ValueKind.Double:
            case ValueKind.Int:
            case ValueKind.Long:
            case ValueKind.OtherNumber:
                if (v.ValueKind != JsonValueKind.Number)
                {
                    throw Bad(v, type);
                }

                switch (plan.Kind)
                {
                    case ValueKind.Float:
                        {
                            var f = v.GetSingle();
                            Check(f, v, bounds ?? BoundedAttribute.Default);
                            return f;
                        }

                    case ValueKind.Double:
                        {
                            var d = v.GetDouble();
                            Check(d, v, bounds ?? BoundedAttribute.Default);
                            return d;
                        }

                    case ValueKind.Int:
                        {
                            var i = v.GetInt32();
                            CheckWhole(i, v, bounds);
                            return i;
                        }

                    case ValueKind.Long:
                        {
                            var l = v.GetInt64();
                            CheckWhole(l, v, bounds);
                            return l;
                        }

                    default:
                        {
                            var d = v.GetDouble();
                            Check(d, v, bounds ?? BoundedAttribute.Default);
                            return System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
                        }
                }

            case ValueKind.Vector3:
                {
                    Span<float> f = stackalloc float[3];
                    Floats(v, f, type, bounds);
                    return new Vector3(f[0], f[1], f[2]);
                }

            case ValueKind.Vector2:
                {
                    Span<float> f = stackalloc float[2];
                    Floats(v, f, type, bounds);
                    return new Vector2(f[0], f[1]);
                }

            case ValueKind.Vector4:
                {
                    Span<float> f = stackalloc float[4];
                    Floats(v, f, type, bounds);
                    return new Vector4(f[0], f[1], f[2], f[3]);
                }

            case ValueKind.Rotation:
                {
                    Span<float> f = stackalloc float[3];
                    Floats(v, f, type, bounds);
                    return EulerAngles.ToRotation(new Vector3(f[0], f[1], f[2]));
                }

            case ValueKind.Colour:
                return ConvertColour(v, type);

            case ValueKind.Reference:
                return ResolveReference(v, type);
        }

        if (catalog.HasLoader(type))
        {
            if (v.ValueKind != JsonValueKind.String)
            {
                throw Bad(v, type);
            }

            var address = v.GetString()!;
            return catalog.LoadNow(type, address) ?? throw new ContentValueException($"asset '{address}' ({type.Name}) could not be loaded");
        }

        switch (plan.Kind)
        {
            case ValueKind.Array:
                {
                    var items = ConvertItems(v, plan, bounds);
                    var array = Array.CreateInstance(plan.Element!.Type, items.Count);
                    for (var i = 0; i < items.Count; i++)
                    {
                        array.SetValue(items[i], i);
                    }

                    return array;
                }

            case ValueKind.List:
                {
                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var item in ConvertItems(v, plan, bounds))
                    {
                        list.Add(item);
                    }

                    return list;
                }
        }

        if (v.ValueKind == JsonValueKind.Object && plan.CanCreate)
        {
            var record = Activator.CreateInstance(type)!;
            BindHere(record, v, []);
            return record;
        }

        throw new ContentValueException($"fields of type {type.Name} cannot be set from content");
    }

    private static object ConvertEnum(JsonElement v, ValuePlan plan)
    {
        var type = plan.Type;
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString();
            if (text is not null && plan.EnumNames!.TryGetValue(text, out var named))
            {
                return named;
            }

            return Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e!)
                ? e
                : throw new ContentValueException($"'{text}' is not a value of {type.Name}");
        }

        // A number must name a member too: code switching over the members has no case for others.
        var value = Enum.ToObject(type, v.GetInt64());
        return Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false)
            ? value
            : throw new ContentValueException($"{v.GetRawText()} is not a value of {type.Name}");
    }

    private static Color ConvertColour(JsonElement v, Type type)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw new ContentValueException($"'{v.GetString()}' is not a colour");
        }

        // Every item is read before the count is judged, so a bad item reports the same way at any count.
        Span<float> f = stackalloc float[4];
        var count = 0;
        foreach (var e in v.EnumerateArray())
        {
            var x = e.GetSingle();
            Check(x, e, BoundedAttribute.Default);
            if (count < 4)
            {
                f[count] = x;
            }

            count++;
        }

        return count switch
        {
            3 => new Color(f[0], f[1], f[2]),
            4 => new Color(f[0], f[1], f[2], f[3]),
            _ => throw Bad(v, type),
        };
    }

    private List<object?> ConvertItems(JsonElement v, ValuePlan plan, BoundedAttribute? bounds)
    {
        var element = plan.Element!;
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Bad(v, plan.ItemsTypeName!);
        }

        var items = new List<object?>(v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var mark = _inner.Length;
            _inner.Append('[').Append(i).Append(']');
            if (TryConvertHere(item, element, bounds, out var converted))
            {
                items.Add(converted);
            }

            _inner.Length = mark;
            i++;
        }

        return items;
    }

    private object? ResolveReference(JsonElement v, Type type)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } text || !text.StartsWith('@'))
        {
            throw new ContentValueException($"a reference must be written \"@Root/Child\", not {Describe(v)}");
        }

        if (references is null)
        {
            throw new ContentValueException("references are not allowed in this file");
        }

        var target = references.ResolveObject(text[1..]);
        if (target is null)
        {
            throw new ContentValueException($"no object at '{text}'");
        }

        if (type == typeof(SceneObject))
        {
            return target;
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return type.IsInstanceOfType(target.Transform)
                ? target.Transform
                : throw new ContentValueException($"'{text}' has no {type.Name}");
        }

        return target.GetComponent(type) ?? throw new ContentValueException($"'{text}' has no {type.Name} component");
    }

    private static void Floats(JsonElement v, Span<float> result, Type type, BoundedAttribute? bounds)
    {
        bounds ??= BoundedAttribute.Default;
        if (v.ValueKind == JsonValueKind.Number && result.Length == 3 && type == typeof(Vector3))
        {
            var x = v.GetSingle();
            Check(x, v, bounds);
            result.Fill(x);
            return;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != result.Length)
        {
            throw Bad(v, type);
        }

        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var x = e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Bad(v, type);
            Check(x, e, bounds);
            result[i++] = x;
        }
    }

    /// <summary>Refuses a number that is not finite (1e400 reads as infinity) or lies outside the bounds.</summary>
    private static void Check(double value, JsonElement v, BoundedAttribute bounds)
    {
        if (!bounds.Allows(value))
        {
            throw new ContentValueException(double.IsFinite(value)
                ? bounds.Refusal(value)!
                : $"{Describe(v)} is not a finite number (or too large for the field)");
        }
    }

    private static void CheckWhole(long value, JsonElement v, BoundedAttribute? bounds)
    {
        if (bounds is not null && !bounds.Allows(value))
        {
            throw new ContentValueException(bounds.Refusal(value)!);
        }
    }

    private static ContentValueException Bad(JsonElement v, Type type) => Bad(v, type.Name);

    private static ContentValueException Bad(JsonElement v, string typeName) => new($"cannot read {Describe(v)} as {typeName}");

    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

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
                ItemsTypeName = type.GetElementType()!.MakeArrayType().Name;
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                Kind = ValueKind.List;
                Element = PlanOf(type.GetGenericArguments()[0]);
                ItemsTypeName = type.GetGenericArguments()[0].MakeArrayType().Name;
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

    private sealed class ContentValueException(string message) : Exception(message);
}
