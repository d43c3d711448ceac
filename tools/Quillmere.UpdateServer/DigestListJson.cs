using System.Globalization;
using System.Text.Json;

namespace Quillmere.UpdateServer;

/// <summary>The digest list's body: {"timeStr", "md5List": [{"filePath", "md5Value", "fileSize"}]}, every value a JSON string as the host requires.</summary>
public static class DigestListJson
{
    /// <summary>The UTF-8 JSON for the files, stamped with the server time as Unix milliseconds.</summary>
    public static byte[] Write(IReadOnlyList<PublishedFile> files, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(files);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("timeStr", now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
            json.WriteStartArray("md5List");
            foreach (var file in files)
            {
                json.WriteStartObject();
                json.WriteString("filePath", file.Path);
                json.WriteString("md5Value", file.Md5);
                json.WriteString("fileSize", file.Size.ToString(CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
