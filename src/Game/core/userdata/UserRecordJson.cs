using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuillBaseCore;

/// <summary>
/// The save record's JSON code, written when the game is built instead of made by the serializer
/// the first time a save is read or written (which took 70–90 ms, most of it at quit). Same text as
/// the record converter of <see cref="JsonUtil"/>: public fields by name, compact, in declaration
/// order, non-ASCII text as-is.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(UserInfoModel))]
internal sealed partial class UserRecordJson : JsonSerializerContext
{
    /// <summary>The context with the record converter's options (text as-is).</summary>
    public static UserRecordJson Record { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // The game never writes a key twice; a save that has one is damaged, not a record to trust.
        AllowDuplicateProperties = false,
    });
}
