using System.Globalization;
using System.Text.Json;
using Org.BouncyCastle.Crypto.Parameters;

namespace Quillmere.UpdateServer;

/// <summary>The digest list's body: {"timeStr", "md5List": [{"filePath", "md5Value", "fileSize"}]}, every value a JSON
/// string as the host requires, and with a key the list's signature in "md5ListSignature".</summary>
public static class DigestListJson
{
    /// <summary>The UTF-8 JSON for the files, stamped with the server time as Unix milliseconds, signed when a key is given.</summary>
    public static byte[] Write(IReadOnlyList<PublishedFile> files, DateTimeOffset now, Ed25519PrivateKeyParameters? key = null) =>
        Quillmere.DigestListSignature.Compose(now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), List(files), key);

    /// <summary>The "md5List" array alone, as it is signed.</summary>
    public static byte[] List(IReadOnlyList<PublishedFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var file in files)
            {
                json.WriteStartObject();
                json.WriteString("filePath", file.Path);
                json.WriteString("md5Value", file.Md5);
                json.WriteString("fileSize", file.Size.ToString(CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return buffer.ToArray();
    }
}
