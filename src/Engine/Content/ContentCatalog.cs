using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.Engine.Content;

/// <summary>
/// What a loader is given: the address asked for and the file it resolved to, or the text the
/// catalogue holds in memory for it (<see cref="ContentCatalog.AddInMemory"/>). Text loaders read
/// through <see cref="ReadAllBytes"/> and <see cref="ReadAllText"/>, which serve either.
/// </summary>
public readonly record struct ContentRequest(ContentCatalog Catalog, string Address, string FullPath, string? MemoryText = null)
{
    /// <summary>Whether the asset comes from the catalogue's memory rather than a file.</summary>
    public bool IsInMemory => MemoryText is not null;

    /// <summary>The asset's bytes (UTF-8 for a text held in memory).</summary>
    public byte[] ReadAllBytes() => MemoryText is { } text ? System.Text.Encoding.UTF8.GetBytes(text) : File.ReadAllBytes(FullPath);

    /// <summary>The asset's text (a file read as UTF-8 unless its byte-order mark says otherwise).</summary>
    public string ReadAllText() => MemoryText ?? File.ReadAllText(FullPath, System.Text.Encoding.UTF8);
}

/// <summary>
/// The asset catalogue: resolves text addresses ("Assets/UIKit/Res/JsonText/Level.txt") to files
/// under the content root and reads them. It belongs to no world: several worlds (the validator
/// makes one per scene) may share a catalogue and its cache; each world's <see cref="WorldAssets"/>
/// delivers loads on that world's main thread. An address that would leave the root (a ".." part, a
/// rooted path, a link pointing outside) is refused: the load completes with the empty value and
/// an error is logged. Loaded assets are cached for the catalogue's life.
/// <para>
/// Text files made while the game runs (a generated level) are added to the catalogue's memory
/// with <see cref="AddInMemory"/> and load like files. That memory is read-only: an address is
/// checked as a file's is, it may not hide a file under the root, and while it is held its text
/// never changes (<see cref="RemoveInMemory"/> lets go of it); nothing is written to the content folder.
/// </para>
/// </summary>
public sealed class ContentCatalog
{
    private readonly Dictionary<Type, Func<ContentRequest, object?>> _loaders = [];
    private readonly Dictionary<(Type, string), object?> _cache = [];
    private readonly HashSet<string> _soundFolders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _memory = new(StringComparer.Ordinal);
    private readonly string _realRoot;

    /// <param name="root">The folder holding the catalogue; must exist.</param>
    public ContentCatalog(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
        {
            throw new DirectoryNotFoundException($"Content folder '{Root}' does not exist.");
        }

        _realRoot = RealPath(Root);
        EngineModules.AddLoaders(this);
    }

    public string Root { get; }

    /// <summary>Registers how assets of type T are read from a resolved file.</summary>
    public void RegisterLoader<T>(Func<ContentRequest, T?> loader) where T : class =>
        _loaders[typeof(T)] = req => loader(req);

    /// <summary>Whether an asset of type T can be loaded by a registered loader (else it is read as a data record).</summary>
    public bool HasLoader(Type type) => _loaders.ContainsKey(type);

    /// <summary>
    /// Resolves <paramref name="address"/> to a full path under the root. False, with the reason, for
    /// an address that is empty, rooted, has a ".." part or leads out of the root through a link.
    /// A resolvable address need not exist.
    /// </summary>
    public bool TryResolve(string address, out string fullPath, out string? refusal) =>
        Resolve(address, out fullPath, out refusal, out _);

    /// <summary>Whether a file, or a text held in memory, exists at the address (false for refused addresses).</summary>
    public bool Exists(string address) => Resolve(address, out _, out _, out var isFile) && (isFile || _memory.ContainsKey(address));

    /// <summary>Whether the address is served from the catalogue's memory.</summary>
    public bool IsInMemory(string address) => _memory.ContainsKey(address);

    /// <summary>The text held in memory at the address, or null.</summary>
    public string? MemoryText(string address) => _memory.GetValueOrDefault(address);

