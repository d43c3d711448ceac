using System.Text;
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere.Packer;

/// <summary>Checks that a source asset's bytes load as its kind, and lists the names it refers to (template assets, a material's main texture).</summary>
internal static class AssetChecks
{
    /// <summary>The names the asset refers to; a broken asset throws <see cref="PackerFailure"/> naming the file and the reason.</summary>
    public static IReadOnlyList<string> Check(SourceAsset asset, IReadOnlyList<SourceAsset> package)
    {
        switch (asset.Kind)
        {
            case AssetKinds.Sprite:
                CheckImage(asset);
                return [];
            case AssetKinds.Template:
                try
                {
                    return ObjectTemplate.Parse(Utf8(asset.Data), asset.File).AssetNames;
                }
                catch (ObjectTemplateException e)
                {
                    throw Bad(asset, "template", e.Message);
                }
            case AssetKinds.Material:
                return CheckMaterial(asset);
            case AssetKinds.Skeleton:
                CheckSkeleton(asset, package);
                return [];
            default:
                return [];
        }
    }

    private static void CheckImage(SourceAsset asset)
    {
        Texture image;
        try
        {
            image = TextureFiles.Decode(asset.Data, asset.File);
        }
        catch (InvalidDataException e)
        {
            throw Bad(asset, "image", e.Message);
        }
        using (image)
        {
            // The host finds a rectangle that does not fit only when it loads the sprite; the packer can tell now.
            if (asset.Sprite?.Rect is { } r && (r.X + r.Width > image.Width || r.Y + r.Height > image.Height))
                throw new PackerFailure("packer: sprite settings '" + asset.File + SpriteSettingsFile.Suffix + "' are bad: \"rect\" [" + r.X + ", " + r.Y + ", " + r.Width + ", " + r.Height + "] does not fit the " + image.Width + "x" + image.Height + " image; see docs/content-source.md");
        }
    }

    // The engine's own material reader checks the document, so the packer never accepts what the host refuses.
    private static IReadOnlyList<string> CheckMaterial(SourceAsset asset)
    {
        var writer = new AssetPackageWriter("check");
        writer.Add(asset.AssetPath, AssetKinds.Material, asset.Data);
        using var memory = new MemoryStream();
        writer.WriteTo(memory);
        var log = new EngineLog();
        string? error = null;
        using (log.Subscribe(e => { if (e.Level >= LogLevel.Error) error ??= e.Message; }))
        {
            using var package = AssetPackage.LoadFromMemory(memory.ToArray(), "check", log);
            if (package?.LoadAsset<Material>(asset.AssetPath) == null)
                throw Bad(asset, "material", error ?? "it does not load as a material");
        }
        using var document = JsonDocument.Parse(Utf8(asset.Data));
        return document.RootElement.TryGetProperty("mainTexture", out var texture) && texture.GetString() is { Length: > 0 } name ? [name] : [];
    }

    // Read as the host reads it: the atlas beside the data, the page images beside the atlas, every bone, slot,
    // attachment and region the data names.
    private static void CheckSkeleton(SourceAsset asset, IReadOnlyList<SourceAsset> package)
    {
        string? atlasPath = null, atlasText = null;
        var pages = new Dictionary<string, Texture?>(StringComparer.Ordinal);
        foreach (var name in SkeletonDataAsset.AtlasNames(asset.AssetPath))
        {
            if (Beside(asset, name, package) is not { Kind: AssetKinds.Text } atlas) continue;
            atlasPath = atlas.File;
            atlasText = Utf8(atlas.Data);
            try
            {
                foreach (var page in Engine.Skeletons.AtlasReader.Read(atlasText, atlas.File).Pages)
                    pages[page.Name] = Beside(atlas, page.Name, package) is { Kind: AssetKinds.Sprite } image ? TextureFiles.Decode(image.Data, image.File) : null;
            }
            catch (Exception e) when (e is Engine.Skeletons.SkeletonDataException or InvalidDataException)
            {
                throw Bad(asset, "skeleton", e.Message);
            }
            break;
        }
        try
        {
            SkeletonDataAsset.FromText(asset.File, Utf8(asset.Data), atlasPath, atlasText, pages).GetSkeletonData();
        }
        catch (Engine.Skeletons.SkeletonDataException e)
        {
            throw Bad(asset, "skeleton", e.Message);
        }
        finally
        {
            foreach (var page in pages.Values) page?.Dispose();
        }
    }

    private static SourceAsset? Beside(SourceAsset asset, string name, IReadOnlyList<SourceAsset> package)
    {
        var path = asset.AssetPath[..(asset.AssetPath.LastIndexOf('/') + 1)] + name;
        return package.FirstOrDefault(a => string.Equals(a.AssetPath, path, StringComparison.OrdinalIgnoreCase));
    }

    private static string Utf8(byte[] data) =>
        Encoding.UTF8.GetString(data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? data.AsSpan(3) : data);

    private static PackerFailure Bad(SourceAsset asset, string what, string reason) =>
        new("packer: " + what + " '" + asset.File + "' is broken: " + reason);
}
