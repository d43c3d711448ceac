using System.Globalization;

namespace Quillmere.UpdateServer;

/// <summary>Reads a download's Range header: one range of bytes ("bytes=FROM-", "bytes=FROM-TO" or "bytes=-LAST").</summary>
public static class ByteRange
{
    /// <summary>What the header asks for.</summary>
    public enum Outcome
    {
        /// <summary>No header, or one this server does not serve by parts (several ranges, other units): the whole file.</summary>
        Whole,

        /// <summary>One range inside the file.</summary>
        Range,

        /// <summary>A range that starts past the file's end.</summary>
        Unsatisfiable,
    }

    /// <summary>The range of a header for a file of <paramref name="length"/> bytes, as first and last byte offsets.</summary>
    public static Outcome Parse(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (string.IsNullOrEmpty(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Outcome.Whole;
        var range = header["bytes=".Length..].Trim();
        if (range.Contains(',', StringComparison.Ordinal)) return Outcome.Whole;
        var dash = range.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0) return Outcome.Whole;
        var first = range[..dash].Trim();
        var last = range[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // The last N bytes.
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix == 0) return suffix == 0 && last.Length > 0 ? Outcome.Unsatisfiable : Outcome.Whole;
            from = Math.Max(0, length - suffix);
            return length == 0 ? Outcome.Unsatisfiable : Outcome.Range;
        }
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out from)) return Outcome.Whole;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out to) || to < from) return Outcome.Whole;
            to = Math.Min(to, length - 1);
        }
        return from >= length ? Outcome.Unsatisfiable : Outcome.Range;
    }
}
