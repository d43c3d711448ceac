/*
 * Exposes LuaHelper to scripts as a library of static functions: lookups that return a manager or
 * a host type, and two helpers that pass data to a script function. Each entry only forwards its
 * arguments to the LuaHelper method of the same name.
 */
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="LuaHelper"/>: the static library Quillmere.LuaHelper.</summary>
internal static class LuaHelperBinding
{
    /// <summary>
    /// Every getter asks LuaHelper again at call time, so the table itself holds no manager. Most
    /// getters can return nil and a script has to test for it; GetResManager is the exception, as
    /// it makes a new manager when none is registered. The last two entries run the given function
    /// within the call.
    /// </summary>
    public static readonly LuaClass<object> Table = LuaClass.Module("Quillmere.LuaHelper", "Getters of the managers and script call helpers.")
        .Static("GetType", static (string name) => LuaHelper.GetType(name), doc: "The host type of a full .NET name, or nil.")
        .Static("GetPanelManager", static () => LuaHelper.GetPanelManager(), doc: "The panel manager, or nil.")
        .Static("GetResManager", static () => LuaHelper.GetResManager(), doc: "The resource manager (a new unregistered one when none is registered).")
        .Static("GetNetManager", static () => LuaHelper.GetNetManager(), doc: "The network manager, or nil.")
        .Static("GetSoundManager", static () => LuaHelper.GetSoundManager(), doc: "The sound manager, or nil.")
        .Static("GetGameManager", static () => LuaHelper.GetGameManager(), doc: "The game manager, or nil.")
        .Static("GetThreadManager", static () => LuaHelper.GetThreadManager(), doc: "The download worker's manager, or nil.")
        .Static("GetHttpManager", static () => LuaHelper.GetHttpManager(), doc: "The HTTP manager, or nil.")
        .Static("GetLuaManager", static () => LuaHelper.GetLuaManager(), doc: "The script manager, or nil.")
        .Static("GetLuaCallManager", static () => LuaHelper.GetLuaCallManager(), doc: "The native-bridge manager, or nil.")
        .Static("OnCallLuaFunc", static (byte[] data, LuaFunction func) => LuaHelper.OnCallLuaFunc(data, func), doc: "Calls the function with a message buffer over the bytes, then logs their length.")
        .Static("OnJsonCallFunc", static (string data, LuaFunction func) => LuaHelper.OnJsonCallFunc(data, func), doc: "Logs the text and its length, then calls the function with it.");
}
