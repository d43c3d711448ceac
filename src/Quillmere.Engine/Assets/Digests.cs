using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Engine;

/// <summary>Content digests used for script keys and for update file lists.</summary>
public static class Digests
{
    /// <summary>The MD5 of a text's UTF-8 bytes, as 32 lower-case hex digits.</summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The MD5 of a file's bytes, read as a stream, as 32 lower-case hex digits.</summary>
    public static string Md5HexOfFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("DIGEST: cannot read '" + path + "' to compute its MD5 (" + e.Message + "); check that the file exists and is readable", e);
        }
    }
}
