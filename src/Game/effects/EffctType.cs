namespace QuillBaseCore;

/// <summary>
/// Effect templates: a value's name selects "Assets/UIKit/Res/Prefabs/Effects/{name}.prefab"; a
/// value without a member name uses its decimal digits. No effects are catalogued yet.
/// </summary>
public enum EffctType
{
}
