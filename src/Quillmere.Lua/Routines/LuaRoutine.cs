using System.Collections;
using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// A script coroutine as an engine frame routine: each step resumes the coroutine, and what it yields (a wait
/// request of the base scripts) becomes the engine wait. An error ends the routine and is logged with a traceback.
/// </summary>
internal sealed class LuaRoutine(LuaState state, IntPtr thread, int reference, int args) : IEnumerator
{
    private const int WaitSecondsKind = 1;
    private const int WaitFixedKind = 2;
    private const int WaitFrameEndKind = 3;
    private const int YieldKind = 4;

    private int _reference = reference;
    private int _args = args;
    private bool _stopped;

    /// <summary>The coroutine's thread; valid while the reference is held.</summary>
    public IntPtr Thread { get; } = thread;

    /// <summary>The engine routine running this one.</summary>
    public Routine? Engine { get; set; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_stopped || state.IsClosed) return false;
        if (state.FastDepth != 0) throw LuaState.ReentryFromFastCall();
        var co = Thread;
        var nargs = _args;
        _args = 0;
        var timing = state.Timing;
        timing?.Enter();
        var status = lua_resume(co, nargs);
        timing?.Exit();
        if (_stopped)
        {
            lua_settop(co, 0);
            return false;
        }
        if (status == LUA_YIELD)
        {
            Current = ReadWait(co);
            lua_settop(co, 0);
            return true;
        }
        if (status != LUA_OK) ReportFailure(co);
        Stop();
        return false;
    }

    public void Reset() => throw new NotSupportedException("LUA: a script coroutine cannot be restarted");

    /// <summary>Ends the routine and queues the coroutine's reference for release.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        Engine?.Stop();
        state.ForgetRoutine(this);
        state.QueueRelease(_reference);
        _reference = LUA_NOREF;
    }

    private object? ReadWait(IntPtr co)
    {
        if (lua_gettop(co) < 2) return null;
        lua_rawgeti(co, LUA_REGISTRYINDEX, state.WaitMarkRef);
        var marked = lua_rawequal(co, 1, -1) != 0;
        lua_pop(co, 1);
        if (!marked) return null;
        switch ((int)lua_tointeger(co, 2))
        {
            case WaitSecondsKind: return new WaitSeconds((float)lua_tonumber(co, 3));
            case WaitFixedKind: return WaitFixedStep.Instance;
            case WaitFrameEndKind: return WaitFrameEnd.Instance;
            case YieldKind: return state.HostObjectAt(co, 3) is IAsyncWait wait ? wait : null;
            default: return null;
        }
    }

    private unsafe void ReportFailure(IntPtr co)
    {
        var message = lua_type(co, -1) == LUA_TSTRING ? lua_tostring(co, -1) : "(error object is a " + TypeName(lua_type(co, -1)) + " value)";
        // StartCoroutine's runner took the traceback where the error happened; a bare coroutine gets its dead stack.
        if (message == null || !message.Contains("\nstack traceback:", StringComparison.Ordinal))
        {
            luaL_traceback(co, co, null, 0);
            message += "\n" + (lua_tostring(co, -1) ?? "");
        }
        lua_settop(co, 0);
        state.ReportFailure(LuaScriptException.FromLua(message!).InCallback("a coroutine"));
    }
}
