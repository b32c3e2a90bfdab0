using CandyWorks.Engine;
using CandyWorks.Engine.Hosting;

namespace QuillBaseCore;

/// <summary>
/// Indices of the game's physics layers, looked up by name in the running world's layer table
/// (content/Settings/Layers.json). A name the table does not define gives -1, which no mask test
/// matches. The lookup is made once per layer table, so a fresh world (a test, a restarted game)
/// reads its own table.
/// </summary>
public static class LayerInfo
{
    private static LayerTable? _table;
    private static int _scene = -1;
    private static int _chooseTo = -1;
    private static int _chooseItem = -1;
    private static int _cutItem = -1;
    private static int _cutFrom = -1;

    /// <summary>"Scene": chosen pieces and the combined mesh; never tapped.</summary>
    public static int Scene
    {
        get
        {
            Refresh();
            return _scene;
        }
    }

    /// <summary>"ChooseTo": resolved with the others; nothing tests it.</summary>
    public static int ChooseTo
    {
        get
        {
            Refresh();
            return _chooseTo;
        }
    }

    /// <summary>"ChooseItem": the selectable pieces; the tap ray tests this layer only.</summary>
    public static int ChooseItem
    {
        get
        {
            Refresh();
            return _chooseItem;
        }
    }

    /// <summary>"CutItem": resolved with the others; nothing tests it.</summary>
    public static int CutItem
    {
        get
        {
            Refresh();
            return _cutItem;
        }
    }

    /// <summary>"CutFrom": the knife's collider; its contact cuts a piece.</summary>
    public static int CutFrom
    {
        get
        {
            Refresh();
            return _cutFrom;
        }
    }

    /// <summary>The ray mask of one layer index; 0 (nothing) for an undefined layer.</summary>
    public static int MaskOf(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    private static void Refresh()
    {
        var table = World.Current?.Layers;
        if (table is not null && !ReferenceEquals(table, _table))
        {
            _table = table;
            _scene = table.NameToLayer("Scene");
            _chooseTo = table.NameToLayer("ChooseTo");
            _chooseItem = table.NameToLayer("ChooseItem");
            _cutItem = table.NameToLayer("CutItem");
            _cutFrom = table.NameToLayer("CutFrom");
        }
    }
}
