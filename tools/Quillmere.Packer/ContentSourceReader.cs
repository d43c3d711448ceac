using Quillmere.Engine;

namespace Quillmere.Packer;

/// <summary>Reads the packages folder of a content source: one package per folder, one asset per file of a known kind.</summary>
internal static class ContentSourceReader
{
    /// <summary>Folder name ending of a fallback package.</summary>
    public const string FallbackSuffix = "_res";

    /// <summary>Asset path prefix of a package's assets.</summary>
    public const string AssetFolder = "Assets/Resources/";

    /// <summary>Asset path prefix of a fallback package's assets.</summary>
    public const string FallbackAssetFolder = "Assets/Resources1/";

    /// <summary>The packages, sorted by name; unknown files are reported as skipped, a broken one throws <see cref="PackerFailure"/>.</summary>
    public static IReadOnlyList<SourcePackage> Read(string packagesFolder, string source, TextWriter progress)
    {
        if (!Directory.Exists(packagesFolder)) return [];
        SourceTree.Inside(packagesFolder, SourceTree.Boundary(source));
        var packages = new List<SourcePackage>();
        foreach (var folder in Sorted(Directory.GetDirectories(packagesFolder)))
            packages.Add(ReadPackage(folder, source, progress));
        return packages;
    }

    private static SourcePackage ReadPackage(string folder, string source, TextWriter progress)
    {
        var name = Path.GetFileName(folder);
        // The host lower-cases package names before it opens their files.
        if (name != name.ToLowerInvariant() || name.StartsWith('.') || name == FallbackSuffix)
            throw new PackerFailure("packer: package folder '" + folder + "' has a name the host cannot open; use a lower-case name such as 'ui' or 'ui_res'");
        var fallback = name.EndsWith(FallbackSuffix, StringComparison.Ordinal);
        var baseName = fallback ? name[..^FallbackSuffix.Length] : name;
        var assetFolder = fallback ? FallbackAssetFolder : AssetFolder;

        var files = ListFiles(folder, source);
        var settings = files.Where(f => f.Relative.EndsWith(SpriteSettingsFile.Suffix, StringComparison.OrdinalIgnoreCase)).ToList();
        var assets = new List<SourceAsset>();
        foreach (var (file, relative) in files)
        {
            if (relative.EndsWith(SpriteSettingsFile.Suffix, StringComparison.OrdinalIgnoreCase)) continue;
            var fileName = Path.GetFileName(relative);
            if (ResourceExtensions.Classify(fileName) is not { } known)
            {
                progress.WriteLine("content: skipped '" + file + "': not a known asset kind (see docs/content-source.md)");
                continue;
            }
            var kind = known.Kind == AssetKinds.Texture ? AssetKinds.Sprite : known.Kind;
            SpriteSettings? sprite = null;
            if (settings.FirstOrDefault(s => string.Equals(s.Relative, relative + SpriteSettingsFile.Suffix, StringComparison.OrdinalIgnoreCase)) is { File: not null } beside)
            {
                if (kind != AssetKinds.Sprite)
                    throw new PackerFailure("packer: sprite settings '" + beside.File + "' sit beside '" + file + "', which is not an image; remove them or rename the image");
                sprite = SpriteSettingsFile.Read(beside.File);
            }
            var relativeName = baseName + "/" + relative;
            assets.Add(new SourceAsset(name, assetFolder + relativeName, relativeName, kind, file, ReadBytes(file), sprite));
        }
        foreach (var (file, relative) in settings)
        {
            if (!assets.Any(a => a.File.Length == file.Length - SpriteSettingsFile.Suffix.Length && file.StartsWith(a.File, StringComparison.Ordinal)))
                throw new PackerFailure("packer: sprite settings '" + file + "' have no image beside them; name them after the image, as in star.png" + SpriteSettingsFile.Suffix);
        }
        return new SourcePackage(name, assetFolder, assets);
    }

    /// <summary>
    /// Every file under a folder of the source (with <paramref name="recursive"/> false, only its own files) with its
    /// '/'-separated relative path, sorted ordinally; hidden files are left out, links followed only inside the source.
    /// </summary>
    public static List<(string File, string Relative)> ListFiles(string folder, string source, bool recursive = true) =>
        SourceTree.Files(folder, source, recursive);

    private static byte[] ReadBytes(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot read '" + file + "' (" + e.Message + "); check that it is readable");
        }
    }

    private static IEnumerable<string> Sorted(IEnumerable<string> paths) => paths.OrderBy(p => p, StringComparer.Ordinal);
}
