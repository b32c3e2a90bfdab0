/*
 * Turns one JSON value into an object that fits a field, for the binding code that walks entries
 * and sets fields. TryConvertHere calls Convert, which picks a reader by the kind in the type's
 * plan; array items and record fields go back through TryConvertHere one by one. A refused value
 * is thrown only as far as the nearest TryConvertHere, which logs it under the current name, so
 * the values beside it still bind. That name grows in _inner, which must be cut back to its
 * earlier length after each nested conversion.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Content;

// Value conversion: one JSON value read as a field's type, with its numbers checked and its
// references and assets resolved; a value that cannot be read throws a ContentValueException.
public sealed partial class ContentBinder
{
    // Numbers are checked where they are read: every fractional number must be finite and within the
    // field's bounds (or the default ones), whole numbers within the field's bounds when it has them.
    private object? Convert(JsonElement v, ValuePlan plan, BoundedAttribute? bounds)
    {
        var type = plan.Type;
        // A nullable is read with the plan of its underlying type and under the same bounds. The
        // boxed int that comes back can be set on an int? field as it is.
        if (plan.Kind == ValueKind.Nullable)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, plan.Element!, bounds);
        }

        // Null is settled before the kinds are told apart, so no reader below has to expect it: an
        // int becomes 0, a string, reference or asset becomes null.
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
                // The plan holds both values already boxed, so reading a flag allocates nothing.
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
                            // A fraction such as 1.5 or a number beyond the int range makes
                            // GetInt32 throw a FormatException, which TryConvertHere logs as an
                            // unreadable value.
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
                            // The remaining primitives and decimal are read as a double, checked,
                            // then changed to the exact type, because reflection needs a box of
                            // the field's own type. A number the type cannot hold, such as 300 for
                            // a byte, throws an OverflowException that TryConvertHere logs.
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
                    // Three angles are read like a vector, but the type passed on is the
                    // quaternion, so Floats does not accept a single number here.
                    Span<float> f = stackalloc float[3];
                    Floats(v, f, type, bounds);
                    return EulerAngles.ToRotation(new Vector3(f[0], f[1], f[2]));
                }

            case ValueKind.Colour:
                return ConvertColour(v, type);

            case ValueKind.Reference:
                return ResolveReference(v, type);
        }

        // Loaders are asked before arrays, lists and records are considered: a type that could
        // also be built from a JSON object is read as a catalogue address once it has a loader.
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
                    // The items are converted first because refused ones are dropped: [1, "x", 3]
                    // for an int array logs one error and gives an array of length 2, so the JSON
                    // length cannot size it.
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
                    // A new list replaces the one the field held; content does not add to items
                    // set by the constructor.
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
            // The record starts with what its constructor sets, and keys missing from the JSON
            // keep those values. BindHere is used rather than BindFields, which would start a new
            // entry name and lose the path to this record. The outer bounds are not passed on,
            // since each field of the record brings its own. A bad field is logged there and the
            // record is still returned.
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
            // Exact member names are found in the plan's table without parsing.
            if (text is not null && plan.EnumNames!.TryGetValue(text, out var named))
            {
                return named;
            }

            // Text that is no single name may still parse, such as "2" or "A, B", so the result
            // must also be a defined member.
            return Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e!)
                ? e
                : throw new ContentValueException($"'{text}' is not a value of {type.Name}");
        }

        // A number must name a member too: code switching over the members has no case for others.
        var value = Enum.ToObject(type, v.GetInt64());
        // Flags types are exempt because a combination such as 3, for members 1 and 2, need not
        // have a name of its own.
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
            // Items past the fourth are checked and counted but not stored, as the buffer holds
            // four; the count then refuses the array below.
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
            // The index is appended before converting because an error is named from _inner at the
            // moment it is logged, as in ".Points[2]". The index counts JSON positions, so it
            // stays right for the author of the file even after earlier items were dropped.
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

        // Transforms are taken from the object's own property, not looked up as components. A
        // field of a derived transform type takes only an object whose transform is of that type.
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
        // One number stands for all three parts of a Vector3, so 2 reads as (2, 2, 2). The type
        // test keeps rotations, which also have three parts, out of this.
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
            // A part that is not a number is reported with the whole array, while a part out of
            // bounds is reported by its own value.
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
            // For an infinite value the message quotes the JSON text, since the parsed number no
            // longer shows what was written. A float field gets here with 1e39 too, which a double
            // could hold.
            throw new ContentValueException(double.IsFinite(value)
                ? bounds.Refusal(value)!
                : $"{Describe(v)} is not a finite number (or too large for the field)");
        }
    }

    private static void CheckWhole(long value, JsonElement v, BoundedAttribute? bounds)
    {
        // Without bounds every whole number passes; the default limit is for fractional numbers.
        if (bounds is not null && !bounds.Allows(value))
        {
            throw new ContentValueException(bounds.Refusal(value)!);
        }
    }

    /// <summary>
    /// The exception is returned, not thrown, so that callers can write "throw Bad(…)" inside
    /// switch and conditional expressions.
    /// </summary>
    private static ContentValueException Bad(JsonElement v, Type type) => Bad(v, type.Name);

    private static ContentValueException Bad(JsonElement v, string typeName) => new($"cannot read {Describe(v)} as {typeName}");

    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        // Raw text is cut to 40 characters so that a large array or object does not flood the log
        // line.
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    /// <summary>
    /// Carries a message fit for the log: TryConvertHere prints it unchanged, whereas for the
    /// library's exceptions it writes its own general text.
    /// </summary>
    private sealed class ContentValueException(string message) : Exception(message);
}
