namespace Quillmere.Debugger.Tests;

/// <summary>Where the repository is.</summary>
internal static class Repository
{
    public static string Root => DapGen.ProtocolGenerator.FindRepositoryRoot(AppContext.BaseDirectory);

    /// <summary>An npm folder of the repository, installed on first use when <paramref name="marker"/> (a path inside node_modules) is missing.</summary>
    public static string NodeFolder(string folder, string marker) => Quillmere.Testing.NodeFolder.Installed(folder, marker, () => Path.GetRelativePath(Root, folder));
}
