using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wendmoor.Formats;

/// <summary>How every reader of JSON text parses it. A member named twice in one object is refused
/// at parse time with a <see cref="JsonException"/>, like any other malformed text: a node tree
/// built from such text would otherwise throw <see cref="ArgumentException"/> later, at whatever
/// first touches that object.</summary>
public static class JsonRead
{
    /// <summary>Parse options; <paramref name="lenient"/> also allows comments and trailing commas
    /// (hand-written sources).</summary>
    public static JsonDocumentOptions Options(bool lenient = false) => new()
    {
        AllowDuplicateProperties = false,
        CommentHandling = lenient ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
        AllowTrailingCommas = lenient,
    };

    /// <summary>The node tree of <paramref name="text"/> (null for the literal null).</summary>
    public static JsonNode? Parse(string text, bool lenient = false) => JsonNode.Parse(text, null, Options(lenient));

    /// <summary>The node tree of UTF-8 <paramref name="utf8"/> (null for the literal null).</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8) => JsonNode.Parse(utf8, null, Options());

    /// <summary>The document of <paramref name="text"/>.</summary>
    public static JsonDocument Document(string text, bool lenient = false) => JsonDocument.Parse(text, Options(lenient));
}
