using CandyWorks.Engine;

namespace QuillBaseCore;

/// <summary>
/// Indices of the game's physics layers by name, read from the running world's layer table
/// (content/Settings/Layers.json) on each use, so a new world (a test, a restarted game) or a table
/// loaded later is honoured; a lookup is a scan of 32 names. A name the table does not define, or no
/// running world, gives -1, which no mask matches.
/// </summary>
public static class LayerInfo
{
    /// <summary>"Scene": chosen pieces and the combined mesh; never tapped.</summary>
    public static int Scene => Resolve("Scene");

    /// <summary>"ChooseTo": resolved with the others; nothing tests it.</summary>
    public static int ChooseTo => Resolve("ChooseTo");

    /// <summary>"ChooseItem": the selectable pieces; the tap ray tests this layer only.</summary>
    public static int ChooseItem => Resolve("ChooseItem");

    /// <summary>"CutItem": resolved with the others; nothing tests it.</summary>
    public static int CutItem => Resolve("CutItem");

    /// <summary>"CutFrom": the knife's collider; its contact cuts a piece.</summary>
    public static int CutFrom => Resolve("CutFrom");

    /// <summary>The ray mask of one layer index; 0 (nothing) for an undefined layer.</summary>
    public static int MaskOf(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    private static int Resolve(string name) => GameWorld.Current?.Layers.NameToLayer(name) ?? -1;
}
