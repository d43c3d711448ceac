using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>Script-facing network calls with a variable number of arguments, which the fixed forms cannot express.</summary>
internal static class NetworkScriptCalls
{
    /// <summary>NetworkManager:CallMethod(func, ...): one array of the results of Network.func(...), as Util.CallMethod gives them; nil when it is missing.</summary>
    public static int CallMethod(LuaState state, IntPtr L)
    {
        var count = lua_gettop(L);
        if (count < 2 || state.ToObject(L, 1) is not NetworkManager manager)
            throw new InvalidOperationException("invalid arguments to method: Quillmere.NetworkManager.CallMethod");
        var func = lua_tostring(L, 2) ?? throw new InvalidOperationException("invalid arguments to method: Quillmere.NetworkManager.CallMethod");
        var args = count > 2 ? new object?[count - 2] : [];
        for (var i = 3; i <= count; i++) args[i - 3] = state.ToObject(L, i);
        var results = manager.CallMethod(func, args);
        lua_settop(L, 0);
        state.PushValue(L, results);
        return 1;
    }

    /// <summary>queue:Take(): the oldest pair as two values, code and payload; nil when the queue is empty.</summary>
    public static int Take(LuaState state, IntPtr L)
    {
        if (lua_gettop(L) != 1 || state.ToObject(L, 1) is not NetworkEventQueue queue)
            throw new InvalidOperationException("invalid arguments to method: Quillmere.NetworkEventQueue.Take");
        lua_settop(L, 0);
        if (!queue.TryTake(out var item))
        {
            lua_pushnil(L);
            return 1;
        }
        lua_pushnumber(L, item.Code);
        state.PushValue(L, item.Payload);
        return 2;
    }
}
