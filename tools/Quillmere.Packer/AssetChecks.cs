using System.Text;
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere.Packer;

/// <summary>Checks that a source asset's bytes load as its kind, and lists the names it refers to (template assets, a material's main texture).</summary>
internal static class AssetChecks
{
    /// <summary>The names the asset refers to; a broken asset throws <see cref="PackerFailure"/> naming the file and the reason.</summary>
    public static IReadOnlyList<string> Check(SourceAsset asset)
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
                try
                {
                    using (JsonDocument.Parse(Utf8(asset.Data))) { }
                    return [];
                }
                catch (JsonException e)
                {
                    throw Bad(asset, "skeleton", "it is not JSON (" + e.Message + ")");
                }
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

    private static string Utf8(byte[] data) =>
        Encoding.UTF8.GetString(data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? data.AsSpan(3) : data);

    private static PackerFailure Bad(SourceAsset asset, string what, string reason) =>
        new("packer: " + what + " '" + asset.File + "' is broken: " + reason);
}
