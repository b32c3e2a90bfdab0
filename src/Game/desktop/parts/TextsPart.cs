using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The texts in the player's language: the edition's table and the game's notices read through it.
/// </summary>
public sealed class TextsPart : EditionPart
{
    private readonly Func<string, string> _translate;
    private EditionTexts? _texts;

    public TextsPart() => _translate = Translate;

    /// <summary>The edition's texts in the player's language.</summary>
    public EditionTexts Texts => _texts ?? throw new InvalidOperationException("The desktop edition's texts are not loaded.");

    protected override void OnStart()
    {
        var language = EditionTexts.ParseLanguage(Edition.Options.Language) ?? SystemLanguage.Detect();
        _texts = EditionTexts.Load(World.Content, language);
        UIManager.NoticeText = _translate;
    }

    protected override void OnEnd()
    {
        if (UIManager.NoticeText == _translate)
        {
            UIManager.NoticeText = null;
        }
    }

    private string Translate(string text) => _texts is { } t ? t[text] : text;
}
