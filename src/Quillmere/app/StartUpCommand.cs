using Quillmere;
using Quillmere.Engine;

/// <summary>Runs once at boot: adds the developer view, registers the network command and adds every manager in order.</summary>
public class StartUpCommand : ControllerCommand
{
    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        var generator = Engine.Current?.Scene.Find("GlobalGenerator");
        generator?.AddComponent<AppView>();

        Util.Trace("start");

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        // Order and names are fixed: later managers rely on the earlier ones existing when they are created.
        Add<LuaManager>(facade, ManagerName.Lua);
        Add<PanelManager>(facade, ManagerName.Panel);
        Add<SoundManager>(facade, ManagerName.Sound);
        Add<TimerManager>(facade, ManagerName.Timer);
        Add<NetworkManager>(facade, ManagerName.Network);
        Add<ResourceManager>(facade, ManagerName.Resource);
        Add<ThreadManager>(facade, ManagerName.Thread);
        Add<HttpManager>(facade, ManagerName.HttpManager);
        Add<GameManager>(facade, ManagerName.Game);
        Add<UpdateManager>(facade, "update");
        Add<LuaCallJavaObjManager>(facade, ManagerName.LuaCall);
    }

    private static void Add<T>(AppFacade facade, string name) where T : SceneComponent, new()
    {
        facade.AddManager<T>(name);
        Util.Trace("FACADE: added manager '" + name + "' (" + typeof(T).Name + ")");
    }
}
