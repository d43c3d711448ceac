/*
 * Calls the raw LuaJIT bindings directly: it creates a state, registers a managed callback by
 * function pointer, runs a chunk that calls it 100 times, and closes the state even if an
 * assertion fails.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Tests;

public sealed unsafe class LuaApiTests
{
    // Loaded before any test method is compiled: the JIT binds SuppressGCTransition imports when it compiles the caller.
    public LuaApiTests() => LuaJitLoader.EnsureLoaded();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        // The return value tells Lua how many values on top of the stack are results.
        return 1;
    }

    [Fact]
    public void A_chunk_runs_and_calls_a_managed_function_through_a_function_pointer()
    {
        LuaJitLoader.EnsureLoaded();
        var L = luaL_newstate();
        try
        {
            luaL_openlibs(L);
            lua_pushcclosure(L, &Add, 0);
            lua_setglobal(L, "add");
            Assert.Equal(LUA_OK, luaL_loadbuffer(L, "local s = 0 for i = 1, 100 do s = add(s, i) end return s, jit.version"u8, "=test"));
            Assert.Equal(LUA_OK, lua_pcall(L, 0, 2, 0));
            // Two results were requested, so the sum 1 + 2 + ... + 100 = 5050 lies below the
            // version text.
            Assert.Equal(5050, lua_tonumber(L, -2));
            Assert.StartsWith("LuaJIT 2.1", lua_tostring(L, -1));
        }
        finally
        {
            lua_close(L);
        }
    }
}
