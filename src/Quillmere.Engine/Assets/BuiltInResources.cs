namespace Quillmere.Engine;

/// <summary>
/// The assets of a content's resources folder, found by their path without extension ("ui/icon" finds
/// "ui/icon.png"), any case; the extension gives the kind (<see cref="ResourceExtensions"/>). Objects are shared
/// like a package's: one per file and type. Missing gives null quietly, bad bytes null with an error, a path that
/// leaves the folder null with a warning. Any thread; loads are serialised.
/// </summary>
public sealed class BuiltInResources
{
    private readonly object _gate = new();
    private readonly EngineLog _log;
    private readonly long _maxFileBytes;
    private readonly LoadedAssets _objects;

    /// <summary>Resources under a folder (which may not exist yet: then nothing is found).</summary>
    public BuiltInResources(string folder, EngineLog log, long maxFileBytes = AssetPackageFormat.DefaultMaxEntryBytes)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        _log = log;
        _maxFileBytes = maxFileBytes;
        _objects = new LoadedAssets(_gate, "resources folder '" + Folder + "'", log, Read, FindBeside);
    }

    /// <summary>The folder's full path.</summary>
    public string Folder { get; }

    /// <summary>Asset objects loaded and kept, so later loads share them (until unused ones are unloaded).</summary>
    public int LoadedCount
    {
        get { lock (_gate) return _objects.Count; }
    }

    /// <summary>The asset at a path without extension as a type (as <see cref="AssetPackage.LoadAsset(string, Type)"/> takes it).</summary>
    public object? Load(string pathWithoutExtension, Type wanted)
    {
        ArgumentNullException.ThrowIfNull(pathWithoutExtension);
        ArgumentNullException.ThrowIfNull(wanted);
        if (AssetPathRules.ToEntryName(pathWithoutExtension, out var reason) == null)
        {
            _log.Warning("ASSETS: resource path '" + pathWithoutExtension + "' is not allowed: " + reason + "; use a path relative to the Resources folder with '/' separators");
            return null;
        }
        lock (_gate)
        {
            var candidates = Find(pathWithoutExtension);
            if (candidates.Count == 0) return null;
            foreach (var candidate in candidates)
            {
                if (AssetTypes.Resolve(candidate.Kind, wanted) is { } type) return _objects.Load(candidate, type);
            }
            _log.Warning("ASSETS: resource '" + pathWithoutExtension + "' is " + string.Join(", ", candidates.Select(c => "'" + c.Name + "' (" + c.Kind + ")")) + ", none of which loads as " + AssetTypes.Describe(wanted));
            return null;
        }
    }

    /// <summary>The asset at a path without extension as <typeparamref name="T"/>.</summary>
    public T? Load<T>(string pathWithoutExtension) where T : class => Load(pathWithoutExtension, typeof(T)) as T;

    /// <summary>Forgets the loaded objects, so the next load reads the files again; with true, as <see cref="AssetPackage.Unload"/> with true.</summary>
    public void Release(bool destroyLoadedObjects)
    {
        lock (_gate) _objects.Release(destroyLoadedObjects);
    }

    // Files whose name without its extension matches, exact case first, then by file name.
    private List<AssetSource> Find(string pathWithoutExtension)
    {
        var found = new List<AssetSource>();
        var slash = pathWithoutExtension.LastIndexOf('/');
        var folder = slash < 0 ? Folder : FindFolder(pathWithoutExtension[..slash]);
        if (folder == null) return found;
        var stem = pathWithoutExtension[(slash + 1)..];
        string[] files;
        try
        {
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        var matches = files
            .Select(f => (File: f, Class: ResourceExtensions.Classify(Path.GetFileName(f))))
            .Where(m => m.Class is { } c && string.Equals(c.Stem, stem, StringComparison.OrdinalIgnoreCase))
            .OrderBy(m => m.Class!.Value.Stem == stem ? 0 : 1)
            .ThenBy(m => Path.GetFileName(m.File), StringComparer.Ordinal);
        foreach (var (file, kind) in matches)
        {
            var relative = Path.GetRelativePath(Folder, file).Replace('\\', '/');
            if (LeadsInside(file)) found.Add(new AssetSource(relative, relative, kind!.Value.Kind, SpriteSettings.Default));
        }
        return found;
    }

    // Folder names match in any case, the exact one first; a link that leads outside the folder is not followed.
    private string? FindFolder(string relative)
    {
        var current = Folder;
        foreach (var segment in relative.Split('/'))
        {
            if (!Directory.Exists(current)) return null;
            var exact = Path.Combine(current, segment);
            string? next = Directory.Exists(exact) ? exact : null;
            if (next == null)
            {
                try
                {
                    next = Directory.GetDirectories(current).Order(StringComparer.Ordinal)
                        .FirstOrDefault(d => string.Equals(Path.GetFileName(d), segment, StringComparison.OrdinalIgnoreCase));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
            }
            if (next == null || !LeadsInside(next)) return null;
            current = next;
        }
        return current;
    }

    // A link is followed only when its target is inside the folder, so content cannot point at other files.
    private bool LeadsInside(string path)
    {
        string full;
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            full = Path.GetFullPath(info.LinkTarget == null ? path : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return full == Folder || full.StartsWith(Folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private (byte[]? Data, string Error) Read(AssetSource asset)
    {
        var path = Path.Combine(Folder, asset.Name);
        try
        {
            var length = new FileInfo(path).Length;
            if (length > _maxFileBytes) return (null, "it has " + length + " bytes, more than the limit of " + _maxFileBytes);
            return (File.ReadAllBytes(path), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "it cannot be read (" + e.Message + ")");
        }
    }

    // A material names its texture as a file beside it ("glow.png"), or else by a resource path without extension.
    private AssetSource? FindBeside(AssetSource material, string name)
    {
        if (AssetPathRules.ToEntryName(name, out _) == null) return null;
        var beside = AssetNames.Folder(material.Name) + name;
        var slash = beside.LastIndexOf('/');
        var folder = slash < 0 ? Folder : FindFolder(beside[..slash]);
        var file = folder == null ? null : Path.Combine(folder, beside[(slash + 1)..]);
        if (file != null && File.Exists(file) && ResourceExtensions.Classify(Path.GetFileName(file)) is { } kind)
        {
            var relative = Path.GetRelativePath(Folder, file).Replace('\\', '/');
            if (LeadsInside(file)) return new AssetSource(relative, relative, kind.Kind, SpriteSettings.Default);
        }
        return Find(name).FirstOrDefault(c => c.Kind is AssetKinds.Texture or AssetKinds.Sprite);
    }
}
