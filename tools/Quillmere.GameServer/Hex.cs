using System.Globalization;

namespace Quillmere.GameServer;

/// <summary>Hexadecimal text of bytes, for script files, options and log lines.</summary>
public static class Hex
{
    /// <summary>Parses hex tokens ("01 02", "0x0102", "0102") into bytes; odd digit counts or other characters fail.</summary>
    public static byte[] Parse(IEnumerable<string> tokens)
    {
        var bytes = new List<byte>();
        foreach (var raw in tokens)
        {
            var token = raw.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? raw[2..] : raw;
            if (token.Length % 2 != 0) throw new FormatException("hex \"" + raw + "\" has an odd number of digits");
            for (var i = 0; i < token.Length; i += 2)
            {
                if (!byte.TryParse(token.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
                    throw new FormatException("\"" + raw + "\" is not hexadecimal");
                bytes.Add(b);
            }
        }
        return [.. bytes];
    }

    /// <summary>Parses one hex text, which may hold spaces between tokens.</summary>
    public static byte[] Parse(string text) => Parse(text.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Upper-case hexadecimal pairs separated by spaces; long data is cut after 64 bytes with "...".</summary>
    public static string Format(ReadOnlySpan<byte> bytes)
    {
        const int limit = 64;
        var shown = bytes.Length > limit ? bytes[..limit] : bytes;
        var text = string.Join(" ", shown.ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
        return bytes.Length > limit ? text + " ..." : text;
    }
}
