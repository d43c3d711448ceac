using Quillmere.Lua;

namespace Quillmere;

/// <summary>Static accessors for scripts: host types by name, the registered managers, and two callback relays.</summary>
public static class LuaHelper
{
    /// <summary>The host type of a full name, or null.</summary>
    public static Type? GetType(string classname) =>
        Type.GetType(classname) ?? typeof(LuaHelper).Assembly.GetType(classname) ?? typeof(Engine.Engine).Assembly.GetType(classname);

    /// <summary>The panel manager, or null.</summary>
    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    /// <summary>The registered resource manager, or a new unregistered one when none is registered.</summary>
    public static ResourceManager GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource) ?? new ResourceManager();

    /// <summary>The network manager, or null.</summary>
    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    /// <summary>The sound manager, or null.</summary>
    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    /// <summary>The game manager, or null.</summary>
    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    /// <summary>The thread manager, or null.</summary>
    public static ThreadManager? GetThreadManager() => AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);

    /// <summary>The HTTP manager, or null.</summary>
    public static HttpManager? GetHttpManager() => AppFacade.Instance.GetManager<HttpManager>(ManagerName.HttpManager);

    /// <summary>The script manager, or null.</summary>
    public static LuaManager? GetLuaManager() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>The native-bridge manager, or null.</summary>
    public static LuaCallJavaObjManager? GetLuaCallManager() => AppFacade.Instance.GetManager<LuaCallJavaObjManager>(ManagerName.LuaCall);

    /// <summary>Calls a script function with a byte buffer, then logs the buffer's length.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        func?.Call(data);
        Util.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Logs a text and its length, then calls a script function with it.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Util.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }
}
