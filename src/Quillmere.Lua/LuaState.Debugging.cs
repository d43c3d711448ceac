using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

// What a script debugger needs of the VM: chunk names, loaded chunks, the error handlers' hook, coroutines, host
// objects and the compiler switch. None of it runs unless a debugger asks.
public sealed unsafe partial class LuaState
{
    private bool _compilerHeld;

    /// <summary>Called with each new VM once its base scripts run, before any game script (a debugger attaches here). Frame thread.</summary>
    public static event Action<LuaState>? Opened;

    /// <summary>
    /// When set, a script read through the file source is named by its full file path where the file source has
    /// one (the loader's openZbsDebugger), so a debugger's breakpoints match the files; otherwise by its name.
    /// </summary>
    public bool NameChunksByPath { get; set; }

    /// <summary>Called with the chunk name ("@Logic/Game") of each script file loaded through the file source. Frame thread.</summary>
    public Action<string>? ChunkLoaded { get; set; }

    /// <summary>Script coroutines that run as frame routines now.</summary>
    public IReadOnlyCollection<IntPtr> RoutineThreads => _routines.Keys;

    internal string ChunkNameOf(string file) =>
        "@" + (NameChunksByPath && _files.FullPath(file) is { Length: > 0 } path ? path : file);

    private readonly HashSet<string> _loadedChunks = new(StringComparer.Ordinal);

    /// <summary>The chunk names of the script files loaded so far, for a debugger that attaches later. Frame thread.</summary>
    public IReadOnlyCollection<string> LoadedChunks => _loadedChunks;

    internal void NoteChunkLoaded(string chunkName)
    {
        _loadedChunks.Add(chunkName);
        ChunkLoaded?.Invoke(chunkName);
    }

    /// <summary>
    /// Sets the function the base scripts' error handlers call with the message before they take the traceback,
    /// while the failing function is still on the stack (null removes it). It runs as a host function.
    /// </summary>
    public void SetErrorHook(Func<IntPtr, string, int>? hook)
    {
        // Raw access and no call: a debugger may switch it while stopped inside a coroutine.
        var L = MainThread;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _internalRef);
        lua_pushstring(L, "errorhook");
        _errorHook = hook;
        if (hook == null) lua_pushnil(L);
        else
        {
            // One host function per VM, however often a debugger switches.
            if (_errorHookRef == LUA_NOREF)
            {
                PushHost(L, ErrorHookFunction);
                _errorHookRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, _errorHookRef);
        }
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private Func<IntPtr, string, int>? _errorHook;
    private int _errorHookRef = LUA_NOREF;

    private static readonly HostFunction ErrorHookFunction = new RawHostFunction("errorhook", static (state, T) =>
        state._errorHook is { } hook ? hook(T, lua_tostring(T, 1) ?? "(error object is not a string)") : 0);

    /// <summary>
    /// Turns LuaJIT's compiler off and drops its traces while a debugger needs every line and call to pass its
    /// hook (compiled code calls no hooks); releasing turns it on again when it was on when the VM started.
    /// Any thread of this VM, also inside a hook.
    /// </summary>
    public void HoldCompiler(bool hold)
    {
        if (hold == _compilerHeld) return;
        var L = MainThread;
        if (hold)
        {
            LuaDebugApi.luaJIT_setmode(L, 0, LuaDebugApi.LUAJIT_MODE_ENGINE | LuaDebugApi.LUAJIT_MODE_FLUSH);
            LuaDebugApi.luaJIT_setmode(L, 0, LuaDebugApi.LUAJIT_MODE_ENGINE | LuaDebugApi.LUAJIT_MODE_OFF);
        }
        else if (_compilerOn) LuaDebugApi.luaJIT_setmode(L, 0, LuaDebugApi.LUAJIT_MODE_ENGINE | LuaDebugApi.LUAJIT_MODE_ON);
        _compilerHeld = hold;
    }

    /// <summary>
    /// The script class name and the script-visible fields of the host object at an index, or null when the
    /// value is no host object.
    /// </summary>
    public (string ClassName, IReadOnlyList<string> Fields)? DescribeHostObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || HostObjectAt(L, idx) is not { } o) return null;
        var names = new List<string>();
        var classes = new HashSet<string>(StringComparer.Ordinal);
        for (var type = o.GetType(); type != null; type = type.BaseType)
        {
            if (_classesByType.TryGetValue(type, out var b)) classes.Add(b.FullName);
        }
        foreach (var table in _registered)
        {
            if (!classes.Contains(table.FullName)) continue;
            foreach (var entry in table.Entries)
            {
                if (entry.Kind == LuaEntryKind.InstanceVariable && !names.Contains(entry.Name)) names.Add(entry.Name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        var name = o.GetType().FullName ?? o.GetType().Name;
        for (var type = o.GetType(); type != null; type = type.BaseType)
        {
            if (_classesByType.TryGetValue(type, out var b)) { name = b.FullName; break; }
        }
        return (name, names);
    }
}
