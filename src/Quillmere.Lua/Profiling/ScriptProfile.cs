using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// Profiles one VM for the frame profiler: the time of every call from the host into scripts, and LuaJIT's sampling
/// profiler (jit.profile), whose callback counts stacks and functions inside the VM. LuaJIT has one sampling profiler
/// per process, so only one VM samples at a time. Frame thread only.
/// </summary>
public sealed unsafe class ScriptProfile : IScriptProfile
{
    /// <summary>The jit.profile mode: function level, a sample every millisecond (of the frame thread's time on Linux, see FrameThreadTicks).</summary>
    public const string SamplingMode = "fi1";

    private readonly LuaState _state;
    // [0] set while the host runs the scripts' flush function, [1] collections counted by the scripts' sentinel.
    private int* _marks;
    private int _module = LUA_NOREF;
    private int _flush = LUA_NOREF;
    private FrameThreadTicks? _frameTicks;
    private int _depth;
    private long _enteredAt;
    private long _ticks;

    internal ScriptProfile(LuaState state) => _state = state;

    /// <summary>True while jit.profile samples this VM.</summary>
    public bool Sampling { get; private set; }

    /// <inheritdoc/>
    public long ScriptTicks => _ticks;

    /// <inheritdoc/>
    public long MemoryBytes
    {
        get
        {
            if (_state.IsClosed) return 0;
            var L = _state.MainThread;
            return lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    /// <inheritdoc/>
    public long Collections => _marks == null ? 0 : _marks[1];

    /// <inheritdoc/>
    public void StartSampling()
    {
        if (Sampling || _state.IsClosed) return;
        var L = _state.MainThread;
        if (_module == LUA_NOREF) Load(L);
        _depth = 0;
        FrameThreadTicks.IgnoreStrayTicks();
        CallModule(L, "start", FrameThreadTicks.ModeFor(SamplingMode));
        _frameTicks = FrameThreadTicks.Start();
        Sampling = true;
        _state.Timing = this;
    }

    /// <inheritdoc/>
    public void StopSampling()
    {
        if (!Sampling) return;
        Sampling = false;
        _state.Timing = null;
        _frameTicks?.Stop();
        _frameTicks = null;
        if (!_state.IsClosed) CallModule(_state.MainThread, "stop", null);
    }

    /// <inheritdoc/>
    public int TakeSlowest(Span<ProfiledFunction> slowest, out long samples)
    {
        samples = 0;
        if (_module == LUA_NOREF || _state.IsClosed) return 0;
        var L = _state.MainThread;
        var top = lua_gettop(L);
        try
        {
            PushModuleField(L, "take");
            lua_pushinteger(L, slowest.Length);
            // The profiler's own work is no part of the game's: its samples are dropped.
            _marks[0] = 1;
            var status = lua_pcall(L, 1, LUA_MULTRET, 0);
            _marks[0] = 0;
            if (status != LUA_OK) throw Failure(L, "take");
            samples = (long)lua_tonumber(L, top + 1);
            var filled = 0;
            for (var i = top + 2; i + 1 <= lua_gettop(L) && filled < slowest.Length; i += 2)
                slowest[filled++] = new ProfiledFunction(lua_tostring(L, i) ?? "?", (long)lua_tonumber(L, i + 1));
            return filled;
        }
        finally { lua_settop(L, top); }
    }

    /// <inheritdoc/>
    public void AddStacks(Dictionary<string, long> stacks)
    {
        if (_module == LUA_NOREF || _state.IsClosed) return;
        var L = _state.MainThread;
        var top = lua_gettop(L);
        try
        {
            PushModuleField(L, "stacks");
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                // Keys are strings already: reading them converts nothing, which would upset lua_next.
                var stack = lua_tostring(L, -2) ?? "?";
                stacks[stack] = stacks.GetValueOrDefault(stack) + (long)lua_tonumber(L, -1);
                lua_pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
    }

    // Called around every entry from the host into the VM; nested entries (callbacks from host functions) count once.
    // A sample LuaJIT took while the host ran is still pending then: an empty script function takes it first, with
    // the mark telling the sampler to drop it, so that it is not charged to the function the host calls.
    // With ticks of our own, only when one came since the scripts were left.
    internal void Enter()
    {
        if (_depth++ != 0) return;
        var ticks = _frameTicks;
        if (ticks == null || ticks.Ticked != 0)
        {
            if (ticks != null) ticks.Ticked = 0;
            var L = _state.MainThread;
            _marks[0] = 1;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _flush);
            if (lua_pcall(L, 0, 0, 0) != LUA_OK) lua_pop(L, 1);
            _marks[0] = 0;
        }
        _enteredAt = Stopwatch.GetTimestamp();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Exit()
    {
        if (_depth == 0 || --_depth != 0) return;
        _ticks += Stopwatch.GetTimestamp() - _enteredAt;
        // A tick until here came while scripts ran and was theirs.
        if (_frameTicks is { } ticks) ticks.Ticked = 0;
    }

    // After lua_close: the collection sentinel's finalizer writes the marks until then.
    internal void Close()
    {
        Sampling = false;
        if (_marks != null) NativeMemory.Free(_marks);
        _marks = null;
        _module = LUA_NOREF;
        _flush = LUA_NOREF;
    }

    private void Load(IntPtr L)
    {
        _marks = (int*)NativeMemory.AllocZeroed(2 * sizeof(int));
        var top = lua_gettop(L);
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Quillmere.Lua.Scripts.Profile.lua")
            ?? throw new InvalidOperationException("PROFILER: the script Profile.lua is missing from the assembly; rebuild Quillmere.Lua");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (luaL_loadbuffer(L, bytes, "@quillmere/Profile.lua") != LUA_OK) throw Failure(L, "load");
        lua_pushlightuserdata(L, _marks);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw Failure(L, "start");
        lua_getfield(L, -1, "flush");
        _flush = luaL_ref(L, LUA_REGISTRYINDEX);
        _module = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    private void PushModuleField(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _module);
        lua_getfield(L, -1, name);
        lua_remove(L, -2);
    }

    private void CallModule(IntPtr L, string name, string? argument)
    {
        var top = lua_gettop(L);
        PushModuleField(L, name);
        var args = 0;
        if (argument != null)
        {
            lua_pushstring(L, argument);
            args = 1;
        }
        _marks[0] = 1;
        var status = lua_pcall(L, args, 0, 0);
        _marks[0] = 0;
        if (status != LUA_OK) throw Failure(L, name);
        lua_settop(L, top);
    }

    private static InvalidOperationException Failure(IntPtr L, string step)
    {
        var message = lua_tostring(L, -1) ?? "(no message)";
        return new InvalidOperationException("PROFILER: sampling the scripts failed at " + step + ": " + message);
    }
}
