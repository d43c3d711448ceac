using Quillmere;
using Quillmere.Engine;

/// <summary>A component with cached getters for the facade and the common managers.</summary>
public class Base : SceneComponent
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;

    /// <summary>The application's facade.</summary>
    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>The script manager, or null when not registered.</summary>
    protected LuaManager? LuaManager => Lookup(ref m_LuaMgr, ManagerName.Lua);

    /// <summary>The resource manager, or null when not registered.</summary>
    protected ResourceManager? ResManager => Lookup(ref m_ResMgr, ManagerName.Resource);

    /// <summary>The network manager, or null when not registered.</summary>
    protected NetworkManager? NetManager => Lookup(ref m_NetMgr, ManagerName.Network);

    /// <summary>The sound manager, or null when not registered.</summary>
    protected SoundManager? SoundManager => Lookup(ref m_SoundMgr, ManagerName.Sound);

    /// <summary>The timer manager, or null when not registered.</summary>
    protected TimerManager? TimerManager => Lookup(ref m_TimerMgr, ManagerName.Timer);

    /// <summary>The thread manager, or null when not registered.</summary>
    protected ThreadManager? ThreadManager => Lookup(ref m_ThreadMgr, ManagerName.Thread);

    /// <summary>Lets a view receive the given notifications; nothing happens for a null or empty list.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Stops a view receiving the given notifications; nothing happens for a null or empty list.</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    // A cached manager is used while it lives; a destroyed one is looked up again (and may come back null).
    private T? Lookup<T>(ref T? cache, string name) where T : SceneComponent
    {
        if (cache != null && !cache.IsDestroyed) return cache;
        cache = facade.GetManager<T>(name);
        return cache;
    }
}
