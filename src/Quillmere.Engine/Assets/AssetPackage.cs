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
    // Assets by their short name (file name up to its first "."), lower case; null where two share one.
    private readonly Dictionary<string, IndexedAsset?> _byShortName = new(StringComparer.Ordinal);
    private readonly List<IndexedAsset> _order;
    private readonly LoadedAssets _objects;
    private ZipArchive? _archive;

    private AssetPackage(string source, string name, ZipArchive archive, List<IndexedAsset> order, EngineLog log, long maxEntryBytes)
    {
        Source = source;
        Name = name;
        _archive = archive;
        _order = order;
        _assets = order.ToDictionary(a => a.Source.Key, StringComparer.Ordinal);
        foreach (var a in order)
        {
            var key = ShortName(a.Source.Key);
            _byShortName[key] = _byShortName.ContainsKey(key) ? null : a;
        }
        AssetPaths = order.Select(a => a.Source.Name).ToArray();
        _log = log;
        _maxEntryBytes = maxEntryBytes;
        _objects = new LoadedAssets(_gate, "package '" + source + "'", log, ReadAsset, FindBeside);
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

    /// <summary>Asset objects loaded and kept, so later loads share them (until unused ones are unloaded).</summary>
    public int LoadedCount
    {
        get { lock (_gate) return _objects.Count; }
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

    /// <summary>The text asset at a path (any case); null when absent, not a text asset (logged), unreadable (logged) or unloaded (logged).</summary>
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
            // Scripts probe several names, so an absent one is not worth a log line here.
            if (!_assets.TryGetValue(key, out var asset)) return null;
            if (asset.Source.Kind != AssetKinds.Text)
            {
                _log.Warning("ASSETS: package '" + Source + "': asset '" + asset.Source.Name + "' is a " + asset.Source.Kind + ", not a text asset; load it as a " + asset.Source.Kind);
                return null;
            }
            return _objects.Load(asset.Source, typeof(TextAsset)) as TextAsset;
        }
    }

    /// <summary>
    /// The asset at a path (any case) as a type: <see cref="Texture"/>, <see cref="Sprite"/>, <see cref="ObjectTemplate"/>,
    /// <see cref="Material"/>, <see cref="AudioClip"/>, <see cref="SkeletonDataAsset"/>, <see cref="TextAsset"/>,
    /// <see cref="AssetManifest"/>, or object for its kind's own type. The same object each time while the package is
    /// loaded. Null with a warning when absent, of another kind or unloaded; null with an error when its bytes are bad.
    /// </summary>
    public object? LoadAsset(string assetPath, Type wanted)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(wanted);
        lock (_gate)
        {
            if (_archive == null)
            {
                _log.Warning("ASSETS: package '" + Source + "' is unloaded, so asset '" + assetPath + "' cannot be loaded; load the package again");
                return null;
            }
            if (!_assets.TryGetValue(assetPath.ToLowerInvariant(), out var asset) && !TryShortName(assetPath, out asset))
            {
                _log.Warning("ASSETS: package '" + Source + "' has no asset '" + assetPath + "'; check the path or pack the asset into it");
                return null;
            }
            var type = AssetTypes.Resolve(asset.Source.Kind, wanted);
            if (type == null)
            {
                _log.Warning("ASSETS: package '" + Source + "': asset '" + asset.Source.Name + "' is a " + asset.Source.Kind + ", which cannot be loaded as " + AssetTypes.Describe(wanted) + "; load it as " + AssetTypes.Describe(AssetTypes.Natural(asset.Source.Kind)));
                return null;
            }
            return _objects.Load(asset.Source, type);
        }
    }

    // A name without folders ("BagPanel") also finds the one asset of that file name, whatever its folder and extension.
    private bool TryShortName(string name, out IndexedAsset asset)
    {
        asset = null!;
        if (name.Contains('/') || !_byShortName.TryGetValue(name.ToLowerInvariant(), out var found) || found == null) return false;
        asset = found;
        return true;
    }

    private static string ShortName(string key)
    {
        var file = key[(key.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>The asset at a path as <typeparamref name="T"/>; see <see cref="LoadAsset(string, Type)"/>.</summary>
    public T? LoadAsset<T>(string assetPath) where T : class => LoadAsset(assetPath, typeof(T)) as T;

    /// <summary>Every asset that loads as the type (object: every asset), in index order; bad ones are skipped (logged).</summary>
    public IReadOnlyList<object> LoadAllAssets(Type wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        var all = new List<object>(_order.Count);
        lock (_gate)
        {
            if (_archive == null)
            {
                _log.Warning("ASSETS: package '" + Source + "' is unloaded, so its assets cannot be loaded; load the package again");
                return all;
            }
            foreach (var asset in _order)
            {
                if (AssetTypes.Resolve(asset.Source.Kind, wanted) is { } type && _objects.Load(asset.Source, type) is { } loaded) all.Add(loaded);
            }
        }
        return all;
    }

    /// <summary>Every asset that loads as <typeparamref name="T"/>, in index order.</summary>
    public IReadOnlyList<T> LoadAllAssets<T>() where T : class
    {
        var all = LoadAllAssets(typeof(T));
        var typed = new T[all.Count];
        for (var i = 0; i < typed.Length; i++) typed[i] = (T)all[i];
        return typed;
    }

    /// <summary>
    /// Loads an asset in a later frame (see <see cref="AssetLoadQueue"/>) on the frame thread, with the outcome and
    /// log lines of <see cref="LoadAsset(string, Type)"/>. The queue defaults to the running engine's; without one the
    /// request completes at once.
    /// </summary>
    public AssetLoadRequest LoadAssetAsync(string assetPath, Type wanted, AssetLoadQueue? queue = null)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(wanted);
        var request = new AssetLoadRequest(assetPath, wanted, _log);
        queue ??= Engine.Current?.AssetLoads;
        if (queue == null) request.Complete(LoadAsset(assetPath, wanted));
        else queue.Enqueue(() => request.Complete(LoadAsset(assetPath, wanted)));
        return request;
    }

    /// <summary>
    /// Opens a package file on a worker thread and hands it over in a later frame on the frame thread (see
    /// <see cref="AssetLoadQueue"/>); the result is null when <see cref="LoadFromFile"/> would give null.
    /// </summary>
    public static AssetPackageLoadRequest LoadFromFileAsync(string path, EngineLog log, AssetLoadQueue? queue = null, long maxEntryBytes = AssetPackageFormat.DefaultMaxEntryBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var request = new AssetPackageLoadRequest(path, log);
        queue ??= Engine.Current?.AssetLoads;
        var opening = Task.Run(() => LoadFromFile(path, log, maxEntryBytes));
        // Waiting here keeps completion on a known frame; the file work itself ran on the worker meanwhile.
        if (queue == null) request.Complete(opening.GetAwaiter().GetResult());
        else queue.Enqueue(() => request.Complete(opening.GetAwaiter().GetResult()));
        return request;
    }

    /// <summary>
    /// Closes the package. With false, objects already loaded stay usable (but are no longer shared by later loads);
    /// with true, loaded textures also release their device copies and loaded text assets are emptied.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        lock (_gate)
        {
            _objects.Release(unloadLoadedObjects);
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
            return new AssetPackage(source, index.Value.Name, archive, index.Value.Assets, log, maxEntryBytes);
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

    private static (string Name, List<IndexedAsset> Assets)? ParseIndex(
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
        var assets = new List<IndexedAsset>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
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
            if (!seen.Add(path)) { problem = at + " ('" + name + "') is listed twice"; return null; }
            var sprite = SpriteSettingsJson.Read(item, out var spriteProblem);
            if (sprite == null) { problem = at + " ('" + name + "') has bad sprite settings: " + spriteProblem; return null; }
            assets.Add(new IndexedAsset(new AssetSource(path, name, kind, sprite), entry));
        }
        return (nameElement.GetString()!, assets);
    }

    private static string? Text(JsonElement item, string property) =>
        item.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private (byte[]? Data, string Error) ReadAsset(AssetSource asset)
    {
        var data = ReadEntry(_assets[asset.Key].Entry, asset.Name, out var error);
        return (data, error);
    }

    // A material names its texture relative to its own folder, or else by its full path in the package.
    private AssetSource? FindBeside(AssetSource asset, string name)
    {
        var key = name.ToLowerInvariant();
        if (_assets.TryGetValue(AssetNames.Folder(asset.Key) + key, out var beside)) return beside.Source;
        return _assets.TryGetValue(key, out var found) ? found.Source : null;
    }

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
        // Small entries are read straight into their final array; a large claim is only believed as the data
        // arrives, so a package that lies about a size never makes us allocate what it claims.
        const int exactUpTo = 4 << 20;
        byte[] data;
        long total;
        if (declared <= exactUpTo)
        {
            data = new byte[declared];
            var filled = 0;
            int read;
            while (filled < data.Length && (read = input.Read(data, filled, data.Length - filled)) > 0) filled += read;
            total = filled;
        }
        else
        {
            using var output = new MemoryStream(exactUpTo);
            var buffer = new byte[81920];
            total = 0;
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0 && total <= declared)
            {
                total += read;
                output.Write(buffer, 0, read);
            }
            data = output.ToArray();
        }
        if (total > declared || (total == declared && input.ReadByte() >= 0))
        {
            error = "it holds more data than the " + declared + " bytes it claims";
            return null;
        }
        if (total != declared)
        {
            error = "it holds " + total + " bytes, not the " + declared + " it claims";
            return null;
        }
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

    private sealed record IndexedAsset(AssetSource Source, ZipArchiveEntry Entry);
}
