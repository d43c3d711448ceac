using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>The host's script loader: bundle mode follows <see cref="AppConst.LuaBundleMode"/>, and packages come from the data folder.</summary>
public class LuaLoader : LuaFileUtils
{
    private ResourceManager? m_resMgr;

    /// <summary>A loader for the running engine, with the key word of the content's settings file.</summary>
    public LuaLoader() : this(ContextOfRunningEngine())
    {
    }

    /// <summary>A loader with given platform facts (tests and tools).</summary>
    public LuaLoader(LuaLoaderContext context) : base(context)
    {
        beZip = AppConst.LuaBundleMode;
    }

    /// <summary>The resource manager, looked up on first use; null while it is not registered.</summary>
    public ResourceManager? resMgr => m_resMgr ??= AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>The platform facts of the running engine, and the key word of its content's settings file.</summary>
    public static LuaLoaderContext ContextOfRunningEngine()
    {
        var engine = Engine.Engine.Current
            ?? throw new InvalidOperationException("SCRIPTS: no engine is running, so the script loader cannot learn the platform; start the engine before the script manager");
        var content = engine.App.Folders.PackagedContentPath;
        var settings = ContentSettings.Read(content, engine.Log.Warning);
        return new LuaLoaderContext
        {
            Platform = engine.App.Platform,
            IsEditor = engine.App.IsEditor,
            IsWindows = OperatingSystem.IsWindows(),
            PointerSize = IntPtr.Size,
            Log = engine.Log,
            KeyWord = ScriptKey.Resolve(settings.ScriptKeyWord, "'" + Path.Combine(content, ContentSettings.FileName) + "'"),
        };
    }

    /// <summary>Reads a script as the base loader does.</summary>
    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);

    /// <summary>Loads a script package from the data folder and reads scripts from it from now on.</summary>
    public void AddBundle(string bundleName)
    {
        var log = Context.Log;
        var url = Util.DataPath + bundleName.ToLowerInvariant();
        var exists = File.Exists(url);
        log.Trace("[AddBundle] url=" + url + " exists=" + exists + " LuaBundleMode=" + AppConst.LuaBundleMode + " beZip=" + beZip);
        if (!exists)
        {
            log.Error("[AddBundle] 文件不存在: " + url);
            return;
        }
        var package = AssetPackage.LoadFromFile(url, log);
        if (package == null)
        {
            log.Error("[AddBundle] loading the package returned null: the package and the engine version are not compatible (or the file is damaged); pack the content again with this version's packer " + url);
            return;
        }
        var key = bundleName.Replace("lua/", "").Replace(".unity3d", "").ToLowerInvariant();
        AddSearchBundle(key, package);
        beZip = true;
        if (Instance != null) Instance.beZip = true;
        log.Trace("[AddBundle] OK key=" + key + " beZip=true");
    }
}
