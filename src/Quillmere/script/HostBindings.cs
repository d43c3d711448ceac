using Quillmere.Lua;

namespace Quillmere;

/// <summary>Every host and engine class scripts can see, registered in one place when the VM starts.</summary>
public static class HostBindings
{
    /// <summary>Registers the host's classes (module Quillmere and the global framework classes) and the engine's (module Engine).</summary>
    public static void RegisterAll(LuaState lua)
    {
        // The engine's classes first, so the host's components find their base classes.
        lua.Register(SceneBindings.Object);
        lua.Register(SceneBindings.Transform);
        lua.Register(SceneBindings.Component);
        lua.Register(SceneBindings.MessageOptions);
        lua.Register(ContactBindings.Shape);
        lua.Register(ContactBindings.Contact2D);
        lua.Register(ContactBindings.Contact3D);
        lua.Register(SceneBindings.Label);
        lua.Register(ServiceBindings.Time);
        lua.Register(ServiceBindings.Screen);
        lua.Register(ServiceBindings.App);
        lua.Register(ServiceBindings.Settings);
        lua.Register(ServiceBindings.Log);
        lua.Register(WebBindings.Request);
        lua.Register(InputBindings.Table);
        lua.Register(InputBindings.Stages);
        lua.Register(InputBindings.Buttons);
        DrawingBindings.RegisterAll(lua);
        lua.Register(AudioBindings.Clip);
        lua.Register(AudioBindings.Source);
        UiBindings.RegisterAll(lua);

        lua.Register(UtilBinding.Table);
        lua.Register(AppConstBinding.Table);
        lua.Register(LuaHelperBinding.Table);
        lua.Register(ByteBufferBinding.Table);
        lua.Register(BehaviourBindings.LuaBehaviourTable);
        lua.Register(BehaviourBindings.ListenerTable);
        lua.Register(HalvornBehaviourBinding.Table);
        lua.Register(HalvornUtilsBinding.Table);
        lua.Register(ManagerBindings.Game);
        lua.Register(ManagerBindings.Lua);
        lua.Register(ManagerBindings.Panel);
        lua.Register(ManagerBindings.Sound);
        lua.Register(ManagerBindings.Timer);
        lua.Register(ManagerBindings.Thread);
        lua.Register(ManagerBindings.Event);
        lua.Register(ManagerBindings.Network);
        lua.Register(ManagerBindings.EventQueue);
        lua.Register(ManagerBindings.Resource);
        lua.Register(ManagerBindings.LuaCall);
        lua.Register(ManagerBindings.Http);
        lua.Register(PingBindings.Ping);
        lua.Register(PingBindings.Search);
        lua.Register(HalvornWebSocketBinding.Table);
        lua.Register(ControlBindings.PageViewTable);
        lua.Register(TweenValueBinding.Table);
        lua.Register(BackButtonBinding.Table);
        lua.Register(SnakeBinding.Table);
        lua.Register(AdvertisementBinding.Table);
        lua.Register(LogFileManagerBinding.Table);
        lua.Register(ControlBindings.JoyTable);
        lua.Register(ControlBindings.JoystickEventTable);
        lua.Register(FrameworkBindings.ViewTable);
        lua.Register(FrameworkBindings.BaseTable);
        lua.Register(FrameworkBindings.ManagerTable);
        lua.Register(FrameworkBindings.NotiDataTable);
        lua.Register(SystemBindings.Table);
        lua.Register(LoggerBinding.Table);

        // Last, so that every enum a member above takes or gives has its names, also one added later.
        lua.RegisterReachableEnums();
    }
}
