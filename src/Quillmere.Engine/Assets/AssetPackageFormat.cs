namespace Quillmere.Engine;

/// <summary>Fixed facts of the package file format, shared by the writer and the reader.</summary>
public static class AssetPackageFormat
{
    /// <summary>The format version this engine writes and reads.</summary>
    public const int Version = 1;

    /// <summary>Name of the index entry inside the package.</summary>
    public const string IndexEntryName = "quillmere-package.json";

    /// <summary>Default largest uncompressed size of one entry that a reader accepts: 256 MiB.</summary>
    public const long DefaultMaxEntryBytes = 256L * 1024 * 1024;
}