    /// <summary>The addresses held in memory that start with <paramref name="prefix"/> (ordinal), a copy.</summary>
    public IReadOnlyList<string> InMemoryUnder(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        var found = new List<string>();
        foreach (var address in _memory.Keys)
        {
            if (address.StartsWith(prefix, StringComparison.Ordinal))
            {
                found.Add(address);
            }
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// Adds text files to the catalogue's memory (address and text), all or none: an address that
    /// is refused as a file's would be, that names a file under the root, that is given twice, or
    /// that is already held with another text stops the call with an <see cref="ArgumentException"/>
    /// naming it, and nothing is added. Adding a text that is already held, unchanged, is allowed.
    /// </summary>
    public void AddInMemory(IEnumerable<KeyValuePair<string, string>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var adding = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (address, text) in files)
        {
            ArgumentNullException.ThrowIfNull(text);
            if (!Resolve(address, out _, out var refusal, out var isFile))
            {
                throw new ArgumentException($"Content address '{address}' refused: {refusal}.", nameof(files));
            }

            if (isFile)
            {
                throw new ArgumentException($"Content address '{address}' is a file of the content folder; memory may not hide it.", nameof(files));
            }

            if (_memory.TryGetValue(address, out var held) && held != text)
            {
                throw new ArgumentException($"Content address '{address}' is already held in memory with another text.", nameof(files));
            }

            if (!adding.TryAdd(address, text) && adding[address] != text)
            {
                throw new ArgumentException($"Content address '{address}' is given twice with different texts.", nameof(files));
            }
        }

        foreach (var (address, text) in adding)
        {
            if (_memory.TryAdd(address, text))
            {
                // A load asked before the text was there cached "missing"; forget it.
                Uncache(address);
            }
        }
    }

    /// <summary>
    /// Lets go of texts held in memory (a generated level no longer played) and of what was loaded
    /// from them: their addresses are missing again. Files of the content folder are not touched;
    /// an address not held is ignored.
    /// </summary>
    public void RemoveInMemory(IEnumerable<string> addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        foreach (var address in addresses)
        {
            if (_memory.Remove(address))
            {
                Uncache(address);
            }
        }
    }

    private void Uncache(string address)
    {
        var stale = new List<(Type, string)>();
        foreach (var key in _cache.Keys)
        {
            if (key.Item2 == address)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            _cache.Remove(key);
        }
    }

    /// <summary>Loads now (cached). Missing files give null silently; refused addresses and broken files log an error.</summary>
    public T? LoadNow<T>(string address) where T : class => (T?)LoadNow(typeof(T), address);

    public object? LoadNow(Type type, string address)
    {
        if (_cache.TryGetValue((type, address), out var cached))
        {
            return cached;
        }

        if (!Resolve(address, out var path, out var refusal, out var isFile))
        {
            EngineLog.Error($"Content address '{address}' refused: {refusal}.");
            return null;
        }

        string? memory = null;
        if (!isFile && !_memory.TryGetValue(address, out memory))
        {
            return null;
        }

        object? asset;
        try
        {
            var request = new ContentRequest(this, address, path, memory);
            asset = _loaders.TryGetValue(type, out var loader) ? loader(request) : RecordReader.Read(type, request);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{address}: could not be read: {e.Message}");
            asset = null;
        }

        _cache[(type, address)] = asset;
        return asset;
    }

    /// <summary>
    /// <see cref="TryResolve"/>, also telling whether a file (or a link to one) is at the address.
    /// Folders found sound (existing, not leading out through a link) are remembered for the
    /// catalogue's life, so an address costs one look at its file; parts not yet known are looked at
    /// each time, so a link made later that leads out is still refused.
    /// </summary>
    private bool Resolve(string address, out string fullPath, out string? refusal, out bool isFile)
    {
        fullPath = string.Empty;
        refusal = null;
        isFile = false;
        if (string.IsNullOrWhiteSpace(address))
        {
            refusal = "the address is empty";
            return false;
        }

        if (address.Contains('\\') || address.Contains('\0') || address.Contains(':') || Path.IsPathRooted(address) || address.StartsWith('/'))
        {
            refusal = "the address is not a relative catalogue path";
            return false;
        }

        var parts = address.Split('/');
        foreach (var part in parts)
        {
            if (part == "..")
            {
                refusal = "the address leaves the content root";
                return false;
            }
        }

        var candidate = Path.GetFullPath(Path.Combine(Root, address));
        if (!IsUnder(candidate, Root))
        {
            refusal = "the address leaves the content root";
            return false;
        }

        // Follow links part by part: each existing part must stay inside the real root.
        var current = Root;
        var last = FileAttributes.Directory;
        var reachedEnd = true;
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }

            current = Path.Combine(current, part);
            if (_soundFolders.Contains(current))
            {
                last = FileAttributes.Directory;
                continue;
            }

            var info = new FileInfo(current);
            last = AttributesOf(info);
            if ((int)last == -1)
            {
                reachedEnd = false;
                break;
            }

            if ((last & FileAttributes.ReparsePoint) != 0)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !IsUnder(RealPath(target.FullName), _realRoot))
                {
                    refusal = "the address leads out of the content root through a link";
                    return false;
                }
            }

            if ((last & FileAttributes.Directory) != 0)
            {
                _soundFolders.Add(current);
            }
        }

        fullPath = candidate;
        isFile = reachedEnd && (last & FileAttributes.Directory) == 0 &&
                 ((last & FileAttributes.ReparsePoint) == 0 || File.Exists(candidate));
        return true;
    }

    /// <summary>The entry's attributes (a link's own, with the folder flag of its target); -1 when there is none or it cannot be looked at.</summary>
    private static FileAttributes AttributesOf(FileInfo info)
    {
        try
        {
            return info.Attributes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (FileAttributes)(-1);
        }
    }

    private static bool IsUnder(string path, string root)
    {
        var r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(r, StringComparison.Ordinal) || path == root;
    }

    private static string RealPath(string path)
    {
        // Resolve links in every ancestor too, so a root reached through a link compares correctly.
        var full = Path.GetFullPath(path);
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = Path.GetPathRoot(full) ?? "/";
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget is not null && info.ResolveLinkTarget(true) is { } target)
            {
                current = target.FullName;
            }
        }

        return current;
    }
}
