using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.LevelDesigns;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The maker's live preview: the slice face of the candy as the knife will cut it. The candy's
/// design is read and built by the level builder off the main thread; the built scene is made under
/// a hidden object (nothing of it starts) where its first slice's parts are read with
/// <see cref="SliceFace.Collect(SceneObject)"/>, the way the album and the result card read a played
/// level; the face is painted on a worker and lands in one picture that is painted again in place.
/// Only a change of the candy (its <see cref="MakerCandy.Version"/>) starts this again; a frame with
/// nothing new allocates nothing.
/// </summary>
internal sealed class MakerPreview
{
    /// <summary>The scene name the preview builds under (in a catalogue of its own, never the game's).</summary>
    public const string Scene = "MakerPreview";

    private readonly ContentCatalog _catalog;
    private readonly SceneObject _holder;
    private int _wanted = -1;
    private int _building = -1;
    private Task? _build;
    private volatile BuiltLevel? _built;
    private volatile string? _refusal;
    private readonly Action _buildText;
    private string _text = "";
    private BuiltLevel? _held;
    private volatile byte[]? _painted;
    private int _paintedVersion = -1;
    private int _paintingVersion = -1;

    public MakerPreview(World world, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(parent);
        _catalog = new ContentCatalog(world.Content.Root);
        _holder = new SceneObject("MakerPreview", world);
        _holder.Transform.SetParent(parent, keepWorldPlacement: false);
        _holder.SetActive(false);
        _buildText = () => Build(_text);
        Face = SliceFace.ToTexture(new byte[SliceFace.Size * SliceFace.Size * 4], "maker preview");
    }

    /// <summary>The face picture (painted again in place when the candy changes).</summary>
    public Texture Face { get; }

    /// <summary>The version of the candy the face shows (−1 before the first).</summary>
    public int ShownVersion { get; private set; } = -1;

    /// <summary>The builder's refusal of the candy as it is now (null when it builds); the face keeps the last one that built.</summary>
    public string? Problem { get; private set; }

    /// <summary>The pixels of the face shown (RGBA, <see cref="SliceFace.Size"/> square).</summary>
    public byte[] Pixels => Face.Pixels;

    /// <summary>One step: start a build for a changed candy, read a finished build's slice, show a finished painting. True while work is left.</summary>
    public bool Frame(World world, MakerCandy candy)
    {
        ArgumentNullException.ThrowIfNull(candy);
        if (_painted is { } pixels && _paintingVersion >= 0)
        {
            _painted = null;
            Face.Repaint(pixels);
            ShownVersion = _paintingVersion;
            _paintingVersion = -1;
        }

        if (_build is { IsCompleted: true })
        {
            _build = null;
            if (_built is { } level)
            {
                _built = null;
                Problem = null;
                Read(world, level, _building);
            }
            else
            {
                Problem = _refusal ?? "the candy cannot be built";
                ShownVersion = _building;
            }
        }

        _wanted = candy.Version;
        if (_build is null && _paintingVersion < 0 && _wanted != ShownVersion && _wanted != _paintedVersion)
        {
            _text = candy.DesignText(Scene);
            _building = _wanted;
            _built = null;
            _refusal = null;
            _build = Task.Run(_buildText);
        }

        return _build is not null || _paintingVersion >= 0 || _wanted != ShownVersion;
    }

    /// <summary>Finishes every step for the candy as it is now (tests; never a frame's work): true when it is shown.</summary>
    public bool Finish(World world, MakerCandy candy)
    {
        var guard = 0;
        while (Frame(world, candy))
        {
            if (++guard > 20_000)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Reads and builds the design text (on a worker).</summary>
    private void Build(string text)
    {
        try
        {
            _built = LevelBuilder.Build(LevelDesignReader.Read(Scene + ".json", text));
        }
        catch (Exception e) when (e is LevelDesignException or ArgumentException or InvalidOperationException)
        {
            _refusal = e.Message;
        }
    }

    private static List<string> Addresses(BuiltLevel level)
    {
        var addresses = new List<string>(level.Files.Count);
        for (var i = 0; i < level.Files.Count; i++)
        {
            addresses.Add(level.Files[i].Key);
        }

        return addresses;
    }

    private void Read(World world, BuiltLevel level, int version)
    {
        if (_held is { } old)
        {
            _catalog.RemoveInMemory(Addresses(old));
        }

        _held = level;
        _catalog.AddInMemory(level.Files);
        var template = _catalog.LoadNow<SceneTemplate>(level.SceneAddress);
        var built = template?.Instantiate(world, _holder.Transform);
        var layers = built is null ? null : SliceFace.Collect(built);
        built?.Destroy();
        _paintedVersion = version;
        if (layers is null)
        {
            ShownVersion = version;
            return;
        }

        _paintingVersion = version;
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (preview, parts) = state;
            preview._painted = SliceFace.Paint(parts);
        }, (this, layers), preferLocal: false);
    }

    /// <summary>Lets go of the hidden object and the built files.</summary>
    public void Release()
    {
        if (_holder.IsAlive)
        {
            _holder.Destroy();
        }

        if (_held is { } old)
        {
            _catalog.RemoveInMemory(Addresses(old));
            _held = null;
        }
    }
}
