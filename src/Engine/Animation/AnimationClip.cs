using System.Numerics;
using System.Text.Json;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;

namespace CandyWorks.Engine.Animation;

/// <summary>What a clip track drives on its target object.</summary>
public enum ClipProperty
{
    LocalPosition,
    /// <summary>Local rotation as Euler degrees, interpolated per axis (so 0 → 360 is a full turn).</summary>
    LocalRotation,
    LocalScale,
    /// <summary>The object's active flag; always held until the next key.</summary>
    Active,
}

/// <summary>How the segment from a key to the next one is shaped.</summary>
public enum KeyCurve
{
    Linear,
    /// <summary>Eases in and out with zero slope at both keys (cubic Hermite with zero tangents).</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>One keyframed property of one object under the animator, addressed by a relative path.</summary>
public sealed class ClipTrack
{
    internal ClipTrack(string path, ClipProperty property, float[] times, Vector3[] values, KeyCurve[] curves)
    {
        Path = path;
        Property = property;
        Times = times;
        Values = values;
        Curves = curves;
    }

    /// <summary>Slash-separated child names from the animator's object; empty for the object itself.</summary>
    public string Path { get; }

    public ClipProperty Property { get; }

    /// <summary>Key times in seconds, ascending.</summary>
    public IReadOnlyList<float> Times { get; }

    /// <summary>Key values (active flags as 1 or 0 in X).</summary>
    public IReadOnlyList<Vector3> Values { get; }

    public IReadOnlyList<KeyCurve> Curves { get; }

    /// <summary>The value at <paramref name="time"/> seconds; before the first key the first value, after the last the last.</summary>
    public Vector3 Sample(float time)
    {
        var times = (float[])Times;
        var values = (Vector3[])Values;
        if (time <= times[0])
        {
            return values[0];
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return values[last];
        }

        var i = 0;
        while (times[i + 1] <= time)
        {
            i++;
        }

        var curve = Property == ClipProperty.Active ? KeyCurve.Step : ((KeyCurve[])Curves)[i];
        if (curve == KeyCurve.Step)
        {
            return values[i];
        }

        var span = times[i + 1] - times[i];
        var f = span > 0f ? (time - times[i]) / span : 1f;
        if (curve == KeyCurve.Smooth)
        {
            f = f * f * (3f - (2f * f));
        }

        return Vector3.Lerp(values[i], values[i + 1], f);
    }
}

/// <summary>A named event of a clip: at <see cref="Time"/> the animator calls <see cref="Method"/> with <see cref="Argument"/>.</summary>
public sealed record ClipEvent(float Time, string Method, int Argument, int Index);

/// <summary>
/// An animation clip read from a ".anim" content file (JSON, see docs/animation.md): a length,
/// keyframe tracks on child objects and named events. Broken entries are logged with the file and
/// the entry and left out; the rest of the clip still loads.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>The longest a clip may be: key times, event times and the length lie within 0 … this many seconds.</summary>
    public const float MaxSeconds = 600f;

    private readonly bool[] _reportedMissing;

    internal AnimationClip(string address, float length, ClipTrack[] tracks, ClipEvent[] events)
    {
        Address = address;
        Length = length;
        Tracks = tracks;
        Events = events;
        _reportedMissing = new bool[events.Length];
    }

    public string Address { get; }

    /// <summary>Seconds; 0 only for an empty clip.</summary>
    public float Length { get; }

    public IReadOnlyList<ClipTrack> Tracks { get; }

    /// <summary>Events sorted by time (file order among equal times).</summary>
    public IReadOnlyList<ClipEvent> Events { get; }

    /// <summary>True the first time for an event: the caller logs its missing receiver once per run.</summary>
    internal bool FirstMissingReport(ClipEvent e)
    {
        if (_reportedMissing[e.Index])
        {
            return false;
        }

        _reportedMissing[e.Index] = true;
        return true;
    }

