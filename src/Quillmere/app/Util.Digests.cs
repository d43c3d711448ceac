using Quillmere.Engine;

namespace Quillmere;

// Digests for the scripts and the update flow.
public static partial class Util
{
    /// <summary>The MD5 of a text's UTF-8 bytes, as 32 lower-case hex digits.</summary>
    public static string md5(string source) => Digests.Md5Hex(source);

    /// <summary>The MD5 of a file, read as a stream, as 32 lower-case hex digits; a file that cannot be read fails with its reason.</summary>
    public static string md5file(string file)
    {
        try
        {
            return Digests.Md5HexOfFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }
}
