using System.Text;
using System.Text.Json;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Storage;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The desktop edition's own progress, in its own small file beside the save
/// (<see cref="FileName"/> in the data folder): the best stars of each level (by the level's scene
/// name), the guides already shown, the generated levels made past the book (the level number
/// and seed each is rebuilt from) and, since version 3, the best stars of the player's own candies
/// (by their <c>Own_</c> scene, apart from the levels' so a deleted candy takes its stars with it).
/// Versioned JSON, written atomically on every change; the save file is not touched. A file of
/// version 1 or 2 reads as it is (it has no own candies) and is written as version 3 at the next change. An unreadable file is kept aside with one warning and the progress starts
/// empty; a file of a newer version is left alone and not written over.
/// </summary>
public sealed class EditionProgress
{
    public const string FileName = "EditionProgress.json";
    public const int Version = 3;

    /// <summary>The highest level number past the book a made level may have (anything above is refused).</summary>
    public const int MaxMadeLevel = 1_000_000;

    /// <summary>Largest file read: a few thousand levels' stars.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private readonly Dictionary<string, int> _stars = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _own = new(StringComparer.Ordinal);
    private readonly HashSet<string> _guides = new(StringComparer.Ordinal);
    private readonly List<(int Level, ulong Seed)> _made = [];
    private readonly string? _path;
    private bool _readOnly;

    /// <summary>The progress stored at <paramref name="path"/>; null keeps it in memory only.</summary>
    public EditionProgress(string? path)
    {
        _path = path;
        if (path is null)
        {
            return;
        }

        AtomicFile.RemoveStaleTemporaryFiles(path);
        var file = StoredFile.Read(path, MaxFileBytes);
        if (file.State == StoredFileState.Missing)
        {
            return;
        }

        var problem = file.Problem;
        if (file.State == StoredFileState.Read && TryParse(file.Bytes, out var version, _stars, _guides, _made, _own, out problem))
        {
            if (version > Version)
            {
                _readOnly = true;
                EngineLog.Warning($"Progress file '{path}' is of a newer version ({version}); it is read but not written.");
            }

            return;
        }

        _stars.Clear();
        _guides.Clear();
        _made.Clear();
        _own.Clear();
#pragma warning disable RS0030 // not frame code: the kept file is named by the player's local time, when the damage was found
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string kept;
        try
        {
            AtomicFile.MoveAside(path, aside);
            kept = $"it is kept as '{aside}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "it could not be moved aside: " + e.Message;
            _readOnly = true;
        }

        EngineLog.Warning($"Progress file '{path}' is unreadable ({problem}); {kept}; the stars start afresh.");
    }

    /// <summary>The best stars of the level of <paramref name="scene"/> (0: never finished).</summary>
    public int BestStars(string scene) => StarsOf(scene).TryGetValue(scene, out var s) ? s : 0;

    /// <summary>Records <paramref name="stars"/> for <paramref name="scene"/>; true (and written) when it beats the best.</summary>
    public bool RecordStars(string scene, int stars)
    {
        stars = Math.Clamp(stars, 0, 3);
        if (stars <= BestStars(scene))
        {
            return false;
        }

        StarsOf(scene)[scene] = stars;
        Write();
        return true;
    }

    /// <summary>Forgets the best stars of the own candy of <paramref name="scene"/> (it was deleted); true (and written) when there were some.</summary>
    public bool ForgetOwn(string scene)
    {
        if (!_own.Remove(scene))
        {
            return false;
        }

        Write();
        return true;
    }

    /// <summary>The table a scene's stars are kept in: an own candy's (its scene starts with <see cref="CandyShelf.ScenePrefix"/>) or the levels'.</summary>
    private Dictionary<string, int> StarsOf(string scene) => CandyShelf.IsOwnScene(scene) ? _own : _stars;

    /// <summary>Whether the guide of <paramref name="phase"/> has been shown once.</summary>
    public bool GuideSeen(string phase) => _guides.Contains(phase);

    /// <summary>Records that the guide of <paramref name="phase"/> was shown.</summary>
    public void MarkGuideSeen(string phase)
    {
        if (_guides.Add(phase))
        {
            Write();
        }
    }

    /// <summary>The generated levels made past the book, in the order first made: each one's number past the book and the seed it was accepted with.</summary>
    public IReadOnlyList<(int Level, ulong Seed)> Made => _made;

    /// <summary>Records that the <paramref name="level"/>th level past the book was made from <paramref name="seed"/>; true (and written) when it is new.</summary>
    public bool RecordMade(int level, ulong seed)
    {
        if (level is < 1 or > MaxMadeLevel || _made.Contains((level, seed)))
        {
            return false;
        }

        _made.Add((level, seed));
        Write();
        return true;
    }

