using System.Buffers;
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Quillmere.Engine;

namespace Quillmere;

// Pictures by name: web addresses through a memory cache and the disk folder "imageCache", other names as assets.
public partial class HalvornBehaviour
{
    private const string ImageCacheFolder = "imageCache";

    // A disk-cache file shorter than this is taken for an interrupted write and ignored.
    private const int SmallestCacheFileBytes = 1024;

    // Keys of the addresses asked for lately: a picture already in memory is then found without hashing again.
    private const int MostRememberedKeys = 1024;

    /// <summary>The in-memory image cache, in insertion order until an eviction pass sorts it by last use.</summary>
    internal static readonly List<CacheImage> imageList = [];

    private static readonly Dictionary<string, string> imageKeys = new(StringComparer.Ordinal);
    private static GameManager? imageRoutineOwner;
    private static string? lastImageUrl;
    private static string lastImageKey = "";

    /// <summary>
    /// Shows a picture on the object's sprite renderer and UI image: a name beginning with "http" is fetched (later,
    /// by a frame routine on the game manager), any other is a named asset, texture first, then sprite; nothing found
    /// clears the picture.
    /// </summary>
    public static void SetSpriteImage(SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(name);
        if (IsWebAddress(name))
        {
            StartShowHttpImage(obj, name);
            return;
        }
        var texture = HalvornUtils.getTexture2DByName(name);
        ShowSprite(obj, texture != null ? HalvornUtils.getSpriteByTexture(texture) : HalvornUtils.getSpriteByName(name));
    }

    /// <summary>As <see cref="SetSpriteImage"/>, but a named asset is loaded asynchronously, texture first, then sprite.</summary>
    public static void SetSpriteImageAsync(SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(name);
        if (IsWebAddress(name))
        {
            StartShowHttpImage(obj, name);
            return;
        }
        HalvornUtils.getTexture2DByNameAsync(name, texture =>
        {
            if (texture != null)
            {
                ShowSprite(obj, HalvornUtils.getSpriteByTexture(texture));
                return;
            }
            HalvornUtils.getSpriteByNameAsync(name, sprite => ShowSprite(obj, sprite));
        });
    }

