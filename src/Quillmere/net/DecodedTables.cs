using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>
/// The tables made while decoding one frame's messages, kept referenced until <see cref="Release"/>: one script
/// table holds them all, so keeping one costs a table store rather than a registry reference. Frame thread only.
/// </summary>
public sealed class DecodedTables
{
    private LuaState? vm;
    private int keepRef = LUA_NOREF;

    /// <summary>How many tables are kept.</summary>
    public int Count { get; private set; }

    /// <summary>Keeps the table on top of the stack (it stays there).</summary>
    internal void Keep(LuaState state, IntPtr L)
    {
        if (!ReferenceEquals(vm, state) || keepRef == LUA_NOREF)
        {
            Release();
            lua_createtable(L, 64, 0);
            keepRef = luaL_ref(L, LUA_REGISTRYINDEX);
            vm = state;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, keepRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, ++Count);
        lua_settop(L, -2);
    }

    /// <summary>Lets every kept table go.</summary>
    public void Release()
    {
        if (keepRef != LUA_NOREF && vm is { IsClosed: false } state) luaL_unref(state.MainThread, LUA_REGISTRYINDEX, keepRef);
        keepRef = LUA_NOREF;
        vm = null;
        Count = 0;
    }
}
