using System.IO.Compression;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// A package file opened for reading. A package is outside input: loading checks the archive and its index, and
/// reading an asset checks its size and checksum, so bad data gives null and a log line, never an exception.
/// Any thread; reads are serialised.
/// </summary>
public sealed class AssetPackage : IDisposable
{
    private readonly object _gate = new();
    private readonly EngineLog _log;
    private readonly long _maxEntryBytes;
    private readonly Dictionary<string, IndexedAsset> _assets;
    private readonly Dictionary<string, TextAsset> _loaded = new(StringComparer.Ordinal);
    private ZipArchive? _archive;

    private AssetPackage(string source, string name, ZipArchive archive, Dictionary<string, IndexedAsset> assets, IReadOnlyList<string> paths, EngineLog log, long maxEntryBytes)
    {
        Source = source;
        Name = name;
        _archive = archive;
        _assets = assets;
        AssetPaths = paths;
        _log = log;
        _maxEntryBytes = maxEntryBytes;
    }

    /// <summary>Where the package came from: its file path, or the name given for one in memory.</summary>
    public string Source { get; }

    /// <summary>The package's name from its index.</summary>
    public string Name { get; }

    /// <summary>The original-case paths of its assets in index order (sorted by entry name when made by the writer); empty once unloaded.</summary>
    public IReadOnlyList<string> AssetPaths { get; private set; }

    /// <summary>True until <see cref="Unload"/> or <see cref="Dispose"/>.</summary>
    public bool IsLoaded
    {
        get { lock (_gate) return _archive != null; }
    }

    /// <summary>Opens a package file; null, with the reason in the log, when it is missing, truncated, corrupted or has a bad index.</summary>
    public static AssetPackage? LoadFromFile(string path, EngineLog log, long maxEntryBytes = AssetPackageFormat.DefaultMaxEntryBytes)
    {
        if (!File.Exists(path))
        {
            log.Error("ASSETS: package file '" + path + "' does not exist; check the path or copy the package there");
            return null;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("ASSETS: package file '" + path + "' cannot be opened (" + e.Message + "); check that it is readable");
            return null;
        }
        var package = Open(stream, path, log, maxEntryBytes);
        if (package == null) stream.Dispose();
        return package;
    }

    /// <summary>Opens a package held in memory (the array must not change while it is loaded); null, with the reason in the log, for bad data.</summary>
    public static AssetPackage? LoadFromMemory(byte[] data, string name, EngineLog log, long maxEntryBytes = AssetPackageFormat.DefaultMaxEntryBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(new MemoryStream(data, writable: false), name, log, maxEntryBytes);
    }

    /// <summary>True when the package holds an asset at this path, in any case.</summary>
    public bool Contains(string assetPath)
    {
        lock (_gate) return _archive != null && _assets.ContainsKey(assetPath.ToLowerInvariant());
    }

    /// <summary>The text asset at a path (any case); null when absent, not a text asset, unreadable (logged) or unloaded (logged).</summary>
    public TextAsset? LoadText(string assetPath)
    {
        var key = assetPath.ToLowerInvariant();
        lock (_gate)
        {
            if (_archive == null)
            {
                _log.Error("ASSETS: package '" + Source + "' is unloaded, so asset '" + assetPath + "' cannot be read; load the package again");
                return null;
            }
            if (_loaded.TryGetValue(key, out var cached)) return cached;
            if (!_assets.TryGetValue(key, out var asset)) return null;
            if (asset.Kind != AssetKinds.Text)
            {
                _log.Warning("ASSETS: package '" + Source + "': asset '" + asset.Name + "' is a " + asset.Kind + ", not a text asset; load it as a " + asset.Kind);
                return null;
            }
            var data = ReadEntry(asset.Entry, asset.Name, out var error);
            if (data == null)
            {
                _log.Error("ASSETS: package '" + Source + "': asset '" + asset.Name + "' cannot be read: " + error + "; pack the content again");
                return null;
            }
            var text = new TextAsset(asset.Name, data);
            _loaded.Add(key, text);
            return text;
        }
    }

    /// <summary>Closes the package; with true, text assets already loaded from it are emptied too.</summary>
    public void Unload(bool unloadLoadedObjects)
    {
        lock (_gate)
        {
            if (unloadLoadedObjects)
            {
                foreach (var text in _loaded.Values) text.Release();
            }
            _loaded.Clear();
            _archive?.Dispose();
            _archive = null;
            AssetPaths = [];
        }
    }

    /// <summary>Closes the package; assets already loaded stay usable.</summary>
    public void Dispose() => Unload(false);