    /// <summary>Reads a clip file; null (after logging) when it is not valid JSON or not an object.</summary>
    public static AnimationClip? Load(ContentRequest request)
    {
        var file = request.Address;
        using var doc = ContentJson.ParseObjectFile(request, "a clip");
        if (doc is null)
        {
            return null;
        }

        var root = doc.RootElement;

        ContentFields.CheckNames(file, "clip", root, "length", "tracks", "events");
        var tracks = new List<ClipTrack>();
        var events = new List<ClipEvent>();
        var lastTime = 0f;
        var i = 0;
        foreach (var entry in ContentFields.Items(file, root, "tracks"))
        {
            var track = ReadTrack(file, entry, i++);
            if (track is not null)
            {
                tracks.Add(track);
                lastTime = MathF.Max(lastTime, track.Times[^1]);
            }
        }

        i = 0;
        foreach (var entry in ContentFields.Items(file, root, "events"))
        {
            var name = $"event {i}";
            ContentFields.CheckNames(file, name, entry, "time", "method", "argument");
            var time = ContentFields.Float(file, name, entry, "time", float.NaN);
            var method = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            var argument = ContentFields.Int(file, name, entry, "argument", 0);
            if (string.IsNullOrWhiteSpace(method))
            {
                EngineLog.Error($"{file}: {name}: \"method\" must name the method to call; the event is left out");
            }
            else if (!(time >= 0f && time <= MaxSeconds))
            {
                EngineLog.Error($"{file}: {name} ('{method}'): \"time\" must be a number of seconds from 0 to {MaxSeconds}; the event is left out");
            }
            else
            {
                events.Add(new ClipEvent(time, method, argument, events.Count));
                lastTime = MathF.Max(lastTime, time);
            }

            i++;
        }

        var length = ContentFields.Float(file, "clip", root, "length", lastTime);
        if (!(length >= 0f && length <= MaxSeconds))
        {
            EngineLog.Error($"{file}: \"length\" must be a number of seconds from 0 to {MaxSeconds}; using {lastTime}");
            length = lastTime;
        }

        // Stable sort by time keeps file order among events at the same moment.
        var sorted = events.ToArray();
        StableSort.ByKey(sorted, static e => e.Time);
        for (var k = 0; k < sorted.Length; k++)
        {
            sorted[k] = sorted[k] with { Index = k };
        }

        return new AnimationClip(file, length, tracks.ToArray(), sorted);
    }

    private static ClipTrack? ReadTrack(string file, JsonElement entry, int index)
    {
        var path = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        var name = $"track {index} (path '{path}')";
        if (entry.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Error($"{file}: track {index} must be an object; it is left out");
            return null;
        }

        ContentFields.CheckNames(file, name, entry, "path", "property", "curve", "keys");
        var propertyText = entry.TryGetProperty("property", out var pr) && pr.ValueKind == JsonValueKind.String ? pr.GetString() : null;
        ClipProperty property;
        switch (propertyText)
        {
            case "localPosition": property = ClipProperty.LocalPosition; break;
            case "localRotation": property = ClipProperty.LocalRotation; break;
            case "localScale": property = ClipProperty.LocalScale; break;
            case "active": property = ClipProperty.Active; break;
            default:
                EngineLog.Error($"{file}: {name}: unknown property '{propertyText}' (expected localPosition, localRotation, localScale or active); the track is left out");
                return null;
        }

        if (!TryCurve(entry, out var trackCurve))
        {
            EngineLog.Error($"{file}: {name}: unknown curve (expected linear, smooth or step); the track is left out");
            return null;
        }

        var times = new List<float>();
        var values = new List<Vector3>();
        var curves = new List<KeyCurve>();
        var k = 0;
        foreach (var key in ContentFields.Items(file, entry, "keys"))
        {
            // The key's name is written only for a message.
            var keyIndex = k++;
            string KeyName() => $"{name}, key {keyIndex}";
            var time = float.NaN;
            if (key.ValueKind != JsonValueKind.Object || !key.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number ||
                !((time = t.GetSingle()) >= 0f && time <= MaxSeconds))
            {
                EngineLog.Error($"{file}: {KeyName()}: needs \"time\" in seconds from 0 to {MaxSeconds}; the track is left out");
                return null;
            }

            if (!ContentFields.AllKnown(key, "time", "value", "curve"))
            {
                ContentFields.CheckNames(file, KeyName(), key, "time", "value", "curve");
            }

            if (times.Count > 0 && time < times[^1])
            {
                EngineLog.Error($"{file}: {KeyName()}: keys must be in time order; the track is left out");
                return null;
            }

            if (!key.TryGetProperty("value", out var v) || !TryValue(property, v, out var value))
            {
                EngineLog.Error($"{file}: {KeyName()}: \"value\" must be {(property == ClipProperty.Active ? "true or false" : $"[x, y, z] of numbers within ±{BoundsOf(property).Max}")}; the track is left out");
                return null;
            }

            if (!TryCurve(key, out var keyCurve, trackCurve))
            {
                EngineLog.Error($"{file}: {KeyName()}: unknown curve (expected linear, smooth or step); the track is left out");
                return null;
            }

            times.Add(time);
            values.Add(value);
            curves.Add(keyCurve);
        }

        if (times.Count == 0)
        {
            EngineLog.Error($"{file}: {name}: has no keys; the track is left out");
            return null;
        }

        return new ClipTrack(path, property, times.ToArray(), values.ToArray(), curves.ToArray());
    }

