using System.Runtime.CompilerServices;
using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// A handle to a script function (a registry reference), optionally bound to a self value passed first. Calls run
/// in a protected call with a traceback handler and raise <see cref="LuaScriptException"/>. Dispose (or the
/// finalizer) queues the reference for release; the looper releases it on the frame thread. Frame thread only.
/// </summary>
public sealed partial class LuaFunction : IDisposable
{
    private readonly LuaState _state;
    private int _ref;
    private int _selfRef;

    internal LuaFunction(LuaState state, int reference, int selfRef)
    {
        _state = state;
        _ref = reference;
        _selfRef = selfRef;
    }

    /// <summary>The name the handle was looked up by, for messages.</summary>
    public string Name { get; set; } = "function";

    /// <summary>The VM the function lives in.</summary>
    public LuaState State => _state;

    /// <summary>True once the handle was disposed.</summary>
    public bool IsReleased => _ref == LUA_NOREF;

    /// <summary>Calls the function with arguments and returns its results.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = Begin(out var top);
        try
        {
            foreach (var a in args) _state.PushValue(L, a);
            _state.Call(L, Count(args.Length), LUA_MULTRET);
            return _state.CollectResults(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with one argument and a copy of the value at an absolute stack index, ignoring results.</summary>
    public void InvokeWithStackValue<T1>(T1 a1, int index)
    {
        var L = BeginCall(out var top);
        try
        {
            LuaConverter<T1>.Default.Push(_state, L, a1);
            lua_pushvalue(L, index);
            Finish(L, top, 2, 0);
        }
        catch { Abandon(L, top); throw; }
    }

    /// <summary>Calls the function without arguments, ignoring results.</summary>
    public void Invoke()
    {
        var L = BeginCall(out var top);
        try { Finish(L, top, 0, 0); }
        catch { Abandon(L, top); throw; }
    }

    /// <summary>Calls the function with one argument, ignoring results; no boxing.</summary>
    public void Invoke<T1>(T1 a1)
    {
        var L = BeginCall(out var top);
        try { Invoke1(L, top, a1); }
        catch { Abandon(L, top); throw; }
    }

    /// <summary>Calls the function with two arguments, ignoring results; no boxing.</summary>
    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        var L = BeginCall(out var top);
        try { Invoke2(L, top, a1, a2); }
        catch { Abandon(L, top); throw; }
    }

    /// <summary>Calls the function with three arguments, ignoring results; no boxing.</summary>
    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = BeginCall(out var top);
        try { Invoke3(L, top, a1, a2, a3); }
        catch { Abandon(L, top); throw; }
    }

    /// <summary>Calls the function with one argument and returns its first result as R; no boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public R Invoke<T1, R>(T1 a1)
    {
        var L = BeginCall(out var top);
        try { return Invoke1<T1, R>(L, top, a1); }
        catch { Abandon(L, top); throw; }
    }

    /// <summary>Calls the function; a script error is logged with its traceback instead of thrown (host callbacks).</summary>
    public void InvokeLogged()
    {
        try { Invoke(); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>Calls the function with one argument; a script error is logged with its traceback instead of thrown.</summary>
    public void InvokeLogged<T1>(T1 a1)
    {
        try { Invoke(a1); }
        catch (Exception e) { Report(e, a1); }
    }

    /// <summary>Calls the function with two arguments; a script error is logged with its traceback instead of thrown.</summary>
    public void InvokeLogged<T1, T2>(T1 a1, T2 a2)
    {
        try { Invoke(a1, a2); }
        catch (Exception e) { Report(e, a1); }
    }

    /// <summary>Calls the function with three arguments; a script error is logged with its traceback instead of thrown.</summary>
    public void InvokeLogged<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        try { Invoke(a1, a2, a3); }
        catch (Exception e) { Report(e, a1); }
    }

    /// <summary>Queues the reference for release on the frame thread.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    ~LuaFunction() => Release();

    internal void Push(IntPtr L)
    {
        if (_ref == LUA_NOREF) throw Released();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    private IntPtr Begin(out int top)
    {
        if (_ref == LUA_NOREF) throw Released();
        if (_state.FastDepth != 0) throw LuaState.ReentryFromFastCall();
        var L = _state.MainThread;
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        if (_selfRef != LUA_NOREF) lua_rawgeti(L, LUA_REGISTRYINDEX, _selfRef);
        return L;
    }

    // The calls' work stays outside the try regions above: P/Invokes inside one are not inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Invoke1<T1>(IntPtr L, int top, T1 a1)
    {
        LuaConverter<T1>.Default.Push(_state, L, a1);
        Finish(L, top, 1, 0);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Invoke2<T1, T2>(IntPtr L, int top, T1 a1, T2 a2)
    {
        LuaConverter<T1>.Default.Push(_state, L, a1);
        LuaConverter<T2>.Default.Push(_state, L, a2);
        Finish(L, top, 2, 0);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Invoke3<T1, T2, T3>(IntPtr L, int top, T1 a1, T2 a2, T3 a3)
    {
        LuaConverter<T1>.Default.Push(_state, L, a1);
        LuaConverter<T2>.Default.Push(_state, L, a2);
        LuaConverter<T3>.Default.Push(_state, L, a3);
        Finish(L, top, 3, 0);
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private R Invoke1<T1, R>(IntPtr L, int top, T1 a1)
    {
        LuaConverter<T1>.Default.Push(_state, L, a1);
        var timing = _state.Timing;
        timing?.Enter();
        var status = lua_pcall(L, Count(1), 1, top + 1);
        timing?.Exit();
        if (status != LUA_OK) throw LuaState.PopError(L);
        var r = LuaConverter<R>.Default.Get(_state, L, -1);
        lua_settop(L, top);
        return r;
    }

    // The traceback handler sits below the function (at top + 1), pushed with it rather than inserted later.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private IntPtr BeginCall(out int top)
    {
        if (_ref == LUA_NOREF) throw Released();
        if (_state.FastDepth != 0) throw LuaState.ReentryFromFastCall();
        var L = _state.MainThread;
        top = lua_gettop(L);
        _state.PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        if (_selfRef != LUA_NOREF) lua_rawgeti(L, LUA_REGISTRYINDEX, _selfRef);
        return L;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Finish(IntPtr L, int top, int args, int results)
    {
        var timing = _state.Timing;
        timing?.Enter();
        var status = lua_pcall(L, Count(args), results, top + 1);
        timing?.Exit();
        if (status != LUA_OK) throw LuaState.PopError(L);
        lua_settop(L, top);
    }

    private static void Abandon(IntPtr L, int top) => lua_settop(L, top);

    private int Count(int args) => _selfRef != LUA_NOREF ? args + 1 : args;

    private void Report(Exception e) => _state.ReportFailure(LuaScriptException.Of(e, "the script callback " + Name));

    // A callback handed a scene object first (a relay's object, a clicked button) names it: that is what failed.
    private void Report<T>(Exception e, T first) =>
        _state.ReportFailure(LuaScriptException.Of(e, "the script callback " + Name + (first is SceneObject o ? " of '" + o.Name + "'" : "")));

    private ObjectDisposedException Released() =>
        new(nameof(LuaFunction), "LUA: the function handle " + Name + " was released and cannot be called; look the function up again with LuaState.GetFunction");

    private void Release()
    {
        var r = Interlocked.Exchange(ref _ref, LUA_NOREF);
        var s = Interlocked.Exchange(ref _selfRef, LUA_NOREF);
        _state.QueueRelease(r);
        _state.QueueRelease(s);
    }
}
