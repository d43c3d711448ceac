using System.Security.Cryptography;
using Quillmere.Tools;

namespace Quillmere.UpdateServer;

/// <summary>
/// The files of the published folder with their digests. Every call re-scans the folder and re-hashes only files
/// whose size or write time changed, so changes show up on the next request without a watcher. Symbolic links are
/// followed only while their real path stays inside the folder; one that leads out is never published.
/// </summary>
public sealed class PublishedFolder
{
    /// <summary>The packer's file list, which is never published itself.</summary>
    public const string FileListName = "files.txt";

    // Dot files are left out, as the packer leaves them out.
    private static readonly EnumerationOptions Listing = new() { IgnoreInaccessible = true };

    private readonly object gate = new();
    private readonly Action<string> log;
    private readonly string realRoot;
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);
    private Dictionary<string, PublishedFile> known = new(StringComparer.Ordinal);

    /// <summary>Publishes an existing folder; <paramref name="log"/> hears of links that are not published.</summary>
    public PublishedFolder(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.log = log ?? (_ => { });
        Root = Path.GetFullPath(folder);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException("the folder \"" + folder + "\" does not exist");
        realRoot = RealPath.Of(Root);
    }

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>The published files now: in files.txt order when there is one (files it lacks after, by path), else by path.</summary>
    public IReadOnlyList<PublishedFile> Files()
    {
        lock (gate)
        {
            var now = new Dictionary<string, PublishedFile>(StringComparer.Ordinal);
            Walk(Root, "", [realRoot], now);
            known = now;
            return Order(now);
        }
    }

    /// <summary>The published file at a relative path, or null.</summary>
    public PublishedFile? Find(string relative) => Files().FirstOrDefault(f => f.Path == relative);

    /// <summary>Whether a file's real path, links resolved now, lies inside the folder; checked again before its bytes are read.</summary>
    public bool StaysInside(string relative)
    {
        try
        {
            return RealPath.IsInside(RealPath.Of(Path.Combine(Root, relative)), realRoot);
        }
        catch (IOException)
        {
            return false; // a loop of links
        }
    }

    /// <summary>The MD5 of bytes as 32 lower-case hex digits, as the host's md5file gives it.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    // Real paths of the folders being walked, so that a link back into one of them is not walked for ever.
    private void Walk(string folder, string relative, List<string> open, Dictionary<string, PublishedFile> now)
    {
        IEnumerable<string> entries;
        try
        {
            entries = [.. Directory.EnumerateFileSystemEntries(folder, "*", Listing)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // gone or locked mid-scan
        }
        foreach (var full in entries)
        {
            var path = relative.Length == 0 ? Path.GetFileName(full) : relative + "/" + Path.GetFileName(full);
            string? real = null;
            if (RealPath.LinkTarget(full) != null && !Follows(full, path, out real)) continue;
            if (Directory.Exists(full))
            {
                if (real != null && open.Any(o => RealPath.IsInside(o, real)))
                {
                    Refuse(path, real, "it leads back into a folder that holds it");
                    continue;
                }
                // A plain folder's real path is its parent's and its name.
                open.Add(real ?? Path.Join(open[^1], Path.GetFileName(full)));
                Walk(full, path, open, now);
                open.RemoveAt(open.Count - 1);
            }
            else if (path != FileListName && Scan(full, path) is { } file) now[path] = file;
        }
    }

    // Whether a link stays inside the folder; one that leads out (or loops) is reported once and left out.
    private bool Follows(string full, string path, out string? real)
    {
        try
        {
            real = RealPath.Of(full);
        }
        catch (IOException)
        {
            real = null;
            Refuse(path, RealPath.LinkTarget(full) ?? "", "it is a loop of links");
            return false;
        }
        if (RealPath.IsInside(real, realRoot)) return true;
        Refuse(path, real, "it leads outside the published folder " + realRoot);
        return false;
    }

    private void Refuse(string path, string target, string why)
    {
        if (refused.Add(path + "\n" + target)) log("not publishing the link " + path + " to " + target + ": " + why);
    }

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
