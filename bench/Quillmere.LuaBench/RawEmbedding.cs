/*
 * Drives LuaJIT through its C API as the baseline for the binding layer. The constructor compiles
 * and loads the C module, runs its opener, defines the Lua functions the workloads call, and keeps
 * inc in the registry. Run and CallLua share one Lua stack: both leave it empty on success, and
 * Check turns a nonzero status into an exception with the message from the top of the stack.
 */
using System.Diagnostics;
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.LuaBench;

/// <summary>LuaJIT with the workloads' host side in hand-written C (native/rawbench.c, compiled here with cc).</summary>
internal sealed unsafe class RawEmbedding : IEmbedding
{
    private readonly IntPtr _L;
    private readonly int _inc;

    public RawEmbedding()
    {
        LuaJitLoader.EnsureLoaded();
        var library = Compile();
        _L = luaL_newstate();
        luaL_openlibs(_L);
        var opener = (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaApi.Symbol(LuaJitLoader.OpenModule(library, out var error), "luaopen_rawbench");
        if (opener == null) throw new InvalidOperationException("BENCH: cannot load " + library + ": " + error);
        lua_pushcclosure(_L, opener, 0);
        Check(lua_pcall(_L, 0, 0, 0));
        // This chunk returns nothing, but Run asks lua_pcall for one result, so Lua pads with nil
        // and lua_tonumber reads it as 0.
        Run(Workloads.W2Function);
        // The vector tables are made in Lua, as the binding layer's base scripts make them.
        Run("function Vector3.New(x, y, z) return setmetatable({ x = x, y = y, z = z }, Vector3) end return 0");
        // luaL_ref pops inc and returns an integer key, so CallLua can fetch it without a lookup
        // by name; the reference also keeps the function from being collected.
        lua_getglobal(_L, "inc");
        _inc = luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    public string Name => "raw C";

    public double Run(string chunk)
    {
        Check(luaL_loadbuffer(_L, System.Text.Encoding.UTF8.GetBytes(chunk), "=bench"));
        Check(lua_pcall(_L, 0, 1, 0));
        var result = lua_tonumber(_L, -1);
        lua_settop(_L, 0);
        return result;
    }

    public double CallLua(long n)
    {
        double x = 0;
        for (long i = 0; i < n; i++)
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _inc);
            lua_pushnumber(_L, x);
            Check(lua_pcall(_L, 1, 1, 0));
            x = lua_tonumber(_L, -1);
            // Drops the result; without this each pass would leave one more value on the stack.
            lua_settop(_L, 0);
        }
        return x;
    }

    public void Dispose() => lua_close(_L);

    private void Check(int status)
    {
        if (status != 0) throw new InvalidOperationException("BENCH: " + lua_tostring(_L, -1));
    }

    private static string Compile()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "native", "rawbench.c");
        var output = Path.Combine(Path.GetTempPath(), "quillmere-rawbench.so");
        var start = new ProcessStartInfo("cc", ["-O2", "-shared", "-fPIC", "-I/usr/include/luajit-2.1", source, "-o", output])
        {
            RedirectStandardError = true,
        };
        using var cc = Process.Start(start) ?? throw new InvalidOperationException("BENCH: cannot start cc");
        // Read to the end before waiting: cc could block on a full pipe that nobody drains, and
        // WaitForExit would then not return.
        var errors = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        if (cc.ExitCode != 0)
            throw new InvalidOperationException("BENCH: compiling the raw baseline failed (install gcc and libluajit-5.1-dev): " + errors);
        return output;
    }
}
