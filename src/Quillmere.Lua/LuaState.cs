using System.Collections.Concurrent;
using System.Text;
using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// A LuaJIT VM with the standard libraries, the binding's base scripts (value types, events, beats, coroutine
/// globals) and the registered host classes. Scripts are read through an <see cref="IScriptFileSource"/>. Managed
/// code enters Lua only through protected calls; errors come back as <see cref="LuaScriptException"/>. Frame thread
/// only, except that references may be queued for release from any thread.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly string[] BaseScripts = ["Core.lua", "Event.lua", "Values.lua", "Coroutine.lua"];
    private static readonly string[] ValueGlobals = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect"];

    private readonly IScriptFileSource _files;
    private readonly Action<string> _warning;
    private readonly Action<string> _error;
    private readonly List<int> _slots = [];
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly int[] _valueMeta = new int[ValueGlobals.Length];
    private readonly int _weakRef;
    private readonly int _internalRef;
    private readonly int _tracebackRef;
    private readonly int _waitMarkRef;
    private readonly StringCache _strings;
    private IntPtr _L;
    private bool _compilerOn;

    /// <summary>Creates a VM reading scripts from <paramref name="files"/>; warnings and script errors of callbacks go to the sinks (the host passes its log).</summary>
    public LuaState(IScriptFileSource files, Action<string>? warning = null, Action<string>? error = null)
        : this(Loaded(files), warning, error, 0)
    {
    }

    // A separate constructor: the JIT binds SuppressGCTransition imports when it compiles a method, so the one
    // that uses them must be compiled after LuaJIT is loaded.
    private LuaState(IScriptFileSource files, Action<string>? warning, Action<string>? error, int _)
    {
        _files = files;
        _warning = warning ?? (static m => Console.Error.WriteLine(m));
        _error = error ?? (static m => Console.Error.WriteLine(m));
        NativeModuleFolders = [.. DefaultNativeModuleFolders()];
        var L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("LUA: could not create a Lua state; the process is out of memory");
        _L = L;
        try
        {
            _strings = new StringCache(L);
            luaL_openlibs(L);
            CheckCompiler(L);

            lua_newtable(L);
            lua_newtable(L);
            lua_pushstring(L, "v");
            lua_setfield(L, -2, "__mode");
            lua_setmetatable(L, -2);
            _weakRef = luaL_ref(L, LUA_REGISTRYINDEX);

            lua_newtable(L);
            lua_pushlightuserdata(L, HostFunctions.Sentinel);
            lua_setfield(L, -2, "sentinel");
            lua_newtable(L);
            lua_pushvalue(L, -1);
            _waitMarkRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_setfield(L, -2, "waitmark");
            PushHost(L, ReportFunction);
            lua_setfield(L, -2, "report");
            PushHost(L, OutputFunction);
            lua_setfield(L, -2, "output");
            PushHost(L, StartRoutineFunction);
            lua_setfield(L, -2, "startroutine");
            PushHost(L, StopRoutineFunction);
            lua_setfield(L, -2, "stoproutine");
            PushHost(L, OverrunFunction);
            lua_setfield(L, -2, "overrun");
            _internalRef = luaL_ref(L, LUA_REGISTRYINDEX);

            foreach (var script in BaseScripts) RunBaseScript(L, script);
            InitFastCalls(L);

            PushInternal(L, "traceback");
            _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
            for (var i = 0; i < ValueGlobals.Length; i++)
            {
                lua_pushstring(L, ValueGlobals[i]);
                lua_rawget(L, LUA_GLOBALSINDEX);
                _valueMeta[i] = luaL_ref(L, LUA_REGISTRYINDEX);
            }

            PushInternal(L, "addsearcher");
            PushHost(L, SearcherFunction);
            Call(L, 1, 0);

            Register(StandardClasses.Object);
            Register(StandardClasses.Array);
            Register(StandardClasses.System);
        }
        catch
        {
            Dispose();
            throw;
        }
        Opened?.Invoke(this);
    }

    private static IScriptFileSource Loaded(IScriptFileSource files)
    {
        ArgumentNullException.ThrowIfNull(files);
        LuaJitLoader.EnsureLoaded();
        return files;
    }

    /// <summary>The main thread of the VM, for the raw API.</summary>
    public IntPtr MainThread => _L != IntPtr.Zero ? _L : throw new ObjectDisposedException(nameof(LuaState), "LUA: the VM was closed");

    /// <summary>True once the VM was closed.</summary>
    public bool IsClosed => _L == IntPtr.Zero;

    /// <summary>Where scripts are read from.</summary>
    public IScriptFileSource Files => _files;

    /// <summary>Host objects currently referenced by scripts.</summary>
    public int LiveObjectCount => Objects.Count;

    /// <summary>References waiting to be released by <see cref="ReleaseQueued"/>.</summary>
    public int QueuedReleaseCount => _releases.Count;

    internal ObjectTable Objects { get; } = new();

    private ScriptProfile? _profile;

    // Set only while the profiler samples: every entry into scripts then times itself; otherwise one null test.
    internal ScriptProfile? Timing;

    /// <summary>The profiling of this VM's scripts for the frame profiler; nothing is measured until it starts sampling.</summary>
    public ScriptProfile Profile => _profile ??= new ScriptProfile(this);

    /// <summary>Runs a script file read through the file source; returns the chunk's results.</summary>
    public object?[] DoFile(string name)
    {
        var bytes = _files.ReadFile(name)
            ?? throw new LuaScriptException("cannot open " + name + ": No such file or directory" + _files.FindFileError(name), "");
        var chunkName = ChunkNameOf(name);
        var L = MainThread;
        var top = lua_gettop(L);
        try
        {
            if (luaL_loadbuffer(L, bytes, chunkName) != LUA_OK) throw PopError(L);
            NoteChunkLoaded(chunkName);
            Call(L, 0, LUA_MULTRET);
            return CollectResults(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a chunk of source text; returns the chunk's results.</summary>
    public object?[] DoString(string chunk, string chunkName = "=chunk") => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk of bytes (source or LuaJIT bytecode); returns the chunk's results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = MainThread;
        var top = lua_gettop(L);
        try
        {
            if (luaL_loadbuffer(L, chunk, chunkName) != LUA_OK) throw PopError(L);
            Call(L, 0, LUA_MULTRET);
            return CollectResults(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// The script function at a dotted path ("Game.Start"), or null when there is none; a missing one is logged
    /// as a warning when <paramref name="logWhenMissing"/> is set.
    /// </summary>
    public LuaFunction? GetFunction(string name, bool logWhenMissing = true)
    {
        var L = MainThread;
        var top = lua_gettop(L);
        try
        {
            if (Lookup(L, name) && lua_type(L, -1) == LUA_TFUNCTION) return RefFunction(L, -1, LUA_NOREF, name);
            if (logWhenMissing) _warning(string.Format("Lua function {0} not exists", name));
            return null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value at a dotted path of globals, converted to a managed value (null when missing).</summary>
    public object? GetGlobal(string name)
    {
        var L = MainThread;
        var top = lua_gettop(L);
        try
        {
            return Lookup(L, name) ? ToObject(L, -1) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Creates an empty table and returns a handle to it.</summary>
    public LuaTable NewTable(int arrayCapacity = 0, int fieldCapacity = 0)
    {
        var L = MainThread;
        lua_createtable(L, arrayCapacity, fieldCapacity);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Sets a global (not a dotted path) to a managed value.</summary>
    public void SetGlobal(string name, object? value)
    {
        var L = MainThread;
        lua_pushstring(L, name);
        PushValue(L, value);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Runs a full garbage collection; collected host userdata release their objects.</summary>
    public void Collect() => lua_gc(MainThread, LUA_GCCOLLECT, 0);

    /// <summary>Releases the references queued by disposed handles; the looper calls this each frame.</summary>
    public int ReleaseQueued()
    {
        if (_L == IntPtr.Zero) return 0;
        var released = 0;
        while (_releases.TryDequeue(out var r))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            released++;
        }
        return released;
    }

    /// <summary>Closes the VM; collected userdata release their objects, host closures stop working.</summary>
    public void Dispose()
    {
        var L = _L;
        if (L == IntPtr.Zero) return;
        // The watchdog's thread leaves a closing VM alone.
        lock (GuardGate) _overrunHook = IntPtr.Zero;
        // jit.profile must not call into a closed VM.
        _profile?.StopSampling();
        // Finalizers of userdata run inside lua_close and still need this VM's slots (and the profiler's marks).
        lua_close(L);
        _profile?.Close();
        _L = IntPtr.Zero;
        FreeGuard();
        HostFunctions.Remove(_slots);
        _slots.Clear();
        FreeFastCalls();
        _releases.Clear();
        _routines.Clear();
    }

    internal void QueueRelease(int reference)
    {
        if (reference > 0 && _L != IntPtr.Zero) _releases.Enqueue(reference);
    }

    internal void ReportError(string message) => _error(message);

    /// <summary>
    /// Receives the script failures the VM reports itself (callbacks, listeners, beats, frame routines), with what
    /// failed; while it is null they go to the error sink as text. Frame thread.
    /// </summary>
    public Action<LuaScriptException>? Failed { get; set; }

    /// <summary>Reports a script failure in a callback the host ran for the scripts.</summary>
    public void ReportFailure(LuaScriptException failure)
    {
        if (Failed is { } sink) sink(failure);
        else _error(failure.DescribeFailure());
    }

    internal void ReportWarning(string message) => _warning(message);

    /// <summary>Calls the function below nargs arguments in a protected call with the traceback handler; throws on error.</summary>
    internal void Call(IntPtr L, int nargs, int nresults)
    {
        if (PCall(L, nargs, nresults) != LUA_OK) throw PopError(L);
    }

    /// <summary>A protected call with the traceback handler; on error the message is on top.</summary>
    internal int PCall(IntPtr L, int nargs, int nresults)
    {
        if (FastDepth != 0) throw ReentryFromFastCall();
        var fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(L, fn);
        var status = ProtectedCall(L, nargs, nresults, fn);
        lua_remove(L, fn);
        return status;
    }

    /// <summary>Pushes the message handler of protected calls.</summary>
    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    internal static LuaScriptException PopError(IntPtr L)
    {
        var text = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1)! : "(error object is a " + TypeName(lua_type(L, -1)) + " value)";
        lua_pop(L, 1);
        return LuaScriptException.FromLua(text);
    }

    internal object?[] CollectResults(IntPtr L, int top)
    {
        var count = lua_gettop(L) - top;
        if (count == 0) return [];
        var results = new object?[count];
        for (var i = 0; i < count; i++) results[i] = ToObject(L, top + 1 + i);
        return results;
    }

    internal void PushHost(IntPtr L, HostFunction function)
    {
        var id = HostFunctions.Add(this, function);
        _slots.Add(id);
        HostFunctions.Push(L, id);
    }

    /// <summary>Pushes a field of the internal table of the base scripts.</summary>
    internal void PushInternal(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _internalRef);
        lua_pushstring(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    // Walks a dotted path in a protected call (tables on the way may have metamethods that raise).
    private bool Lookup(IntPtr L, string name)
    {
        PushInternal(L, "lookup");
        lua_pushstring(L, name);
        if (PCall(L, 1, 1) == LUA_OK) return true;
        var e = PopError(L);
        _warning("LUA: looking up '" + name + "' failed: " + e.Message);
        return false;
    }

    /// <summary>The warning of a VM whose compiler had to be switched off; it depends on the process, not on the scripts.</summary>
    public const string CompilerOffWarning = "LUA: LuaJIT found no memory near itself for compiled code, so its compiler is off in this VM and scripts run slower; restart the program to try again";

    // LuaJIT keeps compiled code within about 1 GiB of itself. In a crowded process it may find no room there and
    // then retries every hot loop, far slower than not compiling at all: switch the compiler off instead.
    private static ReadOnlySpan<byte> CompilerCheck =>
        "local jit = require('jit') if not jit.status() then return 'off' end local s = 0 for i = 1, 300 do s = s + i end if require('jit.util').traceinfo(1) then return 'ok' end jit.off() return 'mcode'"u8;

    private void CheckCompiler(IntPtr L)
    {
        var result = luaL_loadbuffer(L, CompilerCheck, "=compilercheck") == LUA_OK && lua_pcall(L, 0, 1, 0) == LUA_OK ? lua_tostring(L, -1) : null;
        lua_settop(L, 0);
        _compilerOn = result == "ok";
        if (result == "mcode")
            _warning(CompilerOffWarning);
    }

    private void RunBaseScript(IntPtr L, string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Quillmere.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("LUA: the base script " + name + " is missing from the assembly; rebuild Quillmere.Lua");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (luaL_loadbuffer(L, bytes, "@quillmere/" + name) != LUA_OK)
            throw new InvalidOperationException("LUA: the base script " + name + " does not load: " + PopError(L).Message);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _internalRef);
        if (lua_pcall(L, 1, 0, 0) != LUA_OK)
            throw new InvalidOperationException("LUA: the base script " + name + " failed: " + PopError(L).Message);
    }

    /// <summary>Where the scripts' print writes its lines (standard output unless the host sets its log). Frame thread.</summary>
    public Action<string> Output { get; set; } = static line => Console.Out.WriteLine(line);

    private static readonly HostFunction OutputFunction = new RawHostFunction("print", static (state, L) =>
    {
        state.Output(lua_tostring(L, 1) ?? "");
        return 0;
    });

    // report(what, message with traceback) from the base scripts' listener lists.
    private static readonly HostFunction ReportFunction = new RawHostFunction("report", static (state, L) =>
    {
        var what = lua_tostring(L, 1) ?? "a listener";
        var text = lua_tostring(L, 2) ?? "(error object is not a string)";
        state.ReportFailure(LuaScriptException.FromLua(text).InCallback(what));
        return 0;
    });
}
