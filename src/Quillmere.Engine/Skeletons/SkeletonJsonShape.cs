using System.Text.Json;

namespace Quillmere.Engine.Skeletons;

/// <summary>
/// A first pass over skeleton JSON with the streaming reader, which allocates nothing per value: it refuses bad
/// syntax, deep nesting, overlong lists and too many values before a document is built for the text.
/// </summary>
public static class SkeletonJsonShape
{
    /// <summary>Values in all; a document for this many costs about 12 bytes each.</summary>
    public const int MaxValues = 1 << 22;

    /// <exception cref="SkeletonDataException">The text is not JSON or is too large; the message names the file and the byte.</exception>
    public static void Check(ReadOnlySpan<byte> utf8, string path)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = SkeletonJsonReader.MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Span<int> counts = stackalloc int[SkeletonJsonReader.MaxDepth + 2];
        Span<bool> inArray = stackalloc bool[SkeletonJsonReader.MaxDepth + 2];
        var values = 0;
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.EndArray or JsonTokenType.EndObject or JsonTokenType.PropertyName or JsonTokenType.Comment) continue;
                var depth = reader.CurrentDepth;
                if (++values > MaxValues)
                    throw Bad(path, reader.TokenStartIndex, "the file holds more than " + MaxValues + " values; it is refused as too large");
                if (depth > 0 && inArray[depth] && ++counts[depth] > SkeletonJsonReader.MaxArray)
                    throw Bad(path, reader.TokenStartIndex, "a list has more than " + SkeletonJsonReader.MaxArray + " entries; it is refused as too large");
                if (token is JsonTokenType.StartArray or JsonTokenType.StartObject)
                {
                    inArray[depth + 1] = token == JsonTokenType.StartArray;
                    counts[depth + 1] = 0;
                }
            }
        }
        catch (JsonException e)
        {
            throw new SkeletonDataException("SKELETON: '" + path + "' is not JSON: " + e.Message, e);
        }
    }

    private static SkeletonDataException Bad(string path, long at, string what) => new("SKELETON: '" + path + "' at byte " + at + ": " + what);
}
