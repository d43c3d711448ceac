using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<IntPtr, LuaRoutine> _routines = [];

    /// <summary>The component whose frame routines run script coroutines (StartCoroutine); the looper sets itself when unset.</summary>
    public SceneComponent? CoroutineRunner { get; set; }

    /// <summary>Script coroutines currently running as frame routines.</summary>
    public int RunningCoroutineCount => _routines.Count;

    internal int WaitMarkRef => _waitMarkRef;

    internal void ForgetRoutine(LuaRoutine routine)
    {
        if (_routines.TryGetValue(routine.Thread, out var r) && r == routine) _routines.Remove(routine.Thread);
    }

    // StartCoroutine(co, ...): the Lua side made the coroutine; here it becomes a frame routine of the runner.
    private static readonly HostFunction StartRoutineFunction = new RawHostFunction("StartCoroutine", static (state, L) =>
    {
        var runner = state.CoroutineRunner
            ?? throw new InvalidOperationException("StartCoroutine: the VM has no coroutine runner; the host sets LuaState.CoroutineRunner (adding a LuaLooper does)");
        var co = lua_tothread(L, 1);
        if (co == IntPtr.Zero) throw LuaArgumentException.At(state, L, 1, "thread");
        var args = lua_gettop(L) - 1;
        lua_pushvalue(L, 1);
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        if (args > 0)
        {
            lua_checkstack(co, args + LUA_MINSTACK);
            lua_xmove(L, co, args);
        }
        var routine = new LuaRoutine(state, co, reference, args);
        state._routines[co] = routine;
        try
        {
            routine.Engine = runner.StartRoutine(routine);
        }
        catch
        {
            routine.Stop();
            throw;
        }
        return 0;
    });

    private static readonly HostFunction StopRoutineFunction = new RawHostFunction("StopCoroutine", static (state, L) =>
    {
        var co = lua_tothread(L, 1);
        if (co == IntPtr.Zero) throw LuaArgumentException.At(state, L, 1, "thread");
        if (state._routines.TryGetValue(co, out var routine)) routine.Stop();
        return 0;
    });

    /// <summary>Calls a beat table (an Event of the base scripts) by global name; false when the global is not a table.</summary>
    internal bool CallBeat(ReadOnlySpan<byte> name, int nargs, double a, double b)
    {
        var L = _L;
        if (L == IntPtr.Zero) return true;
        var top = lua_gettop(L);
        fixed (byte* p = name) lua_pushlstring(L, p, (nuint)name.Length);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, top);
            return false;
        }
        if (nargs > 0) lua_pushnumber(L, a);
        if (nargs > 1) lua_pushnumber(L, b);
        if (PCall(L, nargs, 0) != LUA_OK)
            ReportFailure(PopError(L).InCallback("the beat " + System.Text.Encoding.UTF8.GetString(name)));
        lua_settop(L, top);
        return true;
    }
}
