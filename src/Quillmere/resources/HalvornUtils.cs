using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// Finds an asset by relative name ("ui/icon.png") in the content's built-in resources (its Resources folder, looked
/// up without the extension) or in the asset packages, in the order <see cref="AppConst.MustBundleMode"/> sets, and
/// keeps some results in <see cref="gameItemsCache"/>. Frame thread only.
/// </summary>
public class HalvornUtils
{
    private static BuiltInResources? builtIn;
    private static string? builtInFolder;

    /// <summary>Results of some lookups, by name (or by texture for sprites made from one); scripts may replace it.</summary>
    public static Dictionary<object, object> gameItemsCache = [];

    /// <summary>A 2D texture, built-in first; nothing is cached.</summary>
    public static Texture? getTexture2DByName(string name)
    {
        if (!AppConst.MustBundleMode && BuiltIn()?.Load<Texture>(StripImage(name)) is { } found) return found;
        return Resources()?.LoadTexture2DFromAB(name);
    }

    /// <summary>The same, later: the callback gets the texture or null (at once when it is built in).</summary>
    public static void getTexture2DByNameAsync(string name, Action<Texture?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!AppConst.MustBundleMode && BuiltIn()?.Load<Texture>(StripImage(name)) is { } found)
        {
            callback(found);
            return;
        }
        Resources()?.LoadDataFromABAsync<Texture>(name, r => callback(First<Texture>(r)), null);
    }

    /// <summary>A sprite: a package sprite is cached under the name + "sprite"; a built-in one is not.</summary>
    public static Sprite? getSpriteByName(string name)
    {
        if (Cached<Sprite>(name + "sprite") is { } cached) return cached;
        if (!AppConst.MustBundleMode && BuiltIn()?.Load<Sprite>(StripImage(name)) is { } found) return found;
        var sprite = Resources()?.LoadSpriteFromAB(name);
        if (sprite != null) gameItemsCache[name + "sprite"] = sprite;
        return sprite;
    }

    /// <summary>The same, later: the callback gets the sprite or null (at once when it is built in); nothing is cached.</summary>
    public static void getSpriteByNameAsync(string name, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!AppConst.MustBundleMode && BuiltIn()?.Load<Sprite>(StripImage(name)) is { } found)
        {
            callback(found);
            return;
        }
        Resources()?.LoadDataFromABAsync<Sprite>(name, r => callback(First<Sprite>(r)), null);
    }

    /// <summary>The sprite covering a whole texture, pivot in the centre, made once per texture.</summary>
    public static Sprite getSpriteByTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (Cached<Sprite>(texture) is { } cached) return cached;
        var sprite = new Sprite(texture);
        gameItemsCache[texture] = sprite;
        return sprite;
    }

    /// <summary>A texture, cached under its name.</summary>
    public static Texture? getTextureByName(string name)
    {
        if (Cached<Texture>(name) is { } cached) return cached;
        var texture = (AppConst.MustBundleMode ? null : BuiltIn()?.Load<Texture>(StripImage(name))) ?? Resources()?.LoadTexture2DFromAB(name);
        if (texture == null) return null;
        gameItemsCache[name] = texture;
        return texture;
    }

    /// <summary>An object template, cached under its name; <paramref name="canResources"/> allows the built-in ones when packages are mandatory.</summary>
    public static ObjectTemplate? getPrefabByName(string name, bool canResources)
    {
        if (Cached<ObjectTemplate>(name) is { } cached) return cached;
        var useBuiltIn = !AppConst.MustBundleMode || canResources;
        var template = (useBuiltIn ? BuiltIn()?.Load<ObjectTemplate>(name.Replace(".prefab", "", StringComparison.Ordinal)) : null)
            ?? Resources()?.LoadGameObject2DFromAB(name);
        if (template == null) return null;
        gameItemsCache[name] = template;
        return template;
    }

    /// <summary>Skeleton data, later: the callback gets it or null (at once when it is built in).</summary>
    public static void getSkeletonDataByName(string name, Action<SkeletonDataAsset?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!AppConst.MustBundleMode && BuiltIn()?.Load<SkeletonDataAsset>(name.Replace(".asset", "", StringComparison.Ordinal)) is { } found)
        {
            callback(found);
            return;
        }
        Resources()?.LoadDataFromABAsync<SkeletonDataAsset>(name, r => callback(First<SkeletonDataAsset>(r)), null);
    }

    /// <summary>A sound clip: from the packages when they are mandatory, otherwise built in by the name before its first ".".</summary>
    public static AudioClip? getAudioClipByName(string name) => ByStem<AudioClip>(name);

    /// <summary>A material, found as <see cref="getAudioClipByName"/> finds sounds.</summary>
    public static Material? getMaterialByName(string name) => ByStem<Material>(name);

    /// <summary>Empties the cache.</summary>
    public static void clearCache() => gameItemsCache.Clear();

    /// <summary>Forgets the cache and the built-in resources, for tests that start the host again.</summary>
    internal static void ResetProcessState()
    {
        gameItemsCache = [];
        builtIn = null;
        builtInFolder = null;
    }

    private static T? ByStem<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (AppConst.MustBundleMode) return Resources()?.LoadDataFromAB<T>(name);
        var dot = name.IndexOf('.');
        if (dot < 0) throw new ArgumentException("RESOURCES: '" + name + "' has no extension; built-in sounds and materials are named like sound/click.mp3", nameof(name));
        return BuiltIn()?.Load<T>(name[..dot]);
    }

    // A cached value of another type under the key is the caller's mistake, not a miss.
    private static T? Cached<T>(object key) where T : class
    {
        if (!gameItemsCache.TryGetValue(key, out var value)) return null;
        return value as T ?? throw new InvalidCastException(
            "RESOURCES: gameItemsCache holds a " + value.GetType().Name + " under '" + key + "', not a " + typeof(T).Name);
    }

    private static T? First<T>(object?[] results) where T : class => results.Length > 0 ? results[0] as T : null;

    private static string StripImage(string name) => name.Replace(".png", "", StringComparison.Ordinal).Replace(".jpg", "", StringComparison.Ordinal);

    private static ResourceManager? Resources() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    // The content's Resources folder, opened when first needed; missing folders simply hold nothing.
    internal static BuiltInResources? BuiltIn()
    {
        var engine = Quillmere.Engine.Engine.Current;
        if (engine == null) return null;
        var folder = Path.Combine(engine.App.Folders.PackagedContentPath, "Resources");
        if (builtIn == null || builtInFolder != folder)
        {
            builtIn = new BuiltInResources(folder, engine.Log);
            builtInFolder = folder;
        }
        return builtIn;
    }
}
