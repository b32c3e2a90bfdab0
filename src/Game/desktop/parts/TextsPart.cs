using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The texts in the player's language: the edition's table, the game's notices read through it,
/// and the HUD's title.
/// </summary>
public sealed class TextsPart : EditionPart
{
    private readonly Func<string, string> _translate;
    private EditionTexts? _texts;
    private Label? _title;

    public TextsPart() => _translate = Translate;

    /// <summary>The edition's texts in the player's language.</summary>
    public EditionTexts Texts => _texts ?? throw new InvalidOperationException("The desktop edition's texts are not loaded.");

    protected override void OnStart()
    {
        var language = EditionTexts.ParseLanguage(Edition.Options.Language) ?? EditionTexts.FromEnvironment(Environment.GetEnvironmentVariable);
        _texts = EditionTexts.Load(World.Content, language);
        UIManager.NoticeText = _translate;
    }

    protected override void OnEnd()
    {
        if (UIManager.NoticeText == _translate)
        {
            UIManager.NoticeText = null;
        }

        _title = null;
    }

    protected internal override void OnFrame() => ShowTitle();

    private string Translate(string text) => _texts is { } t ? t[text] : text;

    /// <summary>The HUD's title in the player's language (once the HUD has arrived).</summary>
    private void ShowTitle()
    {
        if (_title is null)
        {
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

        var wanted = Texts["title"];
        if (!ReferenceEquals(_title.Text, wanted) && _title.Text != wanted)
        {
            _title.Text = wanted;
        }
    }
}
