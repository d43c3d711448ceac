namespace Quillmere.Engine;

/// <summary>The kinds an asset of a package may have, as written in the package index.</summary>
public static class AssetKinds
{
    /// <summary>Raw bytes, read as a text asset (scripts, tables).</summary>
    public const string Text = "text";

    /// <summary>An image.</summary>
    public const string Texture = "texture";

    /// <summary>A region of an image.</summary>
    public const string Sprite = "sprite";

    /// <summary>An object tree to instantiate.</summary>
    public const string Template = "template";

    /// <summary>A drawing material.</summary>
    public const string Material = "material";

    /// <summary>A sound clip.</summary>
    public const string Audio = "audio";

    /// <summary>A skeletal animation.</summary>
    public const string Skeleton = "skeleton";

    /// <summary>A manifest of packages and their dependencies.</summary>
    public const string Manifest = "manifest";

    /// <summary>Every kind this engine knows, in index order.</summary>
    public static IReadOnlyList<string> All { get; } = [Text, Texture, Sprite, Template, Material, Audio, Skeleton, Manifest];

    /// <summary>True when the kind is one of <see cref="All"/>.</summary>
    public static bool IsKnown(string kind) => All.Contains(kind, StringComparer.Ordinal);
}
