namespace Quillmere.Engine;

// Which engine type each asset kind loads as, and the other types it may be asked as.
internal static class AssetTypes
{
    /// <summary>The type an asset of a kind gives when asked as object.</summary>
    public static Type Natural(string kind) => kind switch
    {
        AssetKinds.Texture => typeof(Texture),
        AssetKinds.Sprite => typeof(Sprite),
        AssetKinds.Template => typeof(ObjectTemplate),
        AssetKinds.Material => typeof(Material),
        AssetKinds.Audio => typeof(AudioClip),
        AssetKinds.Skeleton => typeof(SkeletonDataAsset),
        AssetKinds.Manifest => typeof(AssetManifest),
        _ => typeof(TextAsset),
    };

    /// <summary>The type to build for a request, or null when the kind cannot be loaded as the wanted type.</summary>
    public static Type? Resolve(string kind, Type wanted)
    {
        if (wanted == typeof(object)) return Natural(kind);
        if (wanted == Natural(kind)) return wanted;
        // An image serves both ways: a texture as a full-image sprite, a sprite as its image.
        if (kind is AssetKinds.Texture or AssetKinds.Sprite && (wanted == typeof(Texture) || wanted == typeof(Sprite))) return wanted;
        return null;
    }

    /// <summary>A short name of a type for messages ("a texture").</summary>
    public static string Describe(Type type) =>
        type == typeof(TextAsset) ? "a text asset" : ("AEIOU".Contains(type.Name[0]) ? "an " : "a ") + type.Name;
}
