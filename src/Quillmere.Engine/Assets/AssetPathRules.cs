namespace Quillmere.Engine;

// One rule for writer and reader: an asset path is relative, "/"-separated and cannot climb out of its folder.
internal static class AssetPathRules
{
    /// <summary>The entry name of an asset path (lower case), or null with the reason when the path is not allowed.</summary>
    public static string? ToEntryName(string assetPath, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(assetPath)) { reason = "the path is empty"; return null; }
        if (assetPath.Contains('\\')) { reason = "it contains '\\' (use '/')"; return null; }
        if (assetPath.Contains(':')) { reason = "it contains ':'"; return null; }
        if (assetPath.StartsWith('/')) { reason = "it starts with '/' (asset paths are relative)"; return null; }
        foreach (var c in assetPath)
        {
            if (char.IsControl(c)) { reason = "it contains a control character"; return null; }
        }
        foreach (var segment in assetPath.Split('/'))
        {
            if (segment.Length == 0) { reason = "it has an empty folder name ('//' or a trailing '/')"; return null; }
            if (segment is "." or "..") { reason = "it has a '" + segment + "' folder"; return null; }
        }
        var entry = assetPath.ToLowerInvariant();
        if (entry == AssetPackageFormat.IndexEntryName) { reason = "it is the name of the index entry"; return null; }
        return entry;
    }
}
