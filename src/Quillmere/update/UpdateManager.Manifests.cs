using System.Text.Json;

namespace Quillmere;

public partial class UpdateManager
{
    /// <summary>What the data folder holds: relative path → [size in bytes as text, MD5 as lower-case hex].</summary>
    public Dictionary<string, string[]> getAllLocalFileMap(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var file in GetAllFilesInDir(folderPath))
        {
            var key = folderPath.Length > 0 ? file.Replace(folderPath, "", StringComparison.Ordinal) : file;
            var digest = Util.md5file(file);
            Util.Log(file + "----" + digest);
            map[key] = [new FileInfo(file).Length.ToString(System.Globalization.CultureInfo.InvariantCulture), digest];
        }
        return map;
    }

    /// <summary>Every file under the folder, the folder's own before its subfolders', ".meta" files left out.</summary>
    public static List<string> GetAllFilesInDir(string strBaseDir)
    {
        var all = new List<string>();
        GetAllDirList(strBaseDir, all);
        return all;
    }

    /// <summary>Appends the folder's files, then walks its subfolders the same way; the download worker's transfer folder is left out.</summary>
    public static void GetAllDirList(string strBaseDir, List<string> al)
    {
        ArgumentNullException.ThrowIfNull(al);
        foreach (var file in Directory.GetFiles(strBaseDir))
        {
            if (!file.EndsWith(".meta", StringComparison.Ordinal)) al.Add(file);
        }
        foreach (var folder in Directory.GetDirectories(strBaseDir))
        {
            if (Path.GetFileName(folder) != ThreadManager.TransferFolder) GetAllDirList(folder, al);
        }
    }

    /// <summary>
    /// The files of the server's digest list that the local map lacks or holds in another size or digest, in the
    /// list's order: their destinations in the data folder, their download addresses and their size texts.
    /// </summary>
    public static DownloadList FilesToDownload(string digestListJson, IReadOnlyDictionary<string, string[]> local, string dataFolder, string urlPrefix)
    {
        using var document = JsonDocument.Parse(digestListJson);
        if (!document.RootElement.TryGetProperty("md5List", out var entries)) return new DownloadList();
        return FilesToDownload(entries, local, dataFolder, urlPrefix);
    }

    /// <summary>The download list of an "md5List" array. An entry whose path would leave the data folder is refused.</summary>
    public static DownloadList FilesToDownload(JsonElement md5List, IReadOnlyDictionary<string, string[]> local, string dataFolder, string urlPrefix)
    {
        var list = new DownloadList();
        foreach (var entry in md5List.EnumerateArray())
        {
            var filePath = Text(entry, "filePath");
            var md5 = Text(entry, "md5Value");
            var size = Text(entry, "fileSize");
            var key1 = filePath.Replace("\\\\", "\\", StringComparison.Ordinal);
            var key2 = key1.Replace('\\', '/');
            // The server names files, never where they go: nothing outside the data folder is written.
            if (LeavesFolder(key2))
            {
                Util.LogError("[HU] refused " + key1 + ": the path leaves the data folder");
                continue;
            }
            // The transfer folder holds side files only; a file there would be swept and fetched on every check.
            if (ThreadManager.InTransferFolder(key2))
            {
                Util.LogError("[HU] refused " + key1 + ": the path is in the download worker's folder " + ThreadManager.TransferFolder);
                continue;
            }
            var found = local.TryGetValue(key2, out var value) || local.TryGetValue(key1, out value);
            var needed = !(found && value![0] == size && value[1] == md5);
            if (needed || key1.Contains("mainui_1", StringComparison.Ordinal))
            {
                Util.Log("[HU] cmp " + key1 + " srv=" + size + "/" + md5 + " local=" + (found ? value![0] : "") + "/" + (found ? value![1] : "") + " needDl=" + (needed ? "True" : "False"));
            }
            if (!needed) continue;
            list.Destinations.Add(dataFolder + key1);
            list.Urls.Add(urlPrefix + key2 + "-_-" + md5 + ".png");
            list.Sizes.Add(size);
        }
        return list;
    }

    /// <summary>True for a relative path that is empty, rooted, names a drive or steps out with "..".</summary>
    public static bool LeavesFolder(string relativePath)
    {
        if (relativePath.Length == 0 || relativePath[0] == '/' || relativePath.Contains(':', StringComparison.Ordinal) || relativePath.Contains('\0', StringComparison.Ordinal)) return true;
        foreach (var segment in relativePath.Split('/'))
        {
            if (segment == "..") return true;
        }
        return false;
    }

    // The three values must be JSON strings; anything else fails the check, which then repeats.
    private static string Text(JsonElement entry, string key) =>
        entry.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new InvalidDataException("the digest list entry " + entry.GetRawText() + " has no text \"" + key + "\"");
}

/// <summary>Three parallel lists of what to download: destinations, addresses and size texts.</summary>
public sealed class DownloadList
{
    public List<string> Destinations { get; } = [];

    public List<string> Urls { get; } = [];

    public List<string> Sizes { get; } = [];

    /// <summary>The names of the partial files in the transfer folder that these downloads would resume.</summary>
    public HashSet<string> PartialFiles(string dataFolder)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Urls.Count; i++)
        {
            if (ThreadManager.DigestNamedBy(Urls[i]) is not { } digest || !Destinations[i].StartsWith(dataFolder, StringComparison.Ordinal)) continue;
            names.Add(ThreadManager.ResumableName(Destinations[i][dataFolder.Length..].Replace('\\', '/'), digest));
        }
        return names;
    }
}
