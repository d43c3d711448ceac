using System.Text;
using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Creates or replaces the data folder's file with the text as UTF-8, without a byte-order mark; its folder must exist.</summary>
    public static void CreateFile(string name, string info) => File.WriteAllText(InDataFolder(name), info, Utf8NoMark);

    /// <summary>Creates or replaces the data folder's file with the bytes; its folder must exist.</summary>
    public static void CreateFile(string name, byte[] info)
    {
        ArgumentNullException.ThrowIfNull(info);
        File.WriteAllBytes(InDataFolder(name), info);
    }

    /// <summary>True when the data folder holds a file or a folder of that name.</summary>
    public static bool CheckFile(string name)
    {
        var path = InDataFolder(name);
        return File.Exists(path) || Directory.Exists(path);
    }

    /// <summary>The data folder's file as text (UTF-8 unless a byte-order mark says otherwise); empty when there is no such file.</summary>
    public static string ReadFile(string name)
    {
        var path = InDataFolder(name);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>The data folder's file; null when there is no such file.</summary>
    public static byte[]? ReadAllByte(string name)
    {
        var path = InDataFolder(name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>A web request reading the data folder's file through its address form; null when there is no such file.</summary>
    public static WebRequest? ReadFileWWW(string name) =>
        File.Exists(InDataFolder(name)) ? WebRequest.Get(Util.GetRelativePath() + name) : null;

    /// <summary>Deletes the data folder's file, or the folder of that name with everything in it; nothing when neither exists.</summary>
    public static void DeleteFile(string name)
    {
        var path = InDataFolder(name);
        if (File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) DeleteFolder(path);
    }

    /// <summary>
    /// Deletes the folder at the path (taken as it is, not inside the data folder) with everything in it; nothing when it
    /// does not exist. Symbolic links are deleted themselves, never followed, so nothing outside the folder goes.
    /// </summary>
    public static void DeleteFolder(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Directory.Exists(path)) return;
        var folder = new DirectoryInfo(path);
        if (folder.LinkTarget != null)
        {
            folder.Delete();
            return;
        }
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo && entry.LinkTarget == null) DeleteFolder(entry.FullName);
            else entry.Delete();
        }
        folder.Delete();
    }

    // Names are appended to the data folder as they are (sub-folders allowed); one that climbs out of it with "..",
    // or passes a symbolic link leading out of it, is refused, so that no file operation reaches past the folder.
    private static string InDataFolder(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var data = Util.DataPath;
        var rootNoSlash = Path.TrimEndingDirectorySeparator(Path.GetFullPath(data));
        var path = Path.GetFullPath(data + name);
        if (!Inside(Path.TrimEndingDirectorySeparator(path), rootNoSlash))
            throw new InvalidOperationException("FILE: '" + name + "' leads out of the data folder '" + data + "'; name a file inside it");
        var realRoot = Directory.Exists(rootNoSlash) && new DirectoryInfo(rootNoSlash).ResolveLinkTarget(true) is { } r ? r.FullName : rootNoSlash;
        var step = rootNoSlash;
        foreach (var part in Path.TrimEndingDirectorySeparator(path)[rootNoSlash.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            step = Path.Combine(step, part);
            var info = new FileInfo(step);
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(true)?.FullName;
            if (target == null || !(Inside(target, rootNoSlash) || Inside(target, realRoot)))
                throw new InvalidOperationException("FILE: '" + name + "' passes the link '" + step + "', which leads to '" + (target ?? info.LinkTarget) +
                    "' out of the data folder '" + data + "'; name a file inside it");
        }
        return path;
    }

    private static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
