using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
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
    public void BindFields(object target, JsonElement entry, string entryName, params string[] skipKeys)
    {
        var fields = DesignerFields(target.GetType());
        foreach (var prop in entry.EnumerateObject())
        {
            if (Array.IndexOf(skipKeys, prop.Name) >= 0)
            {
                continue;
            }

            if (!fields.TryGetValue(prop.Name, out var field))
            {
                Error(entryName, $"{target.GetType().Name} has no field '{prop.Name}'");
                continue;
            }

            if (TryConvert(prop.Value, field.FieldType, $"{entryName}.{prop.Name}", out var value))
            {
                field.SetValue(target, value);
            }
        }

        (target as IContentBound)?.OnContentBound();
    }

    /// <summary>Converts a JSON value to <paramref name="type"/>; logs and returns false when it cannot.</summary>
    public bool TryConvert(JsonElement value, Type type, string entryName, out object? result)
    {
        result = null;
        try
        {
            result = Convert(value, type, entryName);
            return true;
        }
        catch (ContentValueException e)
        {
            Error(entryName, e.Message);
            return false;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            Error(entryName, $"cannot read {Describe(value)} as {type.Name}");
            return false;
        }
    }

    public void Error(string entryName, string message)
    {
        ErrorCount++;
        EngineLog.Error($"{File}: {entryName}: {message}");
    }

    private object? Convert(JsonElement v, Type type, string entryName)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, underlying, entryName);
        }

        if (v.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(v, type);
        }

        if (type == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad(v, type),
            };
        }

        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                return Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!)
                    ? e
                    : throw new ContentValueException($"'{v.GetString()}' is not a value of {type.Name}");
            }

            return Enum.ToObject(type, v.GetInt64());
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw Bad(v, type);
            }

            return type == typeof(float) ? v.GetSingle()
                : type == typeof(double) ? v.GetDouble()
                : type == typeof(int) ? v.GetInt32()
                : type == typeof(long) ? v.GetInt64()
                : System.Convert.ChangeType(v.GetDouble(), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(v, 3, type);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(v, 2, type);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(v, 4, type);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = Floats(v, 3, type);
            return EulerAngles.ToRotation(new Vector3(f[0], f[1], f[2]));
        }

        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(v.GetString()!, out var c) ? c : throw new ContentValueException($"'{v.GetString()}' is not a colour");
            }

            var arr = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return arr.Length switch
            {
                3 => new Color(arr[0], arr[1], arr[2]),
                4 => new Color(arr[0], arr[1], arr[2], arr[3]),
                _ => throw Bad(v, type),
            };
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || type.IsSubclassOf(typeof(Transform)) || typeof(Component).IsAssignableFrom(type))
        {
            return ResolveReference(v, type, entryName);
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

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ConvertItems(v, element, entryName);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ConvertItems(v, element, entryName))
            {
                list.Add(item);
            }

            return list;
        }

        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            var record = Activator.CreateInstance(type)!;
            BindFields(record, v, entryName);
            return record;
        }

        throw new ContentValueException($"fields of type {type.Name} cannot be set from content");
    }

    private List<object?> ConvertItems(JsonElement v, Type element, string entryName)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Bad(v, element.MakeArrayType());
        }

        var items = new List<object?>();
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (TryConvert(item, element, $"{entryName}[{i}]", out var converted))
            {
                items.Add(converted);
            }

            i++;
        }

        return items;
    }

    private object? ResolveReference(JsonElement v, Type type, string entryName)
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

    private static float[] Floats(JsonElement v, int count, Type type)
    {
        if (v.ValueKind == JsonValueKind.Number && count == 3 && type == typeof(Vector3))
        {
            var s = v.GetSingle();
            return [s, s, s];
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw Bad(v, type);
        }

        var result = new float[count];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            result[i++] = e.GetSingle();
        }

        return result;
    }

    private static ContentValueException Bad(JsonElement v, Type type) => new($"cannot read {Describe(v)} as {type.Name}");

    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private sealed class ContentValueException(string message) : Exception(message);
}
