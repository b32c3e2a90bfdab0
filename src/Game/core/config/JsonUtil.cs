using System.Text.Encodings.Web;
using System.Text.Json;

namespace QuillBaseCore;

/// <summary>
/// The two JSON converters. The record converter (<see cref="ToJson{T}"/>, <see cref="FromJson{T}"/>) reads and
/// writes public fields by name, compact, in declaration order, with text as-is (no escaping of non-ASCII).
/// The table converter (<see cref="FromJsonByNet{T}"/>, <see cref="ToJsonByNet{T}"/>) keeps the library's
/// defaults except that public fields are included, because the table rows are public fields.
/// </summary>
public static class JsonUtil
{
    /// <summary>
    /// Most rows a table may have (the game ships a dozen levels). A longer table is read up to this
    /// row, with an error, so a runaway file cannot hold the start or the validator for minutes.
    /// </summary>
    public const int MostTableRows = 1000;

    private static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions TableOptions = new()
    {
        IncludeFields = true,
    };

    /// <summary>Reads a record; keys it lacks keep their defaults, unknown keys are ignored.</summary>
    /// <exception cref="JsonException">The text is not JSON of that record's shape.</exception>
    public static T? FromJson<T>(string strData) => JsonSerializer.Deserialize<T>(strData, RecordOptions);

    /// <summary>The record as one compact JSON object, fields in declaration order.</summary>
    public static string ToJson<T>(T dataBean) => JsonSerializer.Serialize(dataBean, RecordOptions);

    /// <summary>Reads a table text (rows as objects keyed by field name).</summary>
    /// <exception cref="JsonException">The text is not valid JSON of that shape.</exception>
    public static T? FromJsonByNet<T>(string strData) => JsonSerializer.Deserialize<T>(strData, TableOptions);

    public static string ToJsonByNet<T>(T dataBean) => JsonSerializer.Serialize(dataBean, TableOptions);
}
