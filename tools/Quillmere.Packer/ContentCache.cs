/*
 * Compares the source's stamps with the CacheState saved beside the content folder and redoes only
 * what differs. Update stamps all sources, checks the changed packages, then puts packages,
 * scripts, manifest and copied files in place through Replace, which notes each one in the shared
 * "written" map. Outputs no longer made are then deleted, and the file list and the new state
 * follow in that order. The state goes last, so a failed update leaves the earlier one to compare
 * against next time.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Packer;

/// <summary>
/// Keeps a content folder up to date with its source for development runs: each update checks and writes only the
/// packages, scripts and files whose source changed since the last one (known by size and write time), and replaces
/// each file by a rename, so a host running on the folder never reads half a file. The result is the content the
/// "content" command makes, but files the game wrote into the folder (its data folder on the desktop) stay.
/// </summary>
internal static class ContentCache
{
    /// <summary>Ending of the state file kept beside the content folder.</summary>
    public const string StateSuffix = ".pack-state.json";

    /// <summary>Brings the content folder up to date; a failure throws <see cref="PackerFailure"/> and leaves the folder as the last good update made it.</summary>
    public static ContentCacheUpdate Update(string sourceFolder, string outputFolder, TextWriter progress)
    {
        var clock = Stopwatch.StartNew();
        var source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceFolder));
        if (!Directory.Exists(source))
            throw new PackerFailure("packer: content source '" + source + "' does not exist; give the source folder of the game");
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        // The appended separator limits the prefix test to real subfolders: with source /game/src,
        // /game/src/out is refused while /game/src-out passes.
        if (output == source || output.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackerFailure("packer: output '" + output + "' is inside the source '" + source + "'; write the content folder elsewhere");
        Directory.CreateDirectory(output);
        var statePath = output + StateSuffix;
        // An absent or unreadable state comes back empty, which makes every source file count as
        // changed.
        var old = CacheState.Read(statePath);
        var state = new CacheState();

        var sources = ListSources(source);
        foreach (var (_, relative, stamp) in sources) state.Stamps[relative] = stamp;
        // A new file has no old stamp, and null differs from any stamp, so the first part finds
        // both new and edited files; the Concat adds the removed ones. The list only goes into the
        // result; what to rebuild is decided separately below.
        var changed = state.Stamps.Where(s => old.Stamps.GetValueOrDefault(s.Key) != s.Value).Select(s => s.Key)
            .Concat(old.Stamps.Keys.Where(k => !state.Stamps.ContainsKey(k))).Order(StringComparer.Ordinal).ToList();

        // All packages are read on every update, since dependencies are resolved over the whole
        // set. The reader's progress is passed on only when no earlier stamps exist.
        var packages = ContentSourceReader.Read(Path.Combine(source, ContentPacker.PackagesFolder), source, old.Stamps.Count == 0 ? progress : TextWriter.Null);
        var dependencies = new PackageDependencies(packages);
        var rebuild = new List<SourcePackage>();
        var unchanged = new List<string>();
        foreach (var package in packages)
        {
            // The closing slash keeps packages with a common beginning apart: "packages/ui/" does
            // not take in files of "packages/ui2/".
            var fingerprint = Fingerprint(state.Stamps, ContentPacker.PackagesFolder + "/" + package.Name + "/");
            var file = package.Name + ContentPacker.PackageExtension;
            var refs = new Dictionary<string, string[]>(StringComparer.Ordinal);
            // A package is reused only when its sources match, the old state lists its file and
            // that file still exists, so deleting a package from the content folder is enough to
            // have it made again.
            if (old.Packages.TryGetValue(package.Name, out var before) && before.Fingerprint == fingerprint && old.Outputs.ContainsKey(file) && File.Exists(Path.Combine(output, file)))
            {
                // References come from the saved state because the assets of an unchanged package
                // are not checked again.
                refs = before.References;
                unchanged.Add(package.Name);
            }
            else
            {
                // Checks for all changed packages finish before the first one is written, so a
                // broken asset stops the update with the content folder untouched.
                foreach (var asset in package.Assets) refs[asset.AssetPath] = AssetChecks.Check(asset, package.Assets).ToArray();
                rebuild.Add(package);
            }
            // Unchanged packages are added too, because the manifest lists every package and not
            // just the rebuilt ones.
            foreach (var asset in package.Assets) dependencies.Add(asset, refs.GetValueOrDefault(asset.AssetPath) ?? []);
            state.Packages[package.Name] = new CachedPackage { Fingerprint = fingerprint, References = refs };
        }
        var manifestPackages = dependencies.Resolved().ToList();

        // Maps each output replaced in this run to its new file list line; outputs missing here
        // were left as they were.
        var written = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var package in rebuild)
        {
            var writer = ContentPacker.Writer(package);
            var file = package.Name + ContentPacker.PackageExtension;
            Replace(output, file, written, temp => writer.WriteToFile(temp));
            progress.WriteLine("content: package " + package.Name + ": " + writer.Count + " assets");
        }

        var scriptFile = LuaFileUtils.ScriptPackageName + ContentPacker.PackageExtension;
        var scripts = Path.Combine(source, ContentPacker.ScriptsFolder);
        if (Directory.Exists(scripts))
        {
            var settings = File.Exists(Path.Combine(source, ContentSettings.FileName)) ? Path.Combine(source, ContentSettings.FileName) : null;
            // The settings file is part of the fingerprint because it is handed to the script
            // packer, so editing it alone repacks the scripts.
            var fingerprint = Fingerprint(state.Stamps, ContentPacker.ScriptsFolder + "/") + Fingerprint(state.Stamps, ContentSettings.FileName);
            state.Scripts = fingerprint;
            if (fingerprint != old.Scripts || !old.Outputs.ContainsKey(scriptFile) || !File.Exists(Path.Combine(output, scriptFile)))
            {
                // Replace takes an action without a result, so the lambda hands the script count
                // out through this captured variable.
                var files = 0;
                Replace(output, scriptFile, written, temp => files = ScriptPacker.Pack(new ScriptPackOptions(scripts, temp, settings, source), TextWriter.Null).Files);
                progress.WriteLine("content: package " + LuaFileUtils.ScriptPackageName + ": " + files + " scripts");
            }
            // Runs even when the scripts were not repacked, because the manifest must go on
            // listing their package.
            manifestPackages.Add((LuaFileUtils.ScriptPackageName, []));
        }

        // One line per package, sorted by name, to compare with the last run's text. If "ui"
        // depends on "common", the text is "common:", a line break, then "ui:common". Editing an
        // asset without altering names or dependencies leaves it equal, and the manifest is not
        // rewritten.
        var manifestText = string.Join("\n", manifestPackages.OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => p.Name + ":" + string.Join(",", p.Dependencies)));
        state.Manifest = manifestText;
        if (manifestText != old.Manifest || !File.Exists(Path.Combine(output, ContentPacker.DefaultManifestName)))
        {
            var manifest = new AssetPackageWriter(ContentPacker.DefaultManifestName);
            manifest.AddManifest(ContentPacker.ManifestAsset, new AssetManifest(manifestPackages.OrderBy(p => p.Name, StringComparer.Ordinal)));
            Replace(output, ContentPacker.DefaultManifestName, written, temp => manifest.WriteToFile(temp));
        }

        // Names are compared without regard to case, and the script package's name is held back
        // even when the source has no script folder.
        var reserved = packages.Select(p => p.Name + ContentPacker.PackageExtension).Append(ContentPacker.DefaultManifestName).Append(scriptFile).Append(FileList.FileName).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (file, relative, stamp) in sources)
        {
            // Resources files and top-level files are copied as they are: "Resources/a.png" and
            // "notes.txt" qualify, "packages/ui/a.png" does not.
            var copied = relative.StartsWith(ContentPacker.ResourcesFolder + "/", StringComparison.Ordinal) || !relative.Contains('/');
            if (!copied) continue;
            if (!relative.Contains('/') && reserved.Contains(relative))
                throw new PackerFailure("packer: source file '" + file + "' has the name of a file the packer writes; rename or remove it");
            // As with packages, an equal stamp is not enough: the copy must also be a known output
            // and still be on disk.
            if (old.Stamps.GetValueOrDefault(relative) == stamp && old.Outputs.ContainsKey(relative) && File.Exists(Path.Combine(output, relative))) continue;
            Replace(output, relative, written, temp => File.Copy(file, temp, overwrite: true));
        }

        // Every file the cache made before and makes no more goes; whatever else is in the folder is the game's.
        var outputs = packages.Select(p => p.Name + ContentPacker.PackageExtension).Append(ContentPacker.DefaultManifestName)
            .Concat(Directory.Exists(scripts) ? [scriptFile] : [])
            .Concat(sources.Select(s => s.Relative).Where(r => r.StartsWith(ContentPacker.ResourcesFolder + "/", StringComparison.Ordinal) || !r.Contains('/')))
            .ToHashSet(StringComparer.Ordinal);
        // Only names from the old state are candidates, so with an empty state nothing is deleted.
        foreach (var gone in old.Outputs.Keys.Where(k => !outputs.Contains(k))) TryDelete(Path.Combine(output, gone));
        // Taking the line from this run or from the old state spares reading unchanged files
        // again. Describe is the last resort, for instance when there are no packages or scripts:
        // the manifest text is then empty, equals that of a fresh state, and an existing manifest
        // file is kept without a known line.
        foreach (var relative in outputs)
            state.Outputs[relative] = written.TryGetValue(relative, out var line) ? line : old.Outputs.GetValueOrDefault(relative) ?? Describe(Path.Combine(output, relative));

        // With nothing written, a removed output shows only as a different count, hence the second
        // test.
        if (written.Count > 0 || old.Outputs.Count != state.Outputs.Count || !File.Exists(Path.Combine(output, FileList.FileName)))
        {
            var list = new StringBuilder();
            foreach (var (relative, line) in state.Outputs.OrderBy(o => o.Key, StringComparer.Ordinal)) list.Append(relative).Append('|').Append(line).Append('\n');
            // Passes null for "written" because the list has no entry for itself.
            Replace(output, FileList.FileName, null, temp => File.WriteAllText(temp, list.ToString(), new UTF8Encoding(false)));
        }
        // Must stay the last write: saved earlier, it would mark sources as done whose outputs a
        // later failure had kept from being made.
        state.Write(statePath);
        return new ContentCacheUpdate(rebuild.Select(p => p.Name).ToArray(), unchanged, changed, clock.Elapsed);
    }

    /// <summary>The source files that make content, with their relative paths and stamps: top-level files, packages, Resources and lua.</summary>
    private static List<(string File, string Relative, string Stamp)> ListSources(string source)
    {
        // Relative paths here become the keys of Stamps and Outputs. Files in the three folders
        // get the folder name in front, so a path without a slash is a top-level file, which
        // Update relies on.
        var list = new List<(string, string, string)>();
        foreach (var (file, relative) in ContentSourceReader.ListFiles(source, source, recursive: false)) list.Add((file, relative, Stamp(file)));
        foreach (var folder in new[] { ContentPacker.PackagesFolder, ContentPacker.ResourcesFolder, ContentPacker.ScriptsFolder })
        {
            var path = Path.Combine(source, folder);
            if (!Directory.Exists(path)) continue;
            foreach (var (file, relative) in ContentSourceReader.ListFiles(path, source)) list.Add((file, folder + "/" + relative, Stamp(file)));
        }
        return list;
    }

    // Size and write time tell a changed file for a development loop; the digest would read every file each time.
    private static string Stamp(string file)
    {
        var info = new FileInfo(file);
        return info.Length + ":" + info.LastWriteTimeUtc.Ticks;
    }

    /// <summary>
    /// Hashes the path and stamp of every file under the prefix, so adding, removing, renaming or
    /// editing one changes the result. Sorting makes it independent of the order in which files
    /// were listed.
    /// </summary>
    private static string Fingerprint(Dictionary<string, string> stamps, string prefix)
    {
        var text = new StringBuilder();
        foreach (var (relative, stamp) in stamps.Where(s => s.Key.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(s => s.Key, StringComparer.Ordinal))
            text.Append(relative).Append('|').Append(stamp).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    // Written beside the target under a dot name and renamed over it.
    private static void Replace(string output, string relative, Dictionary<string, string>? written, Action<string> write)
    {
        var target = Path.Combine(output, relative);
        // The temporary file sits in the target's own folder, so the move is a plain rename on one
        // volume: "Resources/a.png" is first written as "Resources/.a.png.packing".
        var temp = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".packing");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            write(temp);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new PackerFailure("packer: cannot write '" + target + "' (" + e.Message + "); check that the cache folder is writable");
        }
        catch
        {
            // Other exceptions, such as a PackerFailure from the script packer, keep their own
            // message; only the temporary file is cleared away.
            TryDelete(temp);
            throw;
        }
        // Recorded only after the move, so the line describes the file now in place.
        if (written != null) written[relative] = Describe(target);
    }

    /// <summary>
    /// The part of a file list line after the path: the result of Util.md5file, then the length in
    /// bytes.
    /// </summary>
    private static string Describe(string file) => Util.md5file(file) + "|" + new FileInfo(file).Length;

    /// <summary>
    /// Best effort: a file that is locked or already gone must not fail the update or hide the
    /// error being reported.
    /// </summary>
    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// What is remembered of one package: the fingerprint it was built from and, by asset path, the
    /// names each asset refers to.
    /// </summary>
    private sealed class CachedPackage
    {
        public string Fingerprint { get; set; } = "";
        public Dictionary<string, string[]> References { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Serialized to JSON as it stands, so the properties need public getters and setters. Scripts
    /// stays empty while the source has no script folder, so a folder that comes back is packed
    /// again.
    /// </summary>
    private sealed class CacheState
    {
        public Dictionary<string, string> Stamps { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, CachedPackage> Packages { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> Outputs { get; set; } = new(StringComparer.Ordinal);
        public string Scripts { get; set; } = "";
        public string Manifest { get; set; } = "";

        public static CacheState Read(string path)
        {
            try
            {
                return File.Exists(path) ? JsonSerializer.Deserialize<CacheState>(File.ReadAllText(path)) ?? new CacheState() : new CacheState();
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                // A state that cannot be read only costs a full pack.
                return new CacheState();
            }
        }

        public void Write(string path)
        {
            // Writing aside and renaming means an interrupted write leaves the previous state
            // readable.
            var temp = path + ".packing";
            File.WriteAllText(temp, JsonSerializer.Serialize(this));
            File.Move(temp, path, overwrite: true);
        }
    }
}
