/*
 * Builds a complete content folder from a source folder in one run, with no memory of earlier
 * runs. Pack reads the packages and checks every asset first, then fills a StagingFolder with
 * packages, scripts, manifest, Resources and top-level files, and commits it after the file list
 * is written. Expected failures surface as PackerFailure, and any exception before the commit
 * means Commit is not reached. ContentCache shares the constants and the Writer method, so both
 * ways of packing fill their packages alike.
 */
using System.Diagnostics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Packer;

/// <summary>Packs a content source (docs/content-source.md) into a content folder, built aside and moved into place only when complete.</summary>
internal static class ContentPacker
{
    /// <summary>Default file name of the manifest package, as the host's AppConst.AssetDir.</summary>
    public const string DefaultManifestName = "StreamingAssets";

    /// <summary>Asset path of the manifest in the manifest package.</summary>
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>File ending of a package.</summary>
    public const string PackageExtension = ".unity3d";

    /// <summary>The source folders with a meaning; other top-level files are copied.</summary>
    public const string PackagesFolder = "packages", ResourcesFolder = "Resources", ScriptsFolder = "lua";

    /// <summary>Packs; a failure throws <see cref="PackerFailure"/> and leaves the output as it was.</summary>
    public static ContentPackResult Pack(ContentPackOptions options, TextWriter progress)
    {
        var clock = Stopwatch.StartNew();
        var source = Path.GetFullPath(options.Source);
        if (!Directory.Exists(source))
            throw new PackerFailure("packer: content source '" + source + "' does not exist; give the source folder with --source");
        var output = Path.GetFullPath(options.Output);
        if (Path.EndsInDirectorySeparator(output)) output = Path.TrimEndingDirectorySeparator(output);
        if (output == source || output.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackerFailure("packer: output '" + output + "' is inside the source '" + source + "'; write the content folder elsewhere");
        var packages = ContentSourceReader.Read(Path.Combine(source, PackagesFolder), source, progress);
        // Names the packer may write itself, checked against the top-level source files further
        // down. The manifest name comes from the options, and the script package's name is
        // included even if the source has no scripts.
        var reserved = packages.Select(p => p.Name + PackageExtension).Append(options.ManifestName).Append(LuaFileUtils.ScriptPackageName + PackageExtension).Append(FileList.FileName).ToArray();
        var dependencies = new PackageDependencies(packages);
        // Every asset is checked before the staging folder is created, so a broken one fails the
        // run before any output is made.
        foreach (var package in packages)
        foreach (var asset in package.Assets) dependencies.Add(asset, AssetChecks.Check(asset, package.Assets));
        // Copied to a list because the script package is appended below, when there is one.
        var manifestPackages = dependencies.Resolved().ToList();

        // Everything from here on is written under folder.Path; the output gets its new content
        // only through Commit.
        using var folder = new StagingFolder(output);
        var assets = 0;
        foreach (var package in packages)
        {
            var writer = Writer(package);
            Write(writer, Path.Combine(folder.Path, package.Name + PackageExtension));
            assets += writer.Count;
            progress.WriteLine("content: package " + package.Name + ": " + writer.Count + " assets");
        }

        var scripts = Path.Combine(source, ScriptsFolder);
        if (Directory.Exists(scripts))
        {
            // Settings given in the options win over the settings file in the source folder; with
            // neither, the script packer gets null.
            var settings = options.Settings ?? (File.Exists(Path.Combine(source, ContentSettings.FileName)) ? Path.Combine(source, ContentSettings.FileName) : null);
            var packed = ScriptPacker.Pack(new ScriptPackOptions(scripts, Path.Combine(folder.Path, LuaFileUtils.ScriptPackageName + PackageExtension), settings, source, options.Lint), progress);
            // Scripts count as assets in the result, one for each packed file.
            assets += packed.Files;
            // Added only when a script folder exists, and with an empty dependency list.
            manifestPackages.Add((LuaFileUtils.ScriptPackageName, []));
            progress.WriteLine("content: package " + LuaFileUtils.ScriptPackageName + ": " + packed.Files + " scripts");
        }

        var manifest = new AssetPackageWriter(options.ManifestName);
        // Sorting by name with ordinal comparison keeps the manifest's order independent of the
        // reading order and the machine's culture.
        manifest.AddManifest(ManifestAsset, new AssetManifest(manifestPackages.OrderBy(p => p.Name, StringComparer.Ordinal)));
        Write(manifest, Path.Combine(folder.Path, options.ManifestName));
        progress.WriteLine("content: manifest " + options.ManifestName + ": " + manifestPackages.Count + " packages");

        var resources = Path.Combine(source, ResourcesFolder);
        if (Directory.Exists(resources))
        {
            var copied = ContentSourceReader.ListFiles(resources, source);
            // The relative path is below Resources, so the folder name is put back in front to
            // keep the same layout in the output.
            foreach (var (file, relative) in copied) Copy(file, Path.Combine(folder.Path, ResourcesFolder, relative));
            progress.WriteLine("content: Resources: " + copied.Count + " files copied");
        }
        foreach (var (file, relative) in ContentSourceReader.ListFiles(source, source, recursive: false))
        {
            // Case is ignored because the two names would be one file on some file systems: with
            // the default manifest name, a source file "streamingassets" is refused.
            if (reserved.Contains(relative, StringComparer.OrdinalIgnoreCase))
                throw new PackerFailure("packer: source file '" + file + "' has the name of a file the packer writes; rename or remove it");
            Copy(file, Path.Combine(folder.Path, relative));
        }
        // Only reports, so that a misnamed folder does not go missing silently. Folders starting
        // with a dot are passed over without a message.
        foreach (var skipped in Directory.GetDirectories(source).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            if (skipped is not (PackagesFolder or ResourcesFolder or ScriptsFolder) && !skipped!.StartsWith('.'))
                progress.WriteLine("content: skipped folder '" + Path.Combine(source, skipped) + "': only packages, Resources and lua have a meaning");
        }

        // Has to come after all other files are in the staging folder, since the list is made from
        // what the folder holds.
        var (files, bytes) = FileList.Write(folder.Path);
        folder.Commit();
        // The manifest package is not among its own entries, hence the added one: two asset
        // packages and the script package are reported as 4.
        return new ContentPackResult(manifestPackages.Count + 1, assets, files + 1, bytes, clock.Elapsed, output);
    }

    /// <summary>A writer holding every asset of the package; an asset the writer refuses fails the pack with its file.</summary>
    internal static AssetPackageWriter Writer(SourcePackage package)
    {
        // Called by Pack and by ContentCache.Update. Sprites take their own path because their
        // settings go in with the data. The writer's ArgumentException is turned into a
        // PackerFailure that names the source file, which the writer itself is not given.
        var writer = new AssetPackageWriter(package.Name);
        foreach (var asset in package.Assets)
        {
            try
            {
                if (asset.Kind == AssetKinds.Sprite) writer.AddSprite(asset.AssetPath, asset.Data, asset.Sprite);
                else writer.Add(asset.AssetPath, asset.Kind, asset.Data);
            }
            catch (ArgumentException e)
            {
                throw new PackerFailure("packer: '" + asset.File + "' cannot be packed: " + e.Message);
            }
        }
        return writer;
    }

    /// <summary>
    /// Turns disk and permission errors into a PackerFailure with advice for the user; other
    /// exceptions pass through unchanged.
    /// </summary>
    private static void Write(AssetPackageWriter writer, string path)
    {
        try
        {
            writer.WriteToFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot write package '" + path + "' (" + e.Message + "); check that the output's folder is writable");
        }
    }

    /// <summary>
    /// Creates missing parent folders first, as Resources files may lie several levels deep. The
    /// copy does not overwrite, so a target that already exists is reported as a failure and not
    /// replaced.
    /// </summary>
    private static void Copy(string from, string to)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot copy '" + from + "' (" + e.Message + "); check that it is readable and the output writable");
        }
    }
}
