using System.Text;
using Quillmere.Engine;

namespace Quillmere.Lua;

/// <summary>
/// Finds and reads scripts for the VM: loose files through the search templates, or scrambled text assets of the
/// script package "textureimage" when bundle mode is on. Frame thread only.
/// </summary>
public class LuaFileUtils : IScriptFileSource, IDisposable
{
    /// <summary>Name of the package that holds the scripts in bundle mode.</summary>
    public const string ScriptPackageName = "textureimage";

    private const string LuaExtension = ".lua";
    private const string Suffix64 = ".64.bytes";
    private const string Suffix = ".bytes";

    /// <summary>True when scripts are read from packages rather than loose files.</summary>
    public bool beZip;

    /// <summary>Search templates in order, each a path with "?" where the script name goes.</summary>
    protected readonly List<string> searchPaths = [];

    /// <summary>Packages by key ("textureimage" for the scripts).</summary>
    protected readonly Dictionary<string, AssetPackage> zipMap = new(StringComparer.Ordinal);

    /// <summary>Creates a loader and makes it <see cref="Instance"/>.</summary>
    public LuaFileUtils(LuaLoaderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        ScriptKey.Validate(context.KeyWord, "the loader settings");
        Context = context;
        Instance = this;
    }

    /// <summary>The last loader constructed and not disposed.</summary>
    public static LuaFileUtils? Instance { get; private set; }

    /// <summary>The platform facts, log and key word this loader uses.</summary>
    public LuaLoaderContext Context { get; }

    /// <summary>The search templates, in order.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>The packages by key.</summary>
    public IReadOnlyDictionary<string, AssetPackage> Packages => zipMap;

    /// <summary>Forgets the templates and unloads every package with its loaded objects; no longer <see cref="Instance"/>.</summary>
    public virtual void Dispose()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        searchPaths.Clear();
        foreach (var package in zipMap.Values) package.Unload(true);
        zipMap.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>Adds a search template at the front or the end; false when it is already listed.</summary>
    public bool AddSearchPath(string path, bool front)
    {
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
        return true;
    }

    /// <summary>Sets the package of a key; a different package already there is unloaded (its loaded objects stay).</summary>
    public void AddSearchBundle(string name, AssetPackage package)
    {
        if (zipMap.TryGetValue(name, out var old) && !ReferenceEquals(old, package)) old.Unload(false);
        zipMap[name] = package;
    }

    /// <summary>The first existing file the templates give for a name; "" for an empty name, the name (+ ".lua") for a rooted path, null when none exists.</summary>
    public string? FindFile(string fileName)
    {
        if (fileName.Length == 0) return "";
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(LuaExtension, StringComparison.Ordinal) ? fileName : fileName + LuaExtension;
        var name = CutLuaExtension(fileName);
        foreach (var template in searchPaths)
        {
            var path = template.Replace("?", name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>A script's bytes: the loose file when bundle mode is off and it exists, else the packaged script; null when absent.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        Context.Log.Trace("fileName  " + fileName);
        if (!beZip)
        {
            var path = FindFile(fileName);
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
            {
                try
                {
                    return File.ReadAllBytes(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Context.Log.Error("SCRIPTS: script '" + fileName + "' was found at '" + path + "' but cannot be read (" + e.Message + "); check that the file is readable");
                    return null;
                }
            }
        }
        return ReadZipFileHalvorn(fileName);
    }

    /// <summary>The full path of the loose file a script is read from; null when it is read from the package or found nowhere.</summary>
    public string? FullPath(string fileName)
    {
        if (beZip) return null;
        var path = FindFile(fileName);
        return !string.IsNullOrEmpty(path) && File.Exists(path) ? Path.GetFullPath(path) : null;
    }

    /// <summary>A script from the script package, unscrambled; ".64.bytes" falls back to ".bytes"; null when absent.</summary>
    public byte[]? ReadZipFileHalvorn(string fileName)
    {
        var name = "Assets/Lua/" + fileName;
        if (!name.EndsWith(LuaExtension, StringComparison.Ordinal)) name += LuaExtension;
        name += PlatformSuffix();
        Context.Log.Trace("loadFile " + name);
        if (!zipMap.TryGetValue(ScriptPackageName, out var package)) return null;
        var asset = package.LoadText(name);
        if (asset == null && name.EndsWith(Suffix64, StringComparison.Ordinal))
        {
            var fallback = name[..^Suffix64.Length] + Suffix;
            asset = package.LoadText(fallback);
            if (asset != null)
            {
                Context.Log.Trace("[LuaFileUtils] .64.bytes 未命中，改用 .bytes（并同步 fileName 供 encodeLua 算 key）: " + fallback);
                // The key is made from the name that was found, so the fallback name must be used from here on.
                name = fallback;
            }
        }
        if (asset == null) return null;
        return encodeLua(name, asset.Bytes, Context.KeyWord);
    }

    /// <summary>The lines that say where a missing script was looked for, or a rooted path itself.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        var name = CutLuaExtension(fileName);
        var text = new StringBuilder();
        foreach (var template in searchPaths) text.Append("\n\tno file '").Append(template.Replace("?", name)).Append('\'');
        if (beZip)
        {
            var slash = name.LastIndexOf('/');
            var package = slash < 0 ? "lua.unity3d" : "lua_" + name[..slash].Replace('/', '_') + ".unity3d";
            text.Append("\n\tno file '").Append(name).Append("' in ").Append(package);
        }
        return text.ToString();
    }

    /// <summary>Scrambles or unscrambles a script in place with the current loader's key word (the default without one); returns the same array.</summary>
    public static byte[] encodeLua(string fileName, byte[] data) =>
        encodeLua(fileName, data, Instance?.Context.KeyWord ?? ScriptKey.DefaultKeyWord);

    /// <summary>Scrambles or unscrambles a script in place: each byte XOR the MD5 hex text of name + key word; returns the same array.</summary>
    public static byte[] encodeLua(string fileName, byte[] data, string keyWord)
    {
        ScriptKey.Validate(keyWord, "the caller");
        if (data.Length == 0) return data;
        var key = Digests.Md5Hex(fileName + keyWord);
        for (var i = 0; i < data.Length; i++) data[i] ^= (byte)key[i % key.Length];
        return data;
    }

    // The packaged file ending differs by pointer width only where the packer built both widths.
    private string PlatformSuffix()
    {
        var byWidth = Context.Platform == PlatformKind.Android || (Context.IsEditor && Context.IsWindows);
        if (!byWidth) return Suffix;
        return Context.PointerSize switch
        {
            4 => Suffix,
            8 => Suffix64,
            _ => "",
        };
    }

    private static string CutLuaExtension(string fileName) =>
        fileName.EndsWith(LuaExtension, StringComparison.Ordinal) ? fileName[..^LuaExtension.Length] : fileName;
}
