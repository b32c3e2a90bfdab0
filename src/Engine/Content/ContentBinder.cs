using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;
using CandyWorks.Engine.Diagnostics;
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
public sealed partial class ContentBinder(ContentCatalog catalog, string file, IReferenceResolver? references)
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
}
