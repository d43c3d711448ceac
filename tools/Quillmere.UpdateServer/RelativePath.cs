namespace Quillmere.UpdateServer;

/// <summary>Checks a path inside the published folder as clients and options give it: relative, "/"-separated, no dot segments.</summary>
public static class RelativePath
{
    /// <summary>Whether the path names something strictly inside a folder, whatever the platform.</summary>
    public static bool IsSafe(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.Contains('\0') || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    /// <summary>The path itself, or an <see cref="ArgumentException"/> naming it.</summary>
    public static string Check(string path, string name) =>
        IsSafe(path) ? path : throw new ArgumentException("\"" + path + "\" is not a relative path inside the folder", name);
}
