using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CandyWorks.Engine.Diagnostics;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop;

/// <summary>One mouse-button or key event of the window, as the window system sent it.</summary>
internal readonly record struct WindowEvent(bool IsKey, int Code, bool Down, bool Shift, Vector2 At);

/// <summary>
/// Every mouse-button and key event of the window, in the order the window system sent them.
/// raylib keeps only the state at the end of each poll: a click between two polls is never seen,
/// and a Shift let go in the same poll as its Tab is gone by the time the Tab is read. This puts
/// the host's own handlers in front of raylib's for those two kinds of event; each event is kept
/// and then handed on to raylib's handler unchanged.
/// <para>raylib links its window library (GLFW) in without exporting it, so the library's two
/// setters are found in the symbol table of raylib's file (shipped with one). Where they cannot be
/// found (a stripped build, another system), <see cref="Installed"/> is false and the platform
/// reads raylib's state as before.</para>
/// Main thread only.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int ShiftModifier = 0x0001;
    private const int ActionRelease = 0;
    private const int ActionPress = 1;

    private static readonly List<WindowEvent> Pending = new(64);
    private static nint _raylibMouseHandler;
    private static nint _raylibKeyHandler;
    private static (nint SetMouse, nint SetKey)? _setters;
    private static bool _looked;
    private static Task<((nint SetMouse, nint SetKey)? Setters, string Why)>? _finding;

    /// <summary>Whether the handlers are in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Events kept since the last <see cref="Clear"/>, oldest first.</summary>
    public static IReadOnlyList<WindowEvent> Events => Pending;

    public static void Clear() => Pending.Clear();

    /// <summary>
    /// Starts the look into raylib's file for the window library's setters on another core (it reads
    /// the file's symbol table, a few milliseconds), so that <see cref="Install"/> right after the
    /// window opens finds them ready. Needs no window; call it before opening one.
    /// </summary>
    public static void BeginFinding()
    {
        // a window opened before this was called has looked for itself
        if (!_looked && Volatile.Read(ref _finding) is null)
        {
            Interlocked.CompareExchange(ref _finding, Hosting.StartupWork.Start("window events", static () => (FindSetters(out var why), why)), null);
        }
    }

    /// <summary>Puts the handlers in front of raylib's for the window just opened; false when that cannot be done here (on Linux a warning says why, once).</summary>
    public static bool Install()
    {
        Installed = false;
        Pending.Clear();
        if (!_looked)
        {
            _looked = true;
            string why;
            if (Interlocked.Exchange(ref _finding, null) is { } finding)
            {
#pragma warning disable RS0030 // start-up, before the first frame: the look into raylib's file made while the window opened
                (_setters, why) = finding.GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            else
            {
                _setters = FindSetters(out why);
            }

            if (_setters is null && OperatingSystem.IsLinux())
            {
                EngineLog.Warning($"Clicks are read from raylib's state, so a click shorter than a frame can be missed: {why}.");
            }
        }

        if (_setters is not { } setters)
        {
            return false;
        }

        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return false;
        }

        var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)setters.SetMouse;
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)setters.SetKey;
        var mouse = setMouse(window, &OnMouseButton);
        var key = setKey(window, &OnKey);
        // A second window of the same process finds ours already there; raylib's stays the one handed on to.
        if (mouse != (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton)
        {
            _raylibMouseHandler = mouse;
        }

        if (key != (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey)
        {
            _raylibKeyHandler = key;
        }

        Installed = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action is ActionPress or ActionRelease)
        {
            // The pointer's place is raylib's, moved by the motion events that came before this one.
            Pending.Add(new WindowEvent(false, button, action == ActionPress, (mods & ShiftModifier) != 0, Raylib.GetMousePosition()));
        }

        if (_raylibMouseHandler != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_raylibMouseHandler)(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action is ActionPress or ActionRelease)
        {
            Pending.Add(new WindowEvent(true, key, action == ActionPress, (mods & ShiftModifier) != 0, default));
        }

        if (_raylibKeyHandler != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)_raylibKeyHandler)(window, key, scancode, action, mods);
        }
    }

    /// <summary>The addresses of the window library's mouse-button and key setters inside the loaded raylib, or null with the reason.</summary>
    private static (nint, nint)? FindSetters(out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "only raylib's Linux build is looked into";
            return null;
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) ||
                !NativeLibrary.TryGetExport(library, "InitWindow", out var anchor))
            {
                why = "raylib's library was not found";
                return null;
            }

            if (LoadedFileOf(anchor) is not { } file)
            {
                why = "raylib's file is not among the process's mappings";
                return null;
            }

            var symbols = ElfSymbols.Read(file, ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"]);
            if (symbols.Count < 4)
            {
                why = $"'{file}' has no symbol table with the window library's setters";
                return null;
            }

            // Where the file was loaded: the exported function's address less its place in the file;
            // a second export must agree, or the file on disk is not the one in memory.
            var bias = anchor - (nint)symbols["InitWindow"];
            if (!NativeLibrary.TryGetExport(library, "CloseWindow", out var check) || check - (nint)symbols["CloseWindow"] != bias)
            {
                why = $"'{file}' does not match the library in memory";
                return null;
            }

            why = string.Empty;
            return (bias + (nint)symbols["glfwSetMouseButtonCallback"], bias + (nint)symbols["glfwSetKeyCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/>, from /proc/self/maps.</summary>
    private static string? LoadedFileOf(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (dash < 0 || space < dash || slash < 0 ||
                !ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start) ||
                !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end))
            {
                continue;
            }

            if ((ulong)address >= start && (ulong)address < end)
            {
                return line[slash..];
            }
        }

        return null;
    }
}

