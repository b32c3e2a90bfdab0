using System.Text.Json;

namespace CandyWorks.Engine.Content;

/// <summary>JSON settings shared by every content file: comments and trailing commas allowed.</summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static readonly JsonSerializerOptions SerializerOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>Parses a content file; on a syntax error logs the file and position and returns null.</summary>
    public static JsonDocument? Parse(string address, string text)
    {
        try
        {
            return JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            Diagnostics.EngineLog.Error($"{address}: not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// Reads and parses a content file that must hold one JSON object (a record, a clip, a
    /// controller). Logs and returns null when it is not valid JSON or not an object; the caller
    /// disposes the document.
    /// </summary>
    public static JsonDocument? ParseObjectFile(ContentRequest request, string kind)
    {
        var doc = Parse(request.Address, File.ReadAllText(request.FullPath));
        if (doc is null || doc.RootElement.ValueKind == JsonValueKind.Object)
        {
            return doc;
        }

        doc.Dispose();
        Diagnostics.EngineLog.Error($"{request.Address}: {kind} must be a JSON object.");
        return null;
    }

    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..(i + 1)] : message;
    }
}
