namespace Quillmere.Packer;

/// <summary>A folder under the source's packages folder: the package's name, the prefix of its asset paths and its assets, sorted by asset path.</summary>
internal sealed record SourcePackage(string Name, string AssetFolder, IReadOnlyList<SourceAsset> Assets);
