namespace Quillmere.Engine;

/// <summary>
/// The three folders the engine reports for the running application. Paths are absolute, use "/" and have no
/// trailing separator.
/// </summary>
/// <param name="EngineDataPath">The application's own data folder (the package on a phone).</param>
/// <param name="PersistentDataPath">The writable folder that survives updates of the application.</param>
/// <param name="PackagedContentPath">The read-only content shipped with the application.</param>
public sealed record AppFolders(string EngineDataPath, string PersistentDataPath, string PackagedContentPath)
{
    /// <summary>A path made absolute with "/" separators and no trailing separator.</summary>
    public static string Normalise(string path)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }
}
