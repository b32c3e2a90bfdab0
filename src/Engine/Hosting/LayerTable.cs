namespace CandyWorks.Engine.Hosting;

/// <summary>
/// Names of the 32 object layers and which pairs of layers collide. Layer 0 is "Default".
/// Loaded from content ("Settings/Layers.json") by the host; unknown names resolve to -1.
/// </summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];
    private readonly uint[] _collides = new uint[32];

    public LayerTable()
    {
        _names[0] = "Default";
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>Names a layer.</summary>
    public void Define(int index, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, 31);
        _names[index] = name;
    }

    /// <summary>The index of the layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < _names.Length; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public string? LayerToName(int index) => index is >= 0 and < 32 ? _names[index] : null;

    /// <summary>A mask with the bits of the named layers (unknown names add nothing).</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    /// <summary>Whether objects on layers a and b collide.</summary>
    public bool Collides(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>Bumped by every <see cref="SetCollides"/>; lets the simulation notice a changed matrix cheaply.</summary>
    public int Version { get; private set; }

    public void SetCollides(int a, int b, bool collide)
    {
        Version++;
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }
}

/// <summary>Reads the layer names and collision pairs from the catalogue's "Settings/Layers.json".</summary>
public static class LayerSettings
{
    public const string Address = "Settings/Layers.json";

    /// <summary>Fills <paramref name="table"/>; a missing file leaves only "Default", a broken one logs an error.</summary>
    public static void Load(Content.ContentCatalog catalog, LayerTable table)
    {
        var text = catalog.LoadNow<Content.TextAsset>(Address);
        if (text is null)
        {
            return;
        }

        using var doc = Content.ContentJson.Parse(Address, text.Text);
        if (doc is null)
        {
            return;
        }

        try
        {
            if (doc.RootElement.TryGetProperty("layers", out var layers))
            {
                foreach (var p in layers.EnumerateObject())
                {
                    table.Define(int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture), p.Value.GetString()!);
                }
            }

            if (doc.RootElement.TryGetProperty("ignore", out var ignore))
            {
                foreach (var pair in ignore.EnumerateArray())
                {
                    var a = table.NameToLayer(pair[0].GetString()!);
                    var b = table.NameToLayer(pair[1].GetString()!);
                    if (a < 0 || b < 0)
                    {
                        Diagnostics.EngineLog.Error($"{Address}: unknown layer in pair {pair.GetRawText()}");
                        continue;
                    }

                    table.SetCollides(a, b, false);
                }
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
        {
            Diagnostics.EngineLog.Error($"{Address}: {e.Message}");
        }
    }
}
