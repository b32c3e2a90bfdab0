using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.UI;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The texts in the player's language: the edition's table and the game's notices read through it.
/// </summary>
public sealed class TextsPart : EditionPart
{
    private readonly Func<string, string> _translate;
    private EditionTexts? _texts;
    private Label? _badge;
    private (EditionTexts Texts, string? Problem)? _prepared;

    public TextsPart() => _translate = Translate;

    /// <summary>The edition's texts in the player's language.</summary>
    public EditionTexts Texts => _texts ?? throw new InvalidOperationException("The desktop edition's texts are not loaded.");

    protected override void OnPrepare(ContentCatalog content, EditionOptions options) =>
        _prepared = (EditionTexts.Read(content, Language(options), out var problem), problem);

    protected override void OnStart()
    {
        if (_prepared is { } prepared)
        {
            _texts = prepared.Texts;
            if (prepared.Problem is { } problem)
            {
                EngineLog.Error(problem);
            }
        }
        else
        {
            _texts = EditionTexts.Load(World.Content, Language(Edition.Options));
        }

        _prepared = null;
        UIManager.NoticeText = _translate;
    }

    private static string Language(EditionOptions options) => EditionTexts.ParseLanguage(options.Language) ?? SystemLanguage.Detect();

    protected override void OnEnd()
    {
        if (UIManager.NoticeText == _translate)
        {
            UIManager.NoticeText = null;
        }

        _badge = null;
    }

    protected internal override void OnFrame() => ShowTitle();

    /// <summary>
    /// Whether a text of the game has its entry in the tables. A notice of the game is a key of both
    /// tables: its Chinese text, letter for letter, maps to itself in one and to its English in the
    /// other. A notice the tables lack shows as the game wrote it; add it to both to translate it.
    /// </summary>
    public bool Has(string gameText) => _texts?.Has(gameText) == true;

    private string Translate(string text) => _texts is { } t ? t[text] : text;

    /// <summary>The HUD's badge in the player's language (once the HUD has arrived; its title is the level number, <see cref="HudPart"/>).</summary>
    private void ShowTitle()
    {
        if (_badge is not { IsAlive: true })
        {
            if (UIManager.Instance.GetUI(UIType.Gaming)?.UI is not { IsAlive: true } hud)
            {
                return;
            }

            _badge = AutoLinkUtil.GetComponentInChildrenByName(hud.SceneObject, "BadgeText", typeof(Label), includeInactive: true) as Label;
            if (_badge is null)
            {
                return;
            }
        }

        Write(_badge, Texts["badge"]);
    }

    private static void Write(Label label, string wanted)
    {
        if (!ReferenceEquals(label.Text, wanted) && label.Text != wanted)
        {
            label.Text = wanted;
        }
    }
}
