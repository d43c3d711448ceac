namespace Quillmere.Tools;

/// <summary>
/// Real paths with every symbolic link resolved, component by component, for tools that must not follow a link out of
/// the folder they were given (shared by the packer and the update server).
/// </summary>
internal static class RealPath
{
    // As many links as the kernel follows in one lookup; more means a loop of links.
    private const int MaxLinks = 40;

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>
    /// The path with each link on the way replaced by its target: links to links, links to folders and relative targets
    /// with ".." (taken from the link's own folder, not from the text). A part that does not exist stays as it is.
    /// Throws <see cref="IOException"/> for a loop of links.
    /// </summary>
    public static string Of(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        PushParts(pending, full[current.Length..]);
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            if (LinkTarget(next) is not { } target)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException("'" + path + "' leads through more than " + MaxLinks + " links; is it a loop of links?");
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    /// <summary>Whether a real path is the folder or lies under it (both real paths).</summary>
    public static bool IsInside(string path, string folder)
    {
        if (path == folder) return true;
        var prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>Where a link points, as written in it, or null when the path is no link (or not there).</summary>
    public static string? LinkTarget(string path)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            return info.LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Separators);
        for (var i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
