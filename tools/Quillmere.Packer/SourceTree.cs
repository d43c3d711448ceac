using Quillmere.Tools;

namespace Quillmere.Packer;

/// <summary>
/// Lists the files under a folder of a source. A symbolic link is followed, as its target, only while its real path
/// stays inside the source; one that leads out is refused, so a link can never pack a file of the system.
/// </summary>
internal static class SourceTree
{
    /// <summary>
    /// Every file under the folder (or only its own files) with its '/'-separated relative path, sorted ordinally;
    /// entries whose name starts with "." are left out. Throws <see cref="PackerFailure"/>
    /// for a link out of the source, a link back into a folder being walked, or a folder that cannot be listed.
    /// </summary>
    public static List<(string File, string Relative)> Files(string folder, string source, bool recursive = true)
    {
        var boundary = Boundary(source);
        var files = new List<(string File, string Relative)>();
        try
        {
            Walk(folder, "", boundary, recursive, files, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot list the files under '" + folder + "' (" + e.Message + "); check that every folder is readable");
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Relative, b.Relative));
        return files;
    }

    /// <summary>The source's real path, which every file packed from it must lie in.</summary>
    public static string Boundary(string source) => Real(source, Path.GetFullPath(source));

    /// <summary>The real path of a folder or file of the source, which must stay inside it; throws <see cref="PackerFailure"/> naming the link that leads out.</summary>
    public static string Inside(string path, string boundary)
    {
        var real = Real(path, boundary);
        if (!RealPath.IsInside(real, boundary))
            throw new PackerFailure("packer: '" + path + "' is a link to '" + real + "', outside the source '" + boundary +
                "'; the packer follows links only inside the source: copy what it points to into the source, or remove the link");
        return real;
    }

    private static void Walk(string folder, string relative, string boundary, bool recursive, List<(string, string)> files, List<string> open)
    {
        open.Add(Inside(folder, boundary));
        var entries = Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false });
        foreach (var entry in entries.Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(entry);
            if (name.StartsWith('.')) continue;
            var path = relative.Length == 0 ? name : relative + "/" + name;
            // Only links can lead out: anything else lies in its folder, which is inside already.
            var target = RealPath.LinkTarget(entry) != null ? Inside(entry, boundary) : null;
            if (!Directory.Exists(entry))
            {
                files.Add((entry, path));
                continue;
            }
            if (!recursive) continue;
            // A link to a folder that holds one being walked would be walked for ever.
            if (target != null && open.Any(o => RealPath.IsInside(o, target)))
                throw new PackerFailure("packer: '" + entry + "' is a link to '" + target + "', a folder the packer is walking already, so it would be walked for ever; remove the link");
            Walk(entry, path, boundary, recursive, files, open);
        }
        open.RemoveAt(open.Count - 1);
    }

    private static string Real(string path, string boundary)
    {
        try
        {
            return RealPath.Of(path);
        }
        catch (IOException e)
        {
            throw new PackerFailure("packer: " + e.Message + " (in the source '" + boundary + "'); remove the loop");
        }
    }
}
