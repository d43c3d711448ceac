using System.Text;
using System.Text.Json;

namespace Quillmere;

/// <summary>
/// A data description registered with <see cref="NetworkManager.setDataDes"/>: the parsed JSON and its records,
/// worked out once so that decoding a message walks an array instead of JSON. A record that cannot be decoded
/// (no "name" or "pname", an array without a usable "data") fails when a message reaches it, not before.
/// </summary>
public sealed class DataDescription
{
    // Descriptions nest through "data"; far deeper than any message type needs, shallow enough for the stack.
    private const int MaxDepth = 1000;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    private DataDescription(JsonElement json, DataRecord[] records, string? broken)
    {
        Json = json;
        Records = records;
        Broken = broken;
    }

    /// <summary>The parsed JSON value.</summary>
    public JsonElement Json { get; }

    internal DataRecord[] Records { get; }

    // Why this value is not a description at all (neither an object nor an array), or null.
    internal string? Broken { get; }

    /// <summary>
    /// Parses a description; a text that is not JSON throws with the reader's message, one with a key or text that
    /// escapes half a surrogate pair (which .NET text cannot hold) throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static DataDescription Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var document = JsonDocument.Parse(text, Options);
        try
        {
            return From(document.RootElement.Clone());
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException("a key or text is not valid Unicode (" + e.Message + ")", e);
        }
    }

    private static DataDescription From(JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object when json.TryGetProperty("name", out _):
                return new DataDescription(json, [Record(json)], null);
            case JsonValueKind.Object:
                return new DataDescription(json, json.EnumerateObject().Where(m => m.Value.ValueKind == JsonValueKind.Object).Select(m => Record(m.Value)).ToArray(), null);
            case JsonValueKind.Array:
                return new DataDescription(json, json.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).Select(Record).ToArray(), null);
            default:
                return new DataDescription(json, [], "a data description must be a JSON object or array, not " + json.GetRawText());
        }
    }

    private static DataRecord Record(JsonElement json)
    {
        if (!json.TryGetProperty("name", out var name)) return DataRecord.Failing("a data description record has no \"name\": " + json.GetRawText());
        if (!json.TryGetProperty("pname", out var pname)) return DataRecord.Failing("a data description record has no \"pname\": " + json.GetRawText());
        var type = Text(name);
        var key = Text(pname);
        var kind = type switch
        {
            "number" => DataKind.Number,
            "float" => DataKind.Float,
            "magicNumber" => DataKind.MagicNumber,
            "boolean" => DataKind.Boolean,
            "string" => DataKind.String,
            "array" => DataKind.Array,
            _ => DataKind.Skipped,
        };
        if (kind != DataKind.Array) return new DataRecord(kind, key, null, null);
        if (!json.TryGetProperty("data", out var data))
            return new DataRecord(kind, key, null, "the array record \"" + key + "\" has no \"data\" description");
        return new DataRecord(kind, key, From(data), null);
    }

    // A key or type given as another JSON value stands for its text.
    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => "",
        _ => value.GetRawText(),
    };
}

internal enum DataKind
{
    Skipped,
    Number,
    Float,
    MagicNumber,
    Boolean,
    String,
    Array,
    Failing,
}

/// <summary>One field of a description. <see cref="Element"/> describes an array's elements.</summary>
internal sealed class DataRecord(DataKind kind, string key, DataDescription? element, string? problem)
{
    public DataKind Kind { get; } = kind;

    public string Key { get; } = key;

    public byte[] KeyBytes { get; } = Encoding.UTF8.GetBytes(key);

    public DataDescription? Element { get; } = element;

    // For an array without "data": the failure when an element has to be decoded; a failing record fails at once.
    public string? Problem { get; } = problem;

    public static DataRecord Failing(string problem) => new(DataKind.Failing, "", null, problem);
}