    // A clip moves objects as far as a scene may place them.
    private static BoundedAttribute BoundsOf(ClipProperty property) => property switch
    {
        ClipProperty.LocalPosition => SceneTemplate.PositionBounds,
        ClipProperty.LocalScale => SceneTemplate.ScaleBounds,
        _ => SceneTemplate.AngleBounds,
    };

    private static bool TryCurve(JsonElement entry, out KeyCurve curve, KeyCurve fallback = KeyCurve.Linear)
    {
        curve = fallback;
        if (!entry.TryGetProperty("curve", out var c))
        {
            return true;
        }

        switch (c.ValueKind == JsonValueKind.String ? c.GetString() : null)
        {
            case "linear": curve = KeyCurve.Linear; return true;
            case "smooth": curve = KeyCurve.Smooth; return true;
            case "step": curve = KeyCurve.Step; return true;
            default: return false;
        }
    }

    private static bool TryValue(ClipProperty property, JsonElement v, out Vector3 value)
    {
        value = default;
        if (property == ClipProperty.Active)
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                value = new Vector3(v.GetBoolean() ? 1f : 0f, 0f, 0f);
                return true;
            }

            return false;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            return false;
        }

        Span<float> f = stackalloc float[3];
        var bounds = BoundsOf(property);
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var x = e.ValueKind == JsonValueKind.Number ? e.GetSingle() : float.NaN;
            if (!bounds.Allows(x))
            {
                return false;
            }

            f[i++] = x;
        }

        value = new Vector3(f[0], f[1], f[2]);
        return true;
    }
}

/// <summary>Small readers shared by the clip and controller files.</summary>
internal static class ContentFields
{
    public static void CheckNames(string file, string entryName, JsonElement entry, params ReadOnlySpan<string> known)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var p in entry.EnumerateObject())
        {
            if (!IsKnown(p, known))
            {
                EngineLog.Error($"{file}: {entryName}: unknown field '{p.Name}' (expected {string.Join(", ", known)}); it is ignored");
            }
        }
    }

    /// <summary>Whether every field of an object entry is one of <paramref name="known"/> (true for a non-object).</summary>
    public static bool AllKnown(JsonElement entry, params ReadOnlySpan<string> known)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            return true;
        }

        foreach (var p in entry.EnumerateObject())
        {
            if (!IsKnown(p, known))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsKnown(JsonProperty p, ReadOnlySpan<string> known)
    {
        foreach (var k in known)
        {
            if (p.NameEquals(k))
            {
                return true;
            }
        }

        return false;
    }

    public static IEnumerable<JsonElement> Items(string file, JsonElement entry, string name)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(name, out var list))
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            EngineLog.Error($"{file}: \"{name}\" must be a list; it is ignored");
            return [];
        }

        return list.EnumerateArray();
    }

    public static float Float(string file, string entryName, JsonElement entry, string name, float fallback)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number)
        {
            return v.GetSingle();
        }

        EngineLog.Error($"{file}: {entryName}: \"{name}\" must be a number");
        return float.NaN;
    }

    public static int Int(string file, string entryName, JsonElement entry, string name, int fallback)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
        {
            return i;
        }

        EngineLog.Error($"{file}: {entryName}: \"{name}\" must be a whole number; using {fallback}");
        return fallback;
    }

    public static bool Bool(string file, string entryName, JsonElement entry, string name, bool fallback)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }

        EngineLog.Error($"{file}: {entryName}: \"{name}\" must be true or false; using {fallback}");
        return fallback;
    }
}
