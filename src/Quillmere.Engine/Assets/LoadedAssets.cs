using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Builds engine objects from asset bytes and keeps them, one object per asset and type, for a package or a
/// resources folder. Bad bytes give null and an error naming the store, the asset and the reason. Callers serialise
/// through the owner's gate, which a sweep of unused assets takes too.
/// </summary>
internal sealed class LoadedAssets
{
    private readonly Dictionary<(string Key, Type Type), Kept> _objects = [];
    private readonly string storeLabel;
    private readonly EngineLog log;
    private readonly Func<AssetSource, (byte[]? Data, string Error)> read;
    private readonly Func<AssetSource, string, AssetSource?> findRelative;

    public LoadedAssets(object gate, string storeLabel, EngineLog log, Func<AssetSource, (byte[]? Data, string Error)> read, Func<AssetSource, string, AssetSource?> findRelative)
    {
        Gate = gate;
        this.storeLabel = storeLabel;
        this.log = log;
        this.read = read;
        this.findRelative = findRelative;
        LoadedAssetStores.Track(this);
    }

    /// <summary>The owner's lock, held around every call.</summary>
    public object Gate { get; }

    /// <summary>Objects kept; during a sweep, those not yet found collected.</summary>
    public int Count => _objects.Count;

    /// <summary>The asset as a type that <see cref="AssetTypes.Resolve"/> allowed; cached.</summary>
    public object? Load(AssetSource asset, Type type)
    {
        if (_objects.TryGetValue((asset.Key, type), out var kept))
        {
            // Between the two halves of a sweep only the weak reference holds it.
            if (kept.Value is { } value) return value;
            if (kept.Weak.Target is { } alive) return kept.Value = alive;
            _objects.Remove((asset.Key, type));
        }
        var built = Build(asset, type);
        if (built != null) _objects[(asset.Key, type)] = new Kept(built);
        return built;
    }

    /// <summary>Forgets every object; with true, textures drop their device copies and text assets are emptied.</summary>
    public void Release(bool destroy)
    {
        if (destroy)
        {
            foreach (var kept in _objects.Values)
            {
                var item = kept.Value ?? kept.Weak.Target;
                if (item is Texture texture) texture.Dispose();
                else if (item is TextAsset text) text.Release();
            }
        }
        _objects.Clear();
    }

    /// <summary>First half of a sweep: holds every object only weakly, so a collection shows which ones something else references.</summary>
    public void LetGo()
    {
        foreach (var kept in _objects.Values) kept.Value = null;
    }

    /// <summary>Second half of a sweep: keeps the objects that survived the collection and forgets the rest; returns how many were forgotten.</summary>
    public int HoldSurvivors()
    {
        var forgotten = 0;
        foreach (var (key, kept) in _objects)
        {
            if (kept.Value != null) continue;
            if (kept.Weak.Target is { } alive) kept.Value = alive;
            else
            {
                _objects.Remove(key);
                forgotten++;
            }
        }
        return forgotten;
    }

    // The weak reference is made once with the object, so a sweep allocates nothing per asset.
    private sealed class Kept(object value)
    {
        public object? Value = value;
        public readonly WeakReference Weak = new(value);
    }

    private object? Build(AssetSource asset, Type type)
    {
        if (type == typeof(Sprite))
        {
            if (Load(asset, typeof(Texture)) is not Texture image) return null;
            var s = asset.Kind == AssetKinds.Sprite ? asset.Sprite : SpriteSettings.Default;
            try
            {
                return new Sprite(image, s.Rect, s.Pivot, s.PixelsPerUnit ?? 100f, AssetNames.Stem(asset.Name), s.Border);
            }
            catch (ArgumentOutOfRangeException e)
            {
                return Fail(asset, type, "its sprite settings do not fit the image (" + e.Message + ")");
            }
        }
        var (data, error) = read(asset);
        if (data == null) return Fail(asset, type, error);
        try
        {
            if (type == typeof(Texture)) return TextureFiles.Decode(data, asset.Name);
            if (type == typeof(TextAsset)) return new TextAsset(asset.Name, data);
            if (type == typeof(AudioClip)) return AudioClip.FromBytes(asset.Name, data);
            var text = AssetNames.Utf8(data);
            if (type == typeof(ObjectTemplate)) return ObjectTemplate.Parse(text, storeLabel + ": " + asset.Name);
            if (type == typeof(Material)) return MaterialFile.Read(text, AssetNames.Stem(asset.Name), name => MaterialTexture(asset, name));
            if (type == typeof(SkeletonDataAsset)) return Skeleton(asset, text);
            if (type == typeof(AssetManifest)) return AssetManifest.Parse(text, storeLabel + ": " + asset.Name, log);
            return Fail(asset, type, "this engine cannot build that type");
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or ObjectTemplateException or AssetManifestException or ArgumentException or FormatException)
        {
            return Fail(asset, type, e.Message);
        }
        catch (InvalidOperationException e) when (type == typeof(Material) || type == typeof(AssetManifest) || type == typeof(SkeletonDataAsset))
        {
            // The JSON reader's own refusal of an escape of half a surrogate pair, which .NET text cannot hold.
            return Fail(asset, type, "its JSON has a key or text that is not valid Unicode (" + e.Message + ")");
        }
    }

    private Texture? MaterialTexture(AssetSource material, string name)
    {
        if (findRelative(material, name) is { } found && AssetTypes.Resolve(found.Kind, typeof(Texture)) != null)
            return Load(found, typeof(Texture)) as Texture;
        log.Warning("ASSETS: " + storeLabel + ": material '" + material.Name + "' names main texture '" + name + "', which is not a texture there; the material has no texture");
        return null;
    }

    // The atlas and its pages come with the data; what is missing is reported when the skeleton is first used.
    private SkeletonDataAsset Skeleton(AssetSource asset, string json)
    {
        try
        {
            Skeletons.SkeletonJsonShape.Check(System.Text.Encoding.UTF8.GetBytes(json), asset.Name);
        }
        catch (Skeletons.SkeletonDataException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        foreach (var atlasName in SkeletonDataAsset.AtlasNames(asset.Name))
        {
            if (findRelative(asset, atlasName) is not { } atlas || atlas.Kind != AssetKinds.Text) continue;
            var (data, _) = read(atlas);
            if (data == null) continue;
            var text = AssetNames.Utf8(data);
            var pages = new Dictionary<string, Texture?>(StringComparer.Ordinal);
            try
            {
                foreach (var page in Skeletons.AtlasReader.Read(text, atlas.Name).Pages)
                    pages[page.Name] = findRelative(atlas, page.Name) is { } image && AssetTypes.Resolve(image.Kind, typeof(Texture)) != null ? Load(image, typeof(Texture)) as Texture : null;
            }
            catch (Skeletons.SkeletonDataException)
            {
                // A broken atlas is reported, with its line, when the skeleton is read.
            }
            return new SkeletonDataAsset(asset.Name, json, atlas.Name, text, pages);
        }
        return new SkeletonDataAsset(asset.Name, json);
    }

    private object? Fail(AssetSource asset, Type type, string reason)
    {
        log.Error("ASSETS: " + storeLabel + ": asset '" + asset.Name + "' cannot be loaded as " + AssetTypes.Describe(type) + ": " + reason + "; fix or pack the content again");
        return null;
    }
}
