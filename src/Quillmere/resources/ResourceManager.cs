using System.Collections;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// Loads the game's asset packages from the data folder with their dependencies (from the manifest package), keeps
/// them loaded until scripts unload them, and answers synchronous and asynchronous asset requests. Frame thread only;
/// asynchronous work runs as frame routines of this component.
/// </summary>
public class ResourceManager : Manager
{
    private const string Suffix = ".unity3d";
    private const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Preferred package variants, in order; never filled, so names are never remapped.</summary>
    public string[] m_Variants = [];

    /// <summary>The dependency manifest, or null until <see cref="Initialize"/> found one.</summary>
    public AssetManifest? manifest;

    /// <summary>The loaded manifest package, or null.</summary>
    public AssetPackage? assetbundle;

    /// <summary>Every package loaded through this manager, by name with ".unity3d".</summary>
    public Dictionary<string, AssetPackage> bundles = [];

    /// <summary>Pending asynchronous requests by package name exactly as passed.</summary>
    public readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = [];

    /// <summary>Every name ever passed to <see cref="LoadAssetBundle"/>, duplicates included.</summary>
    public static readonly List<string> loadedName = [];

    /// <summary>Forgets the package table and loads the manifest package of the data folder and its manifest.</summary>
    public void Initialize()
    {
        bundles = [];
        var path = Util.DataPath + AppConst.AssetDir;
        if (!File.Exists(path)) return;
        assetbundle?.Unload(true);
        assetbundle = AssetPackage.LoadFromFile(path, Engine.Log);
        manifest = assetbundle?.LoadAsset<AssetManifest>(ManifestAssetName);
    }

    /// <summary>Loads a package and its dependencies; null when it cannot be loaded.</summary>
    public AssetPackage? LoadAssetBundle(string abname)
    {
        loadedName.Add(abname);
        try
        {
            var name = WithSuffix(abname);
            if (bundles.TryGetValue(name, out var loaded)) return loaded;
            var file = Util.DataPath + name;
            Util.Trace("LoadFile::>> " + file, LogLevel.Warning);
            LoadDependencies(name);
            var package = AssetPackage.LoadFromMemory(File.ReadAllBytes(file), name, Engine.Log);
            if (package == null) return null;
            bundles[name] = package;
            return package;
        }
        catch (Exception)
        {
            // Any failure gives none, with nothing logged beyond the LoadFile line.
            return null;
        }
    }

    /// <summary>Unloads packages by their table names, keeping objects already loaded from them.</summary>
    public void unLoadAssetBundle(string[] abnames)
    {
        ArgumentNullException.ThrowIfNull(abnames);
        foreach (var name in abnames)
        {
            if (!bundles.Remove(name, out var package))
                throw new KeyNotFoundException("RESOURCES: no loaded package '" + name + "'; unload packages by their table names, with \".unity3d\"");
            package.Unload(false);
        }
    }

    /// <summary>Forgets every name passed to <see cref="LoadAssetBundle"/>.</summary>
    public void clearAllLoadedName() => loadedName.Clear();

    /// <summary>Loads the named assets of a package and calls the function with those found.</summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func)
    {
        var found = new List<object>();
        foreach (var asset in assetNames)
        {
            if (LoadAsset<object>(abName, asset) is { } loaded) found.Add(loaded);
        }
        func?.Invoke(found.ToArray());
    }

    public Texture? LoadTexture2DFromAB(string name) => LoadDataFromAB<Texture>(name);

    public Texture? LoadTextureFromAB(string name) => LoadDataFromAB<Texture>(name);

    public Sprite? LoadSpriteFromAB(string name) => LoadDataFromAB<Sprite>(name);

    public ObjectTemplate? LoadGameObject2DFromAB(string name) => LoadDataFromAB<ObjectTemplate>(name);

    public void LoadTexture2DFromABAsync(string name, LuaFunction? func) => LoadDataFromABAsync<Texture>(name, null, func);

    public void LoadTextureFromABAsync(string name, LuaFunction? func) => LoadDataFromABAsync<Texture>(name, null, func);

    public void LoadSpriteFromABAsync(string name, LuaFunction? func) => LoadDataFromABAsync<Sprite>(name, null, func);

    public void LoadGameObject2DFromABAsync(string name, LuaFunction? func) => LoadDataFromABAsync<ObjectTemplate>(name, null, func);

    /// <summary>The host form: the callback receives the first result.</summary>
    public void LoadGameObject2DFromABAsync(string name, Action<ObjectTemplate?> callback) =>
        LoadDataFromABAsync<ObjectTemplate>(name, results => callback(results.Length > 0 ? results[0] as ObjectTemplate : null), null);

    /// <summary>An asset by relative name ("ui/icon.png"): from package "ui", else from "ui_res".</summary>
    public T? LoadDataFromAB<T>(string name) where T : class
    {
        var i = SplitAt(name);
        if (i == 0) return null;
        var package = name[..i];
        return LoadAsset<T>(package, "Assets/Resources/" + name) ?? LoadAsset<T>(package + "_res", "Assets/Resources1/" + name);
    }

