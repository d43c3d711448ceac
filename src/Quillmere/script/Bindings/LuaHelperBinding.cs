using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="LuaHelper"/>: the static library Quillmere.LuaHelper.</summary>
internal static class LuaHelperBinding
{
    public static readonly LuaClass<object> Table = LuaClass.Module("Quillmere.LuaHelper", "Getters of the managers and script call helpers.")
        .Static("GetType", static (string name) => LuaHelper.GetType(name))
        .Static("GetPanelManager", static () => LuaHelper.GetPanelManager())
        .Static("GetResManager", static () => LuaHelper.GetResManager())
        .Static("GetNetManager", static () => LuaHelper.GetNetManager())
        .Static("GetSoundManager", static () => LuaHelper.GetSoundManager())
        .Static("GetGameManager", static () => LuaHelper.GetGameManager())
        .Static("GetThreadManager", static () => LuaHelper.GetThreadManager())
        .Static("GetHttpManager", static () => LuaHelper.GetHttpManager())
        .Static("GetLuaManager", static () => LuaHelper.GetLuaManager())
        .Static("GetLuaCallManager", static () => LuaHelper.GetLuaCallManager())
        .Static("OnCallLuaFunc", static (byte[] data, LuaFunction func) => LuaHelper.OnCallLuaFunc(data, func))
        .Static("OnJsonCallFunc", static (string data, LuaFunction func) => LuaHelper.OnJsonCallFunc(data, func));
}
