using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>Script-facing calls with a variable number of arguments, which the fixed forms cannot express.</summary>
internal static class ScriptCalls
{
    /// <summary>Quillmere.Util.CallMethod(module, func, ...): one array of the results of module.func(...), nil when it is missing.</summary>
    public static int CallMethod(LuaState state, IntPtr L)
    {
        var count = lua_gettop(L);
        if (count < 2) throw new InvalidOperationException("no overload for method takes '" + count + "' arguments");
        var module = lua_tostring(L, 1) ?? throw new InvalidOperationException("invalid arguments to method: Quillmere.Util.CallMethod");
        var func = lua_tostring(L, 2) ?? throw new InvalidOperationException("invalid arguments to method: Quillmere.Util.CallMethod");
        return Push(state, L, Util.CallMethod(module, func, Rest(state, L, 3, count)));
    }

    /// <summary>LuaManager:CallFunction(name, ...): one array of the results of the named function, nil when it is missing.</summary>
    public static int CallFunction(LuaState state, IntPtr L)
    {
        var count = lua_gettop(L);
        if (count < 2 || state.ToObject(L, 1) is not LuaManager manager)
            throw new InvalidOperationException("invalid arguments to method: Quillmere.LuaManager.CallFunction");
        var name = lua_tostring(L, 2) ?? throw new InvalidOperationException("invalid arguments to method: Quillmere.LuaManager.CallFunction");
        return Push(state, L, manager.CallFunction(name, Rest(state, L, 3, count)));
    }

    private static object?[] Rest(LuaState state, IntPtr L, int from, int count)
    {
        if (from > count) return [];
        var args = new object?[count - from + 1];
        for (var i = from; i <= count; i++) args[i - from] = state.ToObject(L, i);
        return args;
    }

    // The results stay one host array, as DoFile gives them, so scripts index them from 0.
    private static int Push(LuaState state, IntPtr L, object?[]? results)
    {
        lua_settop(L, 0);
        state.PushValue(L, results);
        return 1;
    }
}
