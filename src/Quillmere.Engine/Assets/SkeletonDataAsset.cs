using Quillmere.Engine.Skeletons;

namespace Quillmere.Engine;

/// <summary>
/// A skeletal animation's data as loaded: its JSON text and the atlas found beside it ("hero.skel.json" looks for
/// "hero.atlas", then "hero.atlas.txt") with the page images found beside the atlas. The skeleton data is read on
/// first use and kept until <see cref="Clear"/>.
/// </summary>
public sealed class SkeletonDataAsset
{
    private SkeletonData? _data;

    internal SkeletonDataAsset(string assetPath, string json, string? atlasPath = null, string? atlasText = null, IReadOnlyDictionary<string, Texture?>? pages = null)
    {
        AssetPath = assetPath;
        Name = AssetNames.Stem(assetPath);
        Json = json;
        AtlasPath = atlasPath;
        AtlasText = atlasText;
        Pages = pages ?? new Dictionary<string, Texture?>();
    }

    /// <summary>Data made from texts and images at hand (for tools and tests): page images by the names the atlas gives them, null for missing ones.</summary>
    public static SkeletonDataAsset FromText(string assetPath, string json, string? atlasPath, string? atlasText, IReadOnlyDictionary<string, Texture?> pages) =>
        new(assetPath, json, atlasPath, atlasText, pages);

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The original-case asset path.</summary>
    public string AssetPath { get; }

    /// <summary>The skeleton data, JSON text.</summary>
    public string Json { get; }

    /// <summary>The atlas's asset path, or null when none was found beside the data.</summary>
    public string? AtlasPath { get; }

    /// <summary>The atlas text, or null.</summary>
    public string? AtlasText { get; }

    /// <summary>The atlas's page images by the names the atlas gives them; null for a page that was not found.</summary>
    public IReadOnlyDictionary<string, Texture?> Pages { get; }

    /// <summary>The skeleton data, read on first use.</summary>
    /// <exception cref="SkeletonDataException">The data, its atlas or a page is bad or missing; the message names the file and the place.</exception>
    public SkeletonData GetSkeletonData() => _data ??= ReadData();

    /// <summary>The skeleton data, or null without a word when it cannot be read.</summary>
    public SkeletonData? TryGetSkeletonData()
    {
        try
        {
            return GetSkeletonData();
        }
        catch (SkeletonDataException)
        {
            return null;
        }
    }

    /// <summary>Forgets the skeleton data read, so the next use reads it again.</summary>
    public void Clear() => _data = null;

    private SkeletonData ReadData()
    {
        TextureAtlas? atlas = null;
        var noAtlas = "there is no atlas '" + AtlasNames(AssetPath)[0] + "' beside it";
        if (AtlasText != null)
        {
            atlas = AtlasReader.Read(AtlasText, AtlasPath ?? "?");
            foreach (var page in atlas.Pages)
            {
                var texture = Pages.GetValueOrDefault(page.Name)
                    ?? throw new SkeletonDataException("SKELETON: atlas '" + atlas.Path + "' line " + page.Line + ": page image '" + page.Name + "' is missing; put it beside the atlas");
                page.Texture = texture;
                if (page.Width == 0) (page.Width, page.Height) = (texture.Width, texture.Height);
                texture.Sampling = page.Linear ? TextureSampling.Bilinear : TextureSampling.Nearest;
            }
            foreach (var region in atlas.Regions) region.ComputeUvs(region.Page.Width, region.Page.Height);
        }
        return SkeletonJsonReader.Read(Json, AssetPath, atlas, noAtlas);
    }

    /// <summary>The atlas names looked for beside a skeleton file, in order.</summary>
    public static string[] AtlasNames(string assetPath)
    {
        var file = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        var stem = file.EndsWith(".skel.json", StringComparison.OrdinalIgnoreCase) ? file[..^".skel.json".Length]
            : file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file[..^".json".Length] : AssetNames.Stem(assetPath);
        return [stem + ".atlas", stem + ".atlas.txt"];
    }
}