    private static AssetPackage? Open(Stream stream, string source, EngineLog log, long maxEntryBytes)
    {
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (!entries.TryAdd(entry.FullName, entry))
                    return Fail(log, source, archive, "entry '" + entry.FullName + "' appears twice");
            }
            if (!entries.TryGetValue(AssetPackageFormat.IndexEntryName, out var indexEntry))
                return Fail(log, source, archive, "it has no index entry '" + AssetPackageFormat.IndexEntryName + "' (not a package made by the packer)");
            var indexBytes = ReadEntryData(indexEntry, maxEntryBytes, out var indexError);
            if (indexBytes == null) return Fail(log, source, archive, "its index cannot be read: " + indexError);
            var index = ParseIndex(indexBytes, entries, out var indexProblem);
            if (index == null) return Fail(log, source, archive, "its index is bad: " + indexProblem);
            return new AssetPackage(source, index.Value.Name, archive, index.Value.Assets, index.Value.Paths, log, maxEntryBytes);
        }
        catch (Exception e) when (IsBadData(e))
        {
            return Fail(log, source, archive ?? (IDisposable)stream, "it is not a readable zip archive (" + e.Message + ")");
        }
    }

    private static AssetPackage? Fail(EngineLog log, string source, IDisposable? toClose, string problem)
    {
        try { toClose?.Dispose(); }
        catch (Exception e) when (IsBadData(e)) { }
        log.Error("ASSETS: package '" + source + "' cannot be loaded: " + problem + "; the file is truncated, corrupted or not a package: pack or download it again");
        return null;
    }

    private static (string Name, Dictionary<string, IndexedAsset> Assets, IReadOnlyList<string> Paths)? ParseIndex(
        byte[] bytes, Dictionary<string, ZipArchiveEntry> entries, out string problem)
    {
        problem = "";
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { problem = "it is not a JSON object"; return null; }
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version))
        {
            problem = "it has no whole-number \"format\"";
            return null;
        }
        if (version != AssetPackageFormat.Version)
        {
            problem = "its format version is " + version + " but this engine reads version " + AssetPackageFormat.Version + " (package and engine versions are not compatible)";
            return null;
        }
        if (!root.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameElement.GetString()))
        {
            problem = "it has no \"name\" text";
            return null;
        }
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problem = "it has no \"assets\" list";
            return null;
        }
        var assets = new Dictionary<string, IndexedAsset>(StringComparer.Ordinal);
        var paths = new List<string>();
        var position = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = "asset " + position++;
            if (item.ValueKind != JsonValueKind.Object) { problem = at + " is not an object"; return null; }
            var path = Text(item, "path");
            var kind = Text(item, "kind");
            var name = Text(item, "name");
            if (path == null || kind == null || name == null) { problem = at + " lacks a \"path\", \"kind\" or \"name\" text"; return null; }
            var entryName = AssetPathRules.ToEntryName(name, out var reason);
            if (entryName == null) { problem = at + " has a disallowed name '" + name + "': " + reason; return null; }
            if (entryName != path) { problem = at + " has path '" + path + "' which is not the lower case of its name '" + name + "'"; return null; }
            if (!AssetKinds.IsKnown(kind)) { problem = at + " ('" + name + "') has unknown kind '" + kind + "'"; return null; }
            if (!entries.TryGetValue(path, out var entry)) { problem = at + " ('" + name + "') has no entry in the archive"; return null; }
            if (!assets.TryAdd(path, new IndexedAsset(name, kind, entry))) { problem = at + " ('" + name + "') is listed twice"; return null; }
            paths.Add(name);
        }
        return (nameElement.GetString()!, assets, paths);
    }

    private static string? Text(JsonElement item, string property) =>
        item.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private byte[]? ReadEntry(ZipArchiveEntry entry, string name, out string error)
    {
        try
        {
            return ReadEntryData(entry, _maxEntryBytes, out error);
        }
        catch (Exception e) when (IsBadData(e))
        {
            error = "its data is corrupted (" + e.Message + ") in '" + name + "'";
            return null;
        }
    }

    // The sizes in an archive are claims: read at most what is allowed, grow the buffer with the real data, then compare.
    private static byte[]? ReadEntryData(ZipArchiveEntry entry, long maxEntryBytes, out string error)
    {
        error = "";
        var declared = entry.Length;
        if (declared < 0 || declared > maxEntryBytes)
        {
            error = "it claims " + declared + " bytes, more than the limit of " + maxEntryBytes;
            return null;
        }
        using var input = entry.Open();
        using var output = new MemoryStream((int)Math.Min(declared, 1 << 20));
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > declared)
            {
                error = "it holds more data than the " + declared + " bytes it claims";
                return null;
            }
            output.Write(buffer, 0, read);
        }
        if (total != declared)
        {
            error = "it holds " + total + " bytes, not the " + declared + " it claims";
            return null;
        }
        var data = output.ToArray();
        if (Crc32.Compute(data) != entry.Crc32)
        {
            error = "its checksum does not match its data";
            return null;
        }
        return data;
    }

    // Failures that bad archive bytes can raise inside the zip and JSON readers.
    private static bool IsBadData(Exception e) =>
        e is InvalidDataException or IOException or NotSupportedException or ArgumentException or JsonException
            or FormatException or OverflowException or IndexOutOfRangeException or InvalidOperationException or UnauthorizedAccessException;

    private sealed record IndexedAsset(string Name, string Kind, ZipArchiveEntry Entry);
}
