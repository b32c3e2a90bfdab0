using System.Text.Json;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The texts the desktop edition shows, in the player's language: content tables
/// "Assets/UIKit/Res/JsonText/Texts_en.txt" and "Texts_zh.txt" (one JSON object of key → text each).
/// The game's own Chinese notices are keys too, so a notice of the game reads in English as well.
/// </summary>
public sealed class EditionTexts
{
    public const string English = "en";
    public const string Chinese = "zh";
    public const string TablePrefix = "Assets/UIKit/Res/JsonText/Texts_";

    private readonly Dictionary<string, string> _table;

    private EditionTexts(string language, Dictionary<string, string> table)
    {
        Language = language;
        _table = table;
    }

    /// <summary>"en" or "zh".</summary>
    public string Language { get; }

    /// <summary>"en" or "zh" for a language argument (en, zh, en_GB, zh-CN ... any case), or null.</summary>
    public static string? ParseLanguage(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        var v = value.Trim().ToLowerInvariant();
        return v.StartsWith(Chinese, StringComparison.Ordinal) ? Chinese
            : v.StartsWith(English, StringComparison.Ordinal) ? English
            : null;
    }

    /// <summary>Reads the table of <paramref name="language"/>; a missing or broken table logs an error and leaves the keys as they are.</summary>
    public static EditionTexts Load(ContentCatalog content, string language)
    {
        var texts = Read(content, language, out var problem);
        if (problem is not null)
        {
            EngineLog.Error(problem);
        }

        return texts;
    }

    /// <summary>
    /// Reads the table of <paramref name="language"/> without logging: a missing or broken table gives
    /// the keys as they are and its error line in <paramref name="problem"/>.
    /// </summary>
    public static EditionTexts Read(ContentCatalog content, string language, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(content);
        var address = TablePrefix + language + ".txt";
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = null;
        try
        {
            if (content.LoadNow<TextAsset>(address) is { } text)
            {
                table = JsonSerializer.Deserialize(text.Text, EditionJson.Default.DictionaryStringString) ?? table;
            }
            else
            {
                problem = $"{address}: the texts of language '{language}' are missing.";
            }
        }
        catch (JsonException e)
        {
            problem = $"{address}: not a table of texts: {e.Message}";
        }

        return new EditionTexts(language, table);
    }

    /// <summary>Whether the table has <paramref name="key"/>.</summary>
    public bool Has(string key) => _table.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/>; the key itself when the table lacks it.</summary>
    public string this[string key] => _table.TryGetValue(key, out var text) ? text : key;

    /// <summary>Every text of the table (the font check reads them).</summary>
    public IEnumerable<string> All => _table.Values;
}
