using System.Security.Cryptography;

namespace Quillmere.UpdateServer;

/// <summary>
/// The files of the published folder with their digests. Every call re-scans the folder and re-hashes only files
/// whose size or write time changed, so changes show up on the next request without a watcher.
/// </summary>
public sealed class PublishedFolder
{
    /// <summary>The packer's file list, which is never published itself.</summary>
    public const string FileListName = "files.txt";

    // Dot files are left out, as the packer leaves them out.
    private static readonly EnumerationOptions Walk = new() { RecurseSubdirectories = true, IgnoreInaccessible = true };

    private readonly object gate = new();
    private Dictionary<string, PublishedFile> known = new(StringComparer.Ordinal);

    /// <summary>Publishes an existing folder.</summary>
    public PublishedFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Root = Path.GetFullPath(folder);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException("the folder \"" + folder + "\" does not exist");
    }

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>The published files now: in files.txt order when there is one (files it lacks after, by path), else by path.</summary>
    public IReadOnlyList<PublishedFile> Files()
    {
        lock (gate)
        {
            var now = new Dictionary<string, PublishedFile>(StringComparer.Ordinal);
            foreach (var full in Directory.EnumerateFiles(Root, "*", Walk))
            {
                var relative = Path.GetRelativePath(Root, full).Replace(Path.DirectorySeparatorChar, '/');
                if (relative == FileListName) continue;
                if (Scan(full, relative) is { } file) now[relative] = file;
            }
            known = now;
            return Order(now);
        }
    }

    /// <summary>The published file at a relative path, or null.</summary>
    public PublishedFile? Find(string relative) => Files().FirstOrDefault(f => f.Path == relative);

    /// <summary>The MD5 of bytes as 32 lower-case hex digits, as the host's md5file gives it.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private PublishedFile? Scan(string full, string relative)
    {
        try
        {
            // Size and time are read before hashing, so a write during the hash changes them for the next scan.
            var info = new FileInfo(full);
            var size = info.Length;
            var written = info.LastWriteTimeUtc;
            if (known.TryGetValue(relative, out var file) && file.Size == size && file.WrittenUtc == written) return file;
            using var stream = File.OpenRead(full);
            return new PublishedFile(relative, Convert.ToHexStringLower(MD5.HashData(stream)), size, written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // gone or locked mid-scan: absent until the next scan sees it
        }
    }

    private List<PublishedFile> Order(Dictionary<string, PublishedFile> files)
    {
        var ordered = new List<PublishedFile>(files.Count);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in ListedPaths())
        {
            if (files.TryGetValue(line, out var file) && taken.Add(line)) ordered.Add(file);
        }
        ordered.AddRange(files.Values.Where(f => !taken.Contains(f.Path)).OrderBy(f => f.Path, StringComparer.Ordinal));
        return ordered;
    }

    private string[] ListedPaths()
    {
        try
        {
            return [.. File.ReadAllLines(Path.Combine(Root, FileListName)).Select(l => l.Split('|')[0]).Where(p => p.Length > 0)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
