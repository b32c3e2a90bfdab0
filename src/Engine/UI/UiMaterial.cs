namespace CandyWorks.Engine.UI;

/// <summary>How a material changes the pixels of the UI graphics that use it.</summary>
public enum UiMaterialEffect
{
    /// <summary>The picture's own colours times the graphic's tint.</summary>
    None = 0,

    /// <summary>The picture's brightness in grey (Rec. 601 luma), then the tint.</summary>
    Grayscale = 1,
}

/// <summary>
/// A material for UI graphics. The engine ships built-in materials addressed by resource path
/// (<see cref="FindBuiltIn"/>); hosts draw each <see cref="Effect"/> their own way.
/// </summary>
public sealed class UiMaterial(string name, UiMaterialEffect effect)
{
    /// <summary>Resource path of the built-in grey-scale material.</summary>
    public const string GrayPath = "Materials/GrayM";

    /// <summary>The built-in grey-scale material.</summary>
    public static readonly UiMaterial Gray = new(GrayPath, UiMaterialEffect.Grayscale);

    public string Name { get; } = name;

    public UiMaterialEffect Effect { get; } = effect;

    /// <summary>The built-in material at a resource path ("Materials/GrayM"), or null when there is none.</summary>
    public static UiMaterial? FindBuiltIn(string path) => path == GrayPath ? Gray : null;

    public override string ToString() => Name;
}