    /// <summary>
    /// Reads a progress text: {"version":2,"stars":{"Level1":3,...},"guides":["choose",...],
    /// "made":[{"level":1,"seed":1},...]}. Stars outside 0..3, names that are empty or over 200
    /// characters, made levels outside 1..<see cref="MaxMadeLevel"/> or without a whole seed are
    /// refused; a made level listed twice is kept once. Never throws.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out int version, Dictionary<string, int> stars, HashSet<string> guides, out string problem) =>
        TryParse(utf8, out version, stars, guides, [], out problem);

    /// <inheritdoc cref="TryParse(ReadOnlySpan{byte}, out int, Dictionary{string, int}, HashSet{string}, out string)"/>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out int version, Dictionary<string, int> stars, HashSet<string> guides, List<(int Level, ulong Seed)> made, out string problem) =>
        TryParse(utf8, out version, stars, guides, made, [], out problem);

    /// <summary>
    /// <inheritdoc cref="TryParse(ReadOnlySpan{byte}, out int, Dictionary{string, int}, HashSet{string}, out string)"/>
    /// Version 3 adds "own": {"Own_moon": 2, ...}, the own candies' stars (each scene must be an own candy's).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out int version, Dictionary<string, int> stars, HashSet<string> guides, List<(int Level, ulong Seed)> made,
        Dictionary<string, int> own, out string problem)
    {
        ArgumentNullException.ThrowIfNull(own);
        ArgumentNullException.ThrowIfNull(stars);
        ArgumentNullException.ThrowIfNull(guides);
        ArgumentNullException.ThrowIfNull(made);
        version = 0;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return false;
            }

            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out version) || version < 1)
            {
                problem = "it has no version";
                return false;
            }

            if (root.TryGetProperty("stars", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object)
                {
                    problem = "its stars are not an object";
                    return false;
                }

                foreach (var p in s.EnumerateObject())
                {
                    if (p.Name.Length is 0 or > 200 || !p.Value.TryGetInt32(out var n) || n is < 0 or > 3)
                    {
                        problem = $"the stars of '{Shorten(p.Name)}' are not 0 to 3";
                        return false;
                    }

                    stars[p.Name] = n;
                }
            }

            if (root.TryGetProperty("guides", out var g))
            {
                if (g.ValueKind != JsonValueKind.Array)
                {
                    problem = "its guides are not a list";
                    return false;
                }

                foreach (var e in g.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 and <= 40 } name)
                    {
                        problem = "a guide is not a short name";
                        return false;
                    }

                    guides.Add(name);
                }
            }

            if (root.TryGetProperty("made", out var m))
            {
                if (m.ValueKind != JsonValueKind.Array)
                {
                    problem = "its made levels are not a list";
                    return false;
                }

                foreach (var e in m.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object ||
                        !e.TryGetProperty("level", out var l) || l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out var level) || level is < 1 or > MaxMadeLevel ||
                        !e.TryGetProperty("seed", out var sd) || sd.ValueKind != JsonValueKind.Number || !sd.TryGetUInt64(out var seed))
                    {
                        problem = "a made level is not a level number and a seed";
                        return false;
                    }

                    if (!made.Contains((level, seed)))
                    {
                        made.Add((level, seed));
                    }
                }
            }

            if (root.TryGetProperty("own", out var o))
            {
                if (o.ValueKind != JsonValueKind.Object)
                {
                    problem = "its own candies' stars are not an object";
                    return false;
                }

                foreach (var p in o.EnumerateObject())
                {
                    if (p.Name.Length is 0 or > 200 || !CandyShelf.IsOwnScene(p.Name) || !p.Value.TryGetInt32(out var n) || n is < 0 or > 3)
                    {
                        problem = $"the stars of the own candy '{Shorten(p.Name)}' are not 0 to 3";
                        return false;
                    }

                    own[p.Name] = n;
                }
            }

            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>The text written: the version, the stars by level, the guides seen (sorted, so the file changes only when the progress does), the levels made (in the order made).</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("stars");
            var names = new List<string>(_stars.Keys);
            names.Sort(StringComparer.Ordinal);
            foreach (var name in names)
            {
                w.WriteNumber(name, _stars[name]);
            }

            w.WriteEndObject();
            w.WriteStartArray("guides");
            var guides = new List<string>(_guides);
            guides.Sort(StringComparer.Ordinal);
            foreach (var guide in guides)
            {
                w.WriteStringValue(guide);
            }

            w.WriteEndArray();
            w.WriteStartArray("made");
            foreach (var (level, seed) in _made)
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                w.WriteNumber("seed", seed);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartObject("own");
            var own = new List<string>(_own.Keys);
            own.Sort(StringComparer.Ordinal);
            foreach (var name in own)
            {
                w.WriteNumber(name, _own[name]);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void Write()
    {
        if (_path is null || _readOnly)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllText(_path, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Progress file '{_path}' cannot be written: {e.Message}");
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
