using System.IO.Compression;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Builds a package file. Output is deterministic: the index first, then the assets sorted by entry name, all with
/// one fixed timestamp, so the same input always gives the same bytes.
/// </summary>
public sealed class AssetPackageWriter
{
    // Any fixed time works; 2000-01-01 is safely inside the zip (DOS) date range.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, (string Name, string Kind, byte[] Data, SpriteSettings Sprite)> _assets = new(StringComparer.Ordinal);

    /// <summary>Starts an empty package with a name (written in its index).</summary>
    public AssetPackageWriter(string packageName)
    {
        if (string.IsNullOrWhiteSpace(packageName))
            throw new ArgumentException("ASSETS: a package needs a name; give the package writer a non-empty name", nameof(packageName));
        PackageName = packageName;
    }

    /// <summary>The package's name.</summary>
    public string PackageName { get; }

    /// <summary>Number of assets added.</summary>
    public int Count => _assets.Count;

    /// <summary>Adds a text asset under its original-case path.</summary>
    public void AddText(string assetPath, byte[] data) => Add(assetPath, AssetKinds.Text, data);

    /// <summary>Adds an image (PNG or JPG bytes) as a sprite asset, with its cut written to the index.</summary>
    public void AddSprite(string assetPath, byte[] imageData, SpriteSettings? settings = null) =>
        Add(assetPath, AssetKinds.Sprite, imageData, settings);

    /// <summary>Adds a manifest asset, written as <see cref="AssetManifest.ToJson"/> gives it.</summary>
    public void AddManifest(string assetPath, AssetManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        Add(assetPath, AssetKinds.Manifest, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
    }

    /// <summary>Adds an asset of a kind under its original-case path; a path already added (in any case) is refused.</summary>
    public void Add(string assetPath, string kind, byte[] data) => Add(assetPath, kind, data, null);

    private void Add(string assetPath, string kind, byte[] data, SpriteSettings? sprite)
    {
        ArgumentNullException.ThrowIfNull(data);
        var entry = AssetPathRules.ToEntryName(assetPath, out var reason)
            ?? throw new ArgumentException("ASSETS: package '" + PackageName + "': asset path '" + assetPath + "' is not allowed: " + reason + "; use a relative path with '/' separators", nameof(assetPath));
        if (!AssetKinds.IsKnown(kind))
            throw new ArgumentException("ASSETS: package '" + PackageName + "': asset '" + assetPath + "' has unknown kind '" + kind + "'; use one of " + string.Join(", ", AssetKinds.All), nameof(kind));
        if (_assets.TryGetValue(entry, out var existing))
            throw new ArgumentException("ASSETS: package '" + PackageName + "': asset '" + assetPath + "' has the same lower-case path as '" + existing.Name + "'; rename one of them", nameof(assetPath));
        if (sprite?.Problem() is { } bad)
            throw new ArgumentException("ASSETS: package '" + PackageName + "': sprite '" + assetPath + "' has bad settings: " + bad, nameof(sprite));
        _assets.Add(entry, (assetPath, kind, data, sprite ?? SpriteSettings.Default));
    }

    /// <summary>Writes the package to a stream.</summary>
    public void WriteTo(Stream stream)
    {
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        var index = archive.CreateEntry(AssetPackageFormat.IndexEntryName, CompressionLevel.Optimal);
        index.LastWriteTime = EntryTime;
        using (var indexStream = index.Open()) WriteIndex(indexStream);
        foreach (var (entryName, asset) in _assets)
        {
            // Images and sounds are compressed already: deflating them again gains nothing and slows every load.
            var level = asset.Kind is AssetKinds.Texture or AssetKinds.Sprite or AssetKinds.Audio ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var entry = archive.CreateEntry(entryName, level);
            entry.LastWriteTime = EntryTime;
            using var entryStream = entry.Open();
            entryStream.Write(asset.Data);
        }
    }

    /// <summary>Writes the package to a file through a temporary file beside it, so a reader never sees half a package.</summary>
    public void WriteToFile(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            {
                WriteTo(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private void WriteIndex(Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("format", AssetPackageFormat.Version);
        json.WriteString("name", PackageName);
        json.WriteStartArray("assets");
        foreach (var (entryName, asset) in _assets)
        {
            json.WriteStartObject();
            json.WriteString("path", entryName);
            json.WriteString("kind", asset.Kind);
            json.WriteString("name", asset.Name);
            SpriteSettingsJson.Write(json, asset.Sprite);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
