using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The HUD (its bar with the badge and the title) in every level: the game as designed opens it once
/// at start-up and closes it whenever a level is loaded, so it shows only in the first level of a
/// run; the edition opens it again once it has closed while a level is on.
/// </summary>
public sealed class HudPart : EditionPart
{
    protected internal override void OnFrame()
    {
        if (Edition.State is GameType.None or GameType.GameFailure)
        {
            return;
        }

        var ui = UIManager.Instance;
        if (!ui.IsOpen(UIType.Gaming))
        {
            ui.ShowUI<UIBase>(UIType.Gaming);
        }
    }
}
