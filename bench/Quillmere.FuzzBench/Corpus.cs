namespace Quillmere.FuzzBench;

/// <summary>Real files of the repository used as seeds: the demo's templates and boot scene.</summary>
public static class Corpus
{
    /// <summary>The repository's root (the folder of Quillmere.slnx above this program or the current folder), or null outside a clone.</summary>
    public static string? RepositoryRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>The texts of the files under the demo's source matching the pattern; empty outside a clone.</summary>
    public static IReadOnlyList<byte[]> DemoFiles(string pattern)
    {
        var root = RepositoryRoot();
        if (root == null) return [];
        var source = Path.Combine(root, "samples", "demo", "source");
        return Directory.Exists(source)
            ? Directory.GetFiles(source, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray()
            : [];
    }
}
