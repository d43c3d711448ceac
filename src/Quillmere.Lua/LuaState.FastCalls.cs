using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

public sealed unsafe partial class LuaState
{
    private readonly List<int> _fastSlots = [];
    private readonly List<string> _fastFunctions = [];
    private readonly List<string> _fastShapes = [];
    private bool _fastCalls;

    // Set by a failing FFI call, read and cleared by its Lua wrapper.
    internal int* FastFlag;
    internal string FastMessage = "";

    // Nonzero while an FFI call runs: calling scripts then would re-enter the VM from the FFI.
    internal int FastDepth;

    /// <summary>
    /// True when host functions of numbers and booleans (static functions, instance functions and the getters of
    /// instance variables) are called through LuaJIT's FFI (compiled into the script's trace). On when LuaJIT's ffi
    /// library is there, unless QUILLMERE_LUA_FFI is 0.
    /// </summary>
    public bool FastCalls => _fastCalls;

    /// <summary>The script names of the functions and variables registered on the FFI path, in registration order.</summary>
    public IReadOnlyList<string> FastFunctions => _fastFunctions;

    /// <summary>
    /// The argument kinds of each of <see cref="FastFunctions"/>, one letter each: n a number, b a boolean; an instance
    /// function's start with o, its receiver, and a variable's getter is "o".
    /// </summary>
    internal IReadOnlyList<string> FastShapes => _fastShapes;

    private void InitFastCalls(IntPtr L)
    {
        if (Environment.GetEnvironmentVariable("QUILLMERE_LUA_FFI") == "0") return;
        FastFlag = (int*)NativeMemory.AllocZeroed(sizeof(int));
        PushInternal(L, "fastinit");
        lua_pushlightuserdata(L, FastFlag);
        PushHost(L, FastMessageFunction);
        lua_pushinteger(L, BoxMagic);
        Call(L, 3, 1);
        _fastCalls = lua_toboolean(L, -1) != 0;
        lua_pop(L, 1);
    }

    private void FreeFastCalls()
    {
        FastEntries.Remove(_fastSlots);
        _fastSlots.Clear();
        if (FastFlag != null) NativeMemory.Free(FastFlag);
        FastFlag = null;
    }

    /// <summary>
    /// Sets two global tables by script name, to compare the two paths: the FFI functions and the ordinary functions
    /// behind them. A variable's entries are functions of the object that read it (raising a failure as reading does).
    /// </summary>
    internal void ExposeFastPaths(string fast, string ordinary)
    {
        var L = MainThread;
        PushInternal(L, "fast");
        lua_setglobal(L, fast);
        PushInternal(L, "ordinary");
        lua_setglobal(L, ordinary);
    }

    private static readonly HostFunction FastMessageFunction = new RawHostFunction("fastmessage", static (state, L) =>
    {
        lua_pushstring(L, state.FastMessage);
        return 1;
    });

    internal static InvalidOperationException ReentryFromFastCall() =>
        new("LUA: a host function called through the FFI cannot call scripts; give it a parameter of another type, or set QUILLMERE_LUA_FFI=0");
}
