using System.Text.Json.Serialization;

namespace CandyWorks.Engine.Storage;

/// <summary>
/// The settings file's JSON code (one object of integers by key), written when the engine is built, so
/// reading and writing it needs no serializer code made at run time (the native build has none to make).
/// </summary>
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class SettingsJson : JsonSerializerContext;
