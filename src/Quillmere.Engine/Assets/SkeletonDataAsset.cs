namespace Quillmere.Engine;

/// <summary>A skeletal animation's data as loaded: its JSON text, kept for the skeleton runtime to read.</summary>
public sealed class SkeletonDataAsset
{
    internal SkeletonDataAsset(string assetPath, string json)
    {
        AssetPath = assetPath;
        Name = AssetNames.Stem(assetPath);
        Json = json;
    }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The original-case asset path.</summary>
    public string AssetPath { get; }

    /// <summary>The skeleton data, JSON text.</summary>
    public string Json { get; }
}
