using System.Globalization;
using System.Text.Json;
using Quillmere.UpdateServer;

namespace Quillmere.UpdateBench;

/// <summary>One file of the update as the server's digest list names it.</summary>
internal sealed record Entry(string Path, string Md5, long Size);

/// <summary>The published content: random files of 1 KB to 1 MB, and the digest list the server gives for them.</summary>
internal static class Published
{
    /// <summary>Writes the files; sizes follow 1 KB + (1 MB − 1 KB)·u⁴, so 300 files come to about 60 MB, most small as in a real update.</summary>
    public static Dictionary<string, string> Write(string folder, int count)
    {
        var random = new Random(14);
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var u = count == 1 ? 1.0 : i / (double)(count - 1);
            var size = 1024 + (int)Math.Round((1024 * 1024 - 1024) * Math.Pow(u, 4));
            var bytes = new byte[size];
            random.NextBytes(bytes);
            // Nested folders, so the worker creates destination folders as a real update needs.
            var relative = string.Create(CultureInfo.InvariantCulture, $"Resources/p{i % 12:D2}/asset{i:D3}.unity3d");
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            digests[relative] = PublishedFolder.Md5(bytes);
        }
        return digests;
    }

    /// <summary>The server's digest list, checked against the digests of the bytes written, in a shuffled order.</summary>
    public static Entry[] Fetch(HttpClient http, Uri baseAddress, string gameId, Dictionary<string, string> written)
    {
        using var json = JsonDocument.Parse(http.GetStringAsync(new Uri(baseAddress, "update/getMd5List?gameId=" + gameId)).GetAwaiter().GetResult());
        var entries = json.RootElement.GetProperty("md5List").EnumerateArray()
            .Select(e => new Entry(
                e.GetProperty("filePath").GetString()!,
                e.GetProperty("md5Value").GetString()!,
                long.Parse(e.GetProperty("fileSize").GetString()!, CultureInfo.InvariantCulture)))
            .ToArray();
        if (entries.Length != written.Count) throw new InvalidOperationException("BENCH: the digest list has " + entries.Length + " files, " + written.Count + " were published");
        foreach (var e in entries)
        {
            if (!written.TryGetValue(e.Path, out var md5) || md5 != e.Md5)
                throw new InvalidOperationException("BENCH: the digest list names " + e.Path + " with " + e.Md5 + ", which was not published so");
        }
        // The list comes sorted by path, which here is also by size; a real queue mixes sizes.
        new Random(7).Shuffle(entries);
        return entries;
    }

    /// <summary>The download address of a file in the host's scheme.</summary>
    public static string Url(Uri baseAddress, string gameId, Entry e) =>
        baseAddress + "update/downFile/-_-" + gameId + "-_-" + e.Path + "-_-" + e.Md5 + ".png";

    /// <summary>Files under <paramref name="folder"/> that differ from the published bytes, are missing, or are left-over side files.</summary>
    public static List<string> Differences(string published, string folder, IEnumerable<Entry> entries)
    {
        var bad = new List<string>();
        foreach (var e in entries)
        {
            var path = Path.Combine(folder, e.Path);
            if (!File.Exists(path)) bad.Add(e.Path + ": missing");
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(published, e.Path))))
                bad.Add(e.Path + ": " + new FileInfo(path).Length + " bytes that differ from the published " + e.Size);
        }
        if (Directory.Exists(folder))
        {
            foreach (var side in Directory.GetFiles(folder, "*" + ThreadManager.PartSuffix, SearchOption.AllDirectories))
                bad.Add(Path.GetRelativePath(folder, side) + ": side file left behind");
        }
        return bad;
    }
}
