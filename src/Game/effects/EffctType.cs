namespace QuillBaseCore;

/// <summary>
/// Effect templates: a value's name selects "Assets/UIKit/Res/Prefabs/Effects/{name}.prefab"; a
/// value without a member name uses its decimal digits.
/// </summary>
public enum EffctType
{
    /// <summary>A small ring of sparkles where a piece lands.</summary>
    sparkle = 0,

    /// <summary>Sugar crumbs falling from a cut.</summary>
    crumbs = 1,

    /// <summary>Pastel confetti at the reveal.</summary>
    confetti = 2,
}
