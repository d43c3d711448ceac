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

    /// <summary>Collects the managed heap, then the script VM's.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }
}
