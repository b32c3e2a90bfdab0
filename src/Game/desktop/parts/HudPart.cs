using System.Globalization;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Where am I: the HUD stays on screen for every level (the game closes it whenever a level ends,
/// so it is opened again as the next one begins) and its title shows the level number, "Level 5",
/// in the player's language.
/// </summary>
public sealed class HudPart : EditionPart
{
    private Label? _title;
    private int _shownLevel = -1;
    private string _shownLanguage = "";

    /// <summary>The title the HUD shows now.</summary>
    public string? Title => _title?.Text;

    protected override void OnEnd() => _title = null;

    protected internal override void OnStateEntered(GameType state)
    {
        if (state == GameType.GameCreat && !UIManager.Instance.IsOpen(UIType.Gaming))
        {
            UIManager.Instance.ShowUI<UIBase>(UIType.Gaming);
        }
    }

    protected internal override void OnFrame()
    {
        if (_title is not { IsAlive: true })
        {
            _title = null;
            _shownLevel = -1;
            if (UIManager.Instance.GetUI(UIType.Gaming)?.UI is not { IsAlive: true } hud)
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
        var level = UserInfoManager.Instance.levelId;
        if (level != _shownLevel || !ReferenceEquals(texts.Language, _shownLanguage))
        {
            _shownLevel = level;
            _shownLanguage = texts.Language;
            _title.Text = string.Format(CultureInfo.InvariantCulture, texts["level_n"], level);
        }
    }
}
