using System.Text.Json.Serialization;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The JSON code of the edition's tables (its texts, the knives, the candies' names) and of the text in a
/// design, written when the game is built instead of made by the serializer on first use, which took
/// 30–50 ms of the start.
/// Same reading as the serializer's defaults: properties by their names, as they are cased.
/// </summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(List<KnifeBean>))]
[JsonSerializable(typeof(Dictionary<string, Dictionary<string, string>>))]
internal sealed partial class EditionJson : JsonSerializerContext;