    /// <summary>The MD5 of the text's UTF-8 bytes as 32 upper-case hex digits.</summary>
    public static string Md5Sum(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var most = Encoding.UTF8.GetMaxByteCount(input.Length);
        byte[]? rented = null;
        var bytes = most <= 512 ? stackalloc byte[512] : (rented = ArrayPool<byte>.Shared.Rent(most));
        try
        {
            var count = Encoding.UTF8.GetBytes(input, bytes);
            Span<byte> hash = stackalloc byte[16];
            MD5.HashData(bytes[..count], hash);
            return Convert.ToHexString(hash);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// The web-request address of the disk-cache file of a key, when the disk cache is on and the file holds at least
    /// 1024 bytes; otherwise null. The key must be a bare file name, such as <see cref="Md5Sum"/> gives.
    /// </summary>
    public static string? getTextureFromFile(string key)
    {
        CheckCacheKey(key);
        if (!readFromFile) return null;
        var file = new FileInfo(getImageFilePath(key));
        return file.Exists && file.Length >= SmallestCacheFileBytes ? getImageFilePathRelative(key) : null;
    }

    /// <summary>The disk-cache file of a key in the data folder; makes the folder when it is missing.</summary>
    internal static string getImageFilePath(string key)
    {
        CheckCacheKey(key);
        var folder = Util.DataPath + ImageCacheFolder;
        Directory.CreateDirectory(folder);
        return folder + "/" + key;
    }

    /// <summary>The same file as an address for the web request.</summary>
    internal static string getImageFilePathRelative(string key)
    {
        CheckCacheKey(key);
        return Util.GetRelativePath() + ImageCacheFolder + "/" + key;
    }

    /// <summary>Enters a texture in the memory cache under a key, used now.</summary>
    internal static void AddImageToCache(Texture texture, string key) =>
        imageList.Add(new CacheImage { texture = texture, md5Str = key, lastTime = NowMs() });

    /// <summary>The fetch of one web picture, as a frame routine: memory, then disk, then network; see docs/scripting.md.</summary>
    internal static IEnumerator ShowHttpImage(SceneObject obj, string url) => ImageFetch.Rent(obj, url, ImageKey(url));

    private static bool IsWebAddress(string name) => name.StartsWith("http", StringComparison.Ordinal);

    private static void StartShowHttpImage(SceneObject obj, string url)
    {
        if (imageRoutineOwner is not { IsAlive: true } game)
        {
            game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)
                ?? throw new InvalidOperationException("SetSpriteImage: there is no game manager to run the fetch of '" + url + "'; boot the host first");
            imageRoutineOwner = game;
        }
        game.StartUnheldRoutine(ShowHttpImage(obj, url));
    }

    private static string ImageKey(string url)
    {
        // A script that repeats an address hands over the same text each time: found by reference, without hashing.
        if (ReferenceEquals(url, lastImageUrl)) return lastImageKey;
        if (!imageKeys.TryGetValue(url, out var key))
        {
            if (imageKeys.Count >= MostRememberedKeys) imageKeys.Clear();
            key = Md5Sum(url);
            imageKeys[url] = key;
        }
        lastImageUrl = url;
        lastImageKey = key;
        return key;
    }

    private static void ShowSprite(SceneObject obj, Sprite? sprite)
    {
        if (obj.IsDestroyed) return;
        if (obj.GetComponent<SpriteDrawer>() is { } drawer) drawer.Sprite = sprite;
        if (obj.GetComponent<UiImage>() is { } image) image.Sprite = sprite;
    }

    private static CacheImage? FindCachedImage(string key)
    {
        foreach (var record in imageList)
        {
            if (string.Equals(record.md5Str, key, StringComparison.Ordinal)) return record;
        }
        return null;
    }

    private static long NowMs()
    {
        var engine = Quillmere.Engine.Engine.Current ?? throw new InvalidOperationException("IMAGES: no engine is running");
        return (int)((float)engine.Time.RealtimeSinceStartup * 1000f);
    }

    // Written beside its place and renamed into it, so an interrupted write never leaves a file that counts as present.
    private static void WriteCacheFile(string key, byte[] bytes)
    {
        var path = getImageFilePath(key);
        var part = path + ".part";
        try
        {
            File.WriteAllBytes(part, bytes);
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning("image cache: could not write '" + path + "': " + e.Message + "; the picture will be fetched again next time");
        }
    }

    private static void DeleteCacheFile(string key)
    {
        try
        {
            File.Delete(getImageFilePath(key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning("image cache: could not delete the unreadable '" + getImageFilePath(key) + "': " + e.Message);
        }
    }

    // Runs when the cache holds more records than its capacity: the oldest half of the capacity goes. A texture that
    // an object still shows is not destroyed: it is only forgotten here, and freed once nothing holds it.
    private static void EvictImages()
    {
        var count = imageList.Count;
        if (count <= cacheImageLength) return;
        for (var i = 0; i < count; i++)
        for (var j = i + 1; j < count; j++)
        {
            if (imageList[j].lastTime < imageList[i].lastTime) (imageList[i], imageList[j]) = (imageList[j], imageList[i]);
        }
        ForgetOldestImages(Math.Max(0, cacheImageLength / 2));
        GC.Collect();
        Quillmere.Engine.Engine.Current?.ReleaseCollectedTextures();
    }

    // Not inlined: a texture left in this frame's locals would survive the collection that follows.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ForgetOldestImages(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The sprite cache would keep the texture alive for good.
            if (imageList[i].texture is { } texture && HalvornUtils.gameItemsCache.TryGetValue(texture, out var value) && value is Sprite)
                HalvornUtils.gameItemsCache.Remove(texture);
            imageList[i].texture = null;
        }
        imageList.RemoveRange(0, count);
    }

    private static void CheckCacheKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0 || key is "." or ".." || key.AsSpan().IndexOfAny('/', '\\') >= 0 || key.Contains('\0'))
            throw new ArgumentException("image cache: the key '" + key + "' is not a file name; pass Md5Sum(address)", nameof(key));
    }
}
