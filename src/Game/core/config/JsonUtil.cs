using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace QuillBaseCore;

/// <summary>
/// The two JSON converters. The record converter (<see cref="ToJson{T}"/>, <see cref="FromJson{T}"/>) reads and
/// writes public fields by name, compact, in declaration order, with text as-is (no escaping of non-ASCII).
/// The table converter (<see cref="FromJsonByNet{T}"/>, <see cref="ToJsonByNet{T}"/>) keeps the library's
/// defaults except that public fields are included, because the table rows are public fields. Both read
/// and write the types whose JSON code is written when the game is built (<see cref="UserRecordJson"/>,
/// <see cref="TableJson"/>); the native build has no serializer code made at run time.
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
        TypeInfoResolver = UserRecordJson.Default,
    };

    private static readonly JsonSerializerOptions TableOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = TableJson.Default,
    };

    /// <summary>Reads a record; keys it lacks keep their defaults, unknown keys are ignored.</summary>
    /// <exception cref="JsonException">The text is not JSON of that record's shape.</exception>
    public static T? FromJson<T>(string strData) => JsonSerializer.Deserialize(strData, TypeInfo<T>(RecordOptions));

    /// <summary>The record as one compact JSON object, fields in declaration order.</summary>
    public static string ToJson<T>(T dataBean) => JsonSerializer.Serialize(dataBean, TypeInfo<T>(RecordOptions));

    /// <summary>Reads a table text (rows as objects keyed by field name).</summary>
    /// <exception cref="JsonException">The text is not valid JSON of that shape.</exception>
    public static T? FromJsonByNet<T>(string strData) => JsonSerializer.Deserialize(strData, TypeInfo<T>(TableOptions));

    public static string ToJsonByNet<T>(T dataBean) => JsonSerializer.Serialize(dataBean, TypeInfo<T>(TableOptions));

    private static JsonTypeInfo<T> TypeInfo<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}

/// <summary>The table converter's JSON code: the rows of the three tables, public fields by name.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(List<LevelBean>))]
[JsonSerializable(typeof(List<MoneyBean>))]
[JsonSerializable(typeof(List<Sheet1Bean>))]
internal sealed partial class TableJson : JsonSerializerContext;
