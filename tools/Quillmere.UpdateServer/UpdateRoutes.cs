namespace Quillmere.UpdateServer;

/// <summary>The two request paths the host uses, read with any number of leading "/" (clients join them to a base address).</summary>
public static class UpdateRoutes
{
    /// <summary>The digest list's path; the game id comes in the query.</summary>
    public const string DigestList = "update/getMd5List";

    /// <summary>The start of a download's path, followed by "{gameId}-_-{relative path}-_-{md5}.png".</summary>
    public const string DownloadPrefix = "update/downFile/-_-";

    private const string Separator = "-_-";
    private const string Ending = ".png";

    /// <summary>The path without its leading slashes.</summary>
    public static string Trim(string path) => path.TrimStart('/');

    /// <summary>Splits a download path (leading slashes already trimmed) into its game id, relative path and digest.</summary>
    public static bool TryParseDownload(string path, out string gameId, out string relative, out string md5)
    {
        gameId = relative = md5 = "";
        if (!path.StartsWith(DownloadPrefix, StringComparison.Ordinal) || !path.EndsWith(Ending, StringComparison.Ordinal)) return false;
        var rest = path[DownloadPrefix.Length..^Ending.Length];
        var first = rest.IndexOf(Separator, StringComparison.Ordinal);
        var last = rest.LastIndexOf(Separator, StringComparison.Ordinal);
        if (first < 0 || last <= first) return false;
        gameId = rest[..first];
        relative = rest[(first + Separator.Length)..last];
        md5 = rest[(last + Separator.Length)..];
        return true;
    }
}
