namespace Quillmere;

// The host's one way to call scripts, and memory release.
public static partial class Util
{
    /// <summary>Calls the script function module.func; null when there is no script manager or no such function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return manager?.CallFunction(module + "." + func, args);
    }

    /// <summary>
    /// Collects the managed heap, has the engine unload the assets nothing references, then collects the script VM's
    /// heap. An asset only a script's garbage still holds goes at the next call, once the script collection let it go.
    /// </summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Quillmere.Engine.Engine.Current?.UnloadUnusedAssets();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }
}
