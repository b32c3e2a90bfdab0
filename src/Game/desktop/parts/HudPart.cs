using System.Globalization;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The HUD (its bar with the badge and the title) in every level, its title the level number: the
/// game as designed opens it once at start-up and closes it whenever a level is loaded, so it shows
/// only in the first level of a run; the edition opens it again once it has closed while a level is
/// on, and writes "Level 5" (in the player's language) into its title.
/// </summary>
public sealed class HudPart : EditionPart
{
    private Label? _title;
    private int _shownLevel = -1;
    private string _shownLanguage = "";

    /// <summary>The title the HUD shows now.</summary>
    public string? Title => _title?.Text;

    protected override void OnEnd() => _title = null;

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

        ShowLevel(ui);
    }

    private void ShowLevel(UIManager ui)
    {
        if (_title is not { IsAlive: true })
        {
            _title = null;
            _shownLevel = -1;
            if (ui.GetUI(UIType.Gaming)?.UI is not { IsAlive: true } hud)
            {
                return;
            }

            _title = AutoLinkUtil.GetComponentInChildrenByName(hud.SceneObject, "Title", typeof(Label), includeInactive: true) as Label;
            if (_title is null)
            {
                return;
            }
        }

        var texts = Edition.Get<TextsPart>().Texts;
        // a candy of the player's own has no level number: "Your candy"
        var own = OwnCandiesPart.IsPlayingOwn();
        var level = own ? -2 : AlbumPart.LevelNumberPlayed();
        if (level != _shownLevel || !ReferenceEquals(texts.Language, _shownLanguage))
        {
            _shownLevel = level;
            _shownLanguage = texts.Language;
            _title.Text = own ? texts["own_title"] : string.Format(CultureInfo.InvariantCulture, texts["level_n"], level);
        }
    }
}
