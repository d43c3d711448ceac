using System.Text;

namespace Quillmere.Packer;

/// <summary>Writes files.txt: a line "path|md5|size" per file of the content folder, sorted by path, for the hot update to compare.</summary>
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
        foreach (var (file, relative) in ContentSourceReader.ListFiles(folder))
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
}
