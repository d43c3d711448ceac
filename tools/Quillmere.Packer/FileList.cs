using System.Text;

namespace Quillmere.Packer;

/// <summary>Writes and reads files.txt: a line "path|md5|size" per file of the content folder, sorted by path, for the hot update to compare.</summary>
internal static class FileList
{
    /// <summary>The list's file name in the content folder.</summary>
    public const string FileName = "files.txt";

    /// <summary>Writes the list of every other file under the folder; returns the number of files listed and their bytes.</summary>
    public static (int Files, long Bytes) Write(string folder)
    {
        var text = new StringBuilder();
        var files = 0;
        long bytes = 0;
        foreach (var (file, relative) in ContentSourceReader.ListFiles(folder, folder))
        {
            if (relative == FileName) continue;
            var size = new FileInfo(file).Length;
            // The host's own digest, so the update compares like with like.
            text.Append(relative).Append('|').Append(Util.md5file(file)).Append('|').Append(size).Append('\n');
            files++;
            bytes += size;
        }
        File.WriteAllText(Path.Combine(folder, FileName), text.ToString(), new UTF8Encoding(false));
        return (files, bytes);
    }

    /// <summary>The relative paths the folder's list names, in its order; a line that is not "path|md5|size" with a path inside the folder throws <see cref="PackerFailure"/>.</summary>
    public static IReadOnlyList<string> Read(string folder)
    {
        var list = Path.Combine(folder, FileName);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot read '" + list + "' (" + e.Message + "); pack the content folder again");
        }
        var paths = new List<string>(lines.Length);
        foreach (var line in lines)
        {
            var parts = line.Split('|');
            // The list decides what is copied and what is deleted, so a path may never leave the folder.
            if (parts.Length != 3 || parts[0] == FileName || Path.IsPathRooted(parts[0]) || parts[0].Contains('\\')
                || parts[0].Split('/').Any(s => s.Length == 0 || s.StartsWith('.')))
                throw new PackerFailure("packer: '" + list + "' has a bad line '" + line + "'; pack the content folder again");
            paths.Add(parts[0]);
        }
        return paths;
    }
}
