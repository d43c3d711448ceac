namespace Quillmere.Engine;

/// <summary>Which asset kind a file of a resources folder is, by its extension (any case); see docs/asset-package-format.md.</summary>
public static class ResourceExtensions
{
    // Compound extensions come first so "glow.mat.json" is a material, not a text.
    private static readonly (string Extension, string Kind)[] Table =
    [
        (".mat.json", AssetKinds.Material),
        (".skel.json", AssetKinds.Skeleton),
        (".material", AssetKinds.Material),
        (".prefab", AssetKinds.Template),
        (".template", AssetKinds.Template),
        (".png", AssetKinds.Texture),
        (".jpg", AssetKinds.Texture),
        (".jpeg", AssetKinds.Texture),
        (".wav", AssetKinds.Audio),
        (".ogg", AssetKinds.Audio),
        (".mp3", AssetKinds.Audio),
        (".json", AssetKinds.Text),
        (".atlas", AssetKinds.Text),
        (".txt", AssetKinds.Text),
        (".bytes", AssetKinds.Text),
    ];

    /// <summary>Every extension and its kind, in the order they are tried.</summary>
    public static IReadOnlyList<(string Extension, string Kind)> All => Table;

    /// <summary>The kind of a file name and the name without that extension; null for a file of no known kind.</summary>
    public static (string Stem, string Kind)? Classify(string fileName)
    {
        foreach (var (extension, kind) in Table)
        {
            if (fileName.Length > extension.Length && fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                return (fileName[..^extension.Length], kind);
        }
        return null;
    }
}
