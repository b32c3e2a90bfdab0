using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The edition's choice for speed: a slice waiting in its row, and one that has come to rest after
/// the cut, is a kinematic body, so a step simulates only the slices still falling. The game as
/// designed keeps every slice dynamic.
/// </summary>
public sealed class RestingSlicesPart : EditionPart
{
    protected override void OnStart() => LevelCutItem.KinematicWhenIdleByDefault = true;

    protected override void OnEnd() => LevelCutItem.KinematicWhenIdleByDefault = false;
}
