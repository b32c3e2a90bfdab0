using System.Text.Json;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.Engine.Storage;

/// <summary>
/// Persistent integer settings by key, kept in one small JSON file in the data folder. Changes are
/// kept in memory and written together, atomically, by <see cref="Flush"/>, which the world calls at
/// every loss of focus and when it ends (quitting changes several window keys at once: one write, not
/// one per key). A missing file means no stored settings; an unreadable one (damaged, a folder, a
/// link) is moved aside with a warning and the settings start from their defaults. Main thread only.
/// </summary>
public sealed class Settings
{
    /// <summary>Largest settings file read; the game's own holds a handful of keys.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _changed;

    /// <summary>Settings stored in <paramref name="path"/>; null keeps them in memory only.</summary>
    public Settings(string? path)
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

        string? problem = file.Problem;
        if (file.State == StoredFileState.Read && TryParse(file.Bytes, out var stored, out problem))
        {
            foreach (var (k, v) in stored)
            {
                _values[k] = v;
            }

            return;
        }

        // Kept aside rather than replaced, and out of the way of the next write (a folder there would block it).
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
        }

        EngineLog.Warning($"Settings file '{path}' is unreadable ({problem}); {kept}; the settings start from their defaults.");
    }

    /// <summary>
    /// Reads a settings text: one JSON object of integer values by key. Never throws; on anything else
    /// the result is false with the reason.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out Dictionary<string, int> values, out string problem)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var stored = JsonSerializer.Deserialize(utf8, SettingsJson.Default.DictionaryStringInt32);
            if (stored is null)
            {
                problem = "it holds null, not settings";
                return false;
            }

            foreach (var (k, v) in stored)
            {
                values[k] = v;
            }

            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or <paramref name="fallback"/> when the key has none.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>True when a change waits for <see cref="Flush"/>.</summary>
    public bool HasChanges => _changed;

    /// <summary>Stores a value; the file is written at the next <see cref="Flush"/>.</summary>
    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && (_path is null || File.Exists(_path)))
        {
            return;
        }

        _values[key] = value;
        _changed = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _changed = true;
        }
    }

    /// <summary>Writes the file when something changed since the last write; a failed write is said and tried again at the next flush.</summary>
    public void Flush()
    {
        if (!_changed || _path is null)
        {
            _changed = false;
            return;
        }

        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_values, SettingsJson.Default.DictionaryStringInt32));
            _changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings could not be written to '{_path}': {e.Message}");
        }
    }
}
