using System.Text.Json;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.Engine.Storage;

/// <summary>
/// Persistent integer settings by key, kept in one small JSON file in the data folder and written
/// atomically on every change. A missing or unreadable file means no stored settings.
/// Main thread only.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <summary>Settings stored in <paramref name="path"/>; null keeps them in memory only.</summary>
    public Settings(string? path)
    {
        _path = path;
        if (path is null || !File.Exists(path))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));
            if (stored is not null)
            {
                foreach (var (k, v) in stored)
                {
                    _values[k] = v;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Settings file '{path}' is unreadable and is ignored: {e.Message}");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or <paramref name="fallback"/> when the key has none.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Stores a value and writes the file.</summary>
    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && (_path is null || File.Exists(_path)))
        {
            return;
        }

        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings could not be written to '{_path}': {e.Message}");
        }
    }
}
