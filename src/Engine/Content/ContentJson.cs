using System.Text.Json;
using System.Text.Unicode;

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
            ReportSyntax(address, e);
            return null;
        }
    }

    /// <summary>
    /// Reads and parses the file of a request; on a syntax error logs the file and position and
    /// returns null. The caller disposes the document.
    /// </summary>
    /// <remarks>
    /// A UTF-8 file (the usual case) is parsed from its bytes as they are, without making a string
    /// of it first; anything else is read as text with the byte-order mark deciding the encoding.
    /// Both ways give the same document and the same positions in errors.
    /// </remarks>
    public static JsonDocument? ParseFile(ContentRequest request)
    {
        var bytes = request.ReadAllBytes();
        var start = bytes.AsSpan().StartsWith(Utf8Mark) ? Utf8Mark.Length : 0;
        if (!Utf8.IsValid(bytes.AsSpan(start)))
        {
            return Parse(request.Address, request.ReadAllText());
        }

        try
        {
            return JsonDocument.Parse(bytes.AsMemory(start), DocumentOptions);
        }
        catch (JsonException e)
        {
            ReportSyntax(request.Address, e);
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
        var doc = ParseFile(request);
        if (doc is null || doc.RootElement.ValueKind == JsonValueKind.Object)
        {
            return doc;
        }

        doc.Dispose();
        Diagnostics.EngineLog.Error($"{request.Address}: {kind} must be a JSON object.");
        return null;
    }

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    private static void ReportSyntax(string address, JsonException e) =>
        Diagnostics.EngineLog.Error($"{address}: not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}");

    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..(i + 1)] : message;
    }
}