/// <summary>Reads named function symbols from a 64-bit little-endian ELF file's symbol table (section headers, symbol table, its names).</summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;
    private const int FunctionType = 2;

    /// <summary>The values of those of <paramref name="names"/> that are defined functions in the file; throws <see cref="InvalidDataException"/> for a file that is not such an ELF file.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        var header = ReadAt(file, 0, 64, length);
        if (header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1)
        {
            throw new InvalidDataException($"'{path}' is not a 64-bit little-endian ELF file");
        }

        var sectionsAt = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(0x28));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (sectionSize < 64)
        {
            throw new InvalidDataException($"'{path}' has section headers of {sectionSize} bytes");
        }

        var sections = ReadAt(file, sectionsAt, (long)sectionSize * sectionCount, length);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wantedNames = new List<(string, byte[])>();
        foreach (var wanted in names)
        {
            wantedNames.Add((wanted, System.Text.Encoding.ASCII.GetBytes(wanted)));
        }

        for (var s = 0; s < sectionCount; s++)
        {
            var section = sections.AsSpan(s * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType)
            {
                continue;
            }

            var tableAt = BinaryPrimitives.ReadInt64LittleEndian(section[0x18..]);
            var tableSize = BinaryPrimitives.ReadInt64LittleEndian(section[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var entrySize = BinaryPrimitives.ReadInt64LittleEndian(section[0x38..]);
            if (link >= sectionCount || entrySize < 24)
            {
                throw new InvalidDataException($"'{path}' has a damaged symbol table");
            }

            var namesSection = sections.AsSpan(link * sectionSize, sectionSize);
            var strings = ReadAt(file, BinaryPrimitives.ReadInt64LittleEndian(namesSection[0x18..]), BinaryPrimitives.ReadInt64LittleEndian(namesSection[0x20..]), length);
            var table = ReadAt(file, tableAt, tableSize, length);
            for (long at = 0; at + entrySize <= table.Length; at += entrySize)
            {
                var symbol = table.AsSpan((int)at, (int)entrySize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var defined = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) != 0;
                if ((symbol[4] & 0xF) != FunctionType || !defined || nameAt >= strings.Length)
                {
                    continue;
                }

                var end = Array.IndexOf(strings, (byte)0, nameAt);
                var name = strings.AsSpan(nameAt, (end < 0 ? strings.Length : end) - nameAt);
                foreach (var (wanted, bytes) in wantedNames)
                {
                    if (name.SequenceEqual(bytes))
                    {
                        found[wanted] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    }
                }
            }
        }

        return found;
    }

    private static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long at, long count, long length)
    {
        if (at < 0 || count < 0 || count > int.MaxValue || at > length - count)
        {
            throw new InvalidDataException("a table of the ELF file lies outside it");
        }

        var bytes = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = RandomAccess.Read(file, bytes.AsSpan(read), at + read);
            if (n <= 0)
            {
                throw new InvalidDataException("the ELF file ended early");
            }

            read += n;
        }

        return bytes;
    }
}
