namespace Quillmere.Benchmarks;

/// <summary>The repository a bench runs from, and copies of its folders.</summary>
internal static class BenchFolders
{
    /// <summary>The repository above the bench's build output (the folder with Quillmere.slnx); otherwise throws <paramref name="notFound"/>.</summary>
    public static string Repository(string notFound)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException(notFound);
    }

    /// <summary>Copies a folder tree to a new place, empty folders too; a file already there is an error.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Copies every file of a folder tree into a folder, over the files of the same name there.</summary>
    public static void CopyInto(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