    /// <summary>An asset by relative name, later; the package and asset names are passed unchanged.</summary>
    public void LoadDataFromABAsync<T>(string name, Action<object?[]>? sharpFunc, LuaFunction? luaFunc) where T : class
    {
        var i = SplitAt(name);
        if (i == 0) return;
        LoadAssetAsync<T>(name[..i], ["Assets/Resources/" + name], sharpFunc, luaFunc);
    }

    /// <summary>One asset of one package, names lower-cased; null when either is missing.</summary>
    public T? LoadAsset<T>(string abname, string assetname) where T : class
    {
        var package = LoadAssetBundle(abname.ToLowerInvariant());
        return package?.LoadAsset<T>(assetname.ToLowerInvariant());
    }

    /// <summary>Queues an asynchronous request; requests for one package share one routine and run in order.</summary>
    public void LoadAssetAsync<T>(string abName, string[] assetNames, Action<object?[]>? sharpFunc, LuaFunction? luaFunc) where T : class
    {
        var request = new LoadAssetRequest { assetType = typeof(T), assetNames = assetNames, luaFunc = luaFunc, sharpFunc = sharpFunc };
        if (m_LoadRequests.TryGetValue(abName, out var pending))
        {
            pending.Add(request);
            return;
        }
        m_LoadRequests[abName] = [request];
        StartRoutine(OnLoadAssetAsync(abName));
    }

    /// <summary>The package if it and every dependency the manifest lists are loaded; otherwise null.</summary>
    public AssetPackage? GetLoadedAssetBundle(string abName)
    {
        var name = WithSuffix(abName);
        if (!bundles.TryGetValue(name, out var package)) return null;
        if (manifest != null)
        {
            foreach (var dependency in manifest.GetAllDependencies(name))
            {
                if (!bundles.ContainsKey(dependency)) return null;
            }
        }
        return package;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        manifest = null;
        Util.Trace("~ResourceManager was destroy!");
    }

    private void LoadDependencies(string name)
    {
        if (manifest == null)
        {
            Util.LogError("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        foreach (var dependency in manifest.GetAllDependencies(name))
        {
            var remapped = RemapVariantName(dependency);
            if (!loadedName.Contains(remapped)) LoadAssetBundle(remapped);
        }
    }

    // With no preferred variants every name comes back unchanged; the rule stays for content that sets them.
    private string RemapVariantName(string name)
    {
        if (manifest == null || !manifest.PackagesWithVariant.Contains(name)) return name;
        var dot = name.IndexOf('.');
        var baseName = dot < 0 ? name : name[..dot];
        var best = -1;
        var bestIndex = int.MaxValue;
        var candidates = manifest.PackagesWithVariant;
        for (var i = 0; i < candidates.Count; i++)
        {
            var parts = candidates[i].Split('.');
            if (parts.Length < 2 || parts[0] != baseName) continue;
            var preference = Array.IndexOf(m_Variants, parts[1]);
            if (preference >= 0 && preference < bestIndex)
            {
                bestIndex = preference;
                best = i;
            }
        }
        return best >= 0 ? candidates[best] : name;
    }

    private IEnumerator OnLoadAssetAsync(string abName)
    {
        if (GetLoadedAssetBundle(abName) == null)
        {
            yield return StartRoutine(OnLoadAssetBundleAsync(abName));
            Util.Log("---OnLoadAssetAsync---" + abName + "success");
            if (GetLoadedAssetBundle(abName) == null)
            {
                m_LoadRequests.Remove(abName);
                Util.LogError("OnLoadAsset--->>>" + abName);
                yield break;
            }
        }
        var package = GetLoadedAssetBundle(abName)!;
        var requests = m_LoadRequests[abName];
        // Requests added while this routine runs are served too.
        for (var r = 0; r < requests.Count; r++)
        {
            var request = requests[r];
            var results = new object?[request.assetNames.Length];
            for (var a = 0; a < request.assetNames.Length; a++)
            {
                var load = package.LoadAssetAsync(request.assetNames[a], request.assetType);
                yield return load;
                results[a] = load.Asset;
            }
            if (request.sharpFunc is { } sharp)
            {
                sharp(results);
                request.sharpFunc = null;
            }
            if (request.luaFunc is { } lua)
            {
                lua.Invoke(results);
                lua.Dispose();
                request.luaFunc = null;
            }
        }
        m_LoadRequests.Remove(abName);
    }

    private IEnumerator OnLoadAssetBundleAsync(string abName)
    {
        var name = WithSuffix(abName);
        if (manifest != null)
        {
            foreach (var dependency in manifest.GetAllDependencies(name))
            {
                if (!bundles.ContainsKey(dependency) && !m_LoadRequests.ContainsKey(dependency))
                    yield return StartRoutine(OnLoadAssetBundleAsync(dependency));
            }
        }
        var load = AssetPackage.LoadFromFileAsync(Util.DataPath + name, Engine.Log);
        yield return load;
        if (load.Package is { } package && !bundles.ContainsKey(name)) bundles[name] = package;
    }

    private static string WithSuffix(string name) => name.EndsWith(Suffix, StringComparison.Ordinal) ? name : name + Suffix;

    // The package part ends at the first "/": a name without one is the caller's mistake.
    private static int SplitAt(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = name.IndexOf('/');
        return i >= 0 ? i : throw new ArgumentException("RESOURCES: '" + name + "' is not a relative asset name such as ui/icon.png: it has no \"/\"", nameof(name));
    }
}
